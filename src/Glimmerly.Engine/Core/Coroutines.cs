/*
 * Lets components spread work over frames by writing it as iterators. Starting a routine only
 * queues it; the per-frame step resumes each live one, in start order, until it yields something
 * other than a nested iterator. Stopping merely clears a flag, and flagged entries leave the list
 * when the step ends.
 */
using System.Collections;

namespace Glimmerly.Engine;

/// <summary>Yielded from a coroutine: resume after this many seconds of the scaled clock.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running coroutine; <see cref="IsRunning"/> turns false when it ends or is stopped.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal float Wait;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Steps coroutines once per frame after the updates. A yielded iterator runs as a nested routine.</summary>
internal sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        _running.Add(co);
        return co;
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner) co.IsRunning = false;
    }

    public void Step(World world, float dt)
    {
        // Routines started while stepping are appended beyond this count, so they first run in the
        // next step.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (!co.IsRunning) continue;
            if (co.Owner.IsDestroyed) { co.IsRunning = false; continue; }
            // An inactive owner freezes its coroutine, remaining wait included, until it is active
            // again.
            if (!co.Owner.GameObject.ActiveInHierarchy) continue;
            if (co.Wait > 0)
            {
                co.Wait -= dt;
                // A remainder within rounding error counts as done: 0.5 s at 0.25 s a frame
                // resumes on the second step.
                if (co.Wait > 1e-5f) continue;
            }
            try
            {
                Advance(co);
            }
            catch (Exception e)
            {
                co.IsRunning = false;
                world.Console.LogException(e);
            }
        }
        _running.RemoveAll(static co => !co.IsRunning);
    }

    private static void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            if (!top.MoveNext())
            {
                // The outer routine continues in the same frame its nested one ends.
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds w:
                    co.Wait = w.Seconds;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                // Null or any other value, even a Coroutine, waits just one frame.
                default:
                    return;
            }
        }
        co.IsRunning = false;
    }
}
