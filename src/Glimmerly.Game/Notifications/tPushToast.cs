using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Notifications;

/// <summary>
/// A notification shown inside the game while its window is in front: a card that drops in from the top edge just
/// below the top bar, says what the push says and slides away again. It is drawn by a camera of its own above the
/// interface, so it covers only its own card; a click on the card opens what it names (through the notification
/// listener) and sends it away. Pushes that come while one is shown wait their turn.
/// </summary>
public sealed class tPushToast : Component
{
    public enum eState { Hidden = 0, SlideIn = 1, Shown = 2, SlideOut = 3 }
    public enum eIcon { Message = 0, Coins = 1, Pack = 2 }

    public const int c_layer = 29;
    public const float c_cameraDepth = 50f;
    public const float c_width = 6.8f;
    public const float c_height = 1.5f;
    /// <summary>Room left above the card for the top bar, and at the screen's sides.</summary>
    public const float c_belowTop = 1.0f;
    public const float c_sideMargin = 0.25f;
    public const float c_slideInTime = 0.45f;
    public const float c_slideOutTime = 0.3f;
    /// <summary>How long a card stays: a base time and a little more for each character to read.</summary>
    public const float c_baseShowTime = 4f;
    public const float c_showTimePerChar = 0.05f;
    public const float c_maxShowTime = 9f;
    public const int c_maxBodyChars = 110;
    public const int c_maxWaiting = 8;

    private static tPushToast? s_instance;
    private readonly tCommonLinks m_common = new();

    public Camera? m_camera;
    public GameObject? m_card;
    public tWideText? m_title;
    public tWideText? m_body;
    public GameObject?[] m_icons = new GameObject?[3];
    /// <summary>The small arrow that says a click opens something (shown for a push that names a pack).</summary>
    public GameObject? m_opens;
    public tState<eState> m_state = new();

    /// <summary>The fields of the card shown now; none while hidden.</summary>
    public IReadOnlyDictionary<string, string>? m_shown;
    public readonly Queue<IReadOnlyDictionary<string, string>> m_waiting = new();

    private float m_showTime;

    public static tPushToast? Get() => s_instance.IsAlive() ? s_instance : null;

    public static void ResetStatics() => s_instance = null;

    public eState GetState() => m_state.GetMain();

    protected override void Awake()
    {
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Shows a push's card now, or after those before it.</summary>
    public void Show(IReadOnlyDictionary<string, string> fields)
    {
        if (m_waiting.Count >= c_maxWaiting) m_waiting.Dequeue();
        m_waiting.Enqueue(fields);
        if (m_state.Is(eState.Hidden)) Next();
    }

    /// <summary>Whether a screen point falls on the card while it is out (a press there is the card's, not the
    /// screen's under it).</summary>
    public bool Covers(Vector3 screenPos)
    {
        if (m_state.Is(eState.Hidden) || m_card == null || !m_card.ActiveSelf || !m_camera.IsAlive()) return false;
        return Physics.Raycast(World, m_camera!.ScreenPointToRay(screenPos), out _, tButtonManager.c_rayLength, 1 << c_layer);
    }

    /// <summary>The card was clicked: what it names is opened and it goes.</summary>
    public void OnToastClicked(tButton button)
    {
        if (m_shown == null || !(m_state.Is(eState.SlideIn) || m_state.Is(eState.Shown))) return;
        var fields = m_shown;
        m_state.SetMain(eState.SlideOut);
        var listener = NativeNotificationListener.Get();
        if (listener != null) listener.OnNotificationClicked(fields);
        else tLog.Log(tLog.eType.Push, "tPushToast | no notification listener");
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.DeltaUnscaled());
        var t = m_state.GetTime();
        switch (m_state.GetMain())
        {
            case eState.Hidden:
                return;
            case eState.SlideIn:
                Place(EaseOutBack(Math.Min(1f, t / c_slideInTime)));
                if (t >= c_slideInTime) m_state.SetMain(eState.Shown);
                break;
            case eState.Shown:
                Place(1);
                if (t >= m_showTime) m_state.SetMain(eState.SlideOut);
                break;
            case eState.SlideOut:
                var k = Math.Min(1f, t / c_slideOutTime);
                Place(1 - k * k);
                if (t >= c_slideOutTime)
                {
                    m_shown = null;
                    m_card?.SetActive(false);
                    m_state.SetMain(eState.Hidden);
                    Next();
                }
                break;
        }
    }

    private void Next()
    {
        if (m_waiting.Count == 0) return;
        var fields = m_waiting.Dequeue();
        m_shown = fields;
        var title = fields.GetValueOrDefault("title", "");
        var body = fields.GetValueOrDefault("body", "");
        if (body.Length > c_maxBodyChars) body = body[..(c_maxBodyChars - 1)].TrimEnd() + "…";
        SetLabel(m_title, title);
        SetLabel(m_body, body);
        var icon = fields.GetValueOrDefault("kind") switch
        {
            "coins" => eIcon.Coins,
            "pack" => eIcon.Pack,
            _ => eIcon.Message,
        };
        for (var i = 0; i < m_icons.Length; i++) m_icons[i]?.SetActive(i == (int)icon);
        m_opens?.SetActive(tNotifications.PackOf(fields) != null);
        m_showTime = Math.Min(c_maxShowTime, c_baseShowTime + c_showTimePerChar * (title.Length + body.Length));
        m_card?.SetActive(true);
        Place(0);
        m_state.SetMain(eState.SlideIn);
    }

