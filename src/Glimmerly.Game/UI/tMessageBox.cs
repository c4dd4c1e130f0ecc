using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// The game's one modal message box: a panel with a title, a description and up to two buttons that slides
/// on in front of the current screen. Callers open it with a type, poll its result in their own per-frame
/// steps and close it once they have read the result. The "OK" button of a single-button box closes it by
/// itself. One second after closing the box's object is switched off, which also ends its per-frame work.
/// </summary>
public sealed class tMessageBox : Component
{
    public enum eType { None = -1, YesNo = 0, OkCancel = 1, Ok = 2, Info = 3 }
    public enum eButtonID { None = -1, Yes = 0, No = 1, Cancel = 1, Ok = 2 }
    public enum eState { Closed = 0, Open = 1 }

    public const string c_slideOn = "SlideOn";
    public const string c_slideOff = "SlideOff";
    /// <summary>Seconds after closing at which the box is switched off.</summary>
    public const float c_hideDelay = 1.0f;

    // The label IDs of the buttons per type: affirmative, negative, single.
    private static readonly string?[][] s_labels =
    [
        ["Yes", "No", null],
        ["OK", "Cancel", null],
        [null, null, "OK"],
        [null, null, null],
    ];

    private static tMessageBox? s_instance;
    private readonly tCommonLinks m_common = new();

    public tWideText? m_title;
    public tWideText? m_description;
    public tButton?[] m_buttons = new tButton?[3];
    public eType m_type = eType.None;
    public eButtonID m_result = eButtonID.None;
    public tState<eState> m_state = new();

    /// <summary>The sliding panel (the box's visible part); its local position is reset on every opening.</summary>
    public GameObject? m_panel;
    /// <summary>The panel's face; when set, the box grows to hold its description (see <see cref="Layout"/>).</summary>
    public tQuad? m_panelQuad;
    /// <summary>The soft shadow behind the face, sized with it.</summary>
    public tQuad? m_panelShadow;
    public Animator? m_animator;
    /// <summary>The dimmed screen's touch box: it keeps taps from the screen behind while the box is open.</summary>
    public BoxCollider? m_blocker;
    /// <summary>The smallest and largest height of the panel.</summary>
    public float m_minHeight = 3.2f;
    public float m_maxHeight = 9.5f;

    // Set by the first opening, which may be what first switches the object on.
    [NonSerialized] private bool m_bOpened;

