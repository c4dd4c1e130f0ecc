using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// One opened pack archive: "Packs/&lt;packID&gt;.zip" in the data directory, holding the manifest
/// "pack.json" (title and words), the pack's own picture "pack@2x.png" and one picture per word.
/// Entries are found by their file name alone, whatever folder they sit in. Nothing is cached: every
/// picture request reads the archive again into a new texture that belongs to the caller.
/// </summary>
public sealed class tPackZip
{
    public const string manifestName = "pack.json";
    public const string packPictureName = "pack@2x.png";
    public const string packsFolder = "Packs";
    /// <summary>Packs the device makes for itself (the daily puzzle) are numbered from here to the player's own
    /// packs, and kept with their icons in a folder of their own, apart from the packs the player got.</summary>
    public const int firstDevicePackID = 900_000;
    public const string devicePacksFolder = "DevicePacks";

    /// <summary>No entry is read beyond this many bytes, whatever size it declares (a pack picture is a few MB).</summary>
    public const int maxEntryBytes = 32 * 1024 * 1024;

    public int m_packID;
    public string? m_title;
    public Texture? m_texure;
    public int m_numWords;
    public tPackWord[] m_words = [];

    private Texture? m_blankTexture;

    /// <summary>The archive path of a pack: the packs folder of the data directory, "/", the number and ".zip".</summary>
    public static string GetZipName(int packID)
    {
        var data = World.Current?.Services.Application.PersistentDataPath ?? "";
        return data + "/" + FolderOf(packID) + "/" + packID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".zip";
    }

    public static bool IsDevicePack(int packID) => packID >= firstDevicePackID && packID < tPackManager.c_firstOwnPackID;

    private static string FolderOf(int packID) => IsDevicePack(packID) ? devicePacksFolder : packsFolder;

    /// <summary>The folder of the packs the device makes for itself.</summary>
    public static string GetDevicePacksPath() => (World.Current?.Services.Application.PersistentDataPath ?? "") + "/" + devicePacksFolder;

    public static bool Exists(int packID) => File.Exists(GetZipName(packID));

