using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Storage;

/// <summary>
/// Paths of the cloud bucket ("packs/11.zip"): relative, "/"-separated, each part made of letters, digits,
/// '.', '_' and '-' and not starting with '.'. Anything else (absolute paths, "..", backslashes, drive letters,
/// URL schemes, percent signs, hidden files) is refused before it comes near a file system or a URL.
/// </summary>
public static class CloudPath
{
    public const int MaxLength = 512;

    /// <summary>Whether <paramref name="path"/> is a bucket path; when not, <paramref name="reason"/> says why.</summary>
    public static bool IsValid(string? path, out string reason)
    {
        if (string.IsNullOrEmpty(path)) return Refuse("the path is empty", out reason);
        if (path.Length > MaxLength) return Refuse($"the path is longer than {MaxLength} characters", out reason);
        if (path[0] == '/') return Refuse("the path is absolute", out reason);
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) return Refuse("the path has an empty part", out reason);
            if (part[0] == '.') return Refuse("a part of the path starts with '.'", out reason);
            foreach (var c in part)
            {
                if (!IsAllowed(c)) return Refuse($"the path holds the character '{Printable(c)}'", out reason);
            }
        }
        reason = "";
        return true;
    }

    /// <summary>Refuses a path that is no bucket path with a <see cref="tCloudStorageException"/> of kind BadPath.</summary>
    public static void Check(string? path)
    {
        if (!IsValid(path, out var reason))
            throw new tCloudStorageException(tCloudStorageException.eKind.BadPath, $"\"{Printable(path)}\" is no storage path: {reason}");
    }

    /// <summary>
    /// The local file that <paramref name="path"/> names under <paramref name="root"/>. Throws BadPath for a path
    /// that is no bucket path, or that would lead out of the root through a symbolic link.
    /// </summary>
    public static string ResolveUnder(string root, string path)
    {
        Check(path);
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var current = rootFull;
        foreach (var part in path.Split('/'))
        {
            current = Path.Combine(current, part);
            // A link could point anywhere; a served folder has no need of one.
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.Exists && info.LinkTarget != null)
                throw new tCloudStorageException(tCloudStorageException.eKind.BadPath, $"\"{path}\" passes through a link");
        }
        var full = Path.GetFullPath(current);
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new tCloudStorageException(tCloudStorageException.eKind.BadPath, $"\"{path}\" leads out of the storage folder");
        return full;
    }

    /// <summary>The path as it goes into a URL, each part escaped (valid paths need no escaping; this is a second guard).</summary>
    public static string ToUrlPath(string path)
    {
        Check(path);
        return string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
    }

    private static bool IsAllowed(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';

    private static bool Refuse(string why, out string reason)
    {
        reason = why;
        return false;
    }

    // Paths can hold control characters; log lines should not.
    private static string Printable(char c) => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString();

    private static string Printable(string? s) =>
        s == null ? "" : string.Concat(s.Take(80).Select(Printable)) + (s.Length > 80 ? "…" : "");
}
