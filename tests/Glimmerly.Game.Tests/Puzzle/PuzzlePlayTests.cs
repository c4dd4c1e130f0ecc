using System.Numerics;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Puzzle.Effects;

namespace Glimmerly.Game.Tests.Puzzle;

public class PuzzlePlayTests
{
    private static tPuzzleManager M => PuzzleRig.M;

    [Fact]
    public void SolvingA3x3ByDraggingEveryPieceFromTheTrayOntoItsSlotEndsInTheOutroAndPaysItsCoins()
    {
        using var rig = PuzzleRig.Start(3);
        Assert.Equal(3, M.m_gridWidth);
        Assert.Equal(9, PuzzleRig.Tray.GetNumPieces());
        var player = tPlayer.Get()!;
        var coins = player.GetCoins();
        var score = player.GetScore();
        var level = player.GetCurrentPack()!.GetLevel();

        for (var placed = 1; placed <= 9; placed++)
        {
            var piece = rig.VisibleTrayPiece();
            var c = piece.GetCoords();
            rig.DragPiece(piece, PuzzleRig.SlotOf(c.x, c.y));
            Assert.True(piece.IsLocked(), $"piece {c} did not lock");
            Assert.Equal(9 - placed, M.GetNumPiecesLeft());
            if (placed < 9) rig.Host.Step(35); // the gap closes
        }

        Assert.Equal(tPuzzleManager.eState.Outro, M.GetState());
        Assert.Equal(score + 9, player.GetScore());
        // The pieces glide into their slots and the board reads as one picture: no rim is left.
        rig.Host.Step(15);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                var p = rig.Piece(x, y);
                Assert.Equal(0, p.GetEdgeBits());
                Assert.Equal(p.GetLockPos() with { Z = tPuzzleManager.c_lockedZ }, p.Transform.LocalPosition);
            }

        // After the time-lapse of the solve, three coins (the size of the grid) ring the board and fly to the
        // counter, one coin each on arrival.
        Assert.True(rig.Host.StepUntil(() => !M.GetReplay().IsPlaying(), 600));
        rig.Host.Step(2);
        Assert.Equal(3, M.m_coins.Length);
        Assert.True(rig.Host.StepUntil(() => M.GetState() != tPuzzleManager.eState.Outro, 600));
        Assert.Equal(coins + 3, player.GetCoins());
        // The picture slides off and the pack moves on.
        Assert.True(rig.Host.StepUntil(() => player.GetCurrentPack()!.GetLevel() == level + 1, 600));
    }
}
