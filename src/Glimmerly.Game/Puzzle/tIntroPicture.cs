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
    private readonly List<(MeshRenderer Renderer, bool Enabled)> m_hidden = new();
    private GameObject? m_quad;

    /// <summary>Whether the pieces are standing in as one picture now.</summary>
    public bool IsShown() => m_quad != null;

    /// <summary>Hides the pieces and slots of the puzzle and shows the picture where they lie.</summary>
    public void Show(tPuzzleManager puzzle)
    {
        if (m_quad != null || puzzle.m_puzzleRoot == null || puzzle.m_pictureMat == null) return;
        foreach (var piece in puzzle.m_pieces) Hide(piece?.m_renderer);
        foreach (var slot in puzzle.m_outlines) Hide(slot?.m_renderer);
        m_quad = new GameObject("IntroPicture", puzzle.m_puzzleRoot.Transform);
        // At the pieces' depth, so it is drawn where they would be, under the fading overlay.
        m_quad.Transform.LocalPosition = Vector3.Zero;
        var renderer = m_quad.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.Quad(puzzle.m_gridWidth, puzzle.m_gridHeight);
        renderer.Material = puzzle.m_pictureMat;
    }

    /// <summary>Gives the board back to the pieces and slots.</summary>
    public void Hide()
    {
        foreach (var (renderer, enabled) in m_hidden)
            if (renderer.IsAlive()) renderer.Enabled = enabled;
        m_hidden.Clear();
        if (m_quad != null) m_quad.World.Destroy(m_quad);
        m_quad = null;
    }

    private void Hide(MeshRenderer? renderer)
    {
        if (renderer == null) return;
        m_hidden.Add((renderer, renderer.Enabled));
        renderer.Enabled = false;
    }
}
