using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Packs;

/// <summary>
/// Files that a download or a copy leaves in the packs folders when the game is killed on the way: the storage's
/// partial files, downloads that were never checked and put in place, half-written copies. None of them is
/// anyone's once the game starts again, so the start removes them before anything is downloaded.
/// </summary>
public static class tDownloadLeftovers
{
    /// <summary>A download that lands beside its target before it is checked and renamed into place.</summary>
    public const string downloadSuffix = ".download";
    /// <summary>A copy written beside its target before it is renamed into place.</summary>
    public const string copySuffix = ".tmp";

    private static readonly string[] s_suffixes = [ICloudFileStorage.PartialFileSuffix, downloadSuffix, copySuffix];

    public static bool IsLeftover(string fileName) => s_suffixes.Any(s => fileName.EndsWith(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>Removes the leftovers directly in a folder (not in its subfolders); returns how many went.</summary>
    public static int RemoveFrom(string folder)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                if (!IsLeftover(Path.GetFileName(path))) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                    tLog.Log(tLog.eType.Default, "Removed a download left over from an earlier run: " + Path.GetFileName(path));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    tLog.Log(tLog.eType.Default, "A leftover download could not be removed: " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tLog.Log(tLog.eType.Default, "The packs folder could not be read for leftovers: " + e.Message);
        }
        return removed;
    }
}
