using System.Numerics;

namespace Glimmerly.Engine;

public enum GuiCommandKind { Box, Label, Button, TextField }

/// <summary>One element the GUI pass asked for, in screen pixels with the origin at the top-left.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, Color Color, float FontSize, bool Pressed, bool Focused);

/// <summary>
/// A small immediate-mode GUI for overlays and the debug menu. Components call it from their GUI pass; it
/// records what to draw this frame and answers whether a button was clicked (pressed and released inside it).
/// Rectangles are given before <see cref="Scale"/> is applied; the origin is the top-left of the screen.
/// </summary>
public sealed class Gui
{
    private readonly World _world;
    private readonly List<GuiCommand> _commands = new();
    private Vector2? _pressAt;
    private Rect? _focused;

    internal Gui(World world) => _world = world;

    /// <summary>Scale of everything drawn afterwards in this frame; reset to 1 at the start of each GUI pass.</summary>
    public float Scale { get; set; } = 1f;
    public Color ContentColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 12f;

    /// <summary>What the last GUI pass drew, in order.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    public void Box(Rect rect, string text = "") => Add(GuiCommandKind.Box, rect, text);

    public void Label(Rect rect, string text) => Add(GuiCommandKind.Label, rect, text);

    public bool Button(Rect rect, string text)
    {
        var r = Scaled(rect);
        var pointer = PointerTopLeft();
        var input = _world.Input;
        var pressed = input.PointerHeld && _pressAt is { } p && r.Contains(p.X, p.Y);
        _commands.Add(new GuiCommand(GuiCommandKind.Button, r, text, ContentColor, FontSize * Scale, pressed, false));
        return input.PointerUp && _pressAt is { } start && r.Contains(start.X, start.Y) && r.Contains(pointer.X, pointer.Y);
    }

    /// <summary>An editable line of text: click it to focus, then type; returns the edited text.</summary>
    public string TextField(Rect rect, string text)
    {
        var r = Scaled(rect);
        var input = _world.Input;
        if (input.PointerDown)
        {
            var p = PointerTopLeft();
            if (r.Contains(p.X, p.Y)) _focused = r;
            else if (_focused == r) _focused = null;
        }
        var focused = _focused == r;
        if (focused)
        {
            foreach (var ch in input.TypedText)
            {
                if (ch == '\b') { if (text.Length > 0) text = text[..^1]; }
                else if (!char.IsControl(ch)) text += ch;
            }
        }
        _commands.Add(new GuiCommand(GuiCommandKind.TextField, r, text, ContentColor, FontSize * Scale, false, focused));
        return text;
    }

    internal void BeginFrame()
    {
        _commands.Clear();
        Scale = 1f;
        ContentColor = Color.White;
        var input = _world.Input;
        if (input.PointerDown) _pressAt = PointerTopLeft();
    }

    internal void EndFrame()
    {
        if (!_world.Input.PointerHeld) _pressAt = null;
    }

    private void Add(GuiCommandKind kind, Rect rect, string text) =>
        _commands.Add(new GuiCommand(kind, Scaled(rect), text, ContentColor, FontSize * Scale, false, false));

    private Rect Scaled(Rect r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);

    private Vector2 PointerTopLeft()
    {
        var p = _world.Input.PointerPosition;
        return new Vector2(p.X, _world.Screen.Height - p.Y);
    }
}
