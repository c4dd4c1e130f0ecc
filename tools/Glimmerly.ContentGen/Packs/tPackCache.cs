using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Glimmerly.ContentGen.Packs;

/// <summary>
/// Keeps every built pack beside the content folder, under a key made of everything that shapes it: the
/// pack's definition, the words and art of its pictures, the picture sizes, and the code that draws and
/// packs pictures (its sources, so a change to the texts or sounds keeps the packs). A later
/// build whose key matches takes the pack from the cache instead of drawing its hundred pictures again.
/// </summary>
internal sealed class tPackCache
{
    private static readonly Lazy<string> s_codeFingerprint = new(CodeFingerprint);

    private readonly string m_dir;

    public tPackCache(string dir) => m_dir = dir;

    public string Key(tPackDefinition pack, tContentInputs inputs, tPictureOptions options)
    {
        var text = new StringBuilder();
        text.Append(JsonSerializer.Serialize(pack)).Append('\n').Append(options).Append('\n').Append(s_codeFingerprint.Value).Append('\n');
        foreach (var icon in pack.Icons)
        {
            text.Append(icon).Append('\t').Append(string.Join('\t', inputs.Words.Get(icon))).Append('\t').Append(inputs.Art.GetSvgText(icon)).Append('\n');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    public tBuiltPack? TryGet(int packID, string key)
    {
        try
        {
            var prefix = Path.Combine(m_dir, packID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!File.Exists(prefix + ".key") || File.ReadAllText(prefix + ".key") != key) return null;
            return new tBuiltPack(packID, File.ReadAllBytes(prefix + ".zip"), File.ReadAllBytes(prefix + ".png"), File.ReadAllBytes(prefix + ".jpg"));
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Stores a pack; the key goes last, so a half-written entry is never taken for a whole one.</summary>
    public void Put(tBuiltPack pack, string key)
    {
        try
        {
            Directory.CreateDirectory(m_dir);
            var prefix = Path.Combine(m_dir, pack.PackID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Delete(prefix + ".key");
            File.WriteAllBytes(prefix + ".zip", pack.Archive);
            File.WriteAllBytes(prefix + ".png", pack.IconPng);
            File.WriteAllBytes(prefix + ".jpg", pack.PreviewJpeg);
            File.WriteAllText(prefix + ".key", key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine($"  (pack {pack.PackID} not cached: {e.Message})");
        }
    }

    // The sources of the picture and pack code, built into the tool for this purpose.
    private static string CodeFingerprint()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var assembly = typeof(tPackCache).Assembly;
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith("PictureCode/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            hash.AppendData(Encoding.UTF8.GetBytes(name));
            var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            hash.AppendData(bytes.ToArray());
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
