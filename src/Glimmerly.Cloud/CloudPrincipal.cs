namespace Glimmerly.Cloud;

/// <summary>Who a request comes from: a signed-in user (with the social ID of a credential sign-in) or the administrator.</summary>
public sealed record CloudPrincipal(string UserId, string? SocialId, bool IsAdministrator = false)
{
    /// <summary>The service's own commands (granting gift coins, publishing configuration).</summary>
    public static CloudPrincipal Administrator { get; } = new("admin", null, true);
}
