/*
 * Starts the whole game headless from a prepared data folder and checks which scene follows the
 * splash. Each case sets up one starting state, a file on disk or a saved value, before the game
 * runs; the host is then stepped until a scene controller exists, and the active scene and the
 * player's tutorial flag are read. The folder is new for each case and is deleted once the host
 * has been disposed.
 */
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Store;

/// <summary>The splash's choice of the first scene: the very first game plays the tutorial pack, every other start opens the store.</summary>
public sealed class FirstGameTests
{
    [Theory]
    [InlineData("new player", "Game", true)]
    [InlineData("first game already started", "PackStore", false)]
    [InlineData("tutorial pack unreadable", "PackStore", false)]
    [InlineData("second session", "PackStore", true)]
    public void TheVeryFirstGameOpensTheTutorialPack_AnyOtherStartTheStore(string setup, string scene, bool tutorial)
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-first-game", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Packs"));
        // Three bytes are no zip archive, so pack 126 is present by name but cannot be opened, and
        // the store must open instead.
        if (setup == "tutorial pack unreadable") File.WriteAllBytes(Path.Combine(dir, "Packs", "126.zip"), [1, 2, 3]);
        try
        {
            using var host = new HeadlessHost(dataDir: dir, configure: s =>
            {
                // Saved values go in through the configure callback because the splash reads them
                // when it chooses the scene.
                if (setup == "first game already started") s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
                if (setup == "second session") s.Find<ISaveStore>()!.SetInt("SessionNumber", 1);
            });
            Assert.True(host.StepUntil(() => host.Find<tSceneController>() != null, 400));
            Assert.Equal(scene, host.World.Scenes.ActiveScene.Name);
            Assert.Equal(tutorial, tPlayerGame.Get()!.m_bPlayTutorial);
            if (setup == "new player")
            {
                Assert.Equal(126, tPlayer.Get()!.GetCurrentPackID());
                Assert.Equal(126, Glimmerly.Game.Packs.tPackManager.Get()!.GetPackZip()!.GetPackID());
                Assert.Equal(1, host.Services.Preferences.GetInt(tSplashScreenControl.c_notFirstGameKey));
            }
            // A second session opens the store with the tutorial flag still true, and it must not
            // mark the first game as started: the key still reads 0.
            if (setup == "second session") Assert.Equal(0, host.Services.Preferences.GetInt(tSplashScreenControl.c_notFirstGameKey));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
