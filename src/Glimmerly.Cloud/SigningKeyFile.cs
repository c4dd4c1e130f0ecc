using System.Security.Cryptography;

namespace Glimmerly.Cloud;

/// <summary>
/// A signing key kept in a file that only its owner can read: the key of the game's embedded service, and of a
/// service run alone with no key configured. Several instances must share one configured key instead.
/// </summary>
public static class SigningKeyFile
{
    public static byte[] LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            try
            {
                var key = Convert.FromBase64String(text);
                if (key.Length >= 32) return key;
            }
            catch (FormatException)
            {
            }
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var temp = path + ".tmp";
        using (var stream = OwnerOnlyFile.Create(temp)) stream.Write(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
        File.Move(temp, path, overwrite: true);
        return fresh;
    }
}

/// <summary>Files only their owner may read: keys, tokens.</summary>
public static class OwnerOnlyFile
{
    /// <summary>A new file readable and writable by its owner only (mode 0600 where the system has modes).</summary>
    public static FileStream Create(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return stream;
    }

    /// <summary>Writes the text whole or not at all: to a new owner-only file, then renamed over the old one.</summary>
    public static void WriteAllText(string path, string text)
    {
        var temp = path + ".tmp";
        using (var stream = Create(temp)) stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
        File.Move(temp, path, overwrite: true);
    }
}
