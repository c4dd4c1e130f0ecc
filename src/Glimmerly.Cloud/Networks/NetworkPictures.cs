using System.Globalization;

namespace Glimmerly.Cloud.Networks;

/// <summary>
/// Addresses of the networks' profile pictures. An address carries its own permission: the account, a day it
/// runs out and a keyed signature of both, so it can be handed to a plain picture download (as a network's
/// picture links are) and still names only the picture it was made for.
/// </summary>
public sealed class NetworkPictures(INetworkStore store, TokenService tokens, CloudOptions options)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(2);

    /// <summary>The address of an account's picture under the service's public address.</summary>
    public string Address(Uri serviceBase, string network, string id)
    {
        // Whole days, so the same picture keeps one address for a day and can be cached.
        var expires = (options.Clock.GetUtcNow() + Lifetime).ToUnixTimeSeconds() / 86400 * 86400;
        var e = expires.ToString(CultureInfo.InvariantCulture);
        var root = serviceBase.AbsoluteUri.EndsWith('/') ? serviceBase.AbsoluteUri : serviceBase.AbsoluteUri + "/";
        return $"{root}v1/{network}/pictures/{id}.png?exp={e}&sig={tokens.Sign(network + "|" + id + "|" + e)}";
    }

    /// <summary>The PNG an address names; null when the signature is wrong, the address has run out or the account has none.</summary>
    public async Task<byte[]?> ReadAsync(string network, string id, string? expires, string? signature, CancellationToken cancel = default)
    {
        if (expires == null || signature == null || !long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var e)) return null;
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.ASCII.GetBytes(tokens.Sign(network + "|" + id + "|" + expires)), System.Text.Encoding.ASCII.GetBytes(signature)))
            return null;
        if (e < options.Clock.GetUtcNow().ToUnixTimeSeconds()) return null;
        var account = await store.FindNetworkAccountAsync(network, id, cancel).ConfigureAwait(false);
        return account?.Picture;
    }
}
