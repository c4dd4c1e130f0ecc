using Glimmerly.Engine;

namespace Glimmerly.Game.Puzzle;

/// <summary>Which pieces the tray shows: all of them, the edge pieces only, or those of one dominant colour
/// of the picture. The others keep their places in the tray, hidden and out of the way, until the filter
/// lets them be seen again.</summary>
public sealed partial class tPieceScroll
{
    public enum eFilter { All = 0, Edges = 1, Colour = 2 }

    public eFilter m_filter;
    /// <summary>The swatch shown while the filter is <see cref="eFilter.Colour"/>.</summary>
    public int m_filterSwatch;
    /// <summary>The picture's swatches and each piece's, once the worker has made them.</summary>
    public tPieceColours? m_colours;
    private Task<tPieceColours>? m_coloursWork;
    /// <summary>Names the filter over the tray while one is on.</summary>
    public UI.tWideText? m_filterLabel;

    /// <summary>Starts working out the dominant colours of the puzzle's pieces, on a worker.</summary>
    public void StartColours(Texture? picture, int n)
    {
        m_colours = null;
        m_coloursWork = picture != null && picture.Pixels.Length > 0 ? tPieceColours.Start(picture.Pixels, picture.Width, picture.Height, n) : null;
    }

    /// <summary>The swatches, once ready (null until then).</summary>
    public tPieceColours? GetColours()
    {
        if (m_colours == null && m_coloursWork is { IsCompletedSuccessfully: true } work) m_colours = work.Result;
        return m_colours;
    }

    /// <summary>The next filter: all, edges, then each colour in turn (once they are ready), and all again.</summary>
    public void NextFilter()
    {
        var swatches = GetColours()?.m_swatches.Length ?? 0;
        switch (m_filter)
        {
            case eFilter.All:
                SetFilter(eFilter.Edges, 0);
                break;
            case eFilter.Edges when swatches > 0:
                SetFilter(eFilter.Colour, 0);
                break;
            case eFilter.Colour when m_filterSwatch + 1 < swatches:
                SetFilter(eFilter.Colour, m_filterSwatch + 1);
                break;
            default:
                SetFilter(eFilter.All, 0);
                break;
        }
        m_common.Sound?.PlaySFX(UI.tSound.eSfx.SlotHighlight, UI.tSound.ePriority.Med);
    }

    public void SetFilter(eFilter filter, int swatch)
    {
        var was = m_filter;
        m_filter = filter;
        m_filterSwatch = swatch;
        m_bSpacePieces = true;
        ShowFilterLabel();
        if (filter != eFilter.All || was == eFilter.All) return;
        // Every piece is seen again.
        foreach (var box in m_listItems)
        {
            if (box == null || box.IsDestroyed) continue;
            var piece = box.GameObject.GetComponent<tPiece>();
            if (piece?.m_renderer != null) piece.m_renderer.Enabled = true;
        }
    }

    private void ShowFilterLabel()
    {
        if (m_filterLabel == null) return;
        m_filterLabel.GameObject.SetActive(m_filter != eFilter.All);
        if (m_filter == eFilter.All) return;
        var id = m_filter == eFilter.Edges ? c_edgesTextID : c_colourTextID;
        m_filterLabel.SetText(m_common.Localization?.GetLocalizedString(id) ?? id);
    }

    public const string c_edgesTextID = "TrayFilter_Edges";
    public const string c_colourTextID = "TrayFilter_Colour";

    /// <summary>Whether the tray shows the piece under the filter now.</summary>
    public bool Shows(tPiece piece) => m_filter switch
    {
        eFilter.Edges => piece.IsEdge(),
        eFilter.Colour => GetColours() is not { } c || c.SwatchOf(piece.m_coords.x, piece.m_coords.y) == m_filterSwatch,
        _ => true,
    };

    /// <summary>The colour of the swatch shown, or null when no colour filter is on.</summary>
    public Color? GetFilterColour() => m_filter == eFilter.Colour && GetColours() is { } c && m_filterSwatch < c.m_swatches.Length ? c.m_swatches[m_filterSwatch] : null;

    // A tray entry the filter hides takes no room and no touches; true when it is hidden.
    private bool HideFiltered(BoxCollider box)
    {
        var piece = box.GameObject.GetComponent<tPiece>();
        if (piece == null || Shows(piece))
        {
            if (piece?.m_renderer != null && !piece.m_renderer.Enabled) piece.m_renderer.Enabled = true;
            return false;
        }
        if (piece.m_renderer != null) piece.m_renderer.Enabled = false;
        if (box.Enabled) box.Enabled = false;
        return true;
    }
}
