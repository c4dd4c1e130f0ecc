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
    /// <summary>Record every frame's times in this file (written when the program ends).</summary>
    public string? FrameLogPath { get; init; }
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
    private readonly Task<World> _firstFrame;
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
    /// <summary>Whether the last frame was drawn straight into the back buffer, without a target.</summary>
    private bool _drawnStraight;
    private bool _firstUpdateDone;
    private readonly FrameLog? _frameLog;

    /// <param name="loadWorld">
    /// the world being built on a loading thread (scenes registered, first scene asked for). As soon as the
    /// window's size is settled the host steps the world's first frame on that thread too, so the window's
    /// thread only has to draw it.
    /// </param>
    public MonoGameHost(HostOptions options, Task<World> loadWorld)
    {
        StartupTrace.Mark("window made");
        _options = options;
        if (options.FrameLogPath != null) _frameLog = new FrameLog(options.FrameLogPath);
        _graphics = new Xna.GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // Meshes are sorted back to front and drawn without a depth test, so no frame needs a depth buffer.
            PreferredDepthStencilFormat = DepthFormat.None,
            SynchronizeWithVerticalRetrace = !options.Headless && options.Frames == null,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = !options.Headless && options.Frames == null;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = "Glimmerly Puzzles";
        FitWindowToDisplay();
        StartupTrace.Mark("graphics asked for");

        var size = (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
        var firstPointer = options.ScriptedInput?.Poll() ?? PointerFrame.None;
        _firstFrame = loadWorld.ContinueWith(loaded => StepFirstFrame(loaded.GetAwaiter().GetResult(), size, firstPointer),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public World? World => _world;

    /// <summary>Ends the program after the frame being made, as the window's close button does; callable from any
    /// thread (the system asking the process to stop).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Whether <see cref="RequestClose"/> has been called.</summary>
    public bool CloseRequested => _closeRequested;

    private volatile bool _closeRequested;

    /// <summary>Brings the window to the front at the next frame (a click on one of the game's desktop notifications);
    /// callable from any thread.</summary>
    public void RequestRaise() => _raiseRequested = true;

    private volatile bool _raiseRequested;

    /// <summary>The size the game renders at: the window's client area, or the requested size without a window.</summary>
    public (int Width, int Height) RenderSize { get; private set; }

    // The world's first frame, run on the loading thread: the same step the window's first update would make.
    private World StepFirstFrame(World world, (int Width, int Height) size, PointerFrame pointer)
    {
        world.Screen.Width = FixedRenderSize ? _options.Width : size.Width;
        world.Screen.Height = FixedRenderSize ? _options.Height : size.Height;
        world.Step(_options.Frames != null || _options.ScriptedInput != null ? 1f / 60f : 0f, pointer);
        // The draw list is rebuilt at every draw; building it here once runs that code before the window needs it.
        _drawList.Build(world);
        StartupTrace.Mark("first frame stepped");
        return world;
    }

    protected override void Initialize()
    {
        StartupTrace.Mark("initialize");
        Window.AllowUserResizing = true;
        base.Initialize();

        StartupTrace.Mark("device ready");
        var fonts = _options.Fonts.GetAwaiter().GetResult();
        _renderer = new MonoGameRenderer(GraphicsDevice, fonts);
        StartupTrace.Mark("renderer made");
        // While the loading thread may still be finishing the world, compile what the first frame draws with. The
        // first screen is drawn unsmoothed, straight into the back buffer; the smoothed target is made by the first
        // frame that asks for smoothing.
        RenderSize = CurrentSize();
        _renderer.WarmUp();
        StartupTrace.Mark("renderer warmed up");
        _world = _firstFrame.GetAwaiter().GetResult();
        StartupTrace.Mark("world taken over");
        _pointer = _options.ScriptedInput ?? new MonoGamePointerSource(Window, PresentRect, () => RenderSize);
        if (_pointer is ScriptedPointer script) script.Milestone = () => _world?.Milestone;
        // Files and folders dropped onto the window go to whoever in the world wants them.
        var drops = new FileDrops();
        _world.Services.Add(drops);
        Window.FileDrop += (_, e) => drops.Report(e.Files);
        Activated += (_, _) => _world?.SetPaused(false);
        Deactivated += (_, _) => _world?.SetPaused(true);
        // A window that lost the focus while the world was still loading starts in the background.
        if (!IsActive) _world.SetPaused(true);
        RenderSize = CurrentSize();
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
    }

    /// <summary>Without a window, and for scripted input, the game renders at the size asked for whatever the
    /// window's size: a script's pixels and a seed's deal then play out the same in a window shrunk to fit the
    /// display as with --size, and the frame is shown scaled in the window.</summary>
    private bool FixedRenderSize => _options.Headless || _options.ScriptedInput != null;

    private (int Width, int Height) CurrentSize() => FixedRenderSize
        ? (_options.Width, _options.Height)
        : (Math.Max(1, Window.ClientBounds.Width), Math.Max(1, Window.ClientBounds.Height));

    // A smoothed frame is drawn into a multisampled render target of the game's size and presented from there; an
    // unsmoothed one into a plain target when the back buffer is not of the game's size.
    private void EnsureTarget(int samples)
    {
        if (_target != null && _target.Width == RenderSize.Width && _target.Height == RenderSize.Height && _targetSamples == samples) return;
        _target?.Dispose();
        _targetSamples = samples;
        _target = new RenderTarget2D(GraphicsDevice, RenderSize.Width, RenderSize.Height, false, SurfaceFormat.Color, DepthFormat.None,
            samples, RenderTargetUsage.PreserveContents);
    }

    // Whether a frame can be drawn straight into the back buffer: it is of the game's size.
    private bool BackBufferFitsRenderSize()
    {
        var back = GraphicsDevice.PresentationParameters;
        return back.BackBufferWidth == RenderSize.Width && back.BackBufferHeight == RenderSize.Height;
    }

    // What draws the target into the back buffer: made by the first frame drawn through a target (the first screen
    // is drawn straight into the back buffer).
    private SpriteBatch Presenter => _present ??= new SpriteBatch(GraphicsDevice);

    // Resolves the target into the back buffer, letterboxed.
    private void Present()
    {
        GraphicsDevice.Clear(Xna.Color.Black);
        var present = Presenter;
        present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
        present.Draw(_target, PresentRect(), Xna.Color.White);
        present.End();
    }

    protected override void Update(Xna.GameTime gameTime)
    {
        if (_world == null || _pointer == null) return;
        RenderSize = CurrentSize();
        if (!_firstUpdateDone)
        {
            // The loading thread has already stepped this first frame.
            _firstUpdateDone = true;
            base.Update(gameTime);
            _frameLog?.EndUpdate();
            return;
        }
        _frameLog?.BeginFrame();
        if (_raiseRequested)
        {
            _raiseRequested = false;
            if (!_options.Headless) SdlWindowRaise.Raise(Window.Handle);
        }
        _world.Screen.Width = RenderSize.Width;
        _world.Screen.Height = RenderSize.Height;
        // Scripted and counted runs step exactly one 60th of a second per frame, so they replay the same way.
        var dt = _options.Frames != null || _options.ScriptedInput != null ? 1f / 60f : (float)gameTime.ElapsedGameTime.TotalSeconds;
        _world.Step(dt, _pointer.Poll());
        if (_frames == 0) StartupTrace.Mark("first update");
        if (_world.QuitRequested || _closeRequested) Exit();
        base.Update(gameTime);
        _frameLog?.EndUpdate();
    }

    protected override void Draw(Xna.GameTime gameTime)
    {
        if (_world == null || _renderer == null) return;
        _drawList.Build(_world);
        _drawnStraight = !_drawList.Smoothed && BackBufferFitsRenderSize();
        if (_drawnStraight)
        {
            _renderer.PrepareStaticLayers(_drawList, 0);
            GraphicsDevice.SetRenderTarget(null);
            _renderer.Render(_drawList);
        }
        else
        {
            EnsureTarget(_drawList.Smoothed ? _options.MultiSampleCount : 0);
            _renderer.PrepareStaticLayers(_drawList, _target!.MultiSampleCount);
            GraphicsDevice.SetRenderTarget(_target);
            _renderer.Render(_drawList);
            GraphicsDevice.SetRenderTarget(null);
            Present();
        }
        if (_frames == 0) StartupTrace.Mark("first render");
        base.Draw(gameTime);
        _frameLog?.EndDraw();

        _frames++;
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
            StartupTrace.Mark("exit asked");
            Exit();
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _frameLog?.Presented(_renderer?.LastTriangles ?? 0, _world?.Milestone);
        if (_firstPresented || _frames == 0) return;
        // The first frame is on the screen once the buffers are swapped.
        _firstPresented = true;
        if (_options.ReportFirstFrame)
            Console.WriteLine($"first-frame-ms: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0.0}");
        StartupTrace.Mark("first frame presented");
        StartupTrace.Print();
        FirstFrame.MarkPresented();
    }

    /// <summary>Writes the last rendered frame as a PNG (the game's frame, not the window).</summary>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (_drawnStraight && _renderer != null)
        {
            // A frame drawn straight into the back buffer is drawn again into a target that can be read back.
            using var plain = new RenderTarget2D(GraphicsDevice, RenderSize.Width, RenderSize.Height);
            GraphicsDevice.SetRenderTarget(plain);
            _renderer.Render(_drawList);
            GraphicsDevice.SetRenderTarget(null);
            using var file = File.Create(path);
            plain.SaveAsPng(file, plain.Width, plain.Height);
            return;
        }
        if (_target == null) return;
        // A multisampled target is resolved into a plain one before it is read back.
        using var resolved = new RenderTarget2D(GraphicsDevice, _target.Width, _target.Height);
        GraphicsDevice.SetRenderTarget(resolved);
        var present = Presenter;
        present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        present.Draw(_target, Xna.Vector2.Zero, Xna.Color.White);
        present.End();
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

    /// <summary>
    /// Ends the game's part once <see cref="Xna.Game.Run"/> has returned: however the game ended (the window
    /// closed, the system asking, the last counted frame), the world hears it as a pause, which saves everything
    /// as it stands, and the frame log is written. Safe to call more than once; disposing the host calls it too.
    /// </summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        _world?.SetPaused(true);
        _frameLog?.Write();
    }

    private bool _finished;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Finish();
            _renderer?.Dispose();
            _target?.Dispose();
            _present?.Dispose();
        }
        base.Dispose(disposing);
    }
}
