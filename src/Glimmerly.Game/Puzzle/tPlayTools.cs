using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The player's tidying buttons beside the hint buttons: take the last move back, gather the loose pieces
/// into the tray, and choose which pieces the tray shows. Each has its key too (Control+Z or U, G, F). A
/// button that has nothing to do stands dimmed. The buttons slide on and off with the hint buttons.
/// </summary>
public sealed class tPlayTools : Component
{
    private readonly tCommonLinks m_common = new();
    public enum eState { Hidden = 0, Shown = 1 }

    /// <summary>How bright a button stands while it has nothing to do.</summary>
    public const float c_dimmed = 0.45f;

    public tButton? m_undoButton;
    public tButton? m_gatherButton;
    public tButton? m_filterButton;
    /// <summary>The faces that dim: undo's and gather's.</summary>
    public MeshRenderer[] m_undoFaces = [];
    public MeshRenderer[] m_gatherFaces = [];
    /// <summary>The filter button's three looks: every piece, edges, a colour (with its swatch).</summary>
    public GameObject[] m_filterIcons = [];
    public MeshRenderer? m_swatch;
    /// <summary>Where the layout puts the buttons.</summary>
    public tKeepInsideScreen[] m_anchors = [];
    public tState<eState> m_state = new();

    private tPuzzleManager? m_puzzle;
    private tPieceScroll? m_tray;

    private tPuzzleManager? Puzzle => m_puzzle.IsAlive() ? m_puzzle : m_puzzle = tPuzzleManager.Get();
    private tPieceScroll? Tray => m_tray.IsAlive() ? m_tray : m_tray = tPieceScroll.Get();

    public void OnButtonUndoClicked(tButton button) => Puzzle?.Undo();

    public void OnButtonGatherClicked(tButton button) => Puzzle?.GatherLoosePieces();

    public void OnButtonFilterClicked(tButton button) => Tray?.NextFilter();

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        var puzzle = Puzzle;
        var playing = puzzle != null && puzzle.GetState() == tPuzzleManager.eState.Playing;
        var shown = playing ? eState.Shown : eState.Hidden;
        if (!m_state.Is(shown)) m_state.SetMain(shown);
        if (!playing) return;
        var input = World.Input;
        if (input.KeyDown(InputKeys.U) || (input.KeyDown(InputKeys.Z) && input.KeyHeld(InputKeys.Control))) puzzle!.Undo();
        if (input.KeyDown(InputKeys.G)) puzzle!.GatherLoosePieces();
        if (input.KeyDown(InputKeys.F)) Tray?.NextFilter();
        Dim(m_undoFaces, puzzle!.CanUndo());
        Dim(m_gatherFaces, puzzle.HasLoosePieces());
        ShowFilter();
    }

    private void ShowFilter()
    {
        var tray = Tray;
        if (tray == null || m_filterIcons.Length < 3) return;
        var look = (int)tray.m_filter;
        for (var i = 0; i < m_filterIcons.Length; i++)
            if (m_filterIcons[i].ActiveSelf != (i == look)) m_filterIcons[i].SetActive(i == look);
        if (tray.GetFilterColour() is { } c && m_swatch?.Material != null) m_swatch.Material.Color = c;
    }

    private static void Dim(MeshRenderer[] faces, bool bActive)
    {
        var a = bActive ? 1f : c_dimmed;
        foreach (var face in faces)
        {
            if (face?.Material == null) continue;
            var c = face.Material.Color;
            if (MathF.Abs(c.A - a) > 0.01f) face.Material.Color = c.WithAlpha(a);
        }
    }
}
