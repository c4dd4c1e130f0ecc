/*
 * Runs the two player networks in process, through core.Friends and core.Games, with no HTTP in
 * between. Each test opens its own core from TestStores, signs up the accounts it needs and
 * carries on with the ids, tokens and codes that come back. Names such as "ann" recur from test to
 * test, so a core has to start without accounts left by another. Tests fed from TestStores.Kinds
 * repeat on each store kind, while the others open "sqlite". Lockouts and lifetimes are crossed by
 * moving a ManualClock, not by waiting. A refusal arrives as a CloudException, whose Kind is
 * compared where the reason matters.
 */
using System.Text.Json.Nodes;
using Glimmerly.Cloud.Networks;

namespace Glimmerly.Cloud.Tests.Networks;

/// <summary>The friends and games networks in the service's core, on each store.</summary>
public sealed class NetworksCoreTests
{
    /// <summary>
    /// Base address handed to the calls that build links; the picture URL asserted below begins
    /// with it. The tests call the core directly, so nothing has to listen there.
    /// </summary>
    private static readonly Uri s_base = new("http://cloud.test/");

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task AnAccountsGraphAnswersItsNamePicturePermissionsAndOnlyItsFriendsScores(string kind)
    {
        using var core = await TestStores.OpenCoreAsync(kind);
        // Three roles: Ann may publish, bob may not but becomes her friend, and cyd may publish
        // but stays a stranger. Cyd's score and picture are what must not reach Ann.
        var ann = await core.Friends.SignUpAsync("Ann", "Ann Lee", "password-1", grantPublish: true);
        var bob = await core.Friends.SignUpAsync("bob", null, "password-2", grantPublish: false);
        var cy = await core.Friends.SignUpAsync("cyd", "Cy", "password-3", grantPublish: true);
        // The name was signed up as "bob", so this finds him only if the lookup ignores case. The
        // read of his picture further down depends on it.
        await core.Friends.BefriendAsync(ann.UserId, "BOB");

        var me = await core.Friends.GraphGetAsync(ann.UserId, "me", "name,picture,permissions", s_base);
        Assert.Equal("Ann Lee", (string?)me["name"]);
        // The test uploads nothing, so the sign-up itself must have given Ann a picture.
        Assert.False((bool)me["picture"]!["data"]!["is_silhouette"]!);
        Assert.StartsWith("http://cloud.test/v1/friends/pictures/" + ann.UserId + ".png?", (string?)me["picture"]!["data"]!["url"]);
        // Keyed by permission name, so the order of the entries does not matter. ToDictionary
        // throws on a repeated key, so a permission listed twice fails the test too.
        var statuses = me["permissions"]!["data"]!.AsArray().ToDictionary(e => (string)e!["permission"]!, e => (string)e!["status"]!);
        Assert.Equal("granted", statuses["publish_actions"]);
        var bobPermissions = (await core.Friends.GraphGetAsync(bob.UserId, "me", "permissions", s_base))["permissions"]!["data"]!.AsArray();
        // A permission that was not granted is still listed, as "declined"; leaving it out would
        // fail here.
        Assert.Contains(bobPermissions, e => (string?)e!["permission"] == "publish_actions" && (string?)e["status"] == "declined");

        // Without the permission to publish a score is refused, plainly.
        var refused = await Assert.ThrowsAsync<CloudException>(() => core.Friends.PostScoreAsync(bob.UserId, "50"));
        Assert.Equal(CloudException.eKind.Forbidden, refused.Kind);
        Assert.Contains("publish_actions", refused.Message);
        // The overall score is overwritten, not kept at its best: 120 followed by 90 must read
        // back as 90 below. Scores for a day follow the other rule, see DailyScoreTests.
        await core.Friends.PostScoreAsync(ann.UserId, "120");
        await core.Friends.PostScoreAsync(ann.UserId, "90");
        await core.Friends.PostScoreAsync(cy.UserId, "999");
        var scores = (await core.Friends.GraphGetAsync(ann.UserId, FriendsNetwork.AppId + "/scores", null, s_base))["data"]!.AsArray();
        // One row only: bob is a friend but has no score, and cyd has 999 but is no friend.
        var row = Assert.Single(scores)!;
        Assert.Equal(ann.UserId, (string?)row["user"]!["id"]);
        Assert.Equal(90, (long)row["score"]!);

        // Pictures: one's own and friends' only; the address names just that picture.
        Assert.Equal(CloudException.eKind.Forbidden,
            (await Assert.ThrowsAsync<CloudException>(() => core.Friends.GraphGetAsync(ann.UserId, cy.UserId + "/picture", null, s_base))).Kind);
        // Bob's address is taken apart because the picture store wants its exp and sig values
        // separately, next to the network name and the user id.
        var url = new Uri((string)(await core.Friends.GraphGetAsync(ann.UserId, bob.UserId + "/picture", null, s_base))["data"]!["url"]!);
        var query = System.Web.HttpUtility.ParseQueryString(url.Query);
        var png = await core.Pictures.ReadAsync(FriendsNetwork.Name, bob.UserId, query["exp"], query["sig"]);
        // 0x89 is the first byte of the PNG signature, so this tells an image from an error text.
        Assert.Equal(0x89, png![0]);
        // The same exp and sig with cyd's id give null, so the signature must cover whose picture
        // it is.
        Assert.Null(await core.Pictures.ReadAsync(FriendsNetwork.Name, cy.UserId, query["exp"], query["sig"]));
        // Digits put in front make exp a larger number, as 1700 would become 991700, while sig
        // stays the same. Null shows that the signature covers exp as well, so a link cannot be
        // prolonged by editing it.
        Assert.Null(await core.Pictures.ReadAsync(FriendsNetwork.Name, bob.UserId, "99" + query["exp"], query["sig"]));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task PasswordsAreKeptHashedAndRepeatedWrongOnesLockTheNameForAWhile(string kind)
    {
        // Time moves only through Advance, so the lockout can neither run out during the loop nor
        // need a real wait.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var core = await TestStores.OpenCoreAsync(kind, clock);
        var ann = await core.Friends.SignUpAsync("ann", "Ann", "correct horse", false);
        // The session does not show the hash, so the account is read from the store directly.
        var stored = await core.Store.FindNetworkAccountAsync(FriendsNetwork.Name, ann.UserId);
        Assert.DoesNotContain("correct horse", stored!.PasswordHash);
        // "ANN" collides with "ann": names are unique without regard to case.
        Assert.Equal(CloudException.eKind.Conflict, (await Assert.ThrowsAsync<CloudException>(() => core.Friends.SignUpAsync("ANN", "x", "another one", false))).Kind);

        // Makes exactly as many failures as the limit allows, each still answered as a plain wrong
        // password. The lock shows only on the next call: with a limit of 3, attempts 0 to 2 would
        // be Unauthorized and the fourth TooManyRequests.
        for (var i = 0; i < NetworkAccounts.FailuresBeforeLockout; i++)
            Assert.Equal(CloudException.eKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => core.Friends.SignInAsync("ann", "wrong " + i, null))).Kind);
        // Locked: even the right password waits, and the lock says so.
        Assert.Equal(CloudException.eKind.TooManyRequests, (await Assert.ThrowsAsync<CloudException>(() => core.Friends.SignInAsync("ann", "correct horse", null))).Kind);
        // An unknown name gets the same kind as a wrong password, so the answer does not tell
        // which names exist. It also shows that the lock on "ann" does not hold for other names.
        Assert.Equal(CloudException.eKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => core.Friends.SignInAsync("nobody", "whatever1", null))).Kind);
        // The extra second keeps the test independent of whether the window's last instant still
        // counts as locked.
        clock.Advance(NetworkAccounts.LockoutWindow + TimeSpan.FromSeconds(1));
        // Ann signed up without the permission to publish. Passing true here grants it, and the
        // next line reads the account again to see that the grant was stored.
        Assert.Equal(ann.UserId, (await core.Friends.SignInAsync("ann", "correct horse", true)).UserId);
        Assert.True((await core.Store.FindNetworkAccountAsync(FriendsNetwork.Name, ann.UserId))!.HasPermission(FriendsNetwork.PublishActions));
    }

    [Fact]
    public async Task TwoSessionsStartedInTheSameInstantAreTwo_AndSigningOneOutLeavesTheOther()
    {
        // The clock stands still: both sessions are issued in the same second.
        using var core = await TestStores.OpenCoreAsync("sqlite", new ManualClock(DateTimeOffset.UtcNow));
        var service = new Uri("http://localhost/");
        var first = await core.Games.SignUpAsync("ann", "Ann", "password-1", service);
        // Resuming needs only the player id, no password, and starts a further session beside the
        // first.
        var second = await core.Games.ResumeAsync(first.PlayerId, service);
        // Player and time are the same for both, so the tokens must differ by something else. Were
        // they equal, signing out the first would end the second too.
        Assert.NotEqual(first.AccessToken, second.AccessToken);
        await core.Games.SignOutAsync(first.AccessToken);
        Assert.Equal(CloudException.eKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => core.Games.AuthenticateAsync(first.AccessToken))).Kind);
        Assert.Equal(first.PlayerId, await core.Games.AuthenticateAsync(second.AccessToken));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other fields valid: a name of two characters, a name
    /// with a space, a password of five characters, and a line break in the display name.
    /// </summary>
    [Theory]
    [InlineData("ab", "Name", "password-1")]
    [InlineData("has space", "Name", "password-1")]
    [InlineData("ann", "Name", "short")]
    [InlineData("ann", "Bad\nname", "password-1")]
    public async Task ABadSignUpIsRefusedAndMakesNoAccount(string user, string name, string password)
    {
        using var core = await TestStores.OpenCoreAsync("sqlite");
        Assert.Equal(CloudException.eKind.BadRequest, (await Assert.ThrowsAsync<CloudException>(() => core.Friends.SignUpAsync(user, name, password, false))).Kind);
        // Asks the store itself, because the exception alone would not show that no account had
        // been written before the refusal.
        Assert.Null(await core.Store.FindNetworkAccountByNameAsync(FriendsNetwork.Name, user.ToLowerInvariant()));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task TheCloudSignInTakesTheNetworksOwnCredentialsAndAnAuthCodeServesOnce(string kind)
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var core = await TestStores.OpenCoreAsync(kind, clock);
        var friends = await core.Friends.SignUpAsync("ann", "Ann", "password-1", false);
        var first = await core.Auth.SignInWithCredentialAsync("facebook", friends.AccessToken);
        // A new session brings another token, yet the cloud user must stay the same: it hangs on
        // the network account, not on the token.
        var again = await core.Auth.SignInWithCredentialAsync("facebook", (await core.Friends.SignInAsync("ann", "password-1", null)).AccessToken);
        Assert.Equal(first.UserId, again.UserId);
        Assert.Equal(friends.UserId, first.SocialId);

        var games = await core.Games.SignUpAsync("ann", "Ann", "password-1", s_base);
        // Here the credential is the server auth code, whereas "facebook" above takes the access
        // token.
        var player = await core.Auth.SignInWithCredentialAsync("playgames", games.ServerAuthCode);
        Assert.Equal(games.PlayerId, player.SocialId);
        // The same name on both networks still gives two cloud users; accounts are not joined by
        // name.
        Assert.NotEqual(first.UserId, player.UserId);
        await Assert.ThrowsAsync<CloudException>(() => core.Auth.SignInWithCredentialAsync("playgames", games.ServerAuthCode));
        // Resuming issues a code that nobody has used yet, so when it is refused after the clock
        // moves, age is the only cause left.
        var resumed = await core.Games.ResumeAsync(games.PlayerId, s_base);
        clock.Advance(GamesNetwork.AuthCodeLifetime + TimeSpan.FromSeconds(1));
        await Assert.ThrowsAsync<CloudException>(() => core.Auth.SignInWithCredentialAsync("playgames", resumed.ServerAuthCode));
        // One network's token is no credential of the other.
        await Assert.ThrowsAsync<CloudException>(() => core.Auth.SignInWithCredentialAsync("playgames", friends.AccessToken));
        await Assert.ThrowsAsync<CloudException>(() => core.Auth.SignInWithCredentialAsync("facebook", games.AccessToken));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task ASignedOutTokenIsRefusedEverywhereWhileTheAccountsOtherSessionsGoOn(string kind)
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var core = await TestStores.OpenCoreAsync(kind, clock);
        var first = await core.Friends.SignUpAsync("ann", "Ann", "password-1", false);
        // Sets the two sessions' issue times apart; the case of the same instant has its own test
        // above.
        clock.Advance(TimeSpan.FromSeconds(2));
        var second = await core.Friends.SignInAsync("ann", "password-1", null);
        var games = await core.Games.SignUpAsync("ann", "Ann", "password-1", s_base);

        await core.Friends.SignOutAsync(first.AccessToken);
        Assert.Equal(CloudException.eKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => core.Friends.AuthenticateAsync(first.AccessToken))).Kind);
        Assert.Equal(first.UserId, await core.Friends.AuthenticateAsync(second.AccessToken));
        // Signing out twice is the same as once; a token of another network or a forged one is not signed out with it.
        await core.Friends.SignOutAsync(first.AccessToken);
        await Assert.ThrowsAsync<CloudException>(() => core.Friends.SignOutAsync(games.AccessToken));
        await Assert.ThrowsAsync<CloudException>(() => core.Games.SignOutAsync(games.AccessToken + "x"));
        // Neither of the two refused sign-outs may have ended the games session, so its token has
        // to work still.
        Assert.Equal(games.PlayerId, await core.Games.AuthenticateAsync(games.AccessToken));
        await core.Games.SignOutAsync(games.AccessToken);
        await Assert.ThrowsAsync<CloudException>(() => core.Games.AuthenticateAsync(games.AccessToken));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task TheGamesLeaderboardKeepsBestScoresAndTheAchievementsUnlockOnce(string kind)
    {
        using var core = await TestStores.OpenCoreAsync(kind);
        var me = await core.Games.SignUpAsync("meg", "Me", "password-1", s_base);
        // Puts two players more on the board than it has rows, with scores from 1000 up to 1000 +
        // LeaderboardRows + 1, all ahead of "meg".
        for (var i = 0; i < GamesNetwork.LeaderboardRows + 2; i++)
        {
            var other = await core.Games.SignUpAsync("player" + i, "P" + i, "password-1", s_base);
            await core.Games.SubmitScoreAsync(other.PlayerId, GamesNetwork.LeaderboardId, 1000 + i);
        }
        // The lower second score must not replace the first: 50 is expected below, not 20.
        await core.Games.SubmitScoreAsync(me.PlayerId, GamesNetwork.LeaderboardId, 50);
        await core.Games.SubmitScoreAsync(me.PlayerId, GamesNetwork.LeaderboardId, 20);
        var rows = await core.Games.LoadScoresAsync(me.PlayerId, GamesNetwork.LeaderboardId, s_base);
        // The answer is the top rows and, since the player is not among them, the player's own row
        // at the end. With 10 rows there would be 12 others: 11 rows come back, the best score is
        // 1011 and the player's rank is 13.
        Assert.Equal(GamesNetwork.LeaderboardRows + 1, rows.Count);
        Assert.Equal(1000 + GamesNetwork.LeaderboardRows + 1, rows[0].Score);
        Assert.Equal((me.PlayerId, 50L, GamesNetwork.LeaderboardRows + 3), (rows[^1].PlayerId, rows[^1].Score, rows[^1].Rank));
        await Assert.ThrowsAsync<CloudException>(() => core.Games.SubmitScoreAsync(me.PlayerId, "other-board", 1));

        var id = GamesNetwork.Achievements[0].Id;
        // A non-null answer means that this very report unlocked the achievement. At 40 it is not
        // reached yet, at 100 it is returned, and a second 100 gives null again, so a caller can
        // announce it once.
        Assert.Null(await core.Games.ReportProgressAsync(me.PlayerId, id, 40));
        Assert.Equal(id, (await core.Games.ReportProgressAsync(me.PlayerId, id, 100))?.Id);
        Assert.Null(await core.Games.ReportProgressAsync(me.PlayerId, id, 100));
        await Assert.ThrowsAsync<CloudException>(() => core.Games.ReportProgressAsync(me.PlayerId, "no-such", 100));
        var list = await core.Games.LoadAchievementsAsync(me.PlayerId);
        // Needs exactly six achievements with the one at index 0 first in the list. Adding or
        // reordering them means changing this line.
        Assert.Equal([true, false, false, false, false, false], list.Select(a => a.Unlocked));
    }

    [Fact]
    public async Task InvitesGoToFriendsOnlyAtMostTwentyAndLeaveThemAnAppLinkSharesNeedThePermission()
    {
        using var core = await TestStores.OpenCoreAsync("sqlite");
        var ann = await core.Friends.SignUpAsync("ann", "Ann", "password-1", false);
        var friends = new List<FriendsSession>();
        // One friend above the limit, so that the list chosen by default has to be cut and the
        // full list given by hand has to be refused.
        for (var i = 0; i < FriendsNetwork.MaxRecipients + 1; i++)
        {
            friends.Add(await core.Friends.SignUpAsync("friend" + i, "F" + i, "password-1", true));
            await core.Friends.BefriendAsync(ann.UserId, "friend" + i);
        }
        var stranger = await core.Friends.SignUpAsync("stranger", "S", "password-1", true);
        // Null recipients leave the choice to the network, which takes friends up to the limit.
        var sent = await core.Friends.AppRequestAsync(ann.UserId, "Come and play", null);
        Assert.Equal(FriendsNetwork.MaxRecipients, sent["to"]!.AsArray().Count);
        await Assert.ThrowsAsync<CloudException>(() => core.Friends.AppRequestAsync(ann.UserId, "hi", [stranger.UserId]));
        // A list that names too many is refused as a whole and not shortened, unlike the default
        // above.
        await Assert.ThrowsAsync<CloudException>(() => core.Friends.AppRequestAsync(ann.UserId, "hi", friends.Select(f => f.UserId).ToArray()));
        // Which friends were chosen is not fixed, so the id comes from the answer.
        var invited = (string)sent["to"]![0]!;
        Assert.Equal("glimmerly://invite?from=" + ann.UserId, (string?)(await core.Friends.TakeAppLinkAsync(invited))["target_url"]);
        // Taking a link removes it: the second call gives an empty object, not null and not the
        // same link.
        Assert.Empty(await core.Friends.TakeAppLinkAsync(invited));

        var share = new JsonObject { ["link"] = "https://x", ["name"] = "I play", ["caption"] = " ", ["description"] = "d", ["picture"] = "https://p" };
        // Ann signed up without the permission to publish and the friends with it, so the same
        // share is refused for her and accepted for friends[0]. The blank caption does not stand
        // in its way.
        Assert.Equal(CloudException.eKind.Forbidden, (await Assert.ThrowsAsync<CloudException>(() => core.Friends.FeedAsync(ann.UserId, share))).Kind);
        await core.Friends.FeedAsync(friends[0].UserId, share);
        Assert.Equal(1, await core.Store.CountPostsAsync(FriendsNetwork.Name, friends[0].UserId));
        // Changes one field of a share that has just been accepted, so the length, one over the
        // limit, is the only possible reason for the refusal.
        share["name"] = new string('x', FriendsNetwork.MaxTextLength + 1);
        await Assert.ThrowsAsync<CloudException>(() => core.Friends.FeedAsync(friends[0].UserId, share));
    }

    [Fact]
    public async Task TheDemoPlayersAreSeededOnlyWhenAskedAndANewAccountBefriendsThem()
    {
        using var core = await TestStores.OpenCoreAsync("sqlite");
        Assert.Null(await core.Store.FindNetworkAccountByNameAsync(FriendsNetwork.Name, "ava"));
        // Seeded twice on purpose: a repeat must neither fail nor double anyone, which the count
        // of 6 below confirms.
        await core.SeedDemoAccountsAsync("demo-password-1");
        await core.SeedDemoAccountsAsync("demo-password-1");
        var me = await core.Friends.SignUpAsync("newcomer", "New", "password-1", true);
        var board = (await core.Friends.GraphGetAsync(me.UserId, FriendsNetwork.AppId + "/scores", null, s_base))["data"]!.AsArray();
        // The newcomer befriended nobody and posted no score, so all six rows are demo players
        // whom the sign-up made friends.
        Assert.Equal(6, board.Count);
        Assert.Equal("Ava Marsh", (string?)board[0]!["user"]!["name"]);
        // One demo friend has no picture: the network's silhouette.
        var ella = board.Single(r => (string?)r!["user"]!["name"] == "Ella Byrne")!;
        Assert.True((bool)(await core.Friends.GraphGetAsync(me.UserId, (string)ella["user"]!["id"]! + "/picture", null, s_base))["data"]!["is_silhouette"]!);
        // No games account is signed up in this test, so the scores on that board come from the
        // seeding.
        Assert.NotEmpty(await core.Games.LoadScoresAsync(me.UserId, GamesNetwork.LeaderboardId, s_base));
    }
}

