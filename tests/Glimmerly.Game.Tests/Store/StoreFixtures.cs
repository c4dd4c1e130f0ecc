using System.Globalization;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;
using static Glimmerly.TestSupport.DataFixtures;

namespace Glimmerly.Game.Tests.Store;

/// <summary>Catalogue entries and a folder of built-in resources (catalogue, default packs, store pictures) for the store tests.</summary>
internal static class StoreFixtures
{
    public const string AllLanguages = "en,en-us,fr,de,";

    /// <summary>One catalogue entry; extra keys (or overrides) as JSON values.</summary>
    public static JsonObject Entry(int id, int row = 0, int col = 0, int coins = 0, int purchaseType = 0, long imagets = 1000,
        string? languages = AllLanguages, string? title = null, params (string Key, JsonNode? Value)[] extra)
    {
        var entry = new JsonObject
        {
            ["packID"] = id,
            ["title"] = title ?? "Pack " + id.ToString(CultureInfo.InvariantCulture),
            ["description"] = "First part.|Second part.",
            ["coins"] = coins,
            ["purchaseType"] = purchaseType,
            ["rowNum"] = row,
            ["colNum"] = col,
            ["previewURL"] = "packpreviewimages/" + id + ".jpg",
            ["zipURL"] = "packs/" + id + ".zip",
            ["imagets"] = imagets,
        };
        if (languages != null) entry["languageAvailable"] = languages;
        foreach (var (key, value) in extra) entry[key] = value;
        return entry;
    }

    public static string Catalogue(params JsonObject[] entries)
    {
        var packs = new JsonArray();
        foreach (var e in entries) packs.Add(e);
        return new JsonObject { ["packs"] = packs }.ToJsonString();
    }

    /// <summary>A resource folder: the built-in catalogue, the default pack list and archives, and store pictures.</summary>
    public static string Resources(string root, string catalogue, int[] defaults, int[] storePics)
    {
        Directory.CreateDirectory(Path.Combine(root, "Packs"));
        Directory.CreateDirectory(Path.Combine(root, "StorePics"));
        File.WriteAllText(Path.Combine(root, "Packs", "Packs.json"), catalogue);
        File.WriteAllText(Path.Combine(root, "Packs", "defaultPacks.txt"), string.Join(",", defaults));
        foreach (var id in defaults) File.WriteAllBytes(Path.Combine(root, "Packs", id + ".zip"), Archive("Default " + id));
        foreach (var id in storePics) File.WriteAllBytes(Path.Combine(root, "StorePics", id + ".png"), Png(8, 8));
        return root;
    }

    /// <summary>A pack archive that opens: a manifest of two words and the pack picture.</summary>
    public static byte[] Archive(string title) =>
        Zip(("pack.json", Text(Manifest(title, 2))), ("pack@2x.png", Png(4, 4)), ("w0.png", Png(4, 4)), ("w1.png", Png(4, 4)));

    /// <summary>Steps frames, letting worker threads run, until the condition holds.</summary>
    public static bool StepUntil(this World world, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            world.Frame();
            Thread.Sleep(1);
        }
        return true;
    }
}

/// <summary>
/// A data world with a pack manager, a player and scripted cloud storage: the catalogue, the downloads
/// and the purchases without any scene.
/// </summary>
internal sealed class PackWorld : IDisposable
{
    public readonly DataWorld Data;
    public readonly ScriptedCloudStorage Cloud = new();
    public readonly tPackManager Manager;
    public readonly tPlayer Player;
    public DateTime Now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
    private readonly string _resources;

    public PackWorld(string catalogue, int[]? defaults = null, int[]? storePics = null, string locale = "en-GB", bool start = true)
    {
        _resources = Path.Combine(Path.GetTempPath(), "glimmerly-store-res", Guid.NewGuid().ToString("N"));
        StoreFixtures.Resources(_resources, catalogue, defaults ?? [1], storePics ?? []);
        Data = DataWorld.Create(locale: locale, resourceRoots: [_resources]);
        tLocalization.GetLocaleCode(locale);
        Data.World.Services.Add<ICloudFileStorage>(Cloud);
        tPlayer.s_now = () => Now;
        Manager = new GameObject("PackManager").AddComponent<tPackManager>();
        Manager.m_clock = () => Now;
        Manager.m_lastUpdateTime = Now;
        Player = Data.CreatePlayer();
        if (!start) return;
        Manager.Initialize();
        Player.Initialize();
        Frame(2);
    }

    public World World => Data.World;

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) World.Frame();
    }

    public bool StepUntil(Func<bool> condition) => World.StepUntil(condition);

    /// <summary>Steps until the pack manager has finished every download it watches.</summary>
    public bool Settle() => StepUntil(() =>
        Manager.m_state.GetMain() == tPackManager.eState.Idle && !Manager.m_bStoreDownloading && !Manager.m_bRefreshRequired);

    public int[] Listed() => Manager.m_storeItems.Select(i => i.m_packID).ToArray();

    public void Dispose()
    {
        Data.Dispose();
        try { Directory.Delete(_resources, true); } catch (IOException) { }
    }
}
