using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Glimmerly.Cloud;

/// <summary>
/// Signs and checks the service's tokens: short-lived access tokens (JWT, HMAC-SHA256) that name the user and,
/// after a credential sign-in, the social ID; and the credentials that stand in for the social and games networks
/// (signed JWTs of the service itself until those networks exist here). Refresh tokens are random secrets; only
/// their hashes are kept.
/// </summary>
public sealed class TokenService
{
    public const string AccessAudience = "glimmerly-game";
    public const string SocialIdClaim = "sid";

    private readonly CloudOptions _options;
    private readonly SymmetricSecurityKey _key;
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    public TokenService(CloudOptions options)
    {
        options.Check();
        _options = options;
        _key = new SymmetricSecurityKey(options.SigningKey);
    }

    /// <summary>The checks of an access token, shared with the HTTP host's bearer authentication.</summary>
    public TokenValidationParameters AccessValidation => Validation(AccessAudience);

    public string IssueAccessToken(string userId, string? socialId)
    {
        var claims = new Dictionary<string, object> { [JwtRegisteredClaimNames.Sub] = userId };
        if (socialId != null) claims[SocialIdClaim] = socialId;
        return Issue(AccessAudience, claims, _options.AccessTokenLifetime);
    }

    /// <summary>The user an access token names; Unauthorized for a missing, forged or expired token.</summary>
    public async Task<CloudPrincipal> ValidateAccessTokenAsync(string? token)
    {
        if (string.IsNullOrEmpty(token)) throw CloudException.Unauthorized("no token");
        var result = await _handler.ValidateTokenAsync(token, AccessValidation).ConfigureAwait(false);
        if (!result.IsValid) throw CloudException.Unauthorized("the token is not valid");
        return PrincipalOf(result.ClaimsIdentity);
    }

    /// <summary>The user of a validated identity (from the HTTP host's bearer authentication).</summary>
    public static CloudPrincipal PrincipalOf(ClaimsIdentity identity)
    {
        var userId = identity.FindFirst(JwtRegisteredClaimNames.Sub)?.Value ?? identity.FindFirst(ClaimTypes.NameIdentifier)?.Value;
        if (string.IsNullOrEmpty(userId)) throw CloudException.Unauthorized("the token names no user");
        return new CloudPrincipal(userId, identity.FindFirst(SocialIdClaim)?.Value);
    }

    /// <summary>A credential of a network's user, as that network would hand it to the game.</summary>
    public string IssueCredential(string provider, string subject, TimeSpan? lifetime = null) =>
        Issue("credential:" + provider, new Dictionary<string, object> { [JwtRegisteredClaimNames.Sub] = subject }, lifetime ?? TimeSpan.FromHours(1));

    /// <summary>The network user a credential names; Unauthorized when it is not one for that network.</summary>
    public async Task<string> ValidateCredentialAsync(string provider, string credential)
    {
        var result = await _handler.ValidateTokenAsync(credential, Validation("credential:" + provider)).ConfigureAwait(false);
        var subject = result.IsValid ? result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Sub)?.Value : null;
        if (string.IsNullOrEmpty(subject) || !RecordPath.IsValidKey(subject, out _)) throw CloudException.Unauthorized("the credential is not valid");
        return subject;
    }

    /// <summary>A network's own access token for one of its accounts (the friends network's, the games network's).</summary>
    public string IssueNetworkToken(string network, string accountId, TimeSpan lifetime) =>
        Issue("network:" + network, new Dictionary<string, object> { [JwtRegisteredClaimNames.Sub] = accountId }, lifetime);

    /// <summary>The account a network's access token names, or null when it is not a valid token of that network.</summary>
    public async Task<string?> ValidateNetworkTokenAsync(string network, string? token) =>
        (await ReadNetworkTokenAsync(network, token).ConfigureAwait(false))?.AccountId;

    /// <summary>The account a network's access token names and when the token runs out, or null when it is not a
    /// valid token of that network.</summary>
    public async Task<(string AccountId, DateTimeOffset Expires)?> ReadNetworkTokenAsync(string network, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var result = await _handler.ValidateTokenAsync(token, Validation("network:" + network)).ConfigureAwait(false);
        var subject = result.IsValid ? result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Sub)?.Value : null;
        if (string.IsNullOrEmpty(subject) || !RecordPath.IsValidKey(subject, out _)) return null;
        return (subject, new DateTimeOffset(result.SecurityToken.ValidTo, TimeSpan.Zero));
    }

    /// <summary>A keyed signature of a text (for addresses that carry their own permission, such as picture links).</summary>
    public string Sign(string text) => Base64Url(HMACSHA256.HashData(_options.SigningKey, Encoding.UTF8.GetBytes("sign:" + text)));

    /// <summary>A new refresh token: 32 random bytes, URL-safe.</summary>
    public static string NewRefreshToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>What is stored of a refresh token or a signed-out access token. Both are long and unguessable, so a fast hash keeps them safe.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private string Issue(string audience, Dictionary<string, object> claims, TimeSpan lifetime)
    {
        var now = _options.Clock.GetUtcNow().UtcDateTime;
        // Every token is one of its own: without an id of its own, two issued to one account in the same second were
        // the same string, so signing one out signed out the other (a second device, a resumed session) with it.
        claims[JwtRegisteredClaimNames.Jti] = Guid.NewGuid().ToString("N");
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = _options.Issuer,
            Audience = audience,
            Claims = claims,
            IssuedAt = now,
            NotBefore = now.AddSeconds(-1),
            Expires = now + lifetime,
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });
    }

    private TokenValidationParameters Validation(string audience) => new()
    {
        ValidIssuer = _options.Issuer,
        ValidAudience = audience,
        IssuerSigningKey = _key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        ClockSkew = TimeSpan.FromSeconds(5),
        RequireExpirationTime = true,
        RequireSignedTokens = true,
        LifetimeValidator = LifetimeIsValid,
        NameClaimType = JwtRegisteredClaimNames.Sub,
    };

    private bool LifetimeIsValid(DateTime? notBefore, DateTime? expires, SecurityToken token, TokenValidationParameters parameters)
    {
        var now = _options.Clock.GetUtcNow().UtcDateTime;
        return expires is { } e && now < e.ToUniversalTime() + parameters.ClockSkew
            && (notBefore is not { } nb || now + parameters.ClockSkew >= nb.ToUniversalTime());
    }
}
