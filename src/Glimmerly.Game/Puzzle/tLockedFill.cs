using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// Draws the solved inside of the board as one mesh. Where a placed piece and its four neighbours are all
/// placed (the board's edge counts as placed), the cell is one square of the picture. Every point of a cell
/// belongs to the cell's piece or to an edge neighbour reaching over the side (a tab, or just the wave of the
/// side), so a piece on such a square whose four neighbours are squares too has nothing left to show, and its
/// mesh is switched off. The picture looks the same,
/// but a big puzzle near its end draws a few thousand triangles instead of a hundred thousand.
/// It is rebuilt a moment after pieces lock, once their glide and flash are over, never per frame.
/// </summary>
public sealed class tLockedFill : Component
{
    private readonly tCommonLinks m_common = new();
    /// <summary>Seconds after the last lock before the fill takes over (the glide and the flash are over).</summary>
    public const float c_delay = 0.8f;

    /// <summary>The fill lies a hair behind the placed pieces, so pieces still drawn cover it.</summary>
    public const float c_depthBehind = 0.002f;

    public float m_pendingTime = -1f;
    public Mesh? m_mesh;
    private MeshRenderer? m_renderer;
    private bool[,] m_square = new bool[0, 0];

    protected override void Awake()
    {
        m_renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        m_mesh = new Mesh { Name = "LockedFill" };
        m_renderer.Mesh = m_mesh;
    }

    /// <summary>Pieces were placed: rebuild after the delay (a rebuild already on its way is not put off, so
    /// pieces locking one after another still fill in as they go).</summary>
    public void MarkDirty()
    {
        if (m_pendingTime < 0) m_pendingTime = 0f;
    }

    protected override void Update()
    {
        if (m_pendingTime < 0) return;
        m_pendingTime += m_common.Clock.Delta();
        if (m_pendingTime <= c_delay) return;
        m_pendingTime = -1f;
        // Pieces still gliding or flashing count as not placed yet; they are looked at again shortly.
        if (!Rebuild()) m_pendingTime = 0f;
    }

    /// <summary>Works out the squares and the hidden pieces now; false when some placed piece has not come to
    /// rest yet (it is left out until it has).</summary>
    public bool Rebuild()
    {
        var manager = tPuzzleManager.Get();
        if (manager == null || m_renderer == null || m_mesh == null) return true;
        var allSettled = true;
        int w = manager.m_gridWidth, h = manager.m_gridHeight;
        if (m_square.GetLength(0) != w || m_square.GetLength(1) != h) m_square = new bool[w, h];

        var count = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (manager.GetPiece(x, y) is { } p && p.IsLocked() && !p.IsSettled()) allSettled = false;
                m_square[x, y] = Placed(manager, x, y) && Placed(manager, x, y - 1) && Placed(manager, x + 1, y)
                                 && Placed(manager, x, y + 1) && Placed(manager, x - 1, y);
                if (m_square[x, y]) count++;
            }

        BuildMesh(count, w, h);
        m_renderer.Material = manager.m_pictureMat;
        m_renderer.Enabled = count > 0;

        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var piece = manager.GetPiece(x, y);
                if (piece?.m_renderer == null || !piece.IsLocked()) continue;
                var covered = m_square[x, y] && Square(x, y - 1, w, h) && Square(x + 1, y, w, h) && Square(x, y + 1, w, h) && Square(x - 1, y, w, h);
                piece.m_renderer.Enabled = !covered;
                if (covered) ReleaseMeshes(piece);
            }
        return allSettled;
    }

    // A covered piece is placed for good (pieces never leave their slot): its own mesh, its flash ring and its
    // slot's meshes have nothing left to draw, so they are let go for the memory.
    private static void ReleaseMeshes(tPiece piece)
    {
        piece.m_renderer!.Mesh = null;
        if (piece.m_highlightRenderer != null) piece.m_highlightRenderer.Mesh = null;
        if (piece.m_outline is { } slot)
        {
            slot.m_fullMesh = null;
            slot.m_borderMesh = null;
            if (slot.m_renderer != null) slot.m_renderer.Mesh = null;
        }
    }

    private static bool Placed(tPuzzleManager manager, int x, int y)
    {
        if (x < 0 || y < 0 || x >= manager.m_gridWidth || y >= manager.m_gridHeight) return true;
        return manager.GetPiece(x, y) is { } piece && piece.IsLocked() && piece.IsSettled();
    }

    private bool Square(int x, int y, int w, int h) => x < 0 || y < 0 || x >= w || y >= h || m_square[x, y];

    // One square per filled cell, in the puzzle's local space, with the pieces' own texture mapping:
    // the cell centre of column x, row y maps to ((x + 0.5) / w, (h − y − 0.5) / h).
    private void BuildMesh(int count, int w, int h)
    {
        var vertices = new Vector3[count * 4];
        var normals = new Vector3[count * 4];
        var uv = new Vector2[count * 4];
        var triangles = new int[count * 6];
        var z = tPuzzleManager.c_lockedZ + c_depthBehind;
        var k = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (!m_square[x, y]) continue;
                var cx = x - (w / 2f - 0.5f);
                var cy = (h / 2f - 0.5f) - y;
                var v = k * 4;
                vertices[v] = new Vector3(cx - 0.5f, cy - 0.5f, z);
                vertices[v + 1] = new Vector3(cx + 0.5f, cy - 0.5f, z);
                vertices[v + 2] = new Vector3(cx + 0.5f, cy + 0.5f, z);
                vertices[v + 3] = new Vector3(cx - 0.5f, cy + 0.5f, z);
                uv[v] = new Vector2(x / (float)w, (h - y - 1) / (float)h);
                uv[v + 1] = new Vector2((x + 1) / (float)w, (h - y - 1) / (float)h);
                uv[v + 2] = new Vector2((x + 1) / (float)w, (h - y) / (float)h);
                uv[v + 3] = new Vector2(x / (float)w, (h - y) / (float)h);
                for (var i = 0; i < 4; i++) normals[v + i] = new Vector3(0, 0, -1);
                var t = k * 6;
                triangles[t] = v;
                triangles[t + 1] = v + 2;
                triangles[t + 2] = v + 1;
                triangles[t + 3] = v;
                triangles[t + 4] = v + 3;
                triangles[t + 5] = v + 2;
                k++;
            }
        m_mesh!.Vertices = vertices;
        m_mesh.Normals = normals;
        m_mesh.Uv = uv;
        m_mesh.Triangles = triangles;
        m_mesh.RecalculateBounds();
    }
}
