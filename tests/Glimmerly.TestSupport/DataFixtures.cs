using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;
using Glimmerly.Platform.Local;

namespace Glimmerly.TestSupport;

/// <summary>
/// A world for the player's data: the save store and the preference store as SQLite files in a data
/// directory of its own, the local remote configuration and the cloud stand-in, all registered the way
/// the composition root registers them. Disposing it closes the files and, unless it was given the
/// directory, deletes them.
/// </summary>
public sealed class DataWorld : IDisposable
{
    private readonly bool _ownsDirectory;

    private readonly TimeSpan? _backupInterval;

    private DataWorld(string dataDir, bool ownsDirectory, string systemLanguage, string locale, string[] resourceRoots, TimeSpan? backupInterval = null)
    {
        _backupInterval = backupInterval;
        _ownsDirectory = ownsDirectory;
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        DataFixtures.ResetGameStatics();
        Console = new EngineConsole();
        Prefs = SqlitePreferenceStore.InDataDirectory(dataDir, Console.LogError);
        Store = SqliteSaveStore.InDataDirectory(dataDir, Console.LogError, backupInterval);
        Remote = new LocalRemoteConfigService(dataDir);
        var services = new EngineServices
        {
            Console = Console,
            Preferences = Prefs,
            Resources = new FolderResourceStore(resourceRoots),
            Audio = new SilentAudioDevice(),
            Text = new FixedTextMeasurer(),
            Application = new ApplicationInfo
            {
                PersistentDataPath = dataDir,
                IsDebugBuild = true,
                SystemLanguage = systemLanguage,
                LocaleName = locale,
            },
        };
        services.Add<ISaveStore>(Store);
        services.Add<IRemoteConfigService>(Remote);
        World = new World(services);
        World.MakeCurrent();
        // The log exists from the start, so that every line of the test reaches the console.
        tLog.GetInstance();
    }

    public World World { get; }
    public EngineConsole Console { get; }
    public string DataDir { get; }
    public SqliteSaveStore Store { get; private set; }
    public SqlitePreferenceStore Prefs { get; }
    public LocalRemoteConfigService Remote { get; }

    public string PacksDir => Path.Combine(DataDir, tPackZip.packsFolder);

    /// <param name="dataDir">an existing data directory to use (kept at dispose); a fresh temporary one when null</param>
    /// <summary>A world on an existing data directory whose save store makes its backups at most every <paramref name="backupInterval"/>.</summary>
    public static DataWorld Create(string dataDir, TimeSpan backupInterval) => new(dataDir, false, "English", "en-GB", [], backupInterval);

    public static DataWorld Create(string? dataDir = null, string systemLanguage = "English", string locale = "en-GB", params string[] resourceRoots)
    {
        var owns = dataDir == null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "glimmerly-data-tests", Guid.NewGuid().ToString("N"));
        return new DataWorld(dataDir, owns, systemLanguage, locale, resourceRoots);
    }

    /// <summary>Closes the save store and opens its file again (the next start of the game).</summary>
    public SqliteSaveStore ReopenStore()
    {
        Store.Dispose();
        Store = SqliteSaveStore.InDataDirectory(DataDir, Console.LogError, _backupInterval);
        World.Services.Add<ISaveStore>(Store);
        return Store;
    }

    /// <summary>The player object as the common scene makes it (with its "PlayerGame" child).</summary>
    public tPlayer CreatePlayer() => new GameObject("Player").AddComponent<tPlayer>();

    /// <summary>Writes a pack archive into the packs folder.</summary>
    public string WritePack(int packID, byte[] zip)
    {
        Directory.CreateDirectory(PacksDir);
        var path = tPackZip.GetZipName(packID);
        File.WriteAllBytes(path, zip);
        return path;
    }

    /// <summary>Steps frames until the condition holds or the wall-clock time runs out.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            World.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public bool ConsoleHas(string fragment) => Console.Recent.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        DataFixtures.ResetGameStatics();
        Store.Dispose();
        Prefs.Dispose();
        if (!_ownsDirectory) return;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Small fixtures for the data tests: archives, pictures, profile fingerprints and scripted links.</summary>
public static class DataFixtures
{
    /// <summary>Returns every class-level value of the game's data classes to its state at program start.</summary>
    public static void ResetGameStatics() => Glimmerly.Game.Scenes.tGameSetup.ResetStatics();

    /// <summary>A zip archive of the given entries, in order.</summary>
    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = archive.CreateEntry(name, CompressionLevel.Fastest);
                using var stream = entry.Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A manifest of words "w0", "w1", … with pictures "img/w0.png", ….</summary>
    public static string Manifest(string title, int words)
    {
        var sb = new StringBuilder();
        sb.Append("{\"title\": \"").Append(title).Append("\", \"words\": [");
        for (var i = 0; i < words; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"word\": \"w{i}\", \"imageFile\": \"w{i}.png\"}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>A valid PNG picture of the given size (RGBA, a gradient).</summary>
    public static byte[] Png(int width, int height)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                raw.WriteByte((byte)(x * 255 / Math.Max(1, width - 1)));
                raw.WriteByte((byte)(y * 255 / Math.Max(1, height - 1)));
                raw.WriteByte(128);
                raw.WriteByte(255);
            }
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        return PngFile(width, height, compressed.ToArray());
    }

