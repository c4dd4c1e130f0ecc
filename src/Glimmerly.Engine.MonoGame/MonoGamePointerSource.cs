using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Xna = Microsoft.Xna.Framework;

namespace Glimmerly.Engine.MonoGame;

/// <summary>
/// The mouse (button 0) and its wheel, the first finger on a touch screen, the Escape key and the keys of
/// <see cref="InputKeys"/>, as the game's pointer, back key and keys. Window positions are mapped into the game's render area, which is letterboxed in the window.
/// </summary>
public sealed class MonoGamePointerSource : IPointerSource
{
    private readonly Func<Xna.Rectangle> _presentRect;
    private readonly Func<(int Width, int Height)> _renderSize;
    private readonly System.Text.StringBuilder _typed = new();
    private bool _escapeWasDown;
    private bool _escapeLatched;
    private InputKeys _keysWereHeld;
    private InputKeys _keysLatched;
    private int _lastWheel = int.MinValue;

    // The keyboard keys the game is told about.
    private static readonly (Keys Key, InputKeys As)[] s_keys =
    [
        (Keys.Left, InputKeys.Left), (Keys.Right, InputKeys.Right), (Keys.Up, InputKeys.Up), (Keys.Down, InputKeys.Down),
        (Keys.Enter, InputKeys.Enter), (Keys.Space, InputKeys.Space), (Keys.Tab, InputKeys.Tab),
        (Keys.LeftShift, InputKeys.Shift), (Keys.RightShift, InputKeys.Shift),
        (Keys.LeftControl, InputKeys.Control), (Keys.RightControl, InputKeys.Control),
        (Keys.LeftAlt, InputKeys.Alt), (Keys.RightAlt, InputKeys.Alt),
        (Keys.OemPlus, InputKeys.Plus), (Keys.Add, InputKeys.Plus), (Keys.OemMinus, InputKeys.Minus), (Keys.Subtract, InputKeys.Minus),
        (Keys.PageUp, InputKeys.PageUp), (Keys.PageDown, InputKeys.PageDown), (Keys.Home, InputKeys.Home),
        (Keys.Z, InputKeys.Z), (Keys.G, InputKeys.G), (Keys.F, InputKeys.F), (Keys.U, InputKeys.U), (Keys.E, InputKeys.E),
        (Keys.Delete, InputKeys.Delete),
    ];

    public MonoGamePointerSource(Xna.GameWindow window, Func<Xna.Rectangle> presentRect, Func<(int, int)> renderSize)
    {
        _presentRect = presentRect;
        _renderSize = renderSize;
        SdlClickLatch.Start();
        window.TextInput += (_, e) =>
        {
            lock (_typed) _typed.Append(e.Character);
        };
        // A key pressed and let go between two frames is still seen: the window's key events latch it.
        window.KeyDown += (_, e) =>
        {
            foreach (var (key, name) in s_keys)
                if (key == e.Key) lock (_typed) _keysLatched |= name;
            if (e.Key == Keys.Escape) lock (_typed) _escapeLatched = true;
        };
    }

    public PointerFrame Poll()
    {
        // A click that went down and up since the last frame counts as held for this one frame.
        var pressedSinceLastFrame = SdlClickLatch.TakePress();
        var keyboard = Keyboard.GetState();
        var escape = keyboard.IsKeyDown(Keys.Escape);
        bool escapeLatched;
        lock (_typed)
        {
            escapeLatched = _escapeLatched;
            _escapeLatched = false;
        }
        // A quick tap of Escape, down and up between two frames, is a back press too (a held one counts once).
        var back = (escape || escapeLatched) && !_escapeWasDown;
        _escapeWasDown = escape;
        var held = InputKeys.None;
        foreach (var (key, name) in s_keys)
            if (keyboard.IsKeyDown(key)) held |= name;
        var down = held & ~_keysWereHeld;
        lock (_typed)
        {
            down |= _keysLatched & ~_keysWereHeld;
            _keysLatched = InputKeys.None;
        }
        _keysWereHeld = held;

        string typed;
        lock (_typed)
        {
            typed = _typed.ToString();
            _typed.Clear();
        }

        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var list = new Touch[touches.Count];
            for (var i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                var phase = t.State switch
                {
                    TouchLocationState.Pressed => TouchPhase.Began,
                    TouchLocationState.Moved => TouchPhase.Moved,
                    TouchLocationState.Released => TouchPhase.Ended,
                    _ => TouchPhase.Stationary,
                };
                list[i] = new Touch(t.Id, Map(t.Position.X, t.Position.Y), phase);
            }
            var first = touches[0];
            return new PointerFrame(first.State != TouchLocationState.Released, Map(first.Position.X, first.Position.Y), back, list, typed, down, held);
        }

        var mouse = Mouse.GetState();
        // One notch of a wheel is 120.
        var wheel = _lastWheel == int.MinValue ? 0 : (mouse.ScrollWheelValue - _lastWheel) / 120f;
        _lastWheel = mouse.ScrollWheelValue;
        return new PointerFrame(mouse.LeftButton == ButtonState.Pressed || pressedSinceLastFrame, Map(mouse.X, mouse.Y), back, null, typed, down, held, wheel);
    }

    // Window pixels (origin top-left) → render-area pixels (origin bottom-left).
    private System.Numerics.Vector2 Map(float x, float y)
    {
        var rect = _presentRect();
        var (w, h) = _renderSize();
        if (rect.Width <= 0 || rect.Height <= 0) return System.Numerics.Vector2.Zero;
        var rx = (x - rect.X) * w / rect.Width;
        var ry = (y - rect.Y) * h / rect.Height;
        return new System.Numerics.Vector2(rx, h - ry);
    }
}
