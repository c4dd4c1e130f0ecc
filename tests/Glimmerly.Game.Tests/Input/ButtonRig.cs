using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Input;

/// <summary>
/// A bare world with an orthographic main camera at z = −10 over a 1000 × 1000 pixel screen, 100 pixels per
/// world unit with world (0, 0) at the screen centre, so the click radius is 40 pixels. The pointer is
/// driven in world units; every frame lasts 1/16 s so that times add up exactly.
/// </summary>
internal sealed class ButtonRig
{
    public const float Dt = 1f / 16f;
    public const float PixelsPerUnit = 100f;

    public readonly World World;
    public readonly Camera Camera;
    public readonly Recorder Screen;
    private tButtonManager? m_manager;
    private bool m_held;
    private Vector2 m_pointer;

    /// <param name="managerFirst">Whether the dispatcher steps before the buttons made later (creation order).</param>
    public ButtonRig(bool managerFirst = true)
    {
        World = TestWorld.Create();
        World.Screen.Width = 1000;
        World.Screen.Height = 1000;
        new GameObject("Clock").AddComponent<tGameTime>();
        var cam = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 5;
        Camera.NearClip = 0.1f;
        Screen = new GameObject("Screen").AddComponent<Recorder>();
        if (managerFirst) MakeManager();
    }

    public tButtonManager Manager => m_manager ?? throw new InvalidOperationException("No dispatcher yet.");

    public void MakeManager() => m_manager = new GameObject("ButtonManager").AddComponent<tButtonManager>();

    /// <summary>A button object under the screen object, with a 1 × 1 collision box.</summary>
    public T Add<T>(string name, float x, float y, float z = 0, Transform? parent = null) where T : tButton, new()
    {
        var obj = new GameObject(name, parent ?? Screen.Transform);
        obj.Transform.Position = new Vector3(x, y, z);
        obj.AddComponent<BoxCollider>();
        var button = obj.AddComponent<T>();
        button.SetOrigin();
        return button;
    }

    public tButton Add(string name, float x, float y, float z = 0, Transform? parent = null) => Add<tButton>(name, x, y, z, parent);

    /// <summary>Gathers the buttons as drop targets and lets them reach their idle state.</summary>
    public void Ready()
    {
        if (m_manager == null) MakeManager();
        Manager.Initialise();
        Frame();
        Frame();
    }

    public static Vector2 ToScreen(float x, float y) => new(500 + x * PixelsPerUnit, 500 + y * PixelsPerUnit);

    public void Frame() => World.Step(Dt, new PointerFrame(m_held, m_pointer));

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void Press(float x, float y)
    {
        m_held = true;
        m_pointer = ToScreen(x, y);
        Frame();
    }

    /// <summary>Moves the held pointer by screen pixels.</summary>
    public void MovePixels(float dx, float dy)
    {
        m_pointer += new Vector2(dx, dy);
        Frame();
    }

    public void Move(float x, float y)
    {
        m_pointer = ToScreen(x, y);
        Frame();
    }

    public void Release()
    {
        m_held = false;
        Frame();
    }

    public void Release(float x, float y)
    {
        m_pointer = ToScreen(x, y);
        Release();
    }

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>Lets the dropped buttons report their drop.</summary>
    public void Settle() => Frames(2);
}

/// <summary>The screen that owns the test buttons: records every notification that reaches it.</summary>
internal sealed class Recorder : Component
{
    public readonly List<string> Events = new();

    private void Add(string what, tButton? b) => Events.Add(what + ":" + (b?.GameObject.Name ?? "-"));

    public void OnOkClicked(tButton b) => Add("Clicked", b);
    public void OnOkReleased(tButton b) => Add("Released", b);
    public void OnOkLongPress(tButton b) => Add("LongPress", b);
    // Declared without a parameter, as some dialogs do.
    public void OnCloseClicked() => Add("Clicked", null);
    public void OnScrollPressed(tButton b) => Add("ScrollPressed", b);
    public void OnScrollReleased(tButton b) => Add("ScrollReleased", b);
    public void OnScrollClicked(tButton b) => Add("ScrollClicked", b);
    public void OnScrollLongPress(tButton b) => Add("ScrollLongPress", b);
    public void OnPieceReleased(tButton b) => Add("Released", b);
    public void OnPieceClicked(tButton b) => Add("Clicked", b);

    public string Joined => string.Join(" ", Events);
}

/// <summary>A button whose clicks can be switched off.</summary>
internal sealed class LockedButton : tButton
{
    public bool Clickable;
    public override bool CanClick() => Clickable;
}

/// <summary>A draggable button that counts its drag calls.</summary>
internal sealed class CountingButton : tButton
{
    public int Starts, Ends;
    public override void StartDrag() => Starts++;
    public override void EndDrag() => Ends++;
}
