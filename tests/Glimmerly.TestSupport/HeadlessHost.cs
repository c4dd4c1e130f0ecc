using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Engine.MonoGame;
using Glimmerly.Game.Scenes;
using Glimmerly.Platform.Local;
using Glimmerly.Platform.Local.Storage;

namespace Glimmerly.TestSupport;

/// <summary>
/// Runs the real game scenes with no window: a null renderer, a manual clock and scripted pointer input.
/// Pointer positions are pixels from the top-left of the screen, as in a screenshot.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private static readonly Lazy<GameFonts> s_fonts = new(() => new GameFonts(GameFonts.DefaultDirectory));
    private readonly bool _ownsDataDir;
    private bool _held;
    private Vector2 _pointer;
    private bool _back;
    private string _typed = "";

    public HeadlessHost(string? firstScene = null, string? dataDir = null, int width = 768, int height = 1024,
        bool debugBuild = true, string systemLanguage = "English", string locale = "en-GB", Action<EngineServices>? configure = null,
        int? seed = null, bool realAdverts = false)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Audio = new SilentAudioDevice();
        var contentRoot = Path.Combine(AppContext.BaseDirectory, "Content");
        var console = new EngineConsole();
        Services = new EngineServices
        {
            Console = console,
            Preferences = LocalPlatform.CreatePreferences(DataDir, console),
            Resources = new FolderResourceStore(Path.Combine(contentRoot, "Resources"), Path.Combine(contentRoot, "Assets")),
            Audio = Audio,
            Text = new FontStashTextMeasurer(s_fonts.Value),
            Application = new ApplicationInfo
            {
                PersistentDataPath = DataDir,
                IsDebugBuild = debugBuild,
                SystemLanguage = systemLanguage,
                LocaleName = locale,
            },
        };
        // The store content built with the game, with no simulated transfer time; `configure` can register another storage.
        LocalPlatform.AddServices(Services, CloudStorageSettings.Instant);
        // Adverts only where a test asks for them: the real network, or its own scripted one through `configure`.
        if (!realAdverts)
        {
            (Services.Find<Glimmerly.Game.Platform.IAdvertNetwork>() as IDisposable)?.Dispose();
            Services.Add<Glimmerly.Game.Platform.IAdvertNetwork>(new ScriptedAdverts());
        }
        configure?.Invoke(Services);
        if (seed is { } s) tGameSetup.SeedRandom(s);
        World = tGameSetup.CreateWorld(Services, firstScene);
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    public string DataDir { get; }
    public EngineServices Services { get; }
    public World World { get; }
    public SilentAudioDevice Audio { get; }
    public NullRenderer Renderer { get; } = new();
    public FrameDrawList DrawList { get; } = new();

    /// <summary>Also build the draw list each frame (off by default: most tests need no drawing).</summary>
    public bool BuildDrawList { get; set; }

    public IReadOnlyList<string> ConsoleLines => Services.Console.Recent;

    /// <summary>Runs frames of the given length (a 60th of a second by default).</summary>
    public void Step(int frames = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(seconds, new PointerFrame(_held, new Vector2(_pointer.X, World.Screen.Height - _pointer.Y), _back, null, _typed, _keysDown, _keysHeld, _wheel));
            _back = false;
            _typed = "";
            _keysDown = InputKeys.None;
            _wheel = 0;
            if (BuildDrawList)
            {
                DrawList.Build(World);
                Renderer.Render(DrawList);
            }
        }
    }

    /// <summary>Runs 60 Hz frames until the given game time has passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>
    /// For work that runs on worker threads (a cut, a download): steps frames, yielding the processor between them,
    /// until the condition holds or <paramref name="seconds"/> of real time have passed. A frame budget would race
    /// ahead of the workers on a busy machine.
    /// </summary>
    public bool StepUntilWorkersDone(Func<bool> condition, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Press(float x, float y)
    {
        _pointer = new Vector2(x, y);
        _held = true;
    }

    public void Move(float x, float y) => _pointer = new Vector2(x, y);

    public void Release(float x, float y)
    {
        _pointer = new Vector2(x, y);
        _held = false;
    }

    /// <summary>Presses for a frame and releases on the next, in place.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Step();
        Release(x, y);
        Step();
    }

    /// <summary>Presses at one point, moves to another over the given frames and releases there.</summary>
    public void Drag(float x0, float y0, float x1, float y1, int frames = 10)
    {
        Press(x0, y0);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Move(x0 + (x1 - x0) * i / frames, y0 + (y1 - y0) * i / frames);
            Step();
        }
        Release(x1, y1);
        Step();
    }

    /// <summary>The back key goes down in the next frame.</summary>
    public void Back() => _back = true;

    public void Type(string text) => _typed += text;

    private InputKeys _keysDown;
    private InputKeys _keysHeld;
    private float _wheel;

    /// <summary>The keys go down in the next frame (and up after it), with the held ones (Shift, say) held.</summary>
    public void Key(InputKeys keys, InputKeys held = InputKeys.None)
    {
        _keysDown |= keys;
        _keysHeld = held;
    }

    /// <summary>Keeps keys held (Control, say) until told otherwise.</summary>
    public void HoldKeys(InputKeys held) => _keysHeld = held;

    /// <summary>Presses keys in one frame and steps two.</summary>
    public void PressKeys(InputKeys keys, InputKeys held = InputKeys.None)
    {
        Key(keys, held);
        Step(2);
    }

    /// <summary>The mouse wheel turns by notches in the next frame.</summary>
    public void Wheel(float notches) => _wheel += notches;

    public T? Find<T>() where T : class => World.FindObjectOfType<T>();

    public void Dispose()
    {
        LocalPlatform.Close(Services);
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
