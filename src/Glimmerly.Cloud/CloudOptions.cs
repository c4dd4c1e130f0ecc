namespace Glimmerly.Cloud;

/// <summary>What the service is set up with. The signing key is a secret: it comes from configuration, never from the source.</summary>
public sealed class CloudOptions
{
    /// <summary>The key that signs and checks tokens; at least 32 bytes.</summary>
    public required byte[] SigningKey { get; init; }

    public string Issuer { get; init; } = "glimmerly-cloud";

    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);

    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(60);

    /// <summary>Largest stored record (JSON text) a write may leave behind.</summary>
    public int MaxRecordBytes { get; init; } = 256 * 1024;

    /// <summary>Most analytics events in one batch.</summary>
    public int MaxEventsPerBatch { get; init; } = 100;

    /// <summary>The clock; tests move it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public void Check()
    {
        if (SigningKey is not { Length: >= 32 }) throw new ArgumentException("the signing key must be at least 32 bytes");
    }
}
