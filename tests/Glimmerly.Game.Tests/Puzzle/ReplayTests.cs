using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>The replay of a solve: recorded as the pieces are placed, saved with the puzzle so that a restart
/// keeps it, and played as a time-lapse before the coins when the picture is finished.</summary>
public class ReplayTests
{
    private static tPuzzleManager M => PuzzleRig.M;

    [Fact]
    public void TheOrderOfPlacingSurvivesARestartAndTheFinishedPictureReplaysIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var order = new List<int>();
            using (var rig = PuzzleRig.Start(3, dir))
            {
                for (var i = 0; i < 4; i++) order.Add(Place(rig));
                tPlayer.Get()!.SaveLocal();
                var store = rig.Host.World.Services.Find<ISaveStore>()!;
                var player = tPlayer.Get()!;
                var text = store.GetString(Glimmerly.Game.Packs.tPack.Key(player.m_packs.IndexOf(player.GetCurrentPack()!), "_Json"));
                Assert.NotNull(JsonNode.Parse(text)![tPuzzleManager.c_movesKey]);
            }

            using var again = PuzzleRig.Start(3, dir);
            Assert.Equal(order, M.GetReplay().m_order);
            // The store's second visit left its how-to-play box open: Escape closes it.
            again.Host.Back();
            again.Host.Step(60);
            for (var i = 0; i < 5; i++) order.Add(Place(again));
            Assert.Equal(tPuzzleManager.eState.Outro, M.GetState());
            var replay = M.GetReplay();
            Assert.True(replay.IsPlaying());
            Assert.Equal(order, replay.m_order);
            // The board's pieces are hidden while the squares come back one by one in that order.
            Assert.All(Enumerable.Range(0, 9), k => Assert.False(again.Piece(k % 3, k / 3).m_renderer!.Enabled));
            again.Host.StepSeconds(tReplay.c_shortest * 0.5f);
            Assert.Empty(M.m_coins);
            // A tap skips the rest: the finished picture is back, and the coins follow.
            again.Host.Tap(10, 500);
            Assert.False(replay.IsPlaying());
            Assert.Contains(Enumerable.Range(0, 9), k => again.Piece(k % 3, k / 3).m_renderer!.Enabled);
            Assert.True(again.Host.StepUntil(() => M.m_coins.Length == 3, 60));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Place(PuzzleRig rig)
    {
        // The tray piece nearest the middle of the screen.
        var tray = PuzzleRig.Tray;
        var piece = Enumerable.Range(0, tray.GetNumPieces()).Select(tray.GetPieceFromList).OfType<tPiece>().MinBy(p => MathF.Abs(p.Transform.Position.X))!;
        var c = piece.GetCoords();
        rig.DragPiece(piece, PuzzleRig.SlotOf(c.x, c.y));
        Assert.True(piece.IsLocked());
        rig.Host.Step(35);
        return c.y * 3 + c.x;
    }

    [Theory]
    [InlineData("", 9, new int[0])]
    [InlineData("AQACAA", 9, new[] { 1, 2 })]
    [InlineData("AQAJAA", 9, new int[0])]
    [InlineData("AQAC", 9, new int[0])]
    public void ASavedRecordIsReadOnlyWhenEveryCellFitsThePuzzle(string text, int cells, int[] expected)
    {
        var record = new tSolveRecord();
        record.Decode(text, cells);
        Assert.Equal(expected, record.m_order);
    }
}
