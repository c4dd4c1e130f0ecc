namespace Glimmerly.Cloud.Networks;

/// <summary>
/// One network's access tokens: signed, so checking one needs no session row, and refused once signed out (the
/// store keeps a signed-out token's hash until the token would have run out anyway).
/// </summary>
public sealed class NetworkTokens(INetworkStore store, TokenService tokens, CloudOptions options, string network, TimeSpan lifetime)
{
    public string Issue(string accountId) => tokens.IssueNetworkToken(network, accountId, lifetime);

    /// <summary>The account an access token names; Unauthorized for a forged, expired or signed-out token.</summary>
    public async Task<string> AuthenticateAsync(string? accessToken, CancellationToken cancel = default)
    {
        var read = await tokens.ReadNetworkTokenAsync(network, accessToken).ConfigureAwait(false);
        if (read is not { } token || await store.IsNetworkTokenSignedOutAsync(TokenService.HashToken(accessToken!), cancel).ConfigureAwait(false))
            throw Refused();
        return token.AccountId;
    }

    /// <summary>Ends the session of an access token: from now on the token is refused, on every instance of the service.</summary>
    public async Task SignOutAsync(string? accessToken, CancellationToken cancel = default)
    {
        var read = await tokens.ReadNetworkTokenAsync(network, accessToken).ConfigureAwait(false) ?? throw Refused();
        await store.SignOutNetworkTokenAsync(TokenService.HashToken(accessToken!), read.Expires, options.Clock.GetUtcNow(), cancel).ConfigureAwait(false);
    }

    private static CloudException Refused() => CloudException.Unauthorized("the access token is not valid");
}
