using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glimmerly.Engine.MonoGame;

/// <summary>How the desktop window runs.</summary>
public sealed record HostOptions
{
    public int Width { get; init; } = 768;
    public int Height { get; init; } = 1024;
    /// <summary>Whether the window size came from the command line (then it is not fitted to the display).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Run this many frames, then exit.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame drawn as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Scripted pointer input instead of the mouse.</summary>
    public IPointerSource? ScriptedInput { get; init; }
    /// <summary>No window: SDL's offscreen driver.</summary>
    public bool Headless { get; init; }
    /// <summary>Print the time from process start to the first presented frame.</summary>
    public bool ReportFirstFrame { get; init; }
    /// <summary>Print the frames per second over the second half of a counted run.</summary>
    public bool ReportFps { get; init; }
    public int MultiSampleCount { get; init; } = 4;
    /// <summary>The game's fonts, loaded ahead (while the window opens) by whoever builds the world.</summary>
    public required Task<GameFonts> Fonts { get; init; }
}

/// <summary>
/// The desktop window: steps the world once per frame, draws it into a render target of the game's size and
/// presents that, letterboxed, in a resizable window. Screenshots read the render target.
/// </summary>
public sealed class MonoGameHost : Xna.Game
{
    private readonly HostOptions _options;
    private readonly Func<World> _createWorld;
    private readonly Xna.GraphicsDeviceManager _graphics;
    private World? _world;
    private MonoGameRenderer? _renderer;
    private RenderTarget2D? _target;
    private SpriteBatch? _present;
    private IPointerSource? _pointer;
    private readonly FrameDrawList _drawList = new();
    private int _frames;
    private long _fpsStart;
    private int _targetSamples;
    private bool _firstPresented;

    /// <param name="createWorld">builds the world (scenes registered, first scene asked for) once the window is up</param>
    public MonoGameHost(HostOptions options, Func<World> createWorld)
    {
        _options = options;
        _createWorld = createWorld;
        _graphics = new Xna.GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = !options.Headless && options.Frames == null,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = !options.Headless && options.Frames == null;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = "Glimmerly Puzzles";
    }

    public World? World => _world;

    /// <summary>The size the game renders at: the window's client area, or the requested size without a window.</summary>
    public (int Width, int Height) RenderSize { get; private set; }

    private static void Trace(string what)
    {
        if (Environment.GetEnvironmentVariable("GLIMMERLY_TRACE_STARTUP") == "1")
            Console.WriteLine($"trace {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms: {what}");
    }

    protected override void Initialize()
    {
        Trace("initialize");
        Window.AllowUserResizing = true;
        FitWindowToDisplay();
        base.Initialize();

        Trace("device ready");
        var fonts = _options.Fonts.GetAwaiter().GetResult();
        Trace("fonts");
        _world = _createWorld();
        Trace("world");
        _renderer = new MonoGameRenderer(GraphicsDevice, fonts);
        _present = new SpriteBatch(GraphicsDevice);
        _pointer = _options.ScriptedInput ?? new MonoGamePointerSource(Window, PresentRect, () => RenderSize);
        Activated += (_, _) => _world?.SetPaused(false);
        Deactivated += (_, _) => _world?.SetPaused(true);
        EnsureTarget();
    }

    private void FitWindowToDisplay()
    {
        if (_options.Headless || _options.SizeGiven) return;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (mode.Height <= 0 || mode.Width <= 0) return;
        // Keep the portrait shape, shrunk to fit a screen smaller than the window.
        var scale = MathF.Min(1f, MathF.Min(mode.Height * 0.9f / _options.Height, mode.Width * 0.9f / _options.Width));
        if (scale >= 1f) return;
        _graphics.PreferredBackBufferWidth = (int)(_options.Width * scale);
        _graphics.PreferredBackBufferHeight = (int)(_options.Height * scale);
        _graphics.ApplyChanges();
    }

