/*
 * Checks that the shape of the cut survives a restart. One test plays a puzzle, saves it, and
 * starts again from the same folder with a different random source, either with the saved seeds or
 * with them stripped out. The others encode and decode a tSeedGrid directly, with fitting sizes,
 * wrong sizes and broken text.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>A puzzle restored from its save is cut with the tabs it was left with; a save from before the cut
/// was kept still restores its layout, cut anew.</summary>
public class KeptCutTests
{
    /// <summary>
    /// Flattens the grid, horizontal seeds first, then vertical. An absent seed counts as 0 and
    /// keeps its place, so two lists match only if the gaps match too.
    /// </summary>
    private static int[] Seeds(tSeedGrid grid)
    {
        var all = new List<int>();
        foreach (var s in grid.m_hSeeds) all.Add(s?.GetSeed() ?? 0);
        foreach (var s in grid.m_vSeeds) all.Add(s?.GetSeed() ?? 0);
        return [.. all];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARestartKeepsTheCutUnlessTheSaveHasNone(bool bOlderSave)
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
        try
        {
            int[] before;
            Vector3 where;
            using (var rig = PuzzleRig.Start(6, dir))
            {
                rig.PutOnBoard(rig.Piece(2, 3), new Vector3(1.3f, -0.7f, 0), settleFrames: 3);
                where = rig.Piece(2, 3).Transform.Position;
                before = Seeds(PuzzleRig.M.m_seedGrid);
                // Saved before the rig is disposed, so that the second start finds this layout in
                // the folder.
                tPlayer.Get()!.SaveLocal();
            }

            // Another random source on the next start: only the save can bring the same tabs back.
            using var again = PuzzleRig.Start(6, dir, s =>
            {
                tSeed.s_random = new Random(5);
                if (!bOlderSave) return;
                var store = s.Find<ISaveStore>()!;
                // Looks through packs 0 to 19 and strips the seeds wherever they are found, so the
                // test need not know which pack is being played.
                for (var i = 0; i < 20; i++)
                {
                    var key = tPack.Key(i, "_Json");
                    var text = store.GetString(key);
                    // Parsing empty text would throw, so it is read as an empty object; Remove
                    // then returns false and nothing is written back.
                    if (JsonNode.Parse(text.Length > 0 ? text : "{}") is not JsonObject root || !root.Remove(tPuzzleManager.c_seedsKey)) continue;
                    store.SetString(key, root.ToJsonString());
                }
            });
            var back = PuzzleRig.M.GetPiece(2, 3)!;
            // Saved to a hundredth of a cell.
            Assert.True(Vector3.Distance(where, back.Transform.Position with { Z = where.Z }) < 0.05f, $"{where} came back at {back.Transform.Position}");
            var after = Seeds(PuzzleRig.M.m_seedGrid);
            // Without kept seeds the new random source must give other tabs, which also shows that
            // equal seeds in the other case come from the save.
            if (bOlderSave) Assert.NotEqual(before, after);
            else Assert.Equal(before, after);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Width and height are each wrong once on their own, so a check of only one of them would be
    /// caught.
    /// </summary>
    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(5, 4, false)]
    [InlineData(4, 5, false)]
    public void SeedsReadBackOnlyForTheGridTheyWereDrawnFor(int width, int height, bool bFits)
    {
        tSeed.s_random = new Random(3);
        var grid = new tSeedGrid();
        grid.Create(4, 4);
        var other = new tSeedGrid();
        Assert.Equal(bFits, other.TryDecode(grid.Encode(), width, height));
        if (bFits) Assert.Equal(Seeds(grid), Seeds(other));
    }

    /// <summary>
    /// The last text is valid Base64, so it has to be refused for its content and not its spelling.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base 64 !")]
    [InlineData("AAAA")]
    public void TextThatIsNoCutIsRefused(string text) => Assert.False(new tSeedGrid().TryDecode(text, 3, 3));
}
