using System.Numerics;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// Merges the equal corners of a triangle list (same position, same normal) into one vertex each, so that a
/// piece keeps each point of its outline once instead of once for every triangle that meets there: a big
/// puzzle's meshes take about a third of the memory, and the renderer has nothing left to merge. Vertices
/// are numbered in the order their first corner comes, so the corners of a leading part of the list (a
/// piece's face before its rim) become a leading part of the vertices. The table is reused from call to call.
/// </summary>
internal sealed class tVertexWelder
{
    private Vector3[] m_positions = [];
    private Vector3[] m_normals = [];
    private int[] m_remap = [];
    // Open addressing: a vertex number plus one, 0 for an empty slot.
    private int[] m_slots = [];

    /// <summary>The merged positions, the first <see cref="Weld"/>'s count of them valid.</summary>
    public ReadOnlySpan<Vector3> Positions(int count) => m_positions.AsSpan(0, count);

    /// <summary>The merged normals, the first <see cref="Weld"/>'s count of them valid.</summary>
    public ReadOnlySpan<Vector3> Normals(int count) => m_normals.AsSpan(0, count);

    /// <summary>Merges <paramref name="corners"/> (with a normal each) and returns how many vertices are left;
    /// the vertex of corner i is <see cref="VertexOf"/>(i) until the next call.</summary>
    public int Weld(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector3> normals)
    {
        var n = corners.Length;
        EnsureCapacity(n);
        var slots = m_slots;
        Array.Clear(slots);
        var mask = slots.Length - 1;
        var positions = m_positions;
        var merged = m_normals;
        var remap = m_remap;
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var p = corners[i];
            var q = normals[i];
            var slot = Hash(p, q) & mask;
            while (true)
            {
                var found = slots[slot];
                if (found == 0)
                {
                    positions[count] = p;
                    merged[count] = q;
                    slots[slot] = ++count;
                    remap[i] = count - 1;
                    break;
                }
                if (Same(positions[found - 1], p) && Same(merged[found - 1], q))
                {
                    remap[i] = found - 1;
                    break;
                }
                slot = (slot + 1) & mask;
            }
        }
        return count;
    }

    /// <summary>The vertex the corner was merged into by the last <see cref="Weld"/>.</summary>
    public int VertexOf(int corner) => m_remap[corner];

    private void EnsureCapacity(int n)
    {
        if (m_positions.Length < n)
        {
            var size = Math.Max(n, m_positions.Length * 2);
            m_positions = new Vector3[size];
            m_normals = new Vector3[size];
            m_remap = new int[size];
        }
        // At most half full, so a probe ends soon; it only grows (pieces and slot rims take turns).
        if (m_slots.Length >= 2 * n) return;
        var table = 64;
        while (table < 2 * n) table *= 2;
        m_slots = new int[table];
    }

    // Equal bit for bit, so that the hash of the bits stands for equality.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static int Hash(Vector3 p, Vector3 q)
    {
        var h = (uint)BitConverter.SingleToInt32Bits(p.X) * 0x9E3779B1u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(p.Y)) * 0x85EBCA77u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(p.Z)) * 0xC2B2AE3Du;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(q.X)) * 0x27D4EB2Fu;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(q.Y)) * 0x165667B1u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(q.Z)) * 0x9E3779B1u;
        return (int)(h ^ (h >> 15));
    }
}
