using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>The next puzzle got ready while the size cards close, and the intro drawn as one picture.</summary>
public class PuzzleBuildTests
{
    private static GameObject Holder(World world) => world.Objects.First(o => o.Name == "PreparedPieces" && !o.IsDestroyed);

    private static Vector3[][] PieceVertices(tPuzzleManager m)
    {
        var cells = new List<Vector3[]>();
        for (var y = 0; y < m.m_gridHeight; y++)
            for (var x = 0; x < m.m_gridWidth; x++) cells.Add(m.GetPiece(x, y)!.m_renderer!.Mesh!.Vertices);
        return [.. cells];
    }

    [Fact]
    public void APuzzlePreparedOverSeveralFramesIsTheSameAsOneBuiltAtOnceAndLeavesNothingBehind()
    {
        using var rig = PuzzleRig.Start(5);
        var m = PuzzleRig.M;
        var world = rig.Host.World;
        m.DestroyPuzzle();
        rig.Host.Step();
        // New puzzles: the layout (and cut) the pack kept of the one destroyed is not restored.
        var state = Glimmerly.Game.Player.tPlayer.Get()!.GetCurrentPack()!.m_packState;
        state.m_json = "";

        tSeed.s_random = new Random(5);
        m.m_builder!.Begin(m, 5);
        rig.Host.Step();
        // A few copies a frame, kept out of play (inactive) until the puzzle takes them.
        var holder = Holder(world);
        Assert.False(holder.ActiveInHierarchy);
        Assert.InRange(holder.Transform.Children.Count, 2, 2 * tPuzzleBuilder.c_pairsPerFrame);
        Assert.True(rig.Host.StepUntilWorkersDone(() => !m.m_builder.Enabled), "the preparation never finished");
        Assert.Equal(2 * 25, holder.Transform.Children.Count);

        m.m_gridWidth = m.m_gridHeight = 5;
        m.CreatePuzzle();
        rig.Host.Step();
        var prepared = PieceVertices(m);
        Assert.Empty(holder.Transform.Children);
        Assert.DoesNotContain(world.Objects, o => o.Name == "CutterWorker" && !o.IsDestroyed);
        for (var y = 0; y < 5; y++)
            for (var x = 0; x < 5; x++)
            {
                var piece = m.GetPiece(x, y)!;
                Assert.Equal(new tIVector2(x, y), piece.GetCoords());
                Assert.True(piece.GameObject.ActiveInHierarchy);
                Assert.Same(m.m_puzzleRoot!.Transform, piece.Transform.Parent);
                Assert.Same(m.m_outlines[x, y], piece.m_outline);
            }

        // The same seeds drawn at the moment of building give exactly the same pieces.
        m.DestroyPuzzle();
        rig.Host.Step();
        state.m_json = "";
        tSeed.s_random = new Random(5);
        m.CreatePuzzle();
        var atOnce = PieceVertices(m);
        Assert.Equal(atOnce.Length, prepared.Length);
        for (var i = 0; i < atOnce.Length; i++) Assert.Equal(atOnce[i], prepared[i]);
    }

    [Fact]
    public void APreparationForAnotherSizeIsDroppedAndThePuzzleIsBuiltWhole()
    {
        using var rig = PuzzleRig.Start(3);
        var m = PuzzleRig.M;
        m.DestroyPuzzle();
        rig.Host.Step();
        m.m_builder!.Begin(m, 4);
        rig.Host.Step(3);

        m.m_gridWidth = m.m_gridHeight = 6;
        m.CreatePuzzle();
        rig.Host.Step();
        Assert.Empty(Holder(rig.Host.World).Transform.Children);
        Assert.DoesNotContain(rig.Host.World.Objects, o => o.Name == "CutterWorker" && !o.IsDestroyed);
        Assert.Equal(36, m.m_pieces.Cast<tPiece?>().Count(p => p.IsAlive() && p!.m_renderer!.Mesh!.Vertices.Length > 0));
        Assert.Equal(36, m.m_outlines.Cast<tOutline?>().Count(o => o.IsAlive()));
    }

    [Theory]
    [InlineData(4, 1)]
    // A bigger board keeps its slots in pictures of bands of rows, and a band comes back whole.
    [InlineData(14, 2)]
    public void TheIntroShowsOnePictureUntilThePiecesAreDealtThenThePiecesAndSlotsAsTheyWere(int size, int band)
    {
        using var rig = PuzzleRig.Choose(size);
        // The frame log's readers time the way to play from the tap on the card.
        Assert.Equal(tPuzzleSelectScreen.c_sizeChosenMilestone, rig.Host.World.Milestone);
        Assert.True(rig.Host.StepUntilWorkersDone(() => PuzzleRig.Manager?.GetState() == tPuzzleManager.eState.Intro));
        Assert.Equal("puzzle", rig.Host.World.Milestone);
        var m = PuzzleRig.M;
        var slotsBefore = m.m_outlines.Cast<tOutline>().Select(o => o.m_renderer!).ToArray();
        var picture = rig.Host.World.Objects.Single(o => o.Name == "IntroPicture" && !o.IsDestroyed).GetComponent<MeshRenderer>()!;
        Assert.True(picture.Enabled && picture.GameObject.ActiveInHierarchy);
        Assert.Same(m.m_pictureMat, picture.Material);
        // One quad over the whole grid, in the pieces' place.
        Assert.Equal(2, picture.Mesh!.Triangles.Length / 3);
        Assert.Equal(new Vector3(size, size, 0), picture.Mesh.Bounds.Size);
        Assert.All(m.m_pieces.Cast<tPiece>(), p => Assert.False(p.m_renderer!.Enabled));
        Assert.All(slotsBefore, r => Assert.False(r.Enabled));

        // Behind the picture, the slots come back a row at a time, the first rows first.
        Assert.True(rig.Host.StepUntil(() => slotsBefore.Any(r => r.Enabled), 30), "no slot came back during the intro");
        Assert.True(m.m_introPicture.IsShown());
        var rows = Enumerable.Range(0, size).Select(y => Enumerable.Range(0, size).Count(x => m.m_outlines[x, y]!.m_renderer!.Enabled)).ToArray();
        Assert.All(rows, r => Assert.True(r == 0 || r == size, "a row came back in part"));
        Assert.Equal(rows.OrderByDescending(r => r), rows);
        Assert.Equal(0, rows.Count(r => r == size) % band);
        Assert.Equal(band, m.SlotBand());
        for (var y = 0; y < size; y++) Assert.Equal(1 + y / band, m.m_outlines[0, y]!.m_renderer!.StaticLayer);
        // Under the picture they are only made ready, not drawn.
        Assert.All(slotsBefore, r => Assert.True(r.Covered));

        Assert.True(rig.Host.StepUntil(() => m.m_pieces.Cast<tPiece>().Any(p => p.IsMovingToTarget()), 200), "the pieces were never dealt");
        // In the frame the deal starts the pieces still lie where the picture shows them, so it stands in once more.
        Assert.True(m.m_introPicture.IsShown());
        rig.Host.Step();
        Assert.False(m.m_introPicture.IsShown());
        Assert.DoesNotContain(rig.Host.World.Objects, o => o.Name == "IntroPicture" && !o.IsDestroyed && o.ActiveInHierarchy);
        Assert.All(m.m_pieces.Cast<tPiece>(), p => Assert.True(p.m_renderer!.Enabled));
        Assert.All(slotsBefore, r => Assert.True(r.Enabled && !r.Covered));
    }
}
