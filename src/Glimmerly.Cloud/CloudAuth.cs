namespace Glimmerly.Cloud;

/// <summary>The tokens a sign-in or refresh hands out.</summary>
public sealed record CloudSignIn(string UserId, string? SocialId, string AccessToken, string RefreshToken, int ExpiresInSeconds);

/// <summary>
/// Sign-in: anonymous, with a network's credential, refresh, sign-out. A "facebook" credential is the friends
/// network's access token, a "playgames" credential the games network's one-use server auth code; credentials the
/// service issues itself for a network user (the administrator's command) are accepted too.
/// </summary>
public sealed class CloudAuth(ICloudStore store, TokenService tokens, CloudOptions options,
    Networks.FriendsNetwork? friends = null, Networks.GamesNetwork? games = null)
{
    /// <summary>The networks a credential sign-in accepts.</summary>
    public static readonly IReadOnlySet<string> Providers = new HashSet<string>(StringComparer.Ordinal) { "facebook", "playgames" };

    public async Task<CloudSignIn> SignInAnonymouslyAsync(CancellationToken cancel = default)
    {
        var account = new CloudAccount(NewUserId(), null, null, options.Clock.GetUtcNow());
        await store.AddAccountAsync(account, cancel).ConfigureAwait(false);
        return await StartSessionAsync(account, cancel).ConfigureAwait(false);
    }

    /// <summary>Signs in the network user the credential names: the same user ID every time for the same network user.</summary>
    public async Task<CloudSignIn> SignInWithCredentialAsync(string provider, string credential, CancellationToken cancel = default)
    {
        if (!Providers.Contains(provider)) throw CloudException.BadRequest("unknown provider");
        var subject = await NetworkUserAsync(provider, credential, cancel).ConfigureAwait(false)
            ?? await tokens.ValidateCredentialAsync(provider, credential).ConfigureAwait(false);
        var account = await store.FindAccountByCredentialAsync(provider, subject, cancel).ConfigureAwait(false);
        if (account == null)
        {
            var created = new CloudAccount(NewUserId(), provider, subject, options.Clock.GetUtcNow());
            try
            {
                await store.AddAccountAsync(created, cancel).ConfigureAwait(false);
                account = created;
            }
            catch (System.Data.Common.DbException)
            {
                // Another sign-in of the same network user made the account first.
                account = await store.FindAccountByCredentialAsync(provider, subject, cancel).ConfigureAwait(false);
                if (account == null) throw;
            }
        }
        return await StartSessionAsync(account, cancel).ConfigureAwait(false);
    }

    // The network user of a network's own credential, or null when it is none of them.
    private async Task<string?> NetworkUserAsync(string provider, string credential, CancellationToken cancel) => provider switch
    {
        "facebook" when friends != null => await tokens.ValidateNetworkTokenAsync(Networks.FriendsNetwork.Name, credential).ConfigureAwait(false),
        "playgames" when games != null && !credential.Contains('.') => await games.ExchangeAuthCodeAsync(credential, cancel).ConfigureAwait(false),
        _ => null,
    };

    /// <summary>New tokens for a refresh token, which is used up: each refresh token serves once.</summary>
    public async Task<CloudSignIn> RefreshAsync(string? refreshToken, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 200) throw CloudException.Unauthorized("no refresh token");
        var userId = await store.TakeRefreshTokenAsync(TokenService.HashToken(refreshToken), options.Clock.GetUtcNow(), cancel).ConfigureAwait(false)
            ?? throw CloudException.Unauthorized("the refresh token is not valid");
        var account = await store.FindAccountAsync(userId, cancel).ConfigureAwait(false)
            ?? throw CloudException.Unauthorized("the account is gone");
        return await StartSessionAsync(account, cancel).ConfigureAwait(false);
    }

    /// <summary>Ends a session: its refresh token no longer works. Access tokens run out on their own, soon.</summary>
    public async Task SignOutAsync(CloudPrincipal principal, string? refreshToken, CancellationToken cancel = default)
    {
        _ = principal;
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 200) return;
        await store.TakeRefreshTokenAsync(TokenService.HashToken(refreshToken), options.Clock.GetUtcNow(), cancel).ConfigureAwait(false);
    }

    private async Task<CloudSignIn> StartSessionAsync(CloudAccount account, CancellationToken cancel)
    {
        var refresh = TokenService.NewRefreshToken();
        await store.AddRefreshTokenAsync(TokenService.HashToken(refresh), account.UserId,
            options.Clock.GetUtcNow() + options.RefreshTokenLifetime, cancel).ConfigureAwait(false);
        var socialId = account.Subject;
        return new CloudSignIn(account.UserId, socialId, tokens.IssueAccessToken(account.UserId, socialId), refresh,
            (int)options.AccessTokenLifetime.TotalSeconds);
    }

    /// <summary>A user ID: 20 random URL-safe characters, usable as a path key.</summary>
    private static string NewUserId() => TokenService.Base64Url(System.Security.Cryptography.RandomNumberGenerator.GetBytes(15));
}
