using System.Globalization;
using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>
/// Pointer input read from a script, one event per line: "FRAME press X Y", "FRAME move X Y",
/// "FRAME release X Y" or "FRAME back". X and Y are pixels from the top-left of the screen, as in a
/// screenshot. Blank lines and lines starting with "#" are ignored. Between events the pointer stays where
/// the last one left it.
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    private readonly List<(int Frame, string Action, Vector2 Pos)> _events = new();
    private readonly Func<int> _screenHeight;
    private int _frame;
    private int _next;
    private bool _held;
    private Vector2 _pos;

    public ScriptedPointer(IEnumerable<(int Frame, string Action, Vector2 Position)> events, Func<int> screenHeight)
    {
        _events.AddRange(events.OrderBy(e => e.Frame));
        _screenHeight = screenHeight;
    }

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the bad line.</summary>
    public static List<(int Frame, string Action, Vector2 Position)> Parse(string text)
    {
        var list = new List<(int, string, Vector2)>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 0)
                throw new FormatException($"line {lineNo}: '{parts[0]}' is not a frame number");
            var action = parts.Length > 1 ? parts[1].ToLowerInvariant() : "";
            switch (action)
            {
                case "back":
                    list.Add((frame, action, Vector2.Zero));
                    break;
                case "press" or "move" or "release" when parts.Length == 4
                    && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y):
                    list.Add((frame, action, new Vector2(x, y)));
                    break;
                default:
                    throw new FormatException($"line {lineNo}: expected 'FRAME press|move|release X Y' or 'FRAME back'");
            }
        }
        return list;
    }

    public PointerFrame Poll()
    {
        var back = false;
        while (_next < _events.Count && _events[_next].Frame <= _frame)
        {
            var (_, action, p) = _events[_next++];
            switch (action)
            {
                case "press": _held = true; _pos = p; break;
                case "move": _pos = p; break;
                case "release": _held = false; _pos = p; break;
                case "back": back = true; break;
            }
        }
        _frame++;
        return new PointerFrame(_held, new Vector2(_pos.X, _screenHeight() - _pos.Y), back);
    }
}
