using System.Globalization;
using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>
/// Pointer input read from a script, one event per line: "FRAME press X Y", "FRAME move X Y",
/// "FRAME release X Y", "FRAME back", "FRAME key NAME[+NAME…]" (keys of <see cref="InputKeys"/> going down in
/// that frame, Shift, Control and Alt among them held with it, e.g. "Control+Z"), "FRAME hold NAME[+NAME…]|none"
/// (keys held from that frame on, until the next hold), "FRAME wheel NOTCHES" or "FRAME until MILESTONE" (the
/// script's frames stand still from there until the world reaches that <see cref="World.Milestone"/>, so what follows
/// waits for the game however long its work takes; later frame numbers count the script's own frames).
/// X and Y are pixels from the top-left of the screen, as in a screenshot. Blank lines and lines starting with "#" are ignored. Between events the pointer stays where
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
    private InputKeys _keysHeld;

    /// <summary>The world's milestone now, for "until" lines; the host hands it in once the world exists.</summary>
    public Func<string?> Milestone { get; set; } = () => null;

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
                case "key" when parts.Length == 3 && TryParseKeys(parts[2], out var down, out var held):
                    // The keys travel as the event's two numbers (every flag fits a float exactly).
                    list.Add((frame, action, new Vector2((uint)down, (uint)held)));
                    break;
                case "hold" when parts.Length == 3 && parts[2].Equals("none", StringComparison.OrdinalIgnoreCase):
                    list.Add((frame, action, Vector2.Zero));
                    break;
                case "hold" when parts.Length == 3 && TryParseKeys(parts[2], out var keys, out _):
                    list.Add((frame, action, new Vector2((uint)keys, 0)));
                    break;
                case "until" when parts.Length == 3:
                    list.Add((frame, "until:" + parts[2], Vector2.Zero));
                    break;
                case "wheel" when parts.Length == 3 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches):
                    list.Add((frame, action, new Vector2(notches, 0)));
                    break;
                case "press" or "move" or "release" when parts.Length == 4
                    && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y):
                    list.Add((frame, action, new Vector2(x, y)));
                    break;
                default:
                    throw new FormatException($"line {lineNo}: expected 'FRAME press|move|release X Y', 'FRAME back', 'FRAME key NAME[+NAME]', 'FRAME wheel N' or 'FRAME until MILESTONE'");
            }
        }
        return list;
    }

    private static bool TryParseKeys(string text, out InputKeys down, out InputKeys held)
    {
        down = held = InputKeys.None;
        foreach (var name in text.Split('+'))
        {
            if (!Enum.TryParse<InputKeys>(name, ignoreCase: true, out var key) || key == InputKeys.None || !Enum.IsDefined(key)) return false;
            down |= key;
            if (key is InputKeys.Shift or InputKeys.Control or InputKeys.Alt) held |= key;
        }
        return true;
    }

    public PointerFrame Poll()
    {
        var back = false;
        var keysDown = InputKeys.None;
        var keysHeld = InputKeys.None;
        var wheel = 0f;

        var waiting = false;
        while (_next < _events.Count && _events[_next].Frame <= _frame)
        {
            var (_, action, p) = _events[_next];
            if (action.StartsWith("until:", StringComparison.Ordinal) && Milestone() != action[6..])
            {
                waiting = true;
                break;
            }
            _next++;
            switch (action)
            {
                case "press": _held = true; _pos = p; break;
                case "move": _pos = p; break;
                case "release": _held = false; _pos = p; break;
                case "back": back = true; break;
                case "key": keysDown |= (InputKeys)(uint)p.X; keysHeld |= (InputKeys)(uint)p.Y; break;
                case "wheel": wheel += p.X; break;
                case "hold": _keysHeld = (InputKeys)(uint)p.X; break;
            }
        }
        if (!waiting) _frame++;
        return new PointerFrame(_held, new Vector2(_pos.X, _screenHeight() - _pos.Y), back, null, null, keysDown, keysHeld | _keysHeld, wheel);
    }
}
