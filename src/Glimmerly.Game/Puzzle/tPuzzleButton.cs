using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// One of the four puzzle-size cards. Together they form the current picture cut into a 2 × 2 jigsaw: each
/// card is one quarter, drawn as a jigsaw piece with the picture darkened behind its labels, and shows how
/// many pieces its puzzle size has and the coins that size pays.
/// </summary>
public sealed class tPuzzleButton : tButton
{
    private readonly tCommonLinks m_common = new();
    public const string c_buttonName = "ButtonSize";
    public const string c_animOff = "AnimOff";
    public const string c_shown = "Shown";
    /// <summary>A card's background is a cell of the 2 × 2 cut, scaled up to a quarter of the board.</summary>
    public const float c_cardScale = 6f;
    public static readonly Color s_darken = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Width of the outline line, in cells.</summary>
    public const float c_edgeWidth = 0.012f;

    // The sides (top, right, bottom, left) and quarter (x, y) of each card: every inner edge has the
    // knob (0) on one card and the socket (1) on its neighbour, so the four fit together.
    private static readonly int[][] s_edges = [[-1, 0, 1, -1], [-1, -1, 0, 1], [1, -1, -1, 0], [0, 1, -1, -1]];
    private static readonly (int X, int Y)[] s_quarters = [(0, 0), (1, 0), (1, 1), (0, 1)];

    public GameObject? m_background;
    /// <summary>A thin line along the card's outline, so the four read as pieces.</summary>
    public GameObject? m_edge;
    public tWideText? m_sizeText;
    public tWideText? m_coinsText;
    public Animator? m_animator;

    /// <summary>The quarter (column, row) of the picture that card n shows.</summary>
    public static (int X, int Y) QuarterOf(int n) => n is >= 0 and < 4 ? s_quarters[n] : (0, 0);

    /// <summary>Builds card <paramref name="puzzleNum"/>: its piece-shaped face on the current picture, its
    /// piece count and its coins.</summary>
    public void Populate(int puzzleNum)
    {
        var (x, y) = QuarterOf(puzzleNum);
        var cutter = tFeCutter.Get();
        if (cutter != null && m_background?.GetComponent<MeshRenderer>() is { } face)
        {
            if (puzzleNum is >= 0 and < 4)
            {
                var e = s_edges[puzzleNum];
                cutter.SetEdges(e[0], e[1], e[2], e[3]);
            }
            cutter.m_gridW = 2f;
            cutter.m_gridH = 2f;
            var old = face.Mesh;
            face.Mesh = cutter.CutPiece(x, y);
            old?.Clear();
            if (m_edge?.GetComponent<MeshRenderer>() is { } edge)
            {
                var oldEdge = edge.Mesh;
                edge.Mesh = OutlineMesh(cutter.m_shape, c_edgeWidth);
                oldEdge?.Clear();
                m_edge.Transform.LocalScale = new Vector3(c_cardScale, c_cardScale, 1);
            }
        }
        m_ID = puzzleNum;
        GameObject.Name = c_buttonName;

        var size = tPuzzleManager.GetPuzzleSize(puzzleNum);
        m_sizeText?.SetString((size * size).ToString(CultureInfo.InvariantCulture));
        var level = m_common.Player?.GetCurrentPack()?.GetLevel() ?? 0;
        var game = m_common.PlayerGame;
        var coins = game != null ? game.GetPuzzleCoins(tPlayerGame.GetStage(level), Math.Clamp(puzzleNum, 0, tPlayerGame.numChoices - 1)) : 0;
        m_coinsText?.SetString(coins.ToString(CultureInfo.InvariantCulture));

        if (m_background != null)
        {
            m_background.Transform.LocalScale = new Vector3(c_cardScale, c_cardScale, 1);
            if (m_background.GetComponent<MeshRenderer>() is { } renderer)
            {
                // Each card has a material of its own: the four share the picture, not their looks.
                renderer.Material ??= new Material { Name = "Card" };
                renderer.Material.MainTexture = tGameScreen.Get()?.GetCurrentPicTexture();
                renderer.Material.Color = s_darken;
            }
        }
        // A card that played its exit last time stands whole again.
        Transform.LocalScale = Vector3.One;
        m_animator?.Play(c_shown);
        PreserveOffState();
    }

    /// <summary>A closed line of the given width along an outline: one quad per side of the outline.</summary>
    public static Mesh OutlineMesh(IReadOnlyList<Vector3> outline, float width)
    {
        var n = outline.Count;
        var vertices = new Vector3[n * 4];
        var triangles = new int[n * 6];
        var half = width / 2;
        for (var i = 0; i < n; i++)
        {
            var a = new Vector2(outline[i].X, outline[i].Y);
            var b = new Vector2(outline[(i + 1) % n].X, outline[(i + 1) % n].Y);
            var d = b - a;
            var length = d.Length();
            // The line runs a little past both ends, so neighbouring quads close the corners between them.
            var along = length > 1e-6f ? d / length * half : Vector2.Zero;
            var across = length > 1e-6f ? new Vector2(-d.Y, d.X) / length * half : Vector2.Zero;
            var a0 = a - along;
            var b0 = b + along;
            vertices[4 * i] = new Vector3(a0 + across, 0);
            vertices[4 * i + 1] = new Vector3(b0 + across, 0);
            vertices[4 * i + 2] = new Vector3(b0 - across, 0);
            vertices[4 * i + 3] = new Vector3(a0 - across, 0);
            triangles[6 * i] = 4 * i;
            triangles[6 * i + 1] = 4 * i + 1;
            triangles[6 * i + 2] = 4 * i + 2;
            triangles[6 * i + 3] = 4 * i;
            triangles[6 * i + 4] = 4 * i + 2;
            triangles[6 * i + 5] = 4 * i + 3;
        }
        var mesh = new Mesh { Name = "CardEdge", Vertices = vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The card's exit: it swells a little and shrinks away.</summary>
    public void PlayExitAnim() => m_animator?.SetTrigger(c_animOff);
}
