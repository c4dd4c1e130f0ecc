/*
 * Checks that cutting a whole puzzle on several threads gives the same meshes as cutting it cell
 * by cell. CutAll runs first, then one cutter repeats the cells serially from the same seeds, and
 * the arrays are compared without tolerance. The seeds must come through CutAll unchanged, or the
 * two cuts would not start from the same input.
 */
using Glimmerly.Game.Geometry;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Geometry;

[Collection("Geometry")]
public class ParallelCutTests
{
    [Theory]
    [InlineData(3, 2)]
    [InlineData(12, 8)]
    [InlineData(7, 3)]
    public void CuttingOnSeveralThreadsGivesExactlyTheMeshesOfTheSerialCut(int side, int threads)
    {
        var world = TestWorld.Create();
        tSeed.s_random = new Random(side);
        var seeds = new tSeedGrid();
        seeds.Create(side, side);
        var cutter = tCutter.Create(null);
        cutter.SetGridSize(side, side);
        // ToArray takes the snapshot before the cut; border entries without a seed stay null.
        var before = seeds.m_hSeeds.Cast<tSeed?>().Select(s => s?.m_seed).ToArray();

        var (pieces, outlines) = seeds.CutAll(15, side, side, threads);

        Assert.Equal(before, seeds.m_hSeeds.Cast<tSeed?>().Select(s => s?.m_seed));
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var piece = seeds.CutPiece(cutter, x, y, 15);
                var outline = cutter.CutOutline(x, y);
                // Results are stored row by row: with side 12, cell (3, 2) is at 27.
                var i = y * side + x;
                Assert.Equal(piece.Vertices, pieces[i].Vertices);
                Assert.Equal(piece.Uv, pieces[i].Uv);
                Assert.Equal(piece.Normals, pieces[i].Normals);
                Assert.Equal(piece.Triangles, pieces[i].Triangles);
                Assert.Equal(outline.Vertices, outlines[i].Vertices);
            }
        world.Frame();
        Assert.DoesNotContain(world.Objects, o => o.Name == "CutterWorker");
        // The workers must not replace the cutter that Get() returns.
        Assert.Same(cutter, tCutter.Get());
    }
}