    public static tMessageBox? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        // Hidden until the first opening.
        if (!m_bOpened) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        if (m_state.Is(eState.Closed) && m_state.GetTime() > c_hideDelay) SetVisible(false);
    }

    /// <summary>Shows the box with the texts as given, in front of the camera that draws it; the result
    /// becomes <see cref="eButtonID.None"/>. Opening an open box replaces its type, texts and result.</summary>
    public void Open(eType type, string title, string description, bool bLeftJustify)
    {
        m_type = type;
        m_bOpened = true;
        SetVisible(true);
        if (m_panel != null) m_panel.Transform.LocalPosition = Vector3.Zero;
        var camera = ViewCamera();
        if (camera != null)
        {
            var c = camera.Transform.Position;
            Transform.Position = new Vector3(c.X, c.Y, 0);
        }

        // A squashed title starts from its full size again, so a long title never leaves the next one small.
        if (m_title is { m_bSquash: true }) m_title.Transform.LocalScale = Vector3.One;
        m_title?.SetString(title);
        if (m_description != null)
        {
            var mesh = m_description.m_textMesh ?? m_description.GetComponent<TextMesh>();
            var t = m_description.Transform;
            var p = t.LocalPosition;
            if (mesh != null)
            {
                mesh.Anchor = bLeftJustify ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
                mesh.Alignment = bLeftJustify ? TextAlignment.Left : TextAlignment.Center;
                mesh.LineSpacing = bLeftJustify ? 1.2f : 0.8f;
            }
            if (m_description.m_shadowObject is { } shadow && mesh != null)
            {
                shadow.Anchor = mesh.Anchor;
                shadow.Alignment = mesh.Alignment;
                shadow.LineSpacing = mesh.LineSpacing;
            }
            t.LocalPosition = p with { X = bLeftJustify ? -m_description.m_wordWrapWidth / 2 : 0 };
            m_description.SetString(description);
        }
        Layout();

        m_result = eButtonID.None;
        if (m_animator != null)
        {
            m_animator.ResetTrigger(c_slideOff);
            m_animator.Play(c_slideOn);
        }
        m_state.SetMain(eState.Open);
        if (m_blocker != null) m_blocker.Enabled = true;
    }

    /// <summary>Slides the box off; it is switched off a second later.</summary>
    public void Close()
    {
        if (m_animator != null && m_state.Is(eState.Open))
        {
            m_animator.ResetTrigger(c_slideOn);
            m_animator.Play(c_slideOff);
        }
        m_state.SetMain(eState.Closed);
        // The screen behind takes taps again while the box slides away.
        if (m_blocker != null) m_blocker.Enabled = false;
    }

    public eButtonID GetResult() => m_result;

    public void ClearResult() => m_result = eButtonID.None;

    public void OnYesButtonClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        m_result = eButtonID.Yes;
    }

    public void OnNoButtonClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        m_result = eButtonID.No;
    }

    public void OnOkButtonClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        m_result = eButtonID.Ok;
        Close();
    }

    /// <summary>Shows or hides the box; showing arranges its buttons and their labels for the current type.</summary>
    public void SetVisible(bool bVisible)
    {
        GameObject.SetActive(bVisible);
        if (!bVisible) return;
        var labels = m_type is >= eType.YesNo and <= eType.Info ? s_labels[(int)m_type] : s_labels[(int)eType.Info];
        for (var i = 0; i < m_buttons.Length; i++)
        {
            var button = m_buttons[i];
            if (button == null) continue;
            var id = i < labels.Length ? labels[i] : null;
            button.GameObject.SetActive(id != null);
            if (id == null) continue;
            var text = m_common.Localization?.GetLocalizedString(id) ?? id;
            if (button.m_textMesh is not { } label) continue;
            if (label.m_bSquash) label.Transform.LocalScale = Vector3.One;
            label.SetString(text);
        }
    }

    /// <summary>Sizes the panel to hold its description: the title at the top, the buttons (when the type has
    /// any) at the bottom and the description between them, within the smallest and largest height.</summary>
    public void Layout()
    {
        if (m_panelQuad == null) return;
        const float titleBlock = 1.2f, gap = 0.35f, buttonBlock = 1.25f, bottomPad = 0.45f;
        var descHeight = 0f;
        if (m_description?.m_textMesh is { } mesh && mesh.Text.Length > 0)
            descHeight = mesh.WorldBounds.Size.Y / MathF.Max(1e-4f, m_panelQuad.Transform.LossyScale.Y);
        var bButtons = m_type is eType.YesNo or eType.OkCancel or eType.Ok;
        var height = Math.Clamp(titleBlock + descHeight + gap + (bButtons ? buttonBlock : bottomPad), m_minHeight, m_maxHeight);
        var width = m_panelQuad.m_width;
        m_panelQuad.SetSize(width, height);
        m_panelShadow?.SetSize(m_panelShadow.m_width, height);

        var top = height / 2;
        var bottom = -height / 2;
        if (m_title != null) SetLocalY(m_title.Transform, top - titleBlock / 2 - 0.05f);
        if (m_description != null)
        {
            // The description sits in the middle of the room between the title and the buttons.
            var roomTop = top - titleBlock;
            var roomBottom = bottom + (bButtons ? buttonBlock : bottomPad);
            SetLocalY(m_description.Transform, (roomTop + roomBottom) / 2);
        }
        foreach (var button in m_buttons)
            if (button != null) SetLocalY(button.Transform, bottom + buttonBlock / 2 + 0.05f);
    }

    private static void SetLocalY(Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };

    /// <summary>The camera that draws the box's layer (the common overlay), else the main camera.</summary>
    private Camera? ViewCamera() => tEdgeAnchor.ViewCamera(GameObject) ?? Camera.Main(World);
}
