/*
 * Runs the game's common scenes in a headless host and checks what the network screens look like
 * there: that the unlock banner fits the view, that the advert banner gives way to open dialogs,
 * and that the sign-in screen is translated. Tests reach the screens through static getters, so
 * the scenes have to be loaded first, by the puzzle rig or by StepToTheStore. After each change
 * the host is stepped a little before the result is read.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Social;
using Glimmerly.Game.Tests.Puzzle;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Social;

/// <summary>The networks' own screens on the real common scenes, as the player sees them: where the unlock banner
/// stands and which language the sign-in screen speaks.</summary>
public sealed class NetworkScreensOnScreenTests : IDisposable
{
    public void Dispose() => tGameSetup.ResetStatics();

    /// <summary>
    /// The scenes load over many steps, and the getters give null until then. Waiting for both
    /// objects here lets the tests use the getters without a null check, and a scene that does not
    /// come fails with a clear message.
    /// </summary>
    private static void StepToTheStore(HeadlessHost host) =>
        Assert.True(host.StepUntil(() => host.Find<tSceneController>() != null && tGamesScreens.Get() != null, 600), "the common scenes never came");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(768, 1024)]
    [InlineData(1920, 800)]
    public void TheUnlockBannerStandsWholeInsideTheScreenOverAPuzzle(int width, int height)
    {
        // A finished picture unlocks: the banner comes over the game scene, after the network's screens were last
        // opened over the store.
        using var rig = PuzzleRig.Start(2);
        var host = rig.Host;
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        // The size changes after the scene has started, so the layout gets a few steps to follow
        // before the banner comes up.
        host.Step(5);
        var screens = tGamesScreens.Get()!;
        // The achievement is handed over directly, so no network has to answer for the banner to
        // show.
        screens.ShowUnlocked(new tGamesAchievement("1packcomplete", "First Picture", "Finish your first picture", true));
        host.Step(2);
        Assert.True(screens.m_banner!.ActiveSelf);

        var camera = tEdgeAnchor.ViewCamera(screens.m_banner)!;
        // The view is measured on the plane z = 0. A camera at z = -10, for instance, gives a
        // distance of 10.
        var half = camera.HalfExtentsAt(-camera.Transform.Position.Z);
        var centre = camera.Transform.Position;
        var face = screens.m_banner.Transform.Find("Face")!.GameObject.GetComponent<MeshRenderer>()!.WorldBounds;
        // The edges are compared around the camera's own position, so the check also holds when
        // the camera does not stand at the origin.
        Assert.True(face.Min.X >= centre.X - half.X && face.Max.X <= centre.X + half.X
                    && face.Min.Y >= centre.Y - half.Y && face.Max.Y <= centre.Y + half.Y,
            $"the banner {face.Min}..{face.Max} on a screen of {centre} ± {half}");
        // It stands in the top half, under the top bar rather than on it.
        Assert.True(face.Min.Y > centre.Y && face.Max.Y < centre.Y + half.Y - 0.5f, $"the banner {face.Min}..{face.Max} under a top at {centre.Y + half.Y}");
    }

    [Fact]
    public void TheAdvertBannerMakesWayForTheSettingsSheetAndTheLeaderboardWhileEitherIsOpen()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        StepToTheStore(host);
        var banner = Glimmerly.Game.Ads.tMoPub.Get()!;
        var settings = Glimmerly.Game.Settings.tSettingsDialog.Get()!;
        var board = Glimmerly.Game.Social.Leaderboard.tLeaderboardDialog.Get()!;
        // The starting point: with neither dialog open the banner keeps its place, so the changes
        // below come from the dialogs.
        Assert.False(banner.IsGivingWay());

        settings.Open();
        host.Step(2);
        Assert.True(banner.IsGivingWay());
        // The leaderboard opens before the settings close, so the two overlap. A single flag that
        // the closing settings switched off would fail the next check.
        board.Open();
        settings.Close();
        host.Step(2);
        Assert.True(banner.IsGivingWay(), "the leaderboard is still open");
        board.Close();
        host.Step(2);
        Assert.False(banner.IsGivingWay());
    }

    [Theory]
    [InlineData("French", tNetworkSignIn.eNetwork.Friends, "Se connecter à Glimmerly Friends")]
    [InlineData("German", tNetworkSignIn.eNetwork.Games, "Bei Glimmerly Games anmelden")]
    public void TheSignInScreenSpeaksThePlayersLanguage(string language, tNetworkSignIn.eNetwork network, string title)
    {
        using var host = new HeadlessHost(systemLanguage: language);
        StepToTheStore(host);
        var screen = tNetworkSignIn.Get()!;
        // Nothing is submitted in this test, so neither the request handler nor the result handler
        // matters.
        screen.Open<object>(network, (_, _) => Task.FromResult(new object()), _ => { });
        host.Step(2);
        Assert.Equal(title, screen.m_title!.GetString());
        // Only the title is matched word for word. The other labels just have to be free of the
        // English text, so a reworded translation does not break the test.
        Assert.DoesNotContain("Served by", screen.m_service!.GetString());
        Assert.DoesNotContain("Sign in", screen.m_submitLabel!.GetString());

        screen.m_status!.SetString("");
        // The tab for a new account has its own button label and a caption for the name, so the
        // language is checked again after the switch.
        screen.OnTabCreateClicked();
        host.Step(2);
        Assert.DoesNotContain("Create account", screen.m_submitLabel!.GetString());
        Assert.DoesNotContain("Your name", screen.m_nameCaption!.GetString());
    }
}
