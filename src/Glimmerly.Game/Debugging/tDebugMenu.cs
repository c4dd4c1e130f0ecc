using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Debugging;

/// <summary>
/// The testers' hidden menu, opened with a swipe down from the top of the screen. It keeps the editable tuning
/// values (in every build: the game reads them) and, in development builds only, draws itself in the GUI pass:
/// the build, a frame-rate counter, the value editors and shortcuts to coins, solving, the log, packs, reminders,
/// sign-out and the advert and consent screens. What the buttons do is <see cref="tDebugActions"/>'s job.
/// </summary>
public sealed class tDebugMenu : Component
{
    public enum eState { Init = 0, Off = 1, Appear = 2, Disappear = 3, MainMenu = 4, AdvertTest = 5, Aspect = 6 }

    /// <summary>A press must begin above this fraction of the screen's height (from the bottom) to start a swipe ...</summary>
    public const float c_swipeStart = 0.8f;
    /// <summary>... and, still held, come below this one to open the menu.</summary>
    public const float c_swipeOpen = 0.5f;
    /// <summary>The slide in and out takes a quarter of a second.</summary>
    public const float c_slideSpeed = 4f;
    public const float c_slideDistance = 2000f;
    public const int c_maxValueLength = 20;
    public const float c_guiScaleX = 1.5f;
    public const float c_guiScaleY = 2f;

    private const float c_row = 20f;
    private const float c_rowStep = 22f;
    private const float c_fontSize = 12f;

    private static tDebugMenu? s_instance;
    private readonly tCommonLinks m_common = new();

    public bool m_bDebounce = true;
    public bool m_bActivating;
    public bool m_bEnabled;
    public bool m_showFPS;
    public bool m_bBannerOn;
    public bool m_bAutoCompletePack;
    public float m_fps = 30f;
    public List<tDebugValue> m_debugValues = new();
    public tState<eState> m_state = new();

    private tDebugActions m_actions = null!;

    public static tDebugMenu? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>The menu; made on first use and kept for the whole run.</summary>
    public static tDebugMenu GetOrCreate() => Get() ?? new GameObject("DebugMenu").AddComponent<tDebugMenu>();

    /// <summary>Forgets the menu of an earlier run in the same process.</summary>
    public static void ResetStatics() => s_instance = null;

