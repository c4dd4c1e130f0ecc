namespace Glimmerly.Game.Packs;

/// <summary>A folder the player may make a pack of: its name (display text only), where it is, and how many
/// pictures it holds directly.</summary>
public sealed record tPictureFolder(string Name, string Path, int PictureCount);

/// <summary>
/// The player's pictures folder (the desktop's XDG_PICTURES_DIR, else ~/Pictures), the folders in it that hold
/// pictures, and the picture files a chosen folder or a drop gives. Nothing here leaves what the player chose:
/// links are never followed, and every file found lies inside the chosen folder.
/// </summary>
public static class tPicturesFolder
{
    /// <summary>More pictures than a pack plays are not taken.</summary>
    public const int c_maxPictures = tPack.maxLevel;
    /// <summary>Folders listed at most; a pictures folder with more shows the first ones by name.</summary>
    public const int c_maxFolders = 200;

    private static readonly string[] s_extensions = [".png", ".jpg", ".jpeg"];

    public static bool HasPictureExtension(string path) =>
        s_extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>The pictures folder named by the desktop's user-dirs file, when that names one; else ~/Pictures.</summary>
    /// <param name="home">the user's home folder</param>
    /// <param name="configHome">XDG_CONFIG_HOME, or null for ~/.config</param>
    public static string Find(string home, string? configHome)
    {
        var config = string.IsNullOrEmpty(configHome) ? System.IO.Path.Combine(home, ".config") : configHome;
        var named = ReadUserDirs(System.IO.Path.Combine(config, "user-dirs.dirs"), home);
        return named ?? System.IO.Path.Combine(home, "Pictures");
    }

    /// <summary>The folder of the running user.</summary>
    public static string FindForUser() =>
        Find(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs file ("$HOME/…" or an absolute path), or null.</summary>
    public static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                if (!System.IO.Path.IsPathRooted(value)) return null;
                var full = System.IO.Path.GetFullPath(value);
                // "$HOME/" alone means the desktop has no pictures folder of its own.
                return full.TrimEnd('/') == System.IO.Path.GetFullPath(home).TrimEnd('/') ? null : full;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>The pictures folder itself when it holds pictures, then its sub-folders that do, by name.</summary>
    public static List<tPictureFolder> ListFolders(string root)
    {
        var folders = new List<tPictureFolder>();
        if (!Directory.Exists(root) || IsLink(root)) return folders;
        var own = CountPictures(root);
        if (own > 0) folders.Add(new tPictureFolder(System.IO.Path.GetFileName(root.TrimEnd('/')), root, own));
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(root).Order(StringComparer.OrdinalIgnoreCase))
            {
                if (folders.Count >= c_maxFolders) break;
                if (IsLink(dir) || System.IO.Path.GetFileName(dir).StartsWith('.')) continue;
                var count = CountPictures(dir);
                if (count > 0) folders.Add(new tPictureFolder(System.IO.Path.GetFileName(dir), dir, count));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return folders;
    }

    /// <summary>The picture files directly in a folder (by their names: PNG and JPEG), up to a pack's worth.</summary>
    public static int CountPictures(string folder) => PictureFilesIn(folder).Count();

    /// <summary>What a chosen folder gives: its own picture files (not those of its sub-folders), by name.</summary>
    public static List<string> PicturesOf(string folder) => PictureFilesIn(folder).Order(StringComparer.OrdinalIgnoreCase).Take(c_maxPictures + 1).ToList();

    /// <summary>What a drop gives: a dropped folder its pictures, a dropped file itself (whatever its name says,
    /// so that a file that is no picture can be named as such). The pack is named after the (first) folder, or the
    /// folder the files lie in.</summary>
    public static (string Title, List<string> Files) FromDrop(IReadOnlyList<string> paths)
    {
        var files = new List<string>();
        string? title = null;
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path) || !System.IO.Path.IsPathRooted(path) || IsLink(path)) continue;
            if (Directory.Exists(path))
            {
                title ??= System.IO.Path.GetFileName(path.TrimEnd('/'));
                files.AddRange(PicturesOf(path));
            }
            else if (File.Exists(path))
            {
                title ??= System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(path) ?? "");
                files.Add(System.IO.Path.GetFullPath(path));
            }
        }
        return (string.IsNullOrWhiteSpace(title) ? "Pictures" : title, files.Distinct().ToList());
    }

    private static IEnumerable<string> PictureFilesIn(string folder)
    {
        var root = System.IO.Path.GetFullPath(folder).TrimEnd('/') + "/";
        IEnumerable<string> entries;
        try
        {
            entries = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        foreach (var entry in entries)
        {
            if (!HasPictureExtension(entry)) continue;
            var full = System.IO.Path.GetFullPath(entry);
            if (!full.StartsWith(root, StringComparison.Ordinal) || IsLink(full)) continue;
            yield return full;
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.LinkTarget != null || (info.Exists || Directory.Exists(path)) && (File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return true;
        }
    }
}
