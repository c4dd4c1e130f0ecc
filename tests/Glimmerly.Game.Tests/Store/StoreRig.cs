using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Store;

/// <summary>
/// The real game started by a returning player and stepped until the store is open, with scripted cloud
/// storage serving the built-in store content. The profile (coins, store visits, packs) and the
/// downloaded catalogue can be given before the start. Cards and buttons are tapped where they are on
/// the screen.
/// </summary>
internal sealed class StoreRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ScriptedCloudStorage Cloud;
    private readonly string _dir;

    private StoreRig(HeadlessHost host, ScriptedCloudStorage cloud, string dir)
    {
        Host = host;
        Cloud = cloud;
        _dir = dir;
    }

    /// <param name="visits">the store visits counted so far (0 and 1 show the tutorial)</param>
    /// <param name="packs">the player's packs in list order, as (id, level); the default packs when null</param>
    /// <param name="catalogue">a downloaded catalogue to read instead of the built-in one</param>
    public static StoreRig Start(int visits = 2, int coins = 97, (int Id, int Level)[]? packs = null, string? catalogue = null,
        Action<ISaveStore>? save = null, int width = 768, int height = 1024, ScriptedAdverts? adverts = null, string? remoteConfig = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Packs"));
        if (remoteConfig != null) File.WriteAllText(Path.Combine(dir, Glimmerly.Platform.Local.LocalRemoteConfigService.FileName), remoteConfig);
        if (catalogue != null) File.WriteAllText(Path.Combine(dir, "Packs", tPackManager.catalogueFileName), catalogue);
        var cloud = new ScriptedCloudStorage().ServeFolder(Path.Combine(AppContext.BaseDirectory, "Content", "Cloud"));
        var host = new HeadlessHost(dataDir: dir, width: width, height: height, configure: s =>
        {
            s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
            var store = s.Find<ISaveStore>()!;
            store.SetInt("FirstTimeInStoreCount", visits);
            store.SetInt("SessionNumber", 5);
            store.SetInt("Coins", coins);
            if (packs != null)
            {
                store.SetInt("NumPacks", packs.Length);
                for (var i = 0; i < packs.Length; i++)
                {
                    store.SetInt(tPack.Key(i, "_ID"), packs[i].Id);
                    store.SetInt(tPack.Key(i, "_Level"), packs[i].Level);
                }
            }
            save?.Invoke(store);
            store.Flush();
            s.Add<ICloudFileStorage>(cloud);
            s.Add(new FileDrops());
            if (adverts != null) s.Add<IAdvertNetwork>(adverts);
        });
        var rig = new StoreRig(host, cloud, dir);
        try
        {
            Assert.True(host.StepUntil(() => Store?.m_state.GetMain() > tStoreScene.eState.Init, 600), "the store never opened");
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    public static tStoreScene? Store => tStoreScene.Get();
    public static tStoreScene S => tStoreScene.Get()!;
    public static tPreviewDialog Dialog => tPreviewDialog.Get()!;
    public static tPlayer Profile => tPlayer.Get()!;
    public static tPackManager Manager => tPackManager.Get()!;

    public tStoreScene.eState State => (tStoreScene.eState)S.m_state.GetMain();

    /// <summary>The pack cards of a list, in list order (the entry cards after the player's packs left out).</summary>
    public static List<tPackButton> Cards(tScrollList? list) =>
        list?.m_listItems.Where(b => b.IsAlive()).Select(b => b!.GetComponent<tPackButton>()).OfType<tPackButton>().ToList() ?? [];

    public static int[] Ids(tScrollList? list) => Cards(list).Select(c => c.m_packID).ToArray();

    public static tPackButton Card(int packID) =>
        S.m_scrollRow.Append(S.m_scrollInPlay).SelectMany(Cards).First(c => c.m_packID == packID);

    /// <summary>Top-left screen pixels of a world point, through the main camera.</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        var s = Camera.Main(Host.World)!.WorldToScreenPoint(world);
        return new Vector2(s.X, Host.World.Screen.Height - s.Y);
    }

    /// <summary>Taps an object through the camera that draws its layer (the common overlay's for the dialogs).</summary>
    public void TapOnLayer(GameObject obj)
    {
        var camera = Host.World.Cameras.Where(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << obj.Layer)) != 0).MaxBy(c => c.Depth)!;
        var s = camera.WorldToScreenPoint(obj.Transform.Position);
        Host.Tap(s.X, Host.World.Screen.Height - s.Y);
        Host.Step(2);
    }

    public void Tap(GameObject obj)
    {
        var p = ToScreen(obj.Transform.Position);
        Host.Tap(p.X, p.Y);
    }

    public void LongPress(GameObject obj)
    {
        var p = ToScreen(obj.Transform.Position);
        Host.Press(p.X, p.Y);
        Host.StepSeconds(1.2f);
        Host.Release(p.X, p.Y);
        Host.Step();
    }

    /// <summary>Steps frames, letting worker threads run, until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10) => Host.World.StepUntil(condition, seconds);

    /// <summary>Taps a card for sale and waits until the preview dialog has slid on.</summary>
    public void OpenPreview(int packID)
    {
        Tap(Card(packID).GameObject);
        Assert.True(Dialog.IsShowing());
        Host.StepSeconds(0.5f);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
