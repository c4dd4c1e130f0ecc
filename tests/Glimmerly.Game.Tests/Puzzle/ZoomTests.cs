using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>Zooming and moving a large board, and dropping pieces on it, by wheel, keys and pointer.</summary>
public class ZoomTests
{
    private static tPuzzleManager M => PuzzleRig.M;

    [Fact]
    public void TheWheelZoomsAboutThePointerAndPiecesLandWhereTheyAreLetGoAtEveryZoom()
    {
        using var rig = PuzzleRig.Start(24);
        var zoom = tZoomControl.Get()!;
        var root = M.m_puzzleRoot!.Transform;
        var at = new Vector3(1.1f, 0.6f, 0);
        var screen = rig.ToScreen(at);
        rig.Host.Move(screen.X, screen.Y);
        rig.Host.Step();
        var under = root.InverseTransformPoint(at);
        var cell = M.GetCellSize();
        rig.Host.Wheel(6);
        rig.Host.Step(2);
        Assert.True(zoom.m_zoom > 2f, $"zoom {zoom.m_zoom}");
        Assert.Equal(cell * zoom.m_zoom, M.GetCellSize(), 3);
        // The board point that was under the pointer still is.
        var now = root.TransformPoint(under);
        Assert.True(Vector2.Distance(new Vector2(now.X, now.Y), new Vector2(at.X, at.Y)) < 0.01f, $"{at} moved to {now}");

        // Moved with Control held and a drag on the board, then with Shift and an arrow.
        var pan = zoom.m_pan;
        var empty = rig.ToScreen(new Vector3(-2.5f, 3.0f, 0));
        rig.Host.HoldKeys(InputKeys.Control);
        rig.Host.Drag(empty.X, empty.Y, empty.X + 60, empty.Y + 30, 6);
        rig.Host.HoldKeys(InputKeys.None);
        Assert.True(zoom.m_pan.X > pan.X + 0.3f, $"{pan} → {zoom.m_pan}");
        rig.Host.PressKeys(InputKeys.Left, InputKeys.Shift);

        // A piece let go on its slot locks; one let go elsewhere is saved where it was let go.
        // (The piece of the cell that was under the pointer, whose slot is on the screen.)
        var lockMe = rig.Piece((int)MathF.Round(under.X + 11.5f), (int)MathF.Round(11.5f - under.Y));
        rig.PutOnBoard(lockMe, lockMe.m_outline!.Transform.Position, settleFrames: 15);
        Assert.True(lockMe.IsLocked());
        var free = rig.VisibleTrayPiece();
        var spot = new Vector3(-1.3f, 1.9f, 0);
        rig.DragPiece(free, spot, settleFrames: 15);
        Assert.False(free.IsLocked() || free.IsOnScrollBar());
        var (x, y) = ((ISavedPiece)free).GetBoardPosition();
        var expected = root.InverseTransformPoint(spot);
        Assert.True(MathF.Abs(x - expected.X) < 0.3f && MathF.Abs(y - expected.Y) < 0.3f, $"saved at {x}, {y}; let go at {expected}");

        // Home shows the whole board again.
        rig.Host.PressKeys(InputKeys.Home);
        Assert.Equal(1f, zoom.m_zoom);
        Assert.Equal(Vector2.Zero, zoom.m_pan);
    }

    [Fact]
    public void ZoomedInTheBoardIsDrawnWithinItsAreaButAHeldPieceAndTheTrayAreNot()
    {
        using var rig = PuzzleRig.Start(24);
        rig.Host.BuildDrawList = true;
        var zoom = tZoomControl.Get()!;
        var onBoard = rig.VisibleTrayPiece();
        rig.PutOnBoard(onBoard, new Vector3(0.4f, 1.2f, 0), settleFrames: 15);
        var slot = rig.Piece(3, 3).m_outline!.m_renderer!;
        rig.Host.Step();
        // The whole board shows everything as it is: a piece lying over the board's edge is not cut.
        Assert.False(zoom.m_clip.Enabled);
        Assert.All(rig.Host.DrawList.Passes.SelectMany(p => p.Items), i => Assert.Null(i.Clip));

        rig.Host.PressKeys(InputKeys.Plus);
        rig.Host.PressKeys(InputKeys.Plus);
        rig.Host.Step();
        Assert.True(zoom.m_clip.Enabled);
        Assert.Same(zoom.m_clip, slot.Clip);
        Assert.Same(zoom.m_clip, onBoard.m_renderer!.Clip);
        // The board's area, in pixels, lies between the top bar and the tray.
        var area = rig.Host.DrawList.Passes.SelectMany(p => p.Items).First(i => i.Mesh == slot.Mesh).Clip!.Value;
        var top = rig.ToScreen(new Vector3(0, zoom.m_clip.Max.Y, 0)).Y;
        var bottom = rig.ToScreen(new Vector3(0, zoom.m_clip.Min.Y, 0)).Y;
        Assert.InRange(area.Y, top - 1, top + 1);
        Assert.InRange(area.Bottom, bottom - 1, bottom + 1);
        Assert.True(bottom < rig.ToScreen(PuzzleRig.Tray.Transform.Position).Y, "the area reaches into the tray");

        var tray = rig.VisibleTrayPiece();
        Assert.Null(tray.m_renderer!.Clip);
        // Picked up, the piece is drawn wherever it is carried; let go on the board, within the board again.
        rig.Press(onBoard.Transform.Position);
        rig.MoveTo(onBoard.Transform.Position + new Vector3(0.5f, 0.5f, 0), 3);
        Assert.Null(onBoard.m_renderer!.Clip);
        rig.Release(settleFrames: 15);
        Assert.Same(zoom.m_clip, onBoard.m_renderer!.Clip);

        rig.Host.PressKeys(InputKeys.Home);
        Assert.False(zoom.m_clip.Enabled);
    }
}
