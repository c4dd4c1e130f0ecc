/*
 * Runs the start-up and the scene changes of the game on a HeadlessHost, stepping frames by hand
 * and reading the state of the live singletons through their Get methods. The path followed is
 * splash, common scenes, store, game screen and back, with tFade covering the screen while scenes
 * are swapped. ReturningPlayer skips the first-game route, and StartedInStore builds on it to hand
 * over a host that already stands in the faded-in store. Waits are bounded frame counts in
 * StepUntil, so a flow that gets stuck fails the test instead of hanging it. The last two tests
 * need only a bare TestWorld.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.UI;
using Glimmerly.Platform.Local.Startup;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Core;

public class SceneFlowTests
{
    private static tStoreScene? MainScene(HeadlessHost host) => host.Find<tStoreScene>();

    /// <summary>A player whose first game is behind them: the start opens the store.</summary>
    private static HeadlessHost ReturningPlayer() =>
        new(configure: s => s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1));

    [Fact]
    public void TheSplashLoadsTheCommonScenesThenOpensTheStoreBehindItsFade()
    {
        using var host = ReturningPlayer();
        host.Step();
        var splash = tSplashScreenControl.Get()!;
        Assert.NotNull(splash);
        // The splash is drawn unsmoothed; smoothing comes back on a frame the fade's cover fills.
        Assert.False(host.World.Screen.Smoothed);
        // Stays null until smoothing is first seen on. The ??= below then keeps the answer of that
        // first frame, and later frames cannot overwrite it.
        bool? coveredWhenSmoothed = null;
        var progress = new List<float>();
        Assert.True(host.StepUntil(() =>
        {
            // The condition runs once per step and the splash goes away before the store is found,
            // so progress is taken only while a splash exists.
            if (tSplashScreenControl.Get() is { } s) progress.Add(s.m_progressObj!.Transform.LocalScale.X);
            if (host.World.Screen.Smoothed) coveredWhenSmoothed ??= tFade.Get()!.m_state.Is(tFade.eState.Out);
            return MainScene(host) != null;
        }, 240));
        Assert.True(coveredWhenSmoothed);
        Assert.True(host.World.Screen.Smoothed);

        Assert.Equal(tStoreCommonScene.c_storeScene, host.World.Scenes.ActiveScene.Name);
        Assert.Null(tSplashScreenControl.Get());
        Assert.NotNull(tStoreCommonScene.Get());
        Assert.NotNull(tGlobals.Get());
        Assert.NotNull(tProjectSettings.Get());
        Assert.True(tStoreCommonScene.Get()!.IsReady());
        // The bar only grows and never passes full width, though the splash keeps counting while it waits.
        Assert.Equal(progress.Order(), progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));

        // The splash covered the screen with cover 3; the store fades it in.
        Assert.True(host.StepUntil(() => tFade.Get()!.IsFadedIn(), 60));
        Assert.Equal(tColorManager.eState.Idle, tColorManager.Get()!.m_state.GetMain());
        // The common scene counts as started only some time after the fade-in: not yet on this
        // frame, but within the next 2.1 seconds.
        Assert.False(tStoreCommonScene.Get()!.m_bStarted);
        host.StepSeconds(2.1f);
        Assert.True(tStoreCommonScene.Get()!.m_bStarted);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void TheSplashSoundIsDecodedAsideAndPlaysOnceUnlessSoundIsOff(int sfxOn, int timesHeard)
    {
        using var host = new HeadlessHost(configure: s => s.Preferences.SetInt("SfxOn", sfxOn));
        host.Step();
        // The pattern needs a living splash whose clip field is null, so a splash that is not
        // there does not count as done. The decoding runs on a worker, so the wait covers the
        // workers as well as the frames.
        Assert.True(host.StepUntilWorkersDone(() => tSplashScreenControl.Get() is { m_splashClip: null }));
        // Ten more frames give a second playback the chance to show up in the count.
        host.Step(10);
        Assert.Equal(timesHeard, host.Audio.Played.Count(name => name == "Sounds/Splash"));
    }

    [Fact]
    public void AFirstStartCopiesTheDefaultPacksAndGivesThemToTheNewPlayer()
    {
        using var host = ReturningPlayer();
        Assert.True(host.StepUntil(() => MainScene(host) != null, 240));
        // The packs are looked at ten frames after the store appears, which leaves the start-up
        // work time to finish.
        host.Step(10);
        foreach (var id in new[] { 11, 77, 126 })
            Assert.True(File.Exists(Path.Combine(host.DataDir, "Packs", id + ".zip")), $"pack {id}");
        Assert.Equal(new[] { 11, 77, 126 }, Glimmerly.Game.Packs.tPackManager.Get()!.m_defaultPacks);
        var player = tPlayer.Get()!;
        // The player's packs are sorted first, because only which packs were given matters here
        // and not their order.
        Assert.Equal(new[] { 11, 77, 126 }, Enumerable.Range(0, player.GetNumPacks()).Select(i => player.GetPackByIndex(i).m_packID).Order());
        // The pack is opened through the manager to show that the copied zip can be read and is
        // not just present on disk.
        Assert.True(Glimmerly.Game.Packs.tPackManager.Get()!.InitPack(126));
        Assert.True(Glimmerly.Game.Packs.tPackManager.Get()!.GetPackZip()!.m_numWords >= 100);
    }

    [Fact]
    public void TheSplashShowsUncoveredAndTheCommonScenesAreMadeBehindTheCover()
    {
        using var host = ReturningPlayer();
        host.Step(20);
        // Twenty frames in, the splash must still be visible. The cover may come down only once
        // the common scenes are about to be made.
        Assert.NotEqual(tFade.eState.Out, tFade.Get()!.m_state.GetMain());
        // The long frames that make the common scenes come under a cover that stands still.
        Assert.True(host.StepUntil(() => tStoreCommonScene.Get() != null, 120));
        Assert.Equal(tFade.eState.Out, tFade.Get()!.m_state.GetMain());
        // The settings appear later than the store's common scene, and the cover must still be
        // fully out by then.
        Assert.True(host.StepUntil(() => tProjectSettings.Get() != null, 60));
        Assert.Equal(tFade.eState.Out, tFade.Get()!.m_state.GetMain());
    }

    [Fact]
    public void WithoutProjectSettingsTheSplashWaitsWithAFullBarThatGrowsNoFurther()
    {
        using var host = new HeadlessHost();
        // Registering the scene again under the same name makes it build one empty object, so
        // tProjectSettings never appears and the splash has nothing to go on with.
        host.World.Scenes.Register(tCommonScenes.c_gameCommon, _ => new GameObject("nothing here"));
        host.Step(120);
        var splash = tSplashScreenControl.Get()!;
        Assert.Equal(tSplashScreenControl.eState.LoadCommonScenes, splash.m_state.GetMain());
        // Waiting for the game's common scene to give the settings, behind the cover.
        Assert.Equal(5, splash.m_state.GetSub());
        Assert.False(tFade.Get()?.IsFadedIn() ?? true);
        // The tick has run to more than twice its maximum while the bar stays at 1, which shows
        // that the scale is clamped and does not simply follow the tick.
        Assert.True(splash.m_tick > 2 * splash.m_maxTick);
        Assert.Equal(1f, splash.m_progressObj!.Transform.LocalScale.X);
        // The store's common scene waits for the same settings, so it cannot leave Init either.
        Assert.Equal(tStoreCommonScene.eState.Init, tStoreCommonScene.Get()!.m_state.GetMain());
    }

    [Fact]
    public void TheStartUpScriptsCallTheirPlatformStandIns()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        var plugins = (LocalNativePlugins)host.Services.Find<Glimmerly.Game.Platform.Startup.INativePlugins>()!;
        Assert.Equal(new[] { "com.kelvane.asyncinit.async.InitAsync" }, plugins.Calls);
        // A handle opened for the native call has to be given back once the call is over.
        Assert.Equal(0, plugins.OpenHandles);
        var backend = (LocalCloudBackendApp)host.Services.Find<Glimmerly.Game.Platform.Startup.ICloudBackendApp>()!;
        // The backend becomes ready away from the frame loop, so this waits up to 2000 ms of real
        // time instead of stepping frames.
        Assert.True(SpinWait.SpinUntil(() => backend.IsInitialized, 2000));
    }

    [Fact]
    public void AFailingNativeCallReleasesItsHandle_AndABadBackendStatusIsOnlyLogged()
    {
        // Both faults are set up in configure, before the start-up scripts run in the first
        // frames.
        using var host = new HeadlessHost(configure: s =>
        {
            ((LocalNativePlugins)s.Find<Glimmerly.Game.Platform.Startup.INativePlugins>()!).FailingClasses.Add(AsyncInitScript.c_className);
            ((LocalCloudBackendApp)s.Find<Glimmerly.Game.Platform.Startup.ICloudBackendApp>()!).Status = Glimmerly.Game.Platform.Startup.eDependencyStatus.UnavailableMissing;
        });
        host.Step(3);
        var plugins = (LocalNativePlugins)host.Services.Find<Glimmerly.Game.Platform.Startup.INativePlugins>()!;
        // The call to the failing class must release its handle on the error path too.
        Assert.Equal(0, plugins.OpenHandles);
        Assert.Contains(host.ConsoleLines, l => l.Contains("not available"));
        // The status is checked in the background, so its log line may come after the three frames
        // and is polled for in real time.
        Assert.True(SpinWait.SpinUntil(() => host.ConsoleLines.Any(l => l.Contains("Could not resolve all Firebase dependencies: UnavailableMissing")), 2000));
        Assert.True(host.StepUntil(() => host.Find<tSceneController>() != null, 240)); // the game goes on
    }

    [Fact]
    public void OpeningTheCommonSceneByItselfAddsTheStore()
    {
        // The host starts straight in the store's common scene, with no splash to load the others.
        using var host = new HeadlessHost(firstScene: tCommonScenes.c_storeCommon);
        host.Step(2);
        Assert.NotNull(MainScene(host));
        Assert.Equal(tStoreCommonScene.eState.Init, tStoreCommonScene.Get()!.m_state.GetMain()); // no project settings yet
        // Adding the game's common scene brings the project settings, which is what lets the
        // store's common scene go from Init to Idle.
        host.World.Scenes.LoadScene(tCommonScenes.c_gameCommon, LoadSceneMode.Additive);
        host.Step(2);
        Assert.Equal(tStoreCommonScene.eState.Idle, tStoreCommonScene.Get()!.m_state.GetMain());
        // Leaving Init must not load the store a second time.
        Assert.Single(host.World.FindObjectsOfType<tStoreScene>());
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The wait covers the fade as well as
    /// the scene, because tests that switch scenes need a fade that is at rest.
    /// </summary>
    private static HeadlessHost StartedInStore()
    {
        var host = ReturningPlayer();
        Assert.True(host.StepUntil(() => MainScene(host) != null && tFade.Get()!.IsFadedIn(), 300));
        return host;
    }

    [Fact]
    public void SwitchingScenesFadesOutFirstAndIgnoresASecondRequest()
    {
        using var host = StartedInStore();
        var common = tStoreCommonScene.Get()!;
        common.OpenGameScene();
        common.OpenStore(); // ignored: a switch is running
        Assert.Equal(tStoreCommonScene.eState.OpenGameScene, common.m_state.GetMain());
        host.Step();
        // One frame after the request the fade is still running and the old scene is still active:
        // the load waits for the cover.
        Assert.False(tFade.Get()!.FadeFinished());
        Assert.Equal(tStoreCommonScene.c_storeScene, host.World.Scenes.ActiveScene.Name);
        // Read while the store is still open, so the increase by one checked below can only come
        // from leaving it.
        var visits = tPlayer.Get()!.FirstTimeInStore();
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene.Name == tStoreCommonScene.c_gameScene, 120));
        Assert.Equal(tStoreCommonScene.eState.Idle, common.m_state.GetMain());
        Assert.Equal(visits + 1, tPlayer.Get()!.FirstTimeInStore()); // leaving the store counts the visit
        Assert.NotNull(host.Find<Glimmerly.Game.Puzzle.tGameScreen>());
        Assert.True(host.StepUntil(() => tFade.Get()!.IsFadedIn(), 60));

        // The way back: the back key leaves the game screen (choosing the next puzzle's size) for the store.
        Assert.True(host.StepUntil(() => Glimmerly.Game.Puzzle.tGameScreen.Get()?.GetState() == Glimmerly.Game.Puzzle.tGameScreen.eState.SelectPuzzle, 300));
        host.Back();
        Assert.True(host.StepUntil(() => MainScene(host) != null, 120));
    }

    [Fact]
    public void TheBackFlagLastsFromTheKeyPressUntilTheControllersNextUpdate()
    {
        using var host = StartedInStore();
        var common = tStoreCommonScene.Get()!;
        host.Back();
        // The first step delivers the key and sets the flag. The second runs the controller's next
        // update, which clears it, so a press is seen for one frame only.
        host.Step();
        Assert.True(common.BackButtonPressed());
        host.Step();
        Assert.False(common.BackButtonPressed());

        // Asking for the store takes the controller out of Idle, and a back press during the
        // switch is dropped.
        common.OpenStore();
        host.Back();
        host.Step();
        Assert.False(common.BackButtonPressed()); // only while idle
    }

    [Fact]
    public void OnlyTheFirstStoreOpeningOfARunSkipsTheStoreAdvert()
    {
        using var host = StartedInStore();
        Assert.False(tGlobals.Get()!.m_bFirstTimeInStore);
        Assert.Equal("Game", tStoreCommonScene.Get()!.m_returnToScene);
        // A missing advert manager counts as zero triggers, so the helper can be called at any
        // stage of the run.
        int GoingToStore() => Glimmerly.Game.Ads.tAdManager.Get()?.m_eventCount[(int)Glimmerly.Game.Ads.tAdManager.eTrigger.GoingToStore] ?? 0;
        Assert.Equal(0, GoingToStore());

        tStoreCommonScene.Get()!.OpenGameScene();
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene.Name == tStoreCommonScene.c_gameScene, 200));
        // Thirty frames let the first switch end, because a request made during a running switch
        // is ignored.
        host.Step(30);
        tStoreCommonScene.Get()!.OpenStore();
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene.Name == tStoreCommonScene.c_storeScene, 200));
        host.Step(5);
        // The store has now been opened twice but the trigger fired once: the opening at start-up
        // did not count and the return from the game did.
        Assert.Equal(1, GoingToStore());
    }

    [Fact]
    public void PausingIsWrittenToTheLog()
    {
        using var host = StartedInStore();
        host.World.SetPaused(true);
        host.World.SetPaused(false);
        Assert.Contains("tGlobals Paused: True", host.ConsoleLines);
        Assert.Contains("tGlobals Paused: False", host.ConsoleLines);
    }

    /// <summary>
    /// A component type of its own, so no instance exists until the test makes one.
    /// </summary>
    private sealed class Lonely : Component;

    private sealed class LonelyAccess : Singleton<Lonely>;

    [Fact]
    public void ASingletonFindsItsFirstInstanceOrSaysItIsMissing()
    {
        var world = TestWorld.Create();
        // Asked for before any instance exists: the answer is null plus an error line with the
        // type's full name, not an exception.
        Assert.Null(LonelyAccess.Instance);
        Assert.Contains(world.Console.Recent, l => l.Contains("An instance of " + typeof(Lonely).FullName + " is needed in the scene, but there is none."));
        var first = new GameObject("a").AddComponent<Lonely>();
        // With two instances in the world, the one made first must be returned.
        new GameObject("b").AddComponent<Lonely>();
        Assert.Same(first, LonelyAccess.Instance);
    }

    [Fact]
    public void SurvivingSceneLoadsMarksTheWholeTree()
    {
        TestWorld.Create();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        // A third level is needed to tell a walk through the whole tree from one that marks only
        // direct children.
        var grandchild = new GameObject("grandchild", child.Transform);
        tUtils.SurviveSceneLoadsRecursive(root);
        Assert.True(root.SurvivesSceneLoads && child.SurvivesSceneLoads && grandchild.SurvivesSceneLoads);
    }
}
