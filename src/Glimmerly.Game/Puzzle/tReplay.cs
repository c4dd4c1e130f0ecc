using System.Buffers.Text;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The time-lapse of how a picture was solved, from its record (<see cref="tSolveRecord"/>): when the picture is finished, the board empties and the picture comes
/// back square by square in that order, in a few seconds; a tap skips it.
/// </summary>
public sealed class tReplay : Component
{
    private readonly tCommonLinks m_common = new();
    public enum eState { Idle = 0, Playing = 1, Done = 2 }

    /// <summary>The time-lapse lasts this long at most, and at least the shorter time for a small puzzle.</summary>
    public const float c_longest = 3.5f;
    public const float c_shortest = 1.5f;
    /// <summary>Seconds a square takes to fade in.</summary>
    public const float c_fadeIn = 0.25f;

    public tState<eState> m_state = new();
    public tWideTextHolder? m_title;

    private tPuzzleManager? m_puzzle;
    private Mesh? m_mesh;
    private MeshRenderer? m_renderer;
    private float m_length;
    private readonly List<MeshRenderer> m_hidden = new();

    public void SetOwner(tPuzzleManager puzzle) => m_puzzle = puzzle;

    // ----- The record -----

    public readonly tSolveRecord m_record = new();

    /// <summary>The cells (y × n + x) in the order they were placed.</summary>
    public List<int> m_order => m_record.m_order;

    // ----- The time-lapse -----

    public bool IsPlaying() => m_state.Is(eState.Playing);

    /// <summary>Empties the board and starts bringing the picture back in the recorded order.</summary>
    public void Play()
    {
        var puzzle = m_puzzle;
        if (puzzle?.m_puzzleRoot == null) return;
        int n = puzzle.m_gridWidth;
        // Pieces placed before the record began come first, in reading order.
        var order = new List<int>(n * n);
        var seen = new HashSet<int>(m_order);
        for (var c = 0; c < n * n; c++) if (!seen.Contains(c)) order.Add(c);
        order.AddRange(m_order);
        BuildMesh(order, n);
        m_hidden.Clear();
        foreach (var r in puzzle.m_puzzleRoot.GetComponentsInChildren<MeshRenderer>())
        {
            if (r == m_renderer || !r.Enabled) continue;
            r.Enabled = false;
            m_hidden.Add(r);
        }
        m_length = Math.Clamp(order.Count * 0.01f, c_shortest, c_longest);
        m_title?.Show(true);
        World.Milestone = "replay";
        m_state.SetMain(eState.Playing);
    }

    /// <summary>Ends the time-lapse at once: the board shows the finished picture again.</summary>
    public void Stop()
    {
        if (!m_state.Is(eState.Playing)) return;
        foreach (var r in m_hidden) if (r.IsAlive()) r.Enabled = true;
        m_hidden.Clear();
        if (m_renderer != null) m_renderer.Enabled = false;
        m_title?.Show(false);
        World.Milestone = "replayed";
        m_state.SetMain(eState.Done);
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        if (!m_state.Is(eState.Playing) || m_mesh == null) return;
        var t = m_state.GetTime();
        if (t >= m_length + c_fadeIn || (t > 0.2f && World.Input.PointerDown))
        {
            Stop();
            return;
        }
        // Square i starts fading in at i / count of the length.
        var colors = m_mesh.Colors ?? [];
        var count = colors.Length / 4;
        for (var i = 0; i < count; i++)
        {
            var a = Math.Clamp((t - i * m_length / count) / c_fadeIn, 0f, 1f);
            var c = new Color(1, 1, 1, a);
            for (var v = 0; v < 4; v++) colors[4 * i + v] = c;
        }
        m_mesh.Colors = colors;
    }

