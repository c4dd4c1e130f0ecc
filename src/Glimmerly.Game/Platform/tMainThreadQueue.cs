using System.Collections.Concurrent;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Platform;

/// <summary>
/// Hands work from other threads to the main thread. Completions of outside services (a remote
/// configuration fetch, a cloud read) call <see cref="Post"/> from whatever thread they run on; the one
/// queue component runs the posted work during its update, once per frame, in the order it was posted.
/// Work posted while the queue runs waits for the next frame. A failing piece of work is logged and
/// the rest still run.
/// </summary>
public sealed class tMainThreadQueue : Component
{
    private static readonly ConcurrentQueue<Action> s_work = new();
    private static tMainThreadQueue? s_instance;

    /// <summary>Queues work for the main thread. Safe from any thread.</summary>
    public static void Post(Action work) => s_work.Enqueue(work);

    /// <summary>The queue's component, made (surviving scene loads) on first use. Main thread only.</summary>
    public static tMainThreadQueue? Get()
    {
        if (s_instance.IsAlive()) return s_instance;
        if (World.Current == null) return null;
        var obj = new GameObject("tMainThreadQueue");
        obj.MarkSurviveSceneLoads();
        s_instance = obj.AddComponent<tMainThreadQueue>();
        return s_instance;
    }

    /// <summary>Number of pieces of work waiting.</summary>
    public static int GetPendingCount() => s_work.Count;

    /// <summary>Runs the work queued so far. Called by the component each frame; tests may call it directly.</summary>
    public static void Drain()
    {
        var count = s_work.Count;
        for (var i = 0; i < count && s_work.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                tLog.Log(tLog.eType.Default, "tMainThreadQueue | Exception: " + e.Message);
                World.Current?.Console.LogException(e);
            }
        }
    }

    /// <summary>Drops queued work and the instance (a new run in the same process).</summary>
    public static void ResetStatics()
    {
        s_work.Clear();
        s_instance = null;
    }

    protected override void Awake()
    {
        if (s_instance.IsAlive() && s_instance != this) return;
        s_instance = this;
    }

    protected override void Update()
    {
        if (s_instance == this) Drain();
    }
}