/// <summary>The daily puzzle's scores on the friends network: one board a day, best kept, friends only.</summary>
public sealed class DailyScoreTests
{
    /// <summary>
    /// The refused days fail in different ways: a month 13 in the right format, a real date in
    /// another format, and a valid date with path text behind it.
    /// </summary>
    [Theory]
    [InlineData("2026-12-25", true)]
    [InlineData("2026-13-01", false)]
    [InlineData("25.12.2026", false)]
    [InlineData("2026-12-25/../x", false)]
    public async Task ADaysScoreKeepsTheBestAndABadDayIsRefused(string day, bool valid)
    {
        using var core = await TestStores.OpenCoreAsync("sqlite");
        var ann = await core.Friends.SignUpAsync("ann", "Ann", "password-1", true);
        var bob = await core.Friends.SignUpAsync("bob", "Bob", "password-1", true);
        await core.Friends.BefriendAsync(ann.UserId, "bob");
        // A refused day ends here, since there is no board to look at afterwards.
        if (!valid)
        {
            await Assert.ThrowsAsync<CloudException>(() => core.Friends.PostScoreAsync(ann.UserId, "5", day: day));
            return;
        }
        // For a day the best score stays: 40 followed by 30 leaves 40. Without a day the later
        // score would win.
        await core.Friends.PostScoreAsync(ann.UserId, "40", day: day);
        await core.Friends.PostScoreAsync(ann.UserId, "30", day: day);
        await core.Friends.PostScoreAsync(bob.UserId, "55", day: day);
        // Without a day this goes to the overall score, which must not touch the day's 40.
        await core.Friends.PostScoreAsync(ann.UserId, "7");
        var board = (await core.Friends.GraphGetAsync(ann.UserId, FriendsNetwork.AppId + "/scores", null, new Uri("http://x/"), day: day))["data"]!.AsArray();
        // Highest first, and a friend's score stands beside one's own.
        Assert.Equal([55L, 40L], board.Select(r => (long)r!["score"]!));
        // A day without scores gives an empty board and does not fall back on another day or on
        // the overall one.
        var other = (await core.Friends.GraphGetAsync(ann.UserId, FriendsNetwork.AppId + "/scores", null, new Uri("http://x/"), day: "2026-12-24"))["data"]!.AsArray();
        Assert.Empty(other);
        var overall = (await core.Friends.GraphGetAsync(ann.UserId, FriendsNetwork.AppId + "/scores", null, new Uri("http://x/")))["data"]!.AsArray();
        // Bob posted for the day only, so he is missing here, and Ann's 40 has not leaked into her
        // overall 7.
        Assert.Equal(7L, (long)Assert.Single(overall)!["score"]!);
    }
}