    private void BuildMesh(List<int> order, int n)
    {
        if (m_renderer == null)
        {
            var obj = new GameObject("Replay", m_puzzle!.m_puzzleRoot!.Transform);
            m_renderer = obj.AddComponent<MeshRenderer>();
            m_mesh = new Mesh { Name = "Replay" };
            m_renderer.Mesh = m_mesh;
        }
        m_renderer.Material = m_puzzle!.m_pictureUnlitMat ?? m_puzzle.m_pictureMat;
        m_renderer.Enabled = true;
        var count = order.Count;
        var vertices = new Vector3[count * 4];
        var uv = new Vector2[count * 4];
        var colors = new Color[count * 4];
        var triangles = new int[count * 6];
        var z = tPuzzleManager.c_lockedZ - 0.01f;
        for (var k = 0; k < count; k++)
        {
            int x = order[k] % n, y = order[k] / n;
            var cx = x - (n / 2f - 0.5f);
            var cy = (n / 2f - 0.5f) - y;
            var v = k * 4;
            vertices[v] = new Vector3(cx - 0.5f, cy - 0.5f, z);
            vertices[v + 1] = new Vector3(cx + 0.5f, cy - 0.5f, z);
            vertices[v + 2] = new Vector3(cx + 0.5f, cy + 0.5f, z);
            vertices[v + 3] = new Vector3(cx - 0.5f, cy + 0.5f, z);
            uv[v] = new Vector2(x / (float)n, (n - y - 1) / (float)n);
            uv[v + 1] = new Vector2((x + 1) / (float)n, (n - y - 1) / (float)n);
            uv[v + 2] = new Vector2((x + 1) / (float)n, (n - y) / (float)n);
            uv[v + 3] = new Vector2(x / (float)n, (n - y) / (float)n);
            var t = k * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 2, v + 1);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 3, v + 2);
        }
        m_mesh!.Vertices = vertices;
        m_mesh.Uv = uv;
        m_mesh.Colors = colors;
        m_mesh.Triangles = triangles;
        m_mesh.RecalculateBounds();
    }
}

/// <summary>A label that can be shown and hidden (the replay's title).</summary>
public sealed class tWideTextHolder(UI.tWideText text, string textID)
{
    public void Show(bool show)
    {
        text.GameObject.SetActive(show);
        if (show) text.SetText(UI.tLocalization.Get()?.GetLocalizedString(textID) ?? textID);
    }
}

/// <summary>The order a puzzle's pieces were placed in, as cells (y × n + x); saved with the puzzle under a key of
/// its own, so that a restart keeps it.</summary>
public sealed class tSolveRecord
{
    public readonly List<int> m_order = new();

    public void Clear() => m_order.Clear();

    /// <summary>A piece was placed into its slot.</summary>
    public void NotePlaced(int cell)
    {
        if (!m_order.Contains(cell)) m_order.Add(cell);
    }

    /// <summary>The record as text: two bytes a cell, in URL-safe base 64.</summary>
    public string Encode()
    {
        var bytes = new byte[m_order.Count * 2];
        for (var i = 0; i < m_order.Count; i++)
        {
            bytes[2 * i] = (byte)(m_order[i] & 0xFF);
            bytes[2 * i + 1] = (byte)(m_order[i] >> 8);
        }
        return Base64Url.EncodeToString(bytes);
    }

    /// <summary>Takes a saved record for a puzzle of cells cells; a damaged one is dropped (the replay then
    /// shows the pieces placed before it in reading order).</summary>
    public void Decode(string? text, int cells)
    {
        m_order.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var bytes = new byte[Base64Url.GetMaxDecodedLength(text.Length)];
        if (!Base64Url.TryDecodeFromChars(text, bytes, out var written) || written % 2 != 0) return;
        for (var i = 0; i + 1 < written; i += 2)
        {
            var cell = bytes[i] | bytes[i + 1] << 8;
            if (cell >= cells) { m_order.Clear(); return; }
            if (!m_order.Contains(cell)) m_order.Add(cell);
        }
    }

}