    private void EnsureTarget()
    {
        var size = _options.Headless
            ? (_options.Width, _options.Height)
            : (Math.Max(1, Window.ClientBounds.Width), Math.Max(1, Window.ClientBounds.Height));
        // The first frames go out without multisampling, which is slow to set up on a software renderer;
        // the smoothed target takes over once the first picture is on screen.
        var samples = _frames < 2 ? 0 : _options.MultiSampleCount;
        if (_target != null && RenderSize == size && _targetSamples == samples) return;
        _target?.Dispose();
        RenderSize = size;
        _targetSamples = samples;
        _target = new RenderTarget2D(GraphicsDevice, size.Item1, size.Item2, false, SurfaceFormat.Color, DepthFormat.Depth24,
            samples, RenderTargetUsage.PreserveContents);
    }

    protected override void Update(Xna.GameTime gameTime)
    {
        if (_world == null || _pointer == null) return;
        EnsureTarget();
        _world.Screen.Width = RenderSize.Width;
        _world.Screen.Height = RenderSize.Height;
        // Scripted and counted runs step exactly one 60th of a second per frame, so they replay the same way.
        var dt = _options.Frames != null || _options.ScriptedInput != null ? 1f / 60f : (float)gameTime.ElapsedGameTime.TotalSeconds;
        _world.Step(dt, _pointer.Poll());
        if (_frames == 0) Trace("first update");
        if (_world.QuitRequested) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(Xna.GameTime gameTime)
    {
        if (_world == null || _renderer == null || _target == null || _present == null) return;
        _drawList.Build(_world);
        GraphicsDevice.SetRenderTarget(_target);
        _renderer.Render(_drawList);
        if (_frames == 0) Trace("first render");
        GraphicsDevice.SetRenderTarget(null);

        GraphicsDevice.Clear(Xna.Color.Black);
        _present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
        _present.Draw(_target, PresentRect(), Xna.Color.White);
        _present.End();
        base.Draw(gameTime);

        _frames++;
        if (!_firstPresented)
        {
            _firstPresented = true;
            if (_options.ReportFirstFrame)
                Console.WriteLine($"first-frame-ms: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0.0}");
        }
        if (_options.ReportFps && _options.Frames is { } total && _frames == total / 2) _fpsStart = Stopwatch.GetTimestamp();
        if (_options.Frames is { } n && _frames >= n)
        {
            if (_options.ReportFps && _fpsStart != 0)
            {
                var seconds = Stopwatch.GetElapsedTime(_fpsStart).TotalSeconds;
                var gpu = _renderer.GpuMeshes;
                Console.WriteLine($"fps: {(n - n / 2) / seconds:0.0} over the last {n - n / 2} frames, {_renderer.LastDrawCalls} meshes drawn in the last; "
                                  + $"GPU meshes now {gpu.Meshes} ({gpu.Vertices:N0} vertices), at most {gpu.PeakMeshes} ({gpu.PeakVertices:N0} vertices); "
                                  + $"managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0} MiB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MiB");
            }
            if (_options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            Exit();
        }
    }

    /// <summary>Writes the last rendered frame as a PNG (the render target, not the window).</summary>
    public void SaveScreenshot(string path)
    {
        if (_target == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A multisampled target is resolved into a plain one before it is read back.
        using var resolved = new RenderTarget2D(GraphicsDevice, _target.Width, _target.Height);
        GraphicsDevice.SetRenderTarget(resolved);
        _present!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        _present.Draw(_target, Xna.Vector2.Zero, Xna.Color.White);
        _present.End();
        GraphicsDevice.SetRenderTarget(null);
        using var stream = File.Create(path);
        resolved.SaveAsPng(stream, resolved.Width, resolved.Height);
    }

    // Where the render target goes in the window: as large as fits, centred.
    private Xna.Rectangle PresentRect()
    {
        var back = GraphicsDevice.PresentationParameters;
        var (w, h) = RenderSize;
        if (w == 0 || h == 0) return Xna.Rectangle.Empty;
        var scale = MathF.Min((float)back.BackBufferWidth / w, (float)back.BackBufferHeight / h);
        var pw = (int)(w * scale);
        var ph = (int)(h * scale);
        return new Xna.Rectangle((back.BackBufferWidth - pw) / 2, (back.BackBufferHeight - ph) / 2, pw, ph);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _renderer?.Dispose();
            _target?.Dispose();
            _present?.Dispose();
        }
        base.Dispose(disposing);
    }
}
