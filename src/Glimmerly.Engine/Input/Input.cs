using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>One finger on a touch screen.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// What the pointer source reports for one frame. Positions are screen pixels with the origin at the
/// bottom-left and y up, as the world's cameras expect.
/// </summary>
public readonly record struct PointerFrame(bool Held, Vector2 Position, bool BackPressed = false, Touch[]? Touches = null, string? TypedText = null,
    InputKeys KeysDown = InputKeys.None, InputKeys KeysHeld = InputKeys.None, float Wheel = 0)
{
    public static readonly PointerFrame None = new(false, Vector2.Zero);
}

/// <summary>The keys of the keyboard the engine reports, as flags: those that went down in a frame, and those held.</summary>
[Flags]
public enum InputKeys : uint
{
    None = 0,
    Left = 1 << 0, Right = 1 << 1, Up = 1 << 2, Down = 1 << 3,
    Enter = 1 << 4, Space = 1 << 5, Tab = 1 << 6,
    Shift = 1 << 7, Control = 1 << 8, Alt = 1 << 9,
    Plus = 1 << 10, Minus = 1 << 11, PageUp = 1 << 12, PageDown = 1 << 13, Home = 1 << 14,
    Z = 1 << 15, G = 1 << 16, F = 1 << 17, U = 1 << 18, E = 1 << 19,
    Delete = 1 << 20,
}

/// <summary>Supplies the pointer, touches and the back key once per frame.</summary>
public interface IPointerSource
{
    PointerFrame Poll();
}

/// <summary>The input of the current frame: the primary pointer, touches and the back key.</summary>
public sealed class Input
{
    private PointerFrame _frame = PointerFrame.None;
    private bool _wasHeld;

    /// <summary>Whether the primary pointer (mouse button 0, or the touching finger) is held.</summary>
    public bool PointerHeld => _frame.Held;
    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerDown => _frame.Held && !_wasHeld;
    /// <summary>The primary pointer came up in this frame.</summary>
    public bool PointerUp => !_frame.Held && _wasHeld;
    /// <summary>The primary pointer in screen pixels, origin bottom-left, z 0.</summary>
    public Vector3 PointerPosition => new(_frame.Position, 0);
    /// <summary>The back key (Escape on the desktop) went down in this frame.</summary>
    public bool BackKeyDown => _frame.BackPressed;
    public int TouchCount => _frame.Touches?.Length ?? 0;
    public Touch GetTouch(int index) => _frame.Touches![index];
    /// <summary>Characters typed in this frame; a backspace is '\b'.</summary>
    public string TypedText => _frame.TypedText ?? "";
    /// <summary>The key went down in this frame.</summary>
    public bool KeyDown(InputKeys key) => (_frame.KeysDown & key) != 0;
    /// <summary>The key is held.</summary>
    public bool KeyHeld(InputKeys key) => ((_frame.KeysHeld | _frame.KeysDown) & key) != 0;
    /// <summary>Notches the mouse wheel turned in this frame, away from the player positive.</summary>
    public float WheelDelta => _frame.Wheel;

    internal void BeginFrame(PointerFrame frame)
    {
        _wasHeld = _frame.Held;
        _frame = frame;
    }
}
