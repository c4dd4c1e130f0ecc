namespace Glimmerly.Engine;

/// <summary>What the host gives the world: storage, resources, sound, text measuring and facts about the device.</summary>
public sealed class EngineServices
{
    public required EngineConsole Console { get; init; }
    public required IPreferenceStore Preferences { get; init; }
    public required IResourceStore Resources { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required ITextMeasurer Text { get; init; }
    public required ApplicationInfo Application { get; init; }

    private readonly Dictionary<Type, object> _extra = new();

    /// <summary>Adds a service the engine knows nothing of (the game's outside services), found by its type.</summary>
    public EngineServices Add<T>(T service) where T : class
    {
        _extra[typeof(T)] = service;
        return this;
    }

    /// <summary>Takes away the service registered for this type, if any.</summary>
    public void Remove<T>() where T : class => _extra.Remove(typeof(T));

    /// <summary>The service registered for this type, or null.</summary>
    public T? Find<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

/// <summary>Facts about the running program and the device.</summary>
public sealed class ApplicationInfo
{
    /// <summary>The persistent data directory: where the game keeps its saves and downloads.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Whether this is a development build (diagnostic log and overlays on).</summary>
    public bool IsDebugBuild { get; init; }

    /// <summary>The device's system language by its English name ("English", "French", ...).</summary>
    public string SystemLanguage { get; init; } = "English";

    /// <summary>The device's locale name, such as "en-GB" or "fr-FR".</summary>
    public string LocaleName { get; init; } = "en-GB";

    /// <summary>The platform name: "Desktop" for this build.</summary>
    public string Platform { get; init; } = "Desktop";

    /// <summary>Builds device facts from the operating system's current culture.</summary>
    public static (string Language, string Locale) FromCulture(System.Globalization.CultureInfo culture)
    {
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        var language = string.IsNullOrEmpty(neutral.Name) ? "English" : neutral.EnglishName;
        var locale = string.IsNullOrEmpty(culture.Name) ? "en-GB" : culture.Name;
        return (language, locale);
    }
}

/// <summary>The engine's console: every line is kept for tests and written to the host's sink.</summary>
public sealed class EngineConsole
{
    private readonly Action<string>? _sink;
    private readonly Action<string>? _errorSink;
    private readonly List<string> _recent = new();

    /// <param name="sink">where every line goes</param>
    /// <param name="errorSink">where errors and exceptions go as well</param>
    public EngineConsole(Action<string>? sink = null, Action<string>? errorSink = null)
    {
        _sink = sink;
        _errorSink = errorSink;
    }

    /// <summary>The last lines written (at most 500), oldest first. Safe to write from any thread.</summary>
    public IReadOnlyList<string> Recent
    {
        get { lock (_recent) return _recent.ToArray(); }
    }

    public event Action<string>? LineWritten;

    public void Log(string line) => Write(line);
    public void LogWarning(string line) => Write("Warning: " + line);
    public void LogError(string line) => Write("Error: " + line, true);
    public void LogException(Exception e) => Write("Exception: " + e, true);

    private void Write(string line, bool bError = false)
    {
        lock (_recent)
        {
            if (_recent.Count == 500) _recent.RemoveAt(0);
            _recent.Add(line);
        }
        _sink?.Invoke(line);
        if (bError) _errorSink?.Invoke(line);
        LineWritten?.Invoke(line);
    }
}

/// <summary>The engine's frame clock.</summary>
public sealed class EngineTime
{
    /// <summary>Seconds of the current frame, as the host measured them, times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public double TimeSinceStart { get; private set; }
    public double RealtimeSinceStart { get; private set; }

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        TimeSinceStart += DeltaTime;
        RealtimeSinceStart += dt;
        FrameCount++;
    }
}

/// <summary>The size of the screen (the game's render area) in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 768;
    public int Height { get; set; } = 1024;
    public float Dpi { get; set; } = 96;
    /// <summary>
    /// Whether the frame's edges are smoothed (multisampled). A screen that draws soft shapes and text only may go
    /// without: a software renderer then pays for its first smoothed frame when a screen that needs it comes.
    /// </summary>
    public bool Smoothed { get; set; } = true;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
