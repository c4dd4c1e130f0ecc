/*
 * Checks the JSON record tree on two levels. Reads, writes, updates and conditions go through
 * core.Records on each store kind, while path parsing, value parsing and the access check are
 * called as static methods without a store. A read returns a value with an ETag, and a write may
 * carry that ETag as its condition; if the node has changed since, the write throws
 * PreconditionFailed and the caller has to read again. The principal passed with each call decides
 * which paths it may touch.
 */
using System.Text.Json.Nodes;

namespace Glimmerly.Cloud.Tests;

/// <summary>The record tree on each store: reads, writes, atomic updates, conditions and the access rules.</summary>
public sealed class RecordDatabaseTests
{
    /// <summary>
    /// The first argument is the id that owns /users/alice, the second the social id that owns
    /// /packs/fb-alice. Bob has no social id, so no node under /packs is his.
    /// </summary>
    private static readonly CloudPrincipal s_alice = new("alice", "fb-alice");
    private static readonly CloudPrincipal s_bob = new("bob", null);

    private static RecordPath P(string text) => RecordPath.Parse(text);

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task NodesAreSetReadAndDeletedByNullWithETagsThatFollowTheContent(string kind)
    {
        using var core = await TestStores.OpenCoreAsync(kind);
        var db = core.Records;
        // Reading a node that does not exist gives a null value but still an ETag, which is kept
        // for the comparison at the end.
        var absent = await db.ReadAsync(s_alice, P("/users/alice"));
        Assert.Null(absent.Value);

        var tag = await db.SetAsync(s_alice, P("/users/alice/coins"), JsonValue.Create(97));
        await db.SetAsync(s_alice, P("/users/alice/packs"), JsonValue.Create("12-7-0"));
        var record = await db.ReadAsync(s_alice, P("/users/alice"));
        // Two writes to single leaves show up as one object when their parent is read.
        Assert.Equal("{\"coins\":97,\"packs\":\"12-7-0\"}", RecordTree.ToJson(record.Value));
        Assert.NotEqual(absent.ETag, record.ETag);
        Assert.Equal(tag, (await db.ReadAsync(s_alice, P("/users/alice/coins"))).ETag);

        // Once its last child is deleted the parent is gone too. Its ETag equals the one from
        // before the first write, so the tag depends on the content and not on the history.
        await db.SetAsync(s_alice, P("/users/alice/coins"), null);
        await db.SetAsync(s_alice, P("/users/alice/packs"), null);
        var gone = await db.ReadAsync(s_alice, P("/users/alice"));
        Assert.Null(gone.Value);
        Assert.Equal(absent.ETag, gone.ETag);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task AMultiPathUpdateAppliesAllPathsOrNone(string kind)
    {
        using var core = await TestStores.OpenCoreAsync(kind);
        var db = core.Records;
        // The second list holds the conditions; empty means that the update applies whatever the
        // record holds now.
        await db.UpdateAsync(s_alice, [new(P("/users/alice/coins"), JsonValue.Create(5)), new(P("/users/alice/saveCounter"), JsonValue.Create(1))], []);
        var before = await db.ReadAsync(s_alice, P("/users/alice"));

        // One refused path (another user's record, a gift, a record too large) refuses the whole update.
        var refusals = new[]
        {
            new RecordChange(P("/users/bob/coins"), JsonValue.Create(1)),
            new RecordChange(P("/users/alice/giftCoins"), JsonValue.Create(1000)),
            new RecordChange(P("/users/alice/big"), JsonValue.Create(new string('x', core.Options.MaxRecordBytes))),
        };
        // The permitted change comes first, so a store that applied changes one by one would
        // already have written the 6 when it met the refused one. The last refusal holds
        // MaxRecordBytes letters, which quotes and key take past the limit.
        foreach (var refused in refusals)
        {
            await Assert.ThrowsAsync<CloudException>(() => db.UpdateAsync(s_alice, [new(P("/users/alice/coins"), JsonValue.Create(6)), refused], []));
        }
        // An equal ETag shows that nothing in the whole record has moved, not just the coins.
        Assert.Equal(before.ETag, (await db.ReadAsync(s_alice, P("/users/alice"))).ETag);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task AConditionalWriteIsRefusedOnceTheNodeHasChangedSinceItWasRead(string kind)
    {
        using var core = await TestStores.OpenCoreAsync(kind);
        var db = core.Records;
        await db.SetAsync(s_alice, P("/users/alice/coins"), JsonValue.Create(10));
        var read = await db.ReadAsync(s_alice, P("/users/alice"));
        await db.SetAsync(s_alice, P("/users/alice/coins"), JsonValue.Create(11));

        // The condition names /users/alice although only its child coins was changed, so a change
        // below a node must change the node's own ETag.
        var stale = await Assert.ThrowsAsync<CloudException>(() => db.UpdateAsync(s_alice,
            [new(P("/users/alice/coins"), JsonValue.Create(99))], [(P("/users/alice"), read.ETag)]));
        Assert.Equal(CloudException.eKind.PreconditionFailed, stale.Kind);
        Assert.Equal("11", RecordTree.ToJson((await db.ReadAsync(s_alice, P("/users/alice/coins"))).Value));

        // The same kind of write passes with a tag read after the last change.
        var fresh = await db.ReadAsync(s_alice, P("/users/alice"));
        await db.UpdateAsync(s_alice, [new(P("/users/alice/coins"), JsonValue.Create(12))], [(P("/users/alice"), fresh.ETag)]);
        Assert.Equal("12", RecordTree.ToJson((await db.ReadAsync(s_alice, P("/users/alice/coins"))).Value));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task ConcurrentReadModifyWriteLosesNoUpdateAndAGiftIsClaimedOnce(string kind)
    {
        using var core = await TestStores.OpenCoreAsync(kind);
        var db = core.Records;
        var counter = P("/users/alice/n");
        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(async () =>
        {
            // Each of the 20 tasks repeats read, add and conditional write until its write is
            // accepted. A task that loses the race gets PreconditionFailed, drops its number and
            // reads again; any other failure escapes and fails the test. A lost update would leave
            // the counter below 20.
            while (true)
            {
                var read = await db.ReadAsync(s_alice, counter);
                // A missing counter counts as 0. The first write is conditional as well, on the
                // ETag of the absent node, so only one task can write the 1.
                var next = (read.Value?.GetValue<int>() ?? 0) + 1;
                try
                {
                    await db.SetAsync(s_alice, counter, JsonValue.Create(next), read.ETag);
                    return;
                }
                catch (CloudException e) when (e.Kind == CloudException.eKind.PreconditionFailed)
                {
                }
            }
        })));
        Assert.Equal("20", RecordTree.ToJson((await db.ReadAsync(s_alice, counter)).Value));

        var gift = P("/users/alice/giftCoins");
        await db.SetAsync(CloudPrincipal.Administrator, gift, JsonValue.Create(50));
        // Read once, before the race: all eight claims carry this same tag and do not retry. The
        // first deletion changes the node, so the other seven no longer match.
        var seen = await db.ReadAsync(s_alice, gift);
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            try
            {
                await db.SetAsync(s_alice, gift, null, seen.ETag);
                return true;
            }
            catch (CloudException e) when (e.Kind == CloudException.eKind.PreconditionFailed)
            {
                return false;
            }
        })));
        Assert.Single(claims, c => c);
        Assert.Null((await db.ReadAsync(s_alice, gift)).Value);
    }

    /// <summary>
    /// Rows are caller, path and whether access is allowed. The roots of the tree and of its
    /// branches are closed even to owners of nodes below them, and the administrator is refused
    /// outside the known branches, as /secrets/x shows.
    /// </summary>
    public static TheoryData<string, string, bool> Access => new()
    {
        { "alice", "/users/alice/coins", true },
        { "alice", "/users/alice", true },
        { "bob", "/users/alice/coins", false },
        { "bob", "/users/alice", false },
        { "alice", "/packs/fb-alice", true },
        { "bob", "/packs/fb-alice", false },
        { "alice", "/packs/fb-bob", false },
        { "alice", "/", false },
        { "alice", "/users", false },
        { "alice", "/packs", false },
        { "alice", "/config/alice", false },
        { "admin", "/users/alice/giftCoins", true },
        { "admin", "/secrets/x", false },
    };

    [Theory]
    [MemberData(nameof(Access))]
    public void OnlyTheOwnerReachesARecordAndEveryOtherPathIsRefused(string who, string path, bool allowed)
    {
        // Any name other than alice or bob counts as the administrator, so a misspelt caller in
        // the table would not be noticed here.
        var principal = who switch { "alice" => s_alice, "bob" => s_bob, _ => CloudPrincipal.Administrator };
        // Kept as a delegate so that one call serves both cases: run plainly, where an exception
        // fails the test, or inside Assert.Throws.
        var check = () => RecordDatabase.CheckAccess(principal, P(path));
        if (allowed) check();
        else Assert.Equal(CloudException.eKind.Forbidden, Assert.Throws<CloudException>(check).Kind);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task GiftCoinsAreGivenByTheAdministratorOnlyAndDeletedByTheOwner(string kind)
    {
        using var core = await TestStores.OpenCoreAsync(kind);
        var db = core.Records;
        await db.SetAsync(CloudPrincipal.Administrator, P("/users/alice/giftCoins"), JsonValue.Create(50));
        // Neither the node nor the whole record can raise or set the gift.
        await Assert.ThrowsAsync<CloudException>(() => db.SetAsync(s_alice, P("/users/alice/giftCoins"), JsonValue.Create(500)));
        // Writing the parent must not get round the rule for the child: the gift inside the new
        // value, 500, differs from the stored 50.
        await Assert.ThrowsAsync<CloudException>(() => db.SetAsync(s_alice, P("/users/alice"), JsonNode.Parse("{\"giftCoins\":500}")));
        // A write of the whole record that keeps the gift as it is, or drops it, is the owner's right.
        await db.SetAsync(s_alice, P("/users/alice"), JsonNode.Parse("{\"coins\":1,\"giftCoins\":50}"));
        // The owner may delete the gift, and the coins written beside it must survive that.
        await db.SetAsync(s_alice, P("/users/alice/giftCoins"), null);
        Assert.Equal("{\"coins\":1}", RecordTree.ToJson((await db.ReadAsync(s_alice, P("/users/alice"))).Value));
    }

    /// <summary>
    /// The percent-encoded dots are refused as they stand, without being decoded first. The last
    /// two rows hold a NUL character and a letter outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("/users/../users/x")]
    [InlineData("/users/a b")]
    [InlineData("/users/a.b")]
    [InlineData("/users//x")]
    [InlineData("/users/%2e%2e")]
    [InlineData("/users/x\u0000")]
    [InlineData("/users/\u00e9")]
    public void PathsWithDotsEmptyPartsOrOddCharactersAreRefused(string path) =>
        Assert.Equal(CloudException.eKind.BadRequest, Assert.Throws<CloudException>(() => RecordPath.Parse(path)).Kind);

    /// <summary>
    /// The first and last rows are not JSON at all. The two between are valid JSON, but their keys
    /// hold a dot or a slash, which no path could name.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("{\"a.b\":1}")]
    [InlineData("{\"a/b\":1}")]
    [InlineData("nonsense")]
    public void ValuesThatAreNoJsonOrHaveUnaddressableKeysAreRefused(string json) =>
        Assert.Equal(CloudException.eKind.BadRequest, Assert.Throws<CloudException>(() => RecordTree.ParseValue(json)).Kind);

    [Fact]
    public void ValuesNestedTooDeepAreRefused()
    {
        // Builds 40 objects, one inside the other, around a 1. The text is well formed and below
        // the default depth of 64 in System.Text.Json, so the refusal must come from a tighter
        // limit.
        var deep = string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40);
        Assert.Equal(CloudException.eKind.BadRequest, Assert.Throws<CloudException>(() => RecordTree.ParseValue(deep)).Kind);
    }
}
