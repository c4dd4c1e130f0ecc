using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local;

/// <summary>
/// The cloud user record while the game has no cloud backend: no backend user is ever signed in, so
/// nothing is written or read. Every call is logged so that the calls the game makes can be followed.
/// </summary>
public sealed class LocalCloudUserRecord(Action<string>? log = null) : ICloudUserRecord
{
    private readonly Action<string> _log = log ?? (_ => { });

    /// <summary>Every call made, in order (for tests).</summary>
    public List<string> Calls { get; } = new();

    public string? GetUserID() => null;

    public void StartSignIn(eSocialNetwork network) => Note($"StartSignIn({network}): no cloud backend, not signed in");

    public void SaveUserRecord(string? packs, int coins, int saveCounter) =>
        Note($"SaveUserRecord(packs: {packs ?? "-"}, coins: {coins}, saveCounter: {saveCounter}): no cloud backend, not written");

    public bool StartReadUserRecord(bool saveAfterLoad)
    {
        Note($"StartReadUserRecord({saveAfterLoad}): no cloud backend user");
        return false;
    }

    public bool StartReadSocialPacks(string socialID, Action onDone)
    {
        Note($"StartReadSocialPacks({socialID}): no cloud backend");
        return false;
    }

    private void Note(string line)
    {
        lock (Calls) Calls.Add(line);
        _log("Cloud | " + line);
    }
}
