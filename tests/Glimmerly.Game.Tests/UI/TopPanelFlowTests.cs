/*
 * Runs the whole game on a headless host and checks the top panel as a player meets it, with real
 * layout, cameras and taps. Both tests begin in StartInStore, which steps frames until the store
 * is ready. The layout test measures the drawn extents of each bar element in world units and
 * compares them with the edges of the overlay camera's view. The sign-in test turns object
 * positions into pixels, taps there, and steps until the panel and the message box reach the
 * expected states.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

/// <summary>The top bar and the message box in the real game, on screens of several shapes.</summary>
public class TopPanelFlowTests
{
    /// <summary>
    /// Steps at most 600 frames until the store scene is loaded and the fade has cleared, then five
    /// more before handing over. A fade that does not exist yet counts as not ready. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost StartInStore(int width, int height)
    {
        // A returning player: the start opens the store, not the first game's tutorial pack.
        var host = new HeadlessHost(width: width, height: height, configure: s => s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1));
        Assert.True(host.StepUntil(() => host.World.Scenes.IsLoaded(tStoreCommonScene.c_storeScene) && (tFade.Get()?.IsFadedIn() ?? false), 600));
        host.Step(5);
        return host;
    }

    /// <summary>Where an object of the common overlay is on screen, in pixels from the top-left.</summary>
    private static Vector2 OnScreen(HeadlessHost host, GameObject obj)
    {
        var camera = tStoreCommonScene.Get()!.m_commonCamera!;
        var p = camera.WorldToScreenPoint(obj.Transform.Position);
        // The camera counts y from the bottom and a tap counts it from the top, so y is flipped:
        // on a screen 1024 high, 1000 becomes 24.
        return new Vector2(p.X, host.World.Screen.Height - p.Y);
    }

    /// <summary>
    /// Joins the world bounds of the enabled meshes and non-empty texts under the element. With
    /// nothing drawn the start values remain, so Min.X is greater than Max.X; the layout test uses
    /// that to drop empty elements.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Extent(GameObject element)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var bounds = element.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh != null && r.Enabled).Select(r => r.WorldBounds)
            .Concat(element.GetComponentsInChildren<TextMesh>().Where(t => t.Text.Length > 0).Select(t => t.WorldBounds));
        foreach (var b in bounds)
        {
            min = Vector2.Min(min, new Vector2(b.Min.X, b.Min.Y));
            max = Vector2.Max(max, new Vector2(b.Max.X, b.Max.Y));
        }
        return (min, max);
    }

    /// <summary>
    /// The last argument is where the game set's coin counter must stand. Width over height decides
    /// among these shapes: 576 by 1024 (0.5625) puts it below, 600 by 1000 (0.6) still has room
    /// beside.
    /// </summary>
    [Theory]
    [InlineData(768, 1024, tGameCoinPlace.eSpot.Beside)]
    [InlineData(1920, 1080, tGameCoinPlace.eSpot.Beside)]
    [InlineData(1024, 768, tGameCoinPlace.eSpot.Beside)]
    [InlineData(540, 1170, tGameCoinPlace.eSpot.Below)]
    [InlineData(576, 1024, tGameCoinPlace.eSpot.Below)]
    [InlineData(600, 1000, tGameCoinPlace.eSpot.Beside)]
    public void TheBarFitsTheTopOfEveryScreenShapeWithoutOverlaps(int width, int height, tGameCoinPlace.eSpot gameCounter)
    {
        using var host = StartInStore(width, height);
        var panel = tTopPanel.Get()!;
        // A long title for the game set to fit.
        var player = tPlayer();
        player.m_currentPackID = player.GetPackByIndex(0).m_packID;
        // The old entry goes first, so that the long title is the only one found for this pack.
        // The new entry has its icon from the start, so nothing has to be fetched.
        tPackManager.Get()!.m_storeItems.RemoveAll(i => i.m_packID == player.m_currentPackID);
        tPackManager.Get()!.m_storeItems.Add(new tStoreItem { m_packID = player.m_currentPackID, m_title = "Seaside treasures of the whole wide world", m_icon = new Texture(2, 2) });
        var camera = tStoreCommonScene.Get()!.m_commonCamera!;
        // Half the width and height of the view at distance 10. World positions are compared with
        // these directly, which relies on the overlay camera being centred on the origin in x and
        // y.
        var half = camera.HalfExtentsAt(10);
        foreach (var set in new[] { true, false })
        {
            if (set) panel.ShowStoreSet();
            else panel.ShowGameSet();
            host.Step(2);
            var root = set ? panel.m_storeSet! : panel.m_gameSet!;
            var boxes = root.Transform.Children.Select(c => c.GameObject).Select(Extent).Where(e => e.Min.X < e.Max.X).ToList();
            // Guards the loops below, which would pass without checking anything if no element
            // were drawn.
            Assert.True(boxes.Count >= 3);
            // The game set's coin counter may stand under the store button on a narrow screen (above the board,
            // which the taller view or the game's layout moves down).
            var spot = root.GetComponent<tGameCoinPlace>()?.m_spot ?? tGameCoinPlace.eSpot.Beside;
            (Vector2 Min, Vector2 Max)? counter = set ? null : Extent(panel.m_gameCoinObject!.Transform.Parent!.GameObject);
            if (!set) Assert.Equal(gameCounter, spot);
            foreach (var (min, max) in boxes)
            {
                Assert.InRange(min.X, -half.X, half.X);
                Assert.InRange(max.X, -half.X, half.X);
                // The counter is recognised by having the same extent as its parent object
                // measured above. In the store set it is null, so each element must lie in the top
                // unit. With half.Y at 5 that band is 4 to 5, while a counter placed below must
                // lie between 3.2 and 4.1.
                var (low, high) = (min, max) != counter ? (half.Y - 1.0f, half.Y) : spot switch
                {
                    tGameCoinPlace.eSpot.Below => (half.Y - 1.8f, half.Y - 0.9f),
                    _ => (half.Y - 1.0f, half.Y),
                };
                Assert.InRange(max.Y, low, high);
                Assert.InRange(min.Y, low, high);
            }
            // Takes each pair once. Two boxes overlap only if their ranges cross in both x and y,
            // and the strict comparison lets edges touch.
            for (var i = 0; i < boxes.Count; i++)
                for (var j = i + 1; j < boxes.Count; j++)
                    Assert.False(boxes[i].Min.X < boxes[j].Max.X && boxes[j].Min.X < boxes[i].Max.X
                        && boxes[i].Min.Y < boxes[j].Max.Y && boxes[j].Min.Y < boxes[i].Max.Y, $"{root.Name}: elements {i} and {j} overlap");
        }
        // The coin counter on show is where the scene's camera sees it too, so coins fly to it on screen.
        foreach (var set in new[] { true, false })
        {
            if (set) panel.ShowStoreSet();
            else panel.ShowGameSet();
            host.Step();
            // The panel must hand out the counter of the set on show; the hidden set's counter
            // would send coins to the wrong place.
            Assert.Same(set ? panel.m_coinObject : panel.m_gameCoinObject, panel.GetCoinCounter());
            Assert.True(panel.GetCoinCounter()!.ActiveInHierarchy);
            Assert.Equal(tPlayer().m_coins.ToString(), (set ? panel.m_coinsText : panel.m_gameCoinsText)!.Text);
            var main = Camera.Main(host.World)!;
            var onOverlay = camera.WorldToScreenPoint(panel.GetCoinPosition());
            var onMain = main.WorldToScreenPoint(panel.GetCoinPosition());
            // The same world point goes through both cameras and must give the same pixel, to one
            // decimal place.
            Assert.Equal(onOverlay.X, onMain.X, 1);
            Assert.Equal(onOverlay.Y, onMain.Y, 1);
            Assert.InRange(onMain.X, 0, width);
            Assert.InRange(onMain.Y, 0, height);
        }
    }

    [Fact]
    public void TappingTheScoreButtonSignedOutOpensTheNetworksSignInAndClosingItShowsTheFailureWhoseOkClosesIt()
    {
        using var host = StartInStore(768, 1024);
        var panel = tTopPanel.Get()!;
        Assert.True(panel.m_bar!.ActiveInHierarchy);
        Assert.Equal(tTopPanel.eSet.Store, panel.m_set);
        Assert.Equal(tPlayer().m_coins.ToString(), panel.m_coinsText!.Text);

        // The field holds the score's text; the button to tap is its parent.
        var score = OnScreen(host, panel.m_scoreObj!.Transform.Parent!.GameObject);
        host.Tap(score.X, score.Y);
        // The primary network's own sign-in screen opens; closing it ends the sign-in as failed.
        var signIn = Glimmerly.Game.Social.tNetworkSignIn.Get()!;
        Assert.True(host.StepUntil(signIn.IsOpen, 10));
        Assert.Equal(Glimmerly.Game.Social.tNetworkSignIn.eNetwork.Friends, signIn.m_network);
        host.Step(30);
        signIn.OnButtonCloseSignInClicked();
        // Waits for the state instead of a fixed frame, since the panel notices the closed sign-in
        // only while frames run.
        Assert.True(host.StepUntil(() => panel.m_state.GetMain() == tTopPanel.eState.LoginError, 10));
        host.Step(40); // the box has slid on
        var box = tMessageBox.Get()!;
        Assert.Equal(tMessageBox.eType.Ok, box.m_type);
        Assert.Equal(tLocalization.Get()!.GetLocalizedString("LoginFailed"), box.m_description!.GetString());

        // Slot 2 holds the Ok button, as the result below confirms. Its position is read only
        // after the slide, or the tap would miss.
        var ok = OnScreen(host, box.m_buttons[2]!.GameObject);
        host.Tap(ok.X, ok.Y);
        host.Step(2);
        Assert.Equal(tMessageBox.eButtonID.Ok, box.GetResult());
        Assert.Equal(tTopPanel.eState.Idle, panel.m_state.GetMain());
        // The panel is idle as soon as the answer is taken, but the box gets 1.2 seconds to leave
        // before its object must be off.
        host.StepSeconds(1.2f);
        Assert.False(box.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The method has the same name as the type, so the type is reached through its namespace here.
    /// </summary>
    private static Player.tPlayer tPlayer() => Player.tPlayer.Get()!;
}
