using Glimmerly.Engine;
using Glimmerly.Game.Geometry;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// Gets the next puzzle ready while the size cards close, so that building it later takes one short frame.
/// At the tap on a card it draws the seeds and starts cutting every piece on worker threads; then, a few a
/// frame, it copies the piece and slot objects from their templates (kept inactive until the puzzle takes
/// them), and once the cut is done it hands its meshes to the renderer to put on the GPU ahead of their first
/// draw. <see cref="tPuzzleManager.CreatePuzzle"/> takes what is ready and makes the rest itself.
/// </summary>
public sealed class tPuzzleBuilder : Component
{
    /// <summary>Piece and slot pairs copied each frame at least: about a millisecond's work.</summary>
    public const int c_pairsPerFrame = 16;
    /// <summary>Frames the copying may take at most: well within the cards' closing, which lasts about two seconds.</summary>
    public const int c_framesToCopy = 90;
    /// <summary>Threads that cut the prepared puzzle.</summary>
    public static readonly int s_cutWorkers = Math.Max(2, Environment.ProcessorCount / 4);

    private tPuzzleManager? m_manager;
    private GameObject? m_holder;
    private tPuzzleCut? m_cut;
    private bool m_bUploadsQueued;
    private int m_wanted;
    private readonly Queue<GameObject> m_pieces = new();
    private readonly Queue<GameObject> m_slots = new();

    /// <summary>Starts getting a puzzle of size × size cells ready, from the puzzle controller's seed grid.</summary>
    public void Begin(tPuzzleManager manager, int size)
    {
        Discard();
        m_manager = manager;
        if (m_holder == null)
        {
            m_holder = new GameObject("PreparedPieces", Transform);
            m_holder.SetActive(false);
        }
        manager.m_seedGrid.Create(size, size);
        // A few workers only: the cards' closing gives the cut time enough, and the frames drawn meanwhile (on a
        // software renderer, on the same cores) stay smooth.
        m_cut = manager.m_seedGrid.StartCutAll(15, size, size, s_cutWorkers);
        m_wanted = size * size;
        m_bUploadsQueued = false;
        Enabled = true;
    }

    /// <summary>The cut of the prepared puzzle, if it is one of width × height cells; its seeds are in the
    /// controller's seed grid. Null when nothing of that size was prepared.</summary>
    public tPuzzleCut? TakeCut(int width, int height)
    {
        var cut = m_cut;
        m_cut = null;
        if (cut == null) return null;
        if (cut.m_width == width && cut.m_height == height) return cut;
        cut.Finish();
        Discard();
        return null;
    }

    /// <summary>A prepared copy of the piece template moved under <paramref name="parent"/>, or null.</summary>
    public GameObject? TakePiece(Transform parent) => Take(m_pieces, parent);

    /// <summary>A prepared copy of the slot template moved under <paramref name="parent"/>, or null.</summary>
    public GameObject? TakeSlot(Transform parent) => Take(m_slots, parent);

    private static GameObject? Take(Queue<GameObject> prepared, Transform parent)
    {
        if (!prepared.TryDequeue(out var obj)) return null;
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>Drops whatever was prepared and not taken.</summary>
    public void Discard()
    {
        m_cut?.Finish();
        m_cut = null;
        foreach (var o in m_pieces) World.Destroy(o);
        foreach (var o in m_slots) World.Destroy(o);
        m_pieces.Clear();
        m_slots.Clear();
        m_wanted = 0;
    }

    protected override void Update()
    {
        var manager = m_manager;
        if (manager == null || m_holder == null)
        {
            Enabled = false;
            return;
        }
        var pairs = Math.Max(c_pairsPerFrame, (m_wanted + c_framesToCopy - 1) / c_framesToCopy);
        if (manager.m_pieceTemplate != null && manager.m_slotTemplate != null)
            for (var i = 0; i < pairs && m_pieces.Count < m_wanted; i++)
            {
                m_pieces.Enqueue(World.Instantiate(manager.m_pieceTemplate.GameObject, m_holder.Transform));
                m_slots.Enqueue(World.Instantiate(manager.m_slotTemplate.GameObject, m_holder.Transform));
            }
        if (m_cut != null && !m_bUploadsQueued && m_cut.IsDone())
        {
            var (pieces, outlines) = m_cut.Finish();
            foreach (var mesh in pieces) World.Uploads.Add(mesh);
            foreach (var mesh in outlines) World.Uploads.Add(mesh);
            m_bUploadsQueued = true;
        }
        if (m_pieces.Count >= m_wanted && (m_cut == null || m_bUploadsQueued)) Enabled = false;
    }

    protected override void OnDestroy() => m_cut?.Finish();
}