    /// <summary>Opens the pack: reads its manifest and, when full, its own picture. False when the archive is
    /// absent (nothing logged) or cannot be read (logged); what was read before a failure stays.</summary>
    public bool Init(int packID, bool bFull)
    {
        m_packID = packID;
        var zipName = GetZipName(packID);
        if (!File.Exists(zipName)) return false;
        tLog.Log(tLog.eType.Default, "Init Zip: " + zipName);
        try
        {
            var manifest = LoadFromZip(zipName, manifestName) ?? throw new InvalidDataException($"the archive has no {manifestName}");
            InitFromJSON(DecodeAscii(manifest));
            if (bFull)
            {
                var picture = LoadFromZip(zipName, packPictureName) ?? throw new InvalidDataException($"the archive has no {packPictureName}");
                var texture = tUtils.NewTexture() ?? throw new InvalidOperationException("no texture could be made");
                if (!texture.LoadImage(picture, tPictureSizes.packPictureSide, tPictureSizes.packPictureSide, out var problem))
                    throw new InvalidDataException($"{packPictureName} does not decode: {problem}");
                m_texure = texture;
            }
            return true;
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Default, "tPackZip.Init Exception: " + e.Message);
            return false;
        }
    }

    /// <summary>Fills title and words from manifest text. Throws on text that is not a JSON object.</summary>
    public void InitFromJSON(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("the manifest is not a JSON object");
        m_title = ReadString(root, "title");
        var words = root["words"] as JsonArray;
        m_numWords = words?.Count ?? 0;
        m_words = new tPackWord[m_numWords];
        var localization = tLocalization.Get();
        for (var i = 0; i < m_numWords; i++)
        {
            var entry = words![i] as JsonObject;
            var word = new tPackWord();
            var text = ReadString(entry, "word") ?? "";
            word.Init(text, ReadString(entry, "imageFile") ?? "");
            for (var lang = 0; lang < (int)tLocalization.eAppLang.Max; lang++)
            {
                var code = localization?.GetAppLangShort(lang) ?? s_langShort[lang];
                var own = ReadString(entry, code);
                word.SetLangWord((tLocalization.eAppLang)lang, string.IsNullOrEmpty(own) ? text : own);
            }
            m_words[i] = word;
        }
    }

    /// <summary>The whole contents of the first entry whose file name is <paramref name="fName"/>, or null when
    /// none has it. Throws when the archive cannot be read or the entry is larger than <see cref="maxEntryBytes"/>.</summary>
    public static byte[]? LoadFromZip(string zipName, string fName)
    {
        using var file = new FileStream(zipName, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var archive = new ZipArchive(file, ZipArchiveMode.Read);
        foreach (var entry in archive.Entries)
        {
            if (LastPathComponent(entry.FullName) != fName) continue;
            return ReadCapped(entry);
        }
        return null;
    }

    public int GetPackID() => m_packID;
    public string GetTitle() => m_title ?? "";
    public int GetNumWords() => m_words.Length;
    public tPackWord GetWord(int index) => m_words[index];

    /// <summary>The word's text in the game language.</summary>
    public string GetWordText(int index)
    {
        var lang = tLocalization.Get()?.GetAppLang() ?? tLocalization.eAppLang.English;
        return m_words[index].GetWordText(lang);
    }

    /// <summary>The word's picture in a new texture, no larger than the board shows it (<see cref="tPictureSizes.wordPictureSide"/>);
    /// an empty texture (logged) when the picture is missing
    /// or cannot be decoded, so that the caller always has something to show.</summary>
    public Texture? GetWordImage(int index)
    {
        var texture = tUtils.NewTexture();
        if (texture == null) return null;
        var file = m_words[index].GetImageFile();
        try
        {
            var bytes = LoadFromZip(GetZipName(m_packID), file);
            if (bytes == null) tLog.Log(tLog.eType.Default, $"tPackZip.GetWordImage | no picture {file} in pack {m_packID}");
            else if (!texture.LoadImage(bytes, tPictureSizes.wordPictureSide, tPictureSizes.wordPictureSide, out var problem))
                tLog.Log(tLog.eType.Default, $"tPackZip.GetWordImage | picture {file} of pack {m_packID} does not decode: {problem}");
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Default, $"tPackZip.GetWordImage Exception: {e.Message}");
        }
        return texture;
    }

    /// <summary>The pack's own picture when a full opening loaded it, else the blank pack picture.</summary>
    public Texture? GetTexture()
    {
        if (m_texure != null) return m_texure;
        var blank = tGameLinks.s_packManager?.GetBlankPackTexture();
        if (blank != null) return blank;
        // Without the pack manager's blank picture, an empty one of our own.
        return m_blankTexture ??= tUtils.NewTexture();
    }

    private static readonly string[] s_langShort = ["en", "en-us", "fr", "it", "de", "es", "sv", "nb"];

    /// <summary>The manifest is read as 7-bit text: every byte above 127 becomes "?".</summary>
    public static string DecodeAscii(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        foreach (var b in bytes) sb.Append(b > 127 ? '?' : (char)b);
        return sb.ToString();
    }

    private static string? ReadString(JsonObject? obj, string key) =>
        obj != null && obj.TryGetPropertyValue(key, out var node) && node is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;

    internal static string LastPathComponent(string name)
    {
        var cut = name.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? name : name[(cut + 1)..];
    }

    internal static byte[] ReadCapped(ZipArchiveEntry entry)
    {
        if (entry.Length > maxEntryBytes)
            throw new InvalidDataException($"the entry {entry.FullName} is larger than {maxEntryBytes} bytes");
        using var input = entry.Open();
        // The declared size is checked, not trusted: an entry that inflates to more or less is damaged. Reading into
        // a buffer of that size keeps a large picture in memory once, not twice.
        var bytes = new byte[entry.Length];
        try
        {
            input.ReadExactly(bytes);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"the entry {entry.FullName} is shorter than it says");
        }
        if (input.ReadByte() >= 0) throw new InvalidDataException($"the entry {entry.FullName} is longer than it says");
        return bytes;
    }
}
