using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Tests.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Tests.Input;

/// <summary>The game played from the keyboard alone: the store's buttons and the size cards by Tab and Enter,
/// and a puzzle by the arrows, Enter and Escape.</summary>
public class KeyboardPlayTests
{
    private static tPuzzleManager M => PuzzleRig.M;

    [Fact]
    public void TheStoreThePreviewAndTheSizeCardsAreReachedByTabAndEnter()
    {
        Glimmerly.Game.Geometry.tSeed.s_random = new Random(99);
        using var host = new Glimmerly.TestSupport.HeadlessHost(configure: s => s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1));
        Assert.True(host.StepUntil(() => host.Find<tStoreScene>() != null && (tStoreCommonScene.Get()?.IsReady() ?? false), 400));
        host.Step(120);
        // The store's first visits open its how-to-play box: Enter on its focused button answers it.
        var focus = tKeyboardFocus.Get()!;
        while (tMessageBox.Get() is { } box && box.GameObject.ActiveSelf && box.m_state.GetMain() != tMessageBox.eState.Closed)
        {
            host.PressKeys(InputKeys.Tab);
            Assert.NotNull(focus.GetFocus());
            host.PressKeys(InputKeys.Enter);
            host.Step(60);
        }

        // A pack for sale opens its preview; inside it only the preview's buttons take the focus.
        TabTo(host, focus, "StoreItemButton");
        host.PressKeys(InputKeys.Enter);
        Assert.True(host.StepUntil(() => tPreviewDialog.Get()?.m_state.GetMain() == tPreviewDialog.eState.Open, 120));
        host.Step(60);
        for (var i = 0; i < 6; i++)
        {
            host.PressKeys(InputKeys.Tab);
            Assert.NotEqual("StoreItemButton", focus.GetFocus()?.Name);
        }
        host.Back();
        Assert.True(host.StepUntil(() => tPreviewDialog.Get()?.m_state.GetMain() == tPreviewDialog.eState.Closed, 120));
        host.Step(60);

        // A pack of the player's own opens the game; a size card by the arrows and Enter starts its puzzle.
        TabTo(host, focus, "PackButton");
        host.PressKeys(InputKeys.Enter);
        Assert.True(host.StepUntil(() => tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Open, 900));
        host.Step(60);
        TabTo(host, focus, "ButtonSize");
        host.PressKeys(InputKeys.Right);
        Assert.Equal("ButtonSize", focus.GetFocus()?.Name);
        host.PressKeys(InputKeys.Enter);
        Assert.True(host.StepUntil(() => M?.GetState() == tPuzzleManager.eState.Playing, 900));
    }

    private static void TabTo(Glimmerly.TestSupport.HeadlessHost host, tKeyboardFocus focus, string name)
    {
        var names = new List<string>();
        for (var i = 0; i < 60 && focus.GetFocus()?.Name != name; i++)
        {
            host.PressKeys(InputKeys.Tab);
            names.Add(focus.GetFocus()?.Name ?? "-");
        }
        Assert.True(focus.GetFocus()?.Name == name, string.Join(", ", names.Distinct()));
    }

    [Fact]
    public void TabGoesThroughTheGameScreensButtonsAndAnArrowGivesTheKeysBack()
    {
        using var rig = PuzzleRig.Start(3);
        var host = rig.Host;
        var focus = tKeyboardFocus.Get()!;
        host.PressKeys(InputKeys.Tab);
        Assert.NotNull(focus.GetFocus());
        Assert.True(focus.m_ring!.ActiveSelf);
        var seen = new HashSet<tButton>();
        for (var i = 0; i < 12; i++)
        {
            seen.Add(focus.GetFocus()!);
            host.PressKeys(InputKeys.Tab);
        }
        Assert.Contains(seen, b => b.Name == "ButtonGather");
        Assert.Contains(seen, b => b.Name == "ButtonMagic");
        Assert.DoesNotContain(seen, b => b is tPiece);
        host.PressKeys(InputKeys.Left);
        Assert.False(focus.HasFocus());

        // The gather button by Tab and Enter.
        var piece = rig.VisibleTrayPiece();
        rig.PutOnBoard(piece, new Vector3(1.2f, 0.4f, 0));
        while (focus.GetFocus()?.Name != "ButtonGather") host.PressKeys(InputKeys.Tab);
        host.PressKeys(InputKeys.Enter);
        host.Step(60);
        Assert.True(piece.IsOnScrollBar());
    }

    [Fact]
    public void ThePuzzleIsPlayedWithTheArrowsEnterAndEscape()
    {
        using var rig = PuzzleRig.Start(4);
        var host = rig.Host;
        var play = host.Find<tKeyboardPlay>()!;
        var tray = PuzzleRig.Tray;

        // The first arrow puts the cursor on the tray; Enter picks up the piece under it.
        host.PressKeys(InputKeys.Right);
        Assert.Equal(tKeyboardPlay.eState.Tray, play.m_state.GetMain());
        host.PressKeys(InputKeys.Right);
        var piece = tray.GetPieceFromList(play.m_trayIndex)!;
        host.PressKeys(InputKeys.Enter);
        Assert.Same(piece, play.m_held);
        Assert.False(piece.IsOnScrollBar());

        // Escape puts it back into the tray and the game stays.
        host.PressKeys(InputKeys.None);
        host.Back();
        host.Step(3);
        Assert.Null(play.m_held);
        host.Step(40);
        Assert.True(piece.IsOnScrollBar());
        Assert.NotNull(tGameScreen.Get());
        Assert.Equal(tPuzzleManager.eState.Playing, M.GetState());

        // Picked up again, the arrows carry it to its own cell, and Enter lets it go there: it locks.
        play.m_trayIndex = tray.GetPieceIndex(piece);
        host.PressKeys(InputKeys.Enter);
        Assert.Same(piece, play.m_held);
        var c = piece.GetCoords();
        GoTo(host, play, new Vector2(c.x - 1.5f, 1.5f - c.y));
        host.PressKeys(InputKeys.Enter);
        host.Step(20);
        Assert.True(piece.IsLocked());

        // A second piece is let go one cell off its slot, picked up from the board, and moved onto it.
        var other = tray.GetPieceFromList(0)!;
        play.m_state.SetMain(tKeyboardPlay.eState.Tray);
        play.m_trayIndex = 0;
        host.PressKeys(InputKeys.Enter);
        var o = other.GetCoords();
        var off = new Vector2(o.x - 1.5f, 1.5f - o.y) + new Vector2(o.x < 2 ? 1 : -1, 0);
        GoTo(host, play, off);
        host.PressKeys(InputKeys.Enter);
        host.Step(20);
        Assert.False(other.IsLocked() || other.IsOnScrollBar());
        host.PressKeys(InputKeys.Enter);
        Assert.Same(other, play.m_held);
        GoTo(host, play, new Vector2(o.x - 1.5f, 1.5f - o.y));
        host.PressKeys(InputKeys.Enter);
        host.Step(20);
        Assert.True(other.IsLocked());
    }

    private static void GoTo(Glimmerly.TestSupport.HeadlessHost host, tKeyboardPlay play, Vector2 cell)
    {
        for (var i = 0; i < 12 && play.m_cell != cell; i++)
        {
            if (play.m_cell.X < cell.X) host.PressKeys(InputKeys.Right);
            else if (play.m_cell.X > cell.X) host.PressKeys(InputKeys.Left);
            else if (play.m_cell.Y < cell.Y) host.PressKeys(InputKeys.Up);
            else host.PressKeys(InputKeys.Down);
        }
        Assert.Equal(cell, play.m_cell);
    }
}
