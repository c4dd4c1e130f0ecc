using System.Collections.Concurrent;

namespace Glimmerly.Engine;

/// <summary>
/// Files and folders dropped onto the window, as the host reports them (on its own thread, in the order they
/// came). The engine only passes them on: what a drop means is the game's to decide.
/// </summary>
public sealed class FileDrops
{
    private readonly ConcurrentQueue<IReadOnlyList<string>> _drops = new();

    /// <summary>One drop of one or more paths.</summary>
    public void Report(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0) _drops.Enqueue(paths.ToArray());
    }

    /// <summary>The oldest drop not taken yet.</summary>
    public bool TryTake(out IReadOnlyList<string> paths)
    {
        if (_drops.TryDequeue(out var taken))
        {
            paths = taken;
            return true;
        }
        paths = [];
        return false;
    }
}
