/*
 * Checks token rotation, credential sign-in and token refusal by calling a core directly, with no
 * HTTP between. Each test opens its own core on the store kind it is given, obtains tokens from
 * that core and hands them back to its Auth, Tokens or Store. Expiry is tested by moving a manual
 * clock instead of waiting.
 */
namespace Glimmerly.Cloud.Tests;

/// <summary>Sign-in and tokens on each store.</summary>
public sealed class CloudAuthTests
{
    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task ARefreshTokenServesOnceAndIsKeptOnlyAsAHash(string kind)
    {
        using var core = await TestStores.OpenCoreAsync(kind);
        var session = await core.Auth.SignInAnonymouslyAsync();
        Assert.Equal(session.UserId, (await core.Tokens.ValidateAccessTokenAsync(session.AccessToken)).UserId);

        var renewed = await core.Auth.RefreshAsync(session.RefreshToken);
        Assert.Equal(session.UserId, renewed.UserId);
        // The first refresh used the token up, so a second try with it must fail even though its
        // lifetime has not passed.
        Assert.Equal(CloudException.eKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => core.Auth.RefreshAsync(session.RefreshToken))).Kind);
        // The stored form is the hash: looking the token itself up finds nothing.
        Assert.Null(await core.Store.TakeRefreshTokenAsync(renewed.RefreshToken, DateTimeOffset.UtcNow));
        // This lookup is the control for the one above: the same token is found by its hash, so
        // the null there was not caused by a missing entry.
        Assert.NotNull(await core.Store.TakeRefreshTokenAsync(TokenService.HashToken(renewed.RefreshToken), DateTimeOffset.UtcNow));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task ACredentialSignsInTheSameUserEachTimeWithItsSocialId(string kind)
    {
        using var core = await TestStores.OpenCoreAsync(kind);
        var first = await core.Auth.SignInWithCredentialAsync("facebook", core.Tokens.IssueCredential("facebook", "fb42"));
        // Four sign-ins run at once, each with a freshly issued credential, and all must land on
        // the user made by the first one.
        var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ =>
            core.Auth.SignInWithCredentialAsync("facebook", core.Tokens.IssueCredential("facebook", "fb42"))));
        Assert.All(again, s => Assert.Equal(first.UserId, s.UserId));
        Assert.Equal("fb42", (await core.Tokens.ValidateAccessTokenAsync(first.AccessToken)).SocialId);
        // The same id on another network is another user, so network and id together identify an
        // account.
        var games = await core.Auth.SignInWithCredentialAsync("playgames", core.Tokens.IssueCredential("playgames", "fb42"));
        Assert.NotEqual(first.UserId, games.UserId);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task ForgedWrongNetworkAndExpiredTokensAreRefused(string kind)
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var core = await TestStores.OpenCoreAsync(kind, clock);
        using var other = await TestStores.OpenCoreAsync("sqlite");
        // The calls are kept as delegates so that each one starts inside the assertion. They cover
        // a foreign issuer, the wrong network, each token type used in place of the other, and
        // plain garbage.
        var refusals = new Func<Task>[]
        {
            () => core.Auth.SignInWithCredentialAsync("facebook", other.Tokens.IssueCredential("facebook", "x")),
            () => core.Auth.SignInWithCredentialAsync("facebook", core.Tokens.IssueCredential("playgames", "x")),
            () => core.Auth.SignInWithCredentialAsync("facebook", core.Tokens.IssueAccessToken("x", null)),
            () => core.Auth.SignInWithCredentialAsync("facebook", "garbage"),
            () => core.Tokens.ValidateAccessTokenAsync(core.Tokens.IssueCredential("facebook", "x")),
            () => core.Tokens.ValidateAccessTokenAsync(other.Tokens.IssueAccessToken("x", null)),
        };
        foreach (var refusal in refusals)
            Assert.Equal(CloudException.eKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(refusal)).Kind);

        var session = await core.Auth.SignInAnonymouslyAsync();
        clock.Advance(core.Options.AccessTokenLifetime + TimeSpan.FromMinutes(1));
        await Assert.ThrowsAsync<CloudException>(() => core.Tokens.ValidateAccessTokenAsync(session.AccessToken));
        // Together with the first advance, the clock now stands one minute plus the access
        // lifetime beyond the refresh token's own lifetime.
        clock.Advance(core.Options.RefreshTokenLifetime);
        await Assert.ThrowsAsync<CloudException>(() => core.Auth.RefreshAsync(session.RefreshToken));
    }
}
