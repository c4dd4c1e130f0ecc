using Glimmerly.Cloud;

namespace Glimmerly.Cloud.Service;

/// <summary>
/// The service's settings from configuration (appsettings.json, environment variables such as
/// Cloud__SigningKey and Cloud__Postgres, or the command line). Secrets live only there.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>Base64 of the token signing key (32 bytes or more). Without it, a key file beside the database is used.</summary>
    public string? SigningKey { get; init; }

    /// <summary>A PostgreSQL connection string; without it, records go to the SQLite file <see cref="Database"/>.</summary>
    public string? Postgres { get; init; }

    public string Database { get; init; } = "cloud.db";

    /// <summary>The folder of the store's files (catalogue, icons, previews, archives); none served when empty.</summary>
    public string? StorageRoot { get; init; }

    public RateLimitSettings RateLimits { get; init; } = new();

    public int MaxConnections { get; init; } = 10000;

    public int AccessTokenMinutes { get; init; } = 15;

    public static ServiceSettings From(IConfiguration configuration) =>
        configuration.GetSection("Cloud").Get<ServiceSettings>() ?? new ServiceSettings();

    /// <param name="keepKeyFile">false for work that signs nothing lasting (an administrator's push or gift): a key
    /// file already beside the database is read, but none is left behind where there was none, so a command run
    /// against a game's own data directory adds no file to it</param>
    public CloudOptions ToOptions(string contentRoot, bool keepKeyFile = true) => new()
    {
        SigningKey = !string.IsNullOrWhiteSpace(SigningKey) ? Convert.FromBase64String(SigningKey)
            : keepKeyFile || File.Exists(KeyFilePath(contentRoot)) ? SigningKeyFile.LoadOrCreate(KeyFilePath(contentRoot))
            : System.Security.Cryptography.RandomNumberGenerator.GetBytes(32),
        AccessTokenLifetime = TimeSpan.FromMinutes(AccessTokenMinutes),
    };

    private string KeyFilePath(string contentRoot) => Path.Combine(contentRoot, Database + ".key");

    public ICloudStore CreateStore(string contentRoot) =>
        CloudCore.CreateStore(Postgres, Path.Combine(contentRoot, Database));
}

public sealed class RateLimitSettings
{
    /// <summary>Sign-ins and refreshes per client address per minute.</summary>
    public int SignInsPerMinute { get; init; } = 60;

    /// <summary>Steady requests per second per user (or per address before sign-in).</summary>
    public int RequestsPerSecond { get; init; } = 20;

    /// <summary>Requests a user may make at once above the steady rate.</summary>
    public int RequestBurst { get; init; } = 100;
}