    /// <summary>A PNG whose header says it is width × height, with a few bytes of pixel data: enough for a size check.</summary>
    public static byte[] PngHeaderOf(int width, int height) => PngFile(width, height, new byte[16]);

    // An 8-bit RGBA PNG file of the given size around the given (compressed) pixel data.
    private static byte[] PngFile(int width, int height, byte[] pixelData)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, width);
        WriteBigEndian(header, 4, height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", pixelData);
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Everything a load of the save store gives back, as one text, and its short hash.</summary>
    public static string Fingerprint(tPlayer player)
    {
        var game = tPlayerGame.Get();
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"coins={player.m_coins};score={player.m_score};sfx={player.m_bSfxOn};store={player.m_firstTimeInStore};login={player.m_loginMethod};");
        sb.Append(CultureInfo.InvariantCulture,
            $"current={player.m_currentPackID};paused={player.m_pausedDays};session={player.m_sessionNumber};saves={player.m_saveCounter};");
        sb.Append(CultureInfo.InvariantCulture, $"images={player.m_storeImagesTimeStamp:s};install={player.m_installDate:s};");
        if (game != null)
            sb.Append(CultureInfo.InvariantCulture,
                $"hints={string.Join("", game.m_bShowHints.Select(b => b ? '1' : '0'))};rated={game.m_bHasRatedGame};rate={game.m_nextRateDay};tut={game.m_bPlayTutorial};");
        foreach (var pack in player.m_packs)
            sb.Append(CultureInfo.InvariantCulture,
                $"[{pack.m_packID}/{pack.m_saveCounter}/{pack.m_level}/{pack.m_subLevel}/{pack.m_packState.m_puzzleNumber}/{pack.m_packState.m_json}]");
        return sb.ToString();
    }

    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    /// <summary>A saved-puzzle text of an n × n puzzle with a mix of piece records.</summary>
    public static string PuzzleText(int puzzleNum, int n, int hintTime, int seed)
    {
        var puzzle = new FakePuzzle(n, seed);
        var pack = new tPack(1);
        pack.m_packState.SetPuzzleNumber(puzzleNum);
        return pack.m_packState.CreateJSON(puzzle, 1, hintTime);
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, data.Length);
        png.Write(length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = Crc32([.. typeBytes, .. data]);
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, (int)crc);
        png.Write(crcBytes);
    }

    private static void WriteBigEndian(byte[] buffer, int offset, int value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>A scripted pack manager: its default packs and the packs its catalogue has.</summary>
public sealed class FakePackManager : IPackManagerLink
{
    public List<int> DefaultPacks { get; } = new();
    public HashSet<int> StoreItems { get; } = new();
    public List<int> OpenedPacks { get; } = new();
    public Texture Blank { get; } = new(4, 4);

    public int GetNumDefaultPacks() => DefaultPacks.Count;
    public int GetDefaultPack(int index) => DefaultPacks[index];
    public bool HasStoreItem(int packID) => StoreItems.Contains(packID);
    public void InitPack(int packID) => OpenedPacks.Add(packID);
    public Texture? GetBlankPackTexture() => Blank;
}

/// <summary>A built puzzle of n × n scripted pieces.</summary>
public sealed class FakePuzzle : ISavedPuzzle
{
    public FakePuzzle(int size, int seed = -1)
    {
        Size = size;
        Pieces = new FakePiece[size, size];
        var random = seed >= 0 ? new Random(seed) : null;
        var slot = 0;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var piece = new FakePiece();
            switch (random?.Next(3) ?? 0)
            {
                case 0: piece.TraySlot = slot++; break;
                case 1: piece.Locked = true; break;
                default: piece.X = (float)(random!.NextDouble() * size - size / 2.0); piece.Y = (float)(random.NextDouble() * size - size / 2.0); break;
            }
            Pieces[x, y] = piece;
        }
    }

    public int Size { get; set; }
    public FakePiece?[,] Pieces { get; }
    public int ClearedSlots { get; private set; }

    public int GetPuzzleSize(int puzzleNum) => Size;
    public ISavedPiece? GetPiece(int x, int y) => x < Pieces.GetLength(0) && y < Pieces.GetLength(1) ? Pieces[x, y] : null;
    public void ClearEmptySlots() => ClearedSlots++;
}

public sealed class FakePiece : ISavedPiece
{
    public int TraySlot = -1;
    public bool Locked;
    public float X;
    public float Y;

    public int GetTraySlot() => TraySlot;
    public bool IsLocked() => Locked;
    public (float X, float Y) GetBoardPosition() => (X, Y);

    public void PlaceInTray(int slot)
    {
        TraySlot = slot;
        Locked = false;
    }

    public void PlaceOnBoard(float x, float y)
    {
        TraySlot = -1;
        X = x;
        Y = y;
    }

    public void Lock()
    {
        TraySlot = -1;
        Locked = true;
    }
}
