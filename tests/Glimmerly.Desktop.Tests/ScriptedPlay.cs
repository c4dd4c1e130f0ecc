using System.Globalization;
using System.Numerics;
using System.Text;
using Glimmerly.Engine;
using Glimmerly.Game.Puzzle;
using Glimmerly.TestSupport;

namespace Glimmerly.Desktop.Tests;

/// <summary>
/// Plays pointer actions on a seeded headless start and writes them down as the program's input script, frame
/// for frame, so that the real program started with the same seed does exactly the same.
/// </summary>
internal sealed class ScriptedPlay(HeadlessHost host)
{
    private readonly StringBuilder m_script = new();

    /// <summary>The frame the next action happens in.</summary>
    public int Frame { get; private set; }

    public string Script => m_script.ToString();

    public void At(string action, Vector2 p)
    {
        m_script.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{Frame} {action} {p.X:0.#} {p.Y:0.#}"));
        if (action == "press") host.Press(p.X, p.Y);
        else if (action == "move") host.Move(p.X, p.Y);
        else host.Release(p.X, p.Y);
    }

    public void Step(int n = 1)
    {
        host.Step(n);
        Frame += n;
    }

    /// <summary>Steps a first start into its first puzzle (the tutorial pack's) and lets the dealing settle.</summary>
    public void IntoTheFirstPuzzle()
    {
        for (var i = 0; i < 900 && tPuzzleManager.Get()?.GetState() != tPuzzleManager.eState.Playing; i++) Step();
        Assert.Equal(tPuzzleManager.eState.Playing, tPuzzleManager.Get()?.GetState());
        Step(40);
    }

    /// <summary>A world point as a screen pixel, from the top-left as the script takes it.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.Main(host.World)!.WorldToScreenPoint(world);
        return new Vector2(s.X, host.World.Screen.Height - s.Y);
    }

    /// <summary>Presses on a world point, pulls up 1.6 units (out of the tray) over four frames, moves to the
    /// target over eight and lets go there; the release is the last action, in frame <see cref="Frame"/>.</summary>
    public void Drag(Vector3 from, Vector3 to)
    {
        var start = Screen(from);
        var lifted = Screen(from + new Vector3(0, 1.6f, 0));
        var end = Screen(to);
        At("press", start);
        Step();
        for (var i = 1; i <= 4; i++)
        {
            At("move", Vector2.Lerp(start, lifted, i / 4f));
            Step();
        }
        for (var i = 1; i <= 8; i++)
        {
            At("move", Vector2.Lerp(lifted, end, i / 8f));
            Step();
        }
        At("release", end);
    }
}
