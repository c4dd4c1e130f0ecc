using Glimmerly.Engine;

namespace Glimmerly.Game.Core;

/// <summary>
/// The game's diagnostic log. In development builds each line goes to the engine console and into a page
/// of the last 60 lines of its type, which testers can show over the game. The first error freezes the log
/// so that the error stays on screen. In release builds it does nothing.
/// </summary>
public sealed class tLog : Component
{
    public enum eType
    {
        None = -1,
        Default = 0,
        Parse = 1,
        Firebase = 2,
        Social = 3,
        Push = 5,
        Ads = 6,
        Analytics = 7,
        Debugging = 8,
        Error = 9,
        Max = 10,
    }

    public const float m_scale = 1.5f;
    public const int m_maxStrings = 60;
    public const int m_maxStringWidth = 80;
    public const int m_maxTotalStringLength = 2000;

    public static bool s_bEnabled;
    public static bool s_bDisplay = true;
    public static eType s_logType = eType.None;
    public static readonly string[] s_logTypes = BuildTitles();
    private static tLog? s_instance;

    public string[,] m_logStrings = new string[(int)eType.Max, m_maxStrings];
    public string? m_debugFont;
    public bool m_bImportantTriggered;
    public bool m_showFPS = true;
    public float m_fps = 30f;
    /// <summary>The overlay keeps clear of the top bar: it starts this fraction of the screen's height down.</summary>
    public const float c_overlayTopFraction = 0.11f;

    // A line that comes again and again (say once a frame) is written once; its repeats are counted.
    private eType m_lastType = eType.None;
    private string? m_lastLine;
    private int m_repeats;

    public static void Log(string full) => Log(eType.Default, full);

    public static void Log(eType type, string full)
    {
        var log = GetInstance();
        if (log == null || !s_bEnabled) return;
        if (type != eType.Error)
        {
            log.OutputLog(type, full);
            return;
        }
        s_logType = eType.Error;
        log.m_bImportantTriggered = false;
        log.OutputLog(eType.Error, full);
        log.m_bImportantTriggered = true;
    }

    /// <summary>The log; made on first use (surviving scene loads). None when no world is running.</summary>
    public static tLog? GetInstance()
    {
        if (s_instance.IsAlive()) return s_instance;
        if (World.Current == null) return null;
        var obj = new GameObject("tLog");
        obj.MarkSurviveSceneLoads();
        s_instance = obj.AddComponent<tLog>();
        return s_instance;
    }

    public static tLog? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Returns the log's statics to their state at program start (a new run in the same process).</summary>
    public static void ResetStatics()
    {
        s_bEnabled = false;
        s_bDisplay = true;
        s_logType = eType.None;
        s_instance = null;
    }

    protected override void Awake()
    {
        s_instance = this;
        s_bEnabled = World.Services.Application.IsDebugBuild;
    }

    /// <summary>The lines of a page, newest first (empty slots are null).</summary>
    public string?[] GetPage(eType type)
    {
        var page = new string?[m_maxStrings];
        for (var i = 0; i < m_maxStrings; i++) page[i] = m_logStrings[(int)type, i];
        return page;
    }

    private void OutputLog(eType type, string full)
    {
        if (!s_bEnabled || m_bImportantTriggered) return;
        if (type == m_lastType && full == m_lastLine)
        {
            m_repeats++;
            // The page shows the count on the line itself, when it fits one line.
            if (full.Length + 8 <= m_maxStringWidth) m_logStrings[(int)type, 0] = $"{full} (x{m_repeats + 1})";
            return;
        }
        FlushRepeats();
        m_lastType = type;
        m_lastLine = full;
        World.Console.Log(full);
        if (full.Length > m_maxTotalStringLength) full = full[..m_maxTotalStringLength] + " <TRUNCATED>";

        var t = (int)type;
        var rest = full;
        while (rest.Length > 0)
        {
            string chunk;
            if (rest.Length <= m_maxStringWidth)
            {
                chunk = rest;
                rest = "";
            }
            else
            {
                chunk = rest[..m_maxStringWidth];
                rest = "..." + rest[m_maxStringWidth..];
            }
            for (var i = m_maxStrings - 1; i > 0; i--) m_logStrings[t, i] = m_logStrings[t, i - 1];
            m_logStrings[t, 0] = chunk;
        }
    }

    /// <summary>Writes how often the last line came again, if it did.</summary>
    private void FlushRepeats()
    {
        if (m_repeats > 0) World.Console.Log($"(the line above came {m_repeats} more times)");
        m_repeats = 0;
    }

    protected override void OnDestroy() => FlushRepeats();

    protected override void Update()
    {
        if (!s_bEnabled) return;
        m_debugFont ??= World.Services.Resources.Exists("DebugFont") ? "DebugFont" : "default";
        var d = World.Time.UnscaledDeltaTime;
        if (d > 0) m_fps = (1f / d + 9f * m_fps) / 10f;
    }

    protected override void OnGUI()
    {
        if (!s_bEnabled || !s_bDisplay) return;
        var gui = World.Gui;
        gui.Scale = m_scale;
        var top = World.Screen.Height * c_overlayTopFraction / m_scale;
        if (gui.Button(new Rect(20, top + 5, 80, 20), "Log Type"))
        {
            var next = (int)s_logType + 1;
            s_logType = next > (int)eType.Error ? eType.None : (eType)next;
        }
        if (s_logType == eType.None) return;

        var lines = new List<string> { s_logTypes[(int)s_logType] };
        for (var i = 0; i < m_maxStrings; i++)
        {
            var line = m_logStrings[(int)s_logType, i];
            if (!string.IsNullOrEmpty(line)) lines.Add(line);
        }
        if (m_showFPS) lines.Add("fps: " + m_fps.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        var text = string.Join("\n", lines);
        var w = World.Screen.Width / m_scale;
        var h = World.Screen.Height / m_scale;
        gui.ContentColor = Color.Black;
        gui.Label(new Rect(10, top + 30, w, h), text);
        gui.ContentColor = Color.White;
        gui.Label(new Rect(8, top + 28, w, h), text);
    }

    private static string[] BuildTitles()
    {
        var titles = new string[(int)eType.Max];
        for (var i = 0; i < titles.Length; i++) titles[i] = Enum.IsDefined((eType)i) ? ((eType)i).ToString() : "";
        return titles;
    }
}
