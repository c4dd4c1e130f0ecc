using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>One finger on a touch screen.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// What the pointer source reports for one frame. Positions are screen pixels with the origin at the
/// bottom-left and y up, as the world's cameras expect.
/// </summary>
public readonly record struct PointerFrame(bool Held, Vector2 Position, bool BackPressed = false, Touch[]? Touches = null, string? TypedText = null)
{
    public static readonly PointerFrame None = new(false, Vector2.Zero);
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

    internal void BeginFrame(PointerFrame frame)
    {
        _wasHeld = _frame.Held;
        _frame = frame;
    }
}
