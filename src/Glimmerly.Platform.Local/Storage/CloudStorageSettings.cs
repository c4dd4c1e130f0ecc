using Glimmerly.Engine;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Storage;

/// <summary>
/// Which cloud file storage the game talks to: the HTTP storage at <see cref="BaseAddress"/> when one is given
/// (the desktop's --storage-url), otherwise the embedded storage serving <see cref="EmbeddedRoot"/>.
/// </summary>
public sealed record CloudStorageSettings
{
    /// <summary>The embedded storage with the simulated transfer time: what the desktop game gets by default.</summary>
    public static CloudStorageSettings Default { get; } = new();

    /// <summary>The embedded storage with no transfer time: what headless tests get.</summary>
    public static CloudStorageSettings Instant { get; } = new() { EmbeddedPace = TransferPace.Instant };

    /// <summary>The HTTP storage's base address, or null for the embedded storage.</summary>
    public Uri? BaseAddress { get; init; }

    /// <summary>The embedded storage's folder; null for the content built with the game.</summary>
    public string? EmbeddedRoot { get; init; }

    public TransferPace EmbeddedPace { get; init; } = TransferPace.Default;

    public ICloudFileStorage Create(EngineConsole console)
    {
        if (BaseAddress != null)
        {
            var http = new HttpCloudStorage(BaseAddress);
            console.Log($"Cloud storage: HTTP at {http.BaseAddress}");
            return http;
        }
        var root = EmbeddedRoot ?? EmbeddedCloudStorage.DefaultRoot;
        if (!Directory.Exists(root)) console.LogWarning($"Cloud storage: {root} does not exist; every request will fail as not found");
        else console.Log($"Cloud storage: embedded, from {root}");
        return new EmbeddedCloudStorage(root, EmbeddedPace);
    }
}
