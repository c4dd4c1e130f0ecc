using System.Numerics;
using Glimmerly.Engine;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// While a new puzzle's intro shows every piece at its solved place, the board is drawn as one picture instead:
/// a single quad over the whole grid with the pieces' own lit material, which looks the same as the pieces lying
/// side by side. The pieces and slots take over when the pieces are dealt into the tray. A big puzzle would
/// otherwise draw hundreds of thousands of triangles in every frame of the intro for a still picture.
/// </summary>
public sealed class tIntroPicture
{
    /// <summary>Frames of the intro over which the slots come back behind the picture, a few rows a frame.</summary>
    public const int c_slotRevealFrames = 40;

    private readonly List<(MeshRenderer Renderer, bool Enabled)> m_hidden = new();
    private readonly List<(MeshRenderer Renderer, bool Enabled)> m_hiddenSlots = new();
    private int m_slotsRevealed;
    private int m_rowLength;
    private GameObject? m_quad;

    /// <summary>Whether the pieces are standing in as one picture now.</summary>
    public bool IsShown() => m_quad != null;

    /// <summary>Hides the pieces and slots of the puzzle and shows the picture where they lie.</summary>
    public void Show(tPuzzleManager puzzle)
    {
        if (m_quad != null || puzzle.m_puzzleRoot == null || puzzle.m_pictureMat == null) return;
        foreach (var piece in puzzle.m_pieces) Hide(m_hidden, piece?.m_renderer);
        // Row by row, the order in which they come back.
        for (var y = 0; y < puzzle.m_outlines.GetLength(1); y++)
            for (var x = 0; x < puzzle.m_outlines.GetLength(0); x++)
            {
                var slot = puzzle.m_outlines[x, y]?.m_renderer;
                Hide(m_hiddenSlots, slot);
                // Under the picture the slots need not be drawn: their rows' pictures are only made ready.
                if (slot != null) slot.Covered = true;
            }
        m_slotsRevealed = 0;
        m_rowLength = Math.Max(1, puzzle.m_outlines.GetLength(0));
        m_quad = new GameObject("IntroPicture", puzzle.m_puzzleRoot.Transform);
        // At the pieces' depth, so it is drawn where they would be, under the fading overlay.
        m_quad.Transform.LocalPosition = Vector3.Zero;
        var renderer = m_quad.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.Quad(puzzle.m_gridWidth, puzzle.m_gridHeight);
        renderer.Material = puzzle.m_pictureMat;
    }

    /// <summary>
    /// Brings the next rows of slots back while the picture still covers them, so that the renderer, which draws
    /// each row of slots once and keeps its picture (<see cref="MeshRenderer.StaticLayer"/>), has drawn them all
    /// by the time the pieces leave, a few rows a frame instead of every slot in the frame of the deal. Covered by
    /// the picture, the rows are not drawn on the screen meanwhile (<see cref="MeshRenderer.Covered"/>).
    /// </summary>
    /// <param name="band">rows drawn as one picture: they come back together</param>
    public void RevealSlots(int rowCount, int band = 1)
    {
        band = Math.Max(1, band);
        var rows = Math.Max(1, (int)MathF.Ceiling(rowCount / (float)c_slotRevealFrames));
        rows = (rows + band - 1) / band * band;
        var end = Math.Min(m_hiddenSlots.Count, m_slotsRevealed + rows * m_rowLength);
        for (; m_slotsRevealed < end; m_slotsRevealed++)
        {
            var (renderer, enabled) = m_hiddenSlots[m_slotsRevealed];
            if (renderer.IsAlive()) renderer.Enabled = enabled;
        }
    }

    /// <summary>Gives the board back to the pieces and slots.</summary>
    public void Hide()
    {
        RevealSlots(int.MaxValue / 2);
        foreach (var (renderer, _) in m_hiddenSlots)
            if (renderer.IsAlive()) renderer.Covered = false;
        m_hiddenSlots.Clear();
        foreach (var (renderer, enabled) in m_hidden)
            if (renderer.IsAlive()) renderer.Enabled = enabled;
        m_hidden.Clear();
        if (m_quad != null) m_quad.World.Destroy(m_quad);
        m_quad = null;
    }

    private static void Hide(List<(MeshRenderer, bool)> hidden, MeshRenderer? renderer)
    {
        if (renderer == null) return;
        hidden.Add((renderer, renderer.Enabled));
        renderer.Enabled = false;
    }
}
