using Glimmerly.Cloud;

namespace Glimmerly.Platform.Local.Social;

/// <summary>
/// The password of the built-in service's demo players, from configuration: the setting `Cloud:DemoPassword` (the
/// environment variable `Cloud__DemoPassword`, as for a service started on its own) when it is given; otherwise one made
/// at random for the data directory the first time and kept there, readable by its owner only, for the next starts.
/// </summary>
public static class DemoPlayersPassword
{
    /// <summary>The environment variable that gives the password, named as the service's setting is.</summary>
    public const string Setting = "Cloud__DemoPassword";

    /// <summary>The file of the data directory that keeps a password made at random.</summary>
    public const string KeptIn = "demo-password";

    private const int MinLength = 8;

    /// <param name="setting">reads a setting by name (the process's environment unless a caller gives its own)</param>
    public static string For(string dataDirectory, Func<string, string?>? setting = null)
    {
        var given = (setting ?? Environment.GetEnvironmentVariable)(Setting)?.Trim();
        if (given is { Length: >= MinLength }) return given;
        var path = Path.Combine(dataDirectory, KeptIn);
        if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: >= MinLength } kept) return kept;
        var fresh = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        Directory.CreateDirectory(dataDirectory);
        OwnerOnlyFile.WriteAllText(path, fresh);
        return fresh;
    }
}
