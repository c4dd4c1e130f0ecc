using Glimmerly.Engine;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// A whole puzzle being cut on worker threads (<see cref="tSeedGrid.StartCutAll"/>): its piece meshes and slot
/// rims, indexed by y × width + x, once the work is done.
/// </summary>
public sealed class tPuzzleCut
{
    private readonly Task m_work;
    private tCutter[]? m_cutters;
    private readonly Mesh[] m_pieces;
    private readonly Mesh[] m_outlines;

    internal tPuzzleCut(int width, int height, Task work, tCutter[] cutters, Mesh[] pieces, Mesh[] outlines)
    {
        m_width = width;
        m_height = height;
        m_work = work;
        m_cutters = cutters;
        m_pieces = pieces;
        m_outlines = outlines;
    }

    public readonly int m_width;
    public readonly int m_height;

    /// <summary>Whether the workers have finished, so that <see cref="Finish"/> will not wait.</summary>
    public bool IsDone() => m_work.IsCompleted;

    /// <summary>Waits for the workers if they are still cutting, releases their cutters and returns the meshes.
    /// Call on the main thread.</summary>
    public (Mesh[] Pieces, Mesh[] Outlines) Finish()
    {
        try
        {
            m_work.GetAwaiter().GetResult();
        }
        finally
        {
            if (m_cutters != null)
            {
                var world = m_cutters[0].World;
                foreach (var c in m_cutters) world.Destroy(c.GameObject);
                m_cutters = null;
            }
        }
        return (m_pieces, m_outlines);
    }
}
