using System.Numerics;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>The first-drop hint, and the game screen's layout on window shapes that change while a piece is held.</summary>
public class FirstMinutesTests
{
    private static tPuzzleManager M => PuzzleRig.M;
    private static tPieceScroll Tray => PuzzleRig.Tray;

    [Fact]
    public void TheHintTeachesUntilTheFirstDropOnTheBoard_ThenNeverComesBack()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = PuzzleRig.Start(4, dir))
            {
                var hint = tDropHint.Get()!;
                Assert.Equal(tDropHint.eState.Showing, hint.GetState());
                Assert.True(hint.m_text!.GameObject.ActiveInHierarchy);
                Assert.Equal(tDropHint.c_textID, hint.m_text.GetString());
                // The fingertip glides from a tray piece up to that piece's slot.
                var heights = new List<float>();
                for (var i = 0; i < 90; i++)
                {
                    rig.Host.Step();
                    heights.Add(hint.m_hand!.Transform.Position.Y);
                }
                Assert.True(heights.Max() > Tray.Transform.Position.Y + tPieceScroll.c_belowBoard, $"the fingertip does not reach the board: {heights.Max()}");
                Assert.True(MathF.Abs(heights.Min() - Tray.Transform.Position.Y) < 0.5f, $"lowest {heights.Min()}, tray at {Tray.Transform.Position.Y}");

                // A piece dropped back into the tray teaches nothing yet; one left on the board ends the hint.
                var piece = rig.VisibleTrayPiece();
                rig.DragPiece(piece, piece.Transform.Position + new Vector3(0, 0.2f, 0));
                Assert.True(piece.IsOnScrollBar());
                rig.Host.Step(2);
                Assert.Equal(tDropHint.eState.Showing, hint.GetState());
                rig.PutOnBoard(rig.Piece(0, 0), PuzzleRig.SlotOf(0, 0));
                rig.Host.Step(2);
                Assert.Equal(tDropHint.eState.Done, hint.GetState());
                Assert.False(hint.m_text.GameObject.ActiveInHierarchy);
                Assert.False(hint.m_hand!.ActiveInHierarchy);
                Assert.Equal(1, rig.Host.World.Services.Find<ISaveStore>()!.GetInt(tPlayerGame.c_dropHintDoneKey, 0));
            }
            // The same player starts the game again: no hint.
            using (var rig = PuzzleRig.Start(4, dir))
            {
                Assert.True(tPlayerGame.Get()!.m_bDropHintDone);
                rig.Host.Step(30);
                Assert.Equal(tDropHint.eState.Done, tDropHint.Get()!.GetState());
                Assert.False(tDropHint.Get()!.m_text!.GameObject.ActiveInHierarchy);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(600, 1000)]
    public void AWindowResizedWhileAPieceIsHeld_ReFitsAtOnce_AndTheDropStillLands(int width, int height)
    {
        using var rig = PuzzleRig.Start(4);
        var piece = rig.Piece(1, 1);
        rig.ScrollTo(piece);
        var start = piece.Transform.Position;
        rig.Press(start);
        rig.MoveTo(start + new Vector3(0, 1.6f, 0), 4);
        Assert.False(piece.IsOnScrollBar());
        var boardBefore = tZoomControl.Get()!.GetScale();

        rig.Host.World.Screen.Width = width;
        rig.Host.World.Screen.Height = height;
        rig.Host.Step(2);
        Assert.NotEqual(boardBefore, tZoomControl.Get()!.GetScale());
        // Still held, the piece follows the finger to its slot where the board now is, and locks there.
        rig.MoveTo(PuzzleRig.SlotOf(1, 1), 8);
        rig.Release(20);
        Assert.True(piece.IsLocked());

        // The tray spans the visible width of the new shape.
        var camera = Glimmerly.Engine.Camera.Main(rig.Host.World)!;
        var half = camera.HalfExtentsAt(10f).X;
        Assert.Equal(camera.Transform.Position.X - half, Tray.Transform.Position.X + Tray.m_leftPosLimit, 0.01f);
        Assert.Equal(camera.Transform.Position.X + half, Tray.Transform.Position.X + Tray.m_rightPosLimit, 0.01f);
    }

    [Fact]
    public void OnALandscapeScreenTheBoardTakesTheHeight_AndTheHintButtonsStandBesideIt()
    {
        using var rig = PuzzleRig.Start(4);
        var portrait = tZoomControl.Get()!.GetScale();
        rig.Host.World.Screen.Width = 1920;
        rig.Host.World.Screen.Height = 1080;
        rig.Host.Step(2);
        var zoom = tZoomControl.Get()!;
        Assert.True(zoom.GetScale() > portrait * 1.1f, $"board scale {zoom.GetScale()} against {portrait} in portrait");
        var camera = Glimmerly.Engine.Camera.Main(rig.Host.World)!;
        var half = camera.HalfExtentsAt(10f);
        // The tray keeps on the screen, under the board.
        Assert.True(Tray.Transform.Position.Y - 0.65f > -half.Y - 0.01f);
        var boardHalf = zoom.GetScale() * tZoomControl.c_boardWidth / 2;
        var bar = tControlBar.Get()!;
        foreach (var button in new[] { bar.m_showPicButton!, bar.m_magicPieceButton! })
        {
            var anchor = button.Transform.Parent!.Position;
            Assert.True(MathF.Abs(anchor.X) > boardHalf, "a hint button stands on the board");
            Assert.True(MathF.Abs(anchor.X) < half.X, "a hint button is off the screen");
            Assert.True(anchor.Y > Tray.Transform.Position.Y + 0.65f, "a hint button stands on the tray");
        }

        // A piece pulled up out of the tray there lands on the board, also one near the screen's left edge.
        var piece = Enumerable.Range(0, Tray.GetNumPieces()).Select(Tray.GetPieceFromList).OfType<tPiece>()
            .Where(p => p.Transform.Position.X > -half.X).MinBy(p => p.Transform.Position.X)!;
        Assert.True(piece.Transform.Position.X < -6.5f, $"the leftmost piece is at {piece.Transform.Position.X}");
        rig.DragPiece(piece, new Vector3(0.3f, 0.2f, 0));
        Assert.False(piece.IsOnScrollBar(), $"piece at {piece.Transform.Position}, tray at {Tray.Transform.Position}");
    }
}