    private static void SetLabel(tWideText? label, string text)
    {
        if (label == null) return;
        // A squashed text never grows back by itself: each card starts from full size.
        label.Transform.LocalScale = Vector3.One;
        label.SetString(text);
    }

    /// <summary>Puts the card between hidden above the top edge (0) and at rest below the top bar (1), fitted to the
    /// screen's width.</summary>
    private void Place(float shown)
    {
        if (m_card == null) return;
        var half = m_camera.IsAlive() ? m_camera!.HalfExtentsAt(-m_camera.Transform.Position.Z) : tEdgeAnchor.s_referenceHalfExtents;
        var scale = Math.Min(1f, (2 * half.X - 2 * c_sideMargin) / c_width);
        var hidden = half.Y + c_height * scale / 2 + 0.2f;
        var rest = half.Y - c_belowTop - c_height * scale / 2;
        m_card.Transform.LocalScale = new Vector3(scale, scale, 1);
        m_card.Transform.LocalPosition = new Vector3(0, hidden + (rest - hidden) * shown, 0);
    }

    private static float EaseOutBack(float x)
    {
        const float c1 = 1.4f;
        const float c3 = c1 + 1;
        var u = x - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }

    // ----- Building -----

    /// <summary>The toast with its camera, under the common objects that live for the whole run.</summary>
    public static tPushToast Build(Transform parent)
    {
        var root = new GameObject("PushToast", parent);
        var camera = tSceneKit.OverlayCamera("ToastCamera", root.Transform, c_layer, c_cameraDepth);
        var card = new GameObject("Card", root.Transform);
        var button = tGameUiKit.PanelButton("Toast", card.Transform, Vector3.Zero, c_width, c_height, tGameUiKit.s_panelTop, tGameUiKit.s_panelBottom, 62, 0.34f);
        button.Transform.LocalPosition = new Vector3(0, 0, 0);
        // A soft shadow under the card, so it stands off whatever it covers.
        tGameUiKit.RoundedQuad("Shadow", card.Transform, new Vector3(0.06f, -0.16f, 0.05f), c_width + 0.1f, c_height + 0.08f, 0.4f,
            new Color(0.05f, 0.02f, 0.12f, 0.28f), new Color(0.05f, 0.02f, 0.12f, 0.38f), 60);
        // A coloured band down the left side holds the icon.
        var band = tGameUiKit.RoundedQuad("Band", button.Transform, new Vector3(-c_width / 2 + 0.72f, 0, -0.01f), 1.2f, c_height - 0.24f, 0.28f,
            tGameUiKit.s_lilacTop, tGameUiKit.s_lilacBottom, 63);
        var iconAt = band.Transform.LocalPosition + new Vector3(0, 0, -0.01f);
        var message = new GameObject("MessageIcon", button.Transform);
        message.Transform.LocalPosition = iconAt;
        tSceneKit.Disc("Bubble", message.Transform, Vector3.Zero, 0.36f, Color.White, new Color(0.93f, 0.9f, 1f)).SortingOrder = 64;
        for (var i = -1; i <= 1; i++)
            tSceneKit.Disc("Dot", message.Transform, new Vector3(i * 0.16f, 0, -0.01f), 0.055f, tGameUiKit.s_lilacBottom, tGameUiKit.s_lilacBottom).SortingOrder = 65;
        var coins = new GameObject("CoinsIcon", button.Transform);
        coins.Transform.LocalPosition = iconAt;
        tGameUiKit.Coin("Coin", coins.Transform, new Vector3(0.1f, 0.08f, 0), 0.3f, 64);
        tGameUiKit.Coin("Coin2", coins.Transform, new Vector3(-0.12f, -0.12f, -0.02f), 0.3f, 66);
        var pack = new GameObject("PackIcon", button.Transform);
        pack.Transform.LocalPosition = iconAt;
        tGameUiKit.Star("Star", pack.Transform, Vector3.Zero, 0.42f, tGameUiKit.s_goldTop, tGameUiKit.s_goldBottom, 64);

        var textLeft = -c_width / 2 + 1.55f;
        var textWidth = c_width - 1.55f - 0.6f;
        var opens = tGameUiKit.PlayTriangle("Opens", button.Transform, new Vector3(c_width / 2 - 0.32f, 0, -0.02f), 0.26f, tGameUiKit.s_lilacBottom, 66);
        var title = tGameUiKit.Label("Title", button.Transform, new Vector3(textLeft, 0.34f, -0.02f), "", 30, tGameUiKit.s_ink, true, 66, textWidth,
            TextAnchor.MiddleLeft, shadow: 0, squash: true);
        var body = tGameUiKit.Label("Body", button.Transform, new Vector3(textLeft, -0.22f, -0.02f), "", 25, tGameUiKit.s_softInk, false, 66, textWidth,
            TextAnchor.MiddleLeft, shadow: 0);

        var toast = root.AddComponent<tPushToast>();
        toast.m_camera = camera;
        toast.m_card = card;
        toast.m_title = title;
        toast.m_body = body;
        toast.m_icons = [message, coins, pack];
        toast.m_opens = opens.GameObject;
        tGameUiKit.SetLayer(root, c_layer);
        toast.Place(0);
        card.SetActive(false);
        return toast;
    }
}