    protected override void Awake()
    {
        s_instance = this;
        GameObject.MarkSurviveSceneLoads();
        m_bEnabled = World.Services.Application.IsDebugBuild;
        m_actions = new tDebugActions(this);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    // ----- Values -----

    /// <summary>Adds an editable value. A name added twice gives two entries; lookups find the first.</summary>
    public void AddDebugValue(string name, tDebugValue.eType type, string val) => m_debugValues.Add(new tDebugValue(name, type, val));

    public tDebugValue? GetValue(string name)
    {
        foreach (var v in m_debugValues)
            if (v.m_name == name) return v;
        return null;
    }

    public string? GetEditValAsString(string name) => GetValue(name)?.GetString();
    public int GetEditValAsInt(string name) => GetValue(name)?.GetInt() ?? 0;
    public float GetEditValAsFloat(string name) => GetValue(name)?.GetFloat() ?? 0f;

    /// <summary>Whether packs jump to their last picture, so that the next finished picture completes the pack.</summary>
    public bool AutoCompletePack() => m_bAutoCompletePack;

    /// <summary>Whether the menu is on screen (or sliding), so that the game under it leaves the pointer alone.</summary>
    public bool IsOpen() => m_state.GetMain() is eState.Appear or eState.MainMenu or eState.AdvertTest or eState.Disappear;

    public void Close() => m_state.SetMain(eState.Disappear);
    public void ShowPage(eState page) => m_state.SetMain(page);

    // ----- Frame -----

    protected override void Update()
    {
        var dt = World.Time.UnscaledDeltaTime;
        m_state.Update(dt);
        if (dt > 0) m_fps = (1f / dt + 9f * m_fps) / 10f;
        switch (m_state.GetMain())
        {
            case eState.Init:
                tLog.s_bDisplay = false;
                m_state.SetMain(eState.Off);
                break;
            case eState.Off:
                WatchSwipe();
                break;
            case eState.Appear:
            {
                var t = c_slideSpeed * m_state.GetTime();
                if (t > 1)
                {
                    m_state.SetMain(eState.MainMenu);
                    t = 1;
                }
                SetLocalY(-c_slideDistance * t);
                break;
            }
            case eState.Disappear:
            {
                var t = c_slideSpeed * m_state.GetTime();
                if (t > 1)
                {
                    m_bActivating = false;
                    m_state.SetMain(eState.Off);
                    t = 1;
                }
                SetLocalY(-c_slideDistance * (1 - t));
                break;
            }
        }
        // While the menu is up, the game under it does not take the menu's presses.
        if (IsOpen() && World.Input.PointerDown) Dispatcher()?.Debounce();
        m_bDebounce = World.Input.PointerHeld;
    }

    private UI.tButtonManager? Dispatcher() => m_common.Dispatcher;

    [NonSerialized] private Notifications.tPushToast? m_toast;
    private Notifications.tPushToast? Toast => m_toast.IsAlive() ? m_toast : m_toast = Notifications.tPushToast.Get();

    /// <summary>A press that begins near the top and, still held, comes down past the middle opens the menu.</summary>
    private void WatchSwipe()
    {
        var input = World.Input;
        var h = World.Screen.Height;
        if (h <= 0) return;
        var y = input.PointerPosition.Y / h;
        var held = input.PointerHeld;
        if (!m_bActivating)
        {
            // A press on the push card is the card's click, never the start of a swipe.
            if (held && !m_bDebounce && y > c_swipeStart && !(Toast?.Covers(input.PointerPosition) ?? false))
            {
                m_bActivating = true;
                tLog.Log(tLog.eType.Debugging, "Debug menu swipe started");
            }
            return;
        }
        if (!held)
        {
            m_bActivating = false;
            tLog.Log(tLog.eType.Debugging, "Debug menu swipe let go at " + y.ToString("0.00", CultureInfo.InvariantCulture) + " of the height");
        }
        else if (y < c_swipeOpen)
        {
            m_state.SetMain(eState.Appear);
            tLog.Log(tLog.eType.Debugging, "Debug menu opened");
            // The swipe's own press is no tap on the game.
            Dispatcher()?.Debounce();
        }
    }

    private void SetLocalY(float y)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    // ----- Drawing -----

    protected override void OnGUI()
    {
        if (!m_bEnabled) return;
        var gui = World.Gui;
        var oldFont = gui.FontSize;
        gui.Scale = 1f;
        gui.ContentColor = Color.White;
        gui.FontSize = c_fontSize * c_guiScaleY;
        var w = (int)(World.Screen.Width / c_guiScaleX);
        var h = (int)(World.Screen.Height * 0.5f);
        var area = new Rect(w / 8, h / 8, w * 3 / 4, h);
        switch (m_state.GetMain())
        {
            case eState.MainMenu:
                DrawMainPage(gui, area);
                break;
            case eState.AdvertTest:
                DrawAdvertPage(gui, area);
                break;
        }
        if (m_showFPS) gui.Label(Scaled(new Rect(area.X, area.Y - c_row, area.Width, c_row)), "fps: " + m_fps.ToString("0.0", CultureInfo.InvariantCulture));
        gui.FontSize = oldFont;
    }

    private void DrawMainPage(Gui gui, Rect area)
    {
        var rows = 10 + m_debugValues.Count;
        var rowsArea = Begin(gui, area, rows);
        var row = 0;
        gui.Label(Row(rowsArea, row++), m_actions.VersionText());
        if (gui.Button(Row(rowsArea, row++), string.Format(CultureInfo.InvariantCulture, "Show fps ({0})", m_showFPS ? "On" : "Off"))) m_actions.ToggleFps();
        foreach (var value in m_debugValues)
        {
            var r = Row(rowsArea, row++);
            var half = r.Width / 2;
            gui.Box(new Rect(r.X, r.Y, half - 4, r.Height), value.m_name);
            var edited = gui.TextField(new Rect(r.X + half, r.Y, half, r.Height), value.m_value);
            value.m_value = edited.Length > c_maxValueLength ? edited[..c_maxValueLength] : edited;
        }
        if (gui.Button(Row(rowsArea, row++), "Add 5 coins")) m_actions.AddCoins(5);
        if (gui.Button(Row(rowsArea, row++), "SolvePuzzle")) m_actions.SolvePuzzle();
        if (gui.Button(Row(rowsArea, row++), "Toggle Log")) m_actions.ToggleLog();
        if (gui.Button(Row(rowsArea, row++), "Auto complete packs " + OnOff(m_bAutoCompletePack))) m_bAutoCompletePack = !m_bAutoCompletePack;
        if (gui.Button(Row(rowsArea, row++), "Fake Notification Times " + OnOff(m_actions.FakeNotificationTimes()))) m_actions.ToggleFakeNotificationTimes();
        if (gui.Button(Row(rowsArea, row++), "Advert Testing")) ShowPage(eState.AdvertTest);
        if (gui.Button(Row(rowsArea, row++), "Firebase Signout")) m_actions.SignOut();
        if (gui.Button(Row(rowsArea, row), "Close")) Close();
    }

    private void DrawAdvertPage(Gui gui, Rect area)
    {
        var rowsArea = Begin(gui, area, 8);
        var row = 0;
        if (gui.Button(Row(rowsArea, row++), "Toggle Banner (" + m_actions.BannerState() + ")")) m_actions.ToggleBanner();
        if (gui.Button(Row(rowsArea, row++), "Show Interstitial")) m_actions.ShowInterstitial();
        if (gui.Button(Row(rowsArea, row++), "Show Rewarded")) m_actions.ShowRewarded();
        if (gui.Button(Row(rowsArea, row++), "Show Test Suite")) m_actions.ShowTestSuite();
        if (gui.Button(Row(rowsArea, row++), "Show UMP Consent")) m_actions.ShowConsent();
        if (gui.Button(Row(rowsArea, row++), "Show Tracking Consent (iOS)")) m_actions.ShowTrackingConsent();
        if (gui.Button(Row(rowsArea, row++), "Main Debug Menu")) ShowPage(eState.MainMenu);
        if (gui.Button(Row(rowsArea, row), "Close")) Close();
    }

    private static string OnOff(bool on) => on ? "(On)" : "(Off)";

    /// <summary>Draws the page's box around its rows; returns the area the rows go in (GUI units).</summary>
    private static Rect Begin(Gui gui, Rect area, int rows)
    {
        var box = new Rect(area.X, area.Y, area.Width, MathF.Min(area.Height, rows * c_rowStep + 12));
        gui.Box(Scaled(box));
        return new Rect(area.X + 6, area.Y + 6, area.Width - 12, area.Height - 12);
    }

    private static Rect Row(Rect rowsArea, int index) => Scaled(new Rect(rowsArea.X, rowsArea.Y + index * c_rowStep, rowsArea.Width, c_row));

    /// <summary>The menu's GUI units are 1.5 pixels wide and 2 high.</summary>
    private static Rect Scaled(Rect r) => new(r.X * c_guiScaleX, r.Y * c_guiScaleY, r.Width * c_guiScaleX, r.Height * c_guiScaleY);
}
