using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>Makes a world ready to run the game: fresh program-wide state, the scenes registered, the first scene asked for.</summary>
public static class tGameSetup
{
    public static World CreateWorld(EngineServices services, string? firstScene = null)
    {
        ResetStatics();
        var world = new World(services);
        world.MakeCurrent();
        tGameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(firstScene ?? tGameScenes.c_firstScene);
        return world;
    }

    /// <summary>Seeds every random source of the game (shuffles, tab shapes, celebration), so a scripted run
    /// replays exactly.</summary>
    public static void SeedRandom(int seed)
    {
        tUtils.s_shuffleRandom = new Random(seed);
        Geometry.tSeed.s_random = new Random(seed + 1);
        Puzzle.Effects.tPackCompleteSequence.s_random = new Random(seed + 2);
    }

    /// <summary>Returns every program-wide value of the game to its state at program start (a new run in the same process).</summary>
    public static void ResetStatics()
    {
        tLog.ResetStatics();
        tPlayer.ResetStatics();
        tPlayerGame.ResetStatics();
        tFirebaseManager.ResetStatics();
        tLocalization.ResetStatics();
        tMainThreadQueue.ResetStatics();
        Debugging.tDebugMenu.ResetStatics();
        Notifications.tLocalNotifications.ResetStatics();
        Notifications.tNotifications.ResetStatics();
        Notifications.tPushToast.ResetStatics();
        tButtonManager.s_debugTouches = 0;
        Packs.tPreviewDialog.s_sharePack = null;
        Social.tFacebook.deeplinkProcessed = false;
        Social.tGoogle.s_plugin = null;
        tWideText.SetTextScale(1f);
        Ads.tAdVideo.s_rewardedPlacementId = Ads.tAdVideo.c_defaultRewardedPlacementId;
        Kelvane.Consent.ResetStatics();
        Daily.tDailyPuzzle.s_utcNow = () => DateTime.UtcNow;
        Packs.tOwnPicturesDialog.s_picturesFolder = Packs.tPicturesFolder.FindForUser;
        // The random sources are left alone: a run seeds them (SeedRandom) before its world is made.
    }
}
