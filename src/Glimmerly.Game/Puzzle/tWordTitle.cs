using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The current picture's word in the top bar: just right of the top panel's picture number, at its height,
/// on one line that ends before the panel's right limit (a long word is shrunk to fit). Without the panel it
/// stands top left, inside the visible width.
/// The text is fitted again only when the word or its place changes.
/// </summary>
public sealed class tWordTitle(tWideText text, int fontSize)
{
    /// <summary>Where the title sits when there is no top panel to sit beside.</summary>
    public static readonly Vector3 s_fallbackPos = new(-3.2f, 4.7f, 0);
    public const float c_fallbackHalfWidth = 3.2f;
    /// <summary>The gap between the picture number and the word.</summary>
    public const float c_gap = 0.1f;

    private string? m_shown;
    private Vector3 m_pos;
    private float m_width;

    /// <summary>The word of the picture being played: none for a completed pack, nor for a word of just "+".</summary>
    public static string CurrentWord()
    {
        var pack = tPlayer.Get()?.GetCurrentPack();
        var zip = tPackManager.Get()?.GetPackZip();
        if (pack == null || pack.IsCompleted() || zip == null || zip.GetPackID() != pack.m_packID) return "";
        var level = pack.GetLevel();
        if (level < 0 || level >= zip.GetNumWords()) return "";
        var word = zip.GetWordText(level);
        return word == tPackWord.noWord ? "" : word;
    }

    public void Show(bool show)
    {
        text.GameObject.SetActive(show);
        if (!show) return;
        var word = CurrentWord();
        var (pos, width) = Place();
        if (word == m_shown && pos == m_pos && MathF.Abs(width - m_width) < 1e-4f) return;
        m_shown = word;
        m_pos = pos;
        m_width = width;
        text.Transform.Position = pos;
        text.m_wordWrapWidth = width;
        if (text.m_textMesh != null) text.m_textMesh.FontSize = fontSize;
        if (text.m_shadowObject != null) text.m_shadowObject.FontSize = fontSize;
        // The bar has one line for the word: a word wider than its room is shrunk to fit rather than wrapped
        // onto the pack title above and the board below.
        text.m_bSquash = true;
        text.Transform.LocalScale = Vector3.One;
        text.SetString(word);
    }

    private (Vector3 Pos, float Width) Place()
    {
        var panel = tTopPanel.Get();
        var number = panel?.m_packPicNumObj;
        if (panel == null || number == null || !number.GameObject.ActiveInHierarchy) return FallbackPlace();
        var p = number.Transform.Position;
        var x = DrawnRight(number) + c_gap;
        var limit = panel.m_rightLimit != null ? panel.m_rightLimit.Transform.Position.X : x + 2 * c_fallbackHalfWidth;
        return (new Vector3(x, p.Y, p.Z), MathF.Max(0.5f, limit - x));
    }

    /// <summary>The right edge of the picture number as drawn: its text, or the badge it sits on when that
    /// reaches further.</summary>
    private static float DrawnRight(TextMesh number)
    {
        var right = number.Text.Length > 0 ? number.WorldBounds.Max.X : number.Transform.Position.X;
        var badge = number.Transform.Parent?.GameObject.GetComponent<MeshRenderer>();
        if (badge?.Mesh != null && badge.Enabled)
            right = MathF.Max(right, badge.Mesh.Bounds.Transformed(badge.Transform.WorldMatrix).Max.X);
        return right;
    }

    private (Vector3 Pos, float Width) FallbackPlace()
    {
        var half = c_fallbackHalfWidth;
        var camera = tEdgeAnchor.ViewCamera(text.GameObject);
        if (camera != null) half = MathF.Min(half, camera.HalfExtentsAt(10f).X - 0.3f);
        return (s_fallbackPos with { X = -half }, 2 * half);
    }
}
