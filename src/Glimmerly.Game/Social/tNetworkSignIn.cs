using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Social;

/// <summary>What the player entered on the sign-in screen. The password is never logged or shown.</summary>
public sealed class tSignInRequest
{
    public string m_userName = "";
    public string m_name = "";
    public string m_password = "";
    public bool m_bCreate;
    public bool m_bPublish;

    public override string ToString() => (m_bCreate ? "sign-up of " : "sign-in of ") + m_userName;
}

/// <summary>
/// The network's own sign-in screen: says which network and which service it signs in to, takes a user name and
/// password (and a name, to create an account), and sends them to the network, showing plainly a wrong password,
/// too many tries or a service that cannot be reached. The close button and Escape always end it (as cancelled),
/// also while a request is under way. One object in the common overlay, over every dialog.
/// </summary>
public sealed class tNetworkSignIn : Component
{
    public enum eNetwork { Friends = 0, Games = 1 }
    public enum eState { Closed = 0, Open = 1, Busy = 2 }
    public enum eField { UserName = 0, Name = 1, Password = 2 }

    public const string c_slideOn = "SlideOn";
    public const string c_slideOff = "SlideOff";
    public const float c_hideDelay = 0.5f;
    public const int c_maxFieldLength = 64;
    public const float c_requestTimeout = 20f;

    private static tNetworkSignIn? s_instance;
    private readonly tCommonLinks m_common = new();

    public tWideText? m_title;
    public tWideText? m_service;
    public tWideText? m_status;
    public tWideText? m_submitLabel;
    /// <summary>The caption of the name field, which says who sees the name.</summary>
    public tWideText? m_nameCaption;
    public tWideText?[] m_fieldTexts = new tWideText?[3];
    public GameObject?[] m_fieldFocus = new GameObject?[3];
    public GameObject? m_nameRow;
    public GameObject? m_passwordRow;
    /// <summary>The password row's height without and with the name row.</summary>
    public float[] m_passwordY = [0, 0];
    public float[] m_publishY = [0, 0];
    public GameObject? m_publishRow;
    public GameObject? m_publishOn;
    public GameObject?[] m_tabLit = new GameObject?[2];
    public MeshRenderer? m_badge;
    public tWideText? m_badgeLetter;
    public Animator? m_animator;
    public BoxCollider? m_blocker;
    public Color[] m_badgeColors = [new(0.3f, 0.45f, 0.9f), new(0.24f, 0.64f, 0.5f)];

    public eNetwork m_network;
    public eField m_focus = eField.UserName;
    public readonly tSignInRequest m_request = new();
    public tState<eState> m_state = new();

    private Action<object?>? m_done;
    private Task? m_pending;
    private CancellationTokenSource? m_cancel;
    private float m_caretTime;

    public static tNetworkSignIn? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        if (m_state.Is(eState.Closed)) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public bool IsOpen() => !m_state.Is(eState.Closed);

    /// <summary>Whether the entered details are with the network (the wait that counts toward a sign-in's time-out).</summary>
    public bool IsBusy() => m_state.Is(eState.Busy);

    /// <summary>Opens the screen for a network. <paramref name="submit"/> sends the details and completes with the
    /// signed-in account; <paramref name="done"/> gets that account, or null when the player closed the screen.
    /// Opening an open screen ends the earlier sign-in as cancelled.</summary>
    public void Open<T>(eNetwork network, Func<tSignInRequest, CancellationToken, Task<T>> submit, Action<object?> done) where T : class
    {
        if (IsOpen()) Finish(null);
        // The user name is kept for another try on the same network; a display name belongs to one sign-up, and
        // another network's account is another account.
        if (network != m_network) m_request.m_userName = "";
        m_request.m_name = "";
        m_network = network;
        m_done = done;
        m_request.m_password = "";
        m_request.m_bCreate = false;
        m_request.m_bPublish = true;
        m_focus = m_request.m_userName.Length == 0 ? eField.UserName : eField.Password;
        GameObject.SetActive(true);
        var camera = tEdgeAnchor.ViewCamera(GameObject) ?? Camera.Main(World);
        if (camera != null) Transform.Position = new Vector3(camera.Transform.Position.X, camera.Transform.Position.Y, -1);
        if (m_badge?.Material is { } badge) badge.Color = m_badgeColors[(int)network];
        m_badgeLetter?.SetString(network == eNetwork.Friends ? "♥" : "★");
        m_title?.SetString(string.Format(System.Globalization.CultureInfo.InvariantCulture, tGameText.Get("NetworkSignInTitle", "Sign in to {0}"), NetworkName(network)));
        var address = ServiceAddress(network);
        m_service?.SetString(address.Length == 0
            ? tGameText.Get("NetworkServiceEmbedded", "Served by Glimmerly Cloud, built into this game")
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, tGameText.Get("NetworkServiceAt", "Served by Glimmerly Cloud at {0}"), address));
        Show(m_nameCaption, network == eNetwork.Friends
            ? tGameText.Get("NetworkFieldName", "Your name (shown to friends)")
            : tGameText.Get("NetworkFieldNamePlayers", "Your name (shown to other players)"));
        SetStatus("", false);
        m_animator?.ResetTrigger(c_slideOff);
        m_animator?.Play(c_slideOn);
        if (m_blocker != null) m_blocker.Enabled = true;
        m_state.SetMain(eState.Open);
        m_submitWrapped = (request, cancel) => submit(request, cancel);
        // The typing is the screen's: Tab goes from field to field, Enter sends (unless the arrows gave a button
        // the focus, which Enter then clicks).
        if (tKeyboardFocus.Get() is { } keys)
        {
            keys.ClearFocus();
            keys.m_bTypingTaken = () => m_state.Is(eState.Open);
        }
        Refresh();
    }

    private Func<tSignInRequest, CancellationToken, Task>? m_submitWrapped;

    /// <summary>The network's name as the screen shows it.</summary>
    public static string NetworkName(eNetwork network) =>
        network == eNetwork.Friends ? tGameText.Get("FriendsNetworkName", "Glimmerly Friends") : tGameText.Get("GamesNetworkName", "Glimmerly Games");

    private string ServiceAddress(eNetwork network) => network == eNetwork.Friends
        ? World.Services.Find<IFriendsNetwork>()?.ServiceAddress ?? ""
        : World.Services.Find<IGamesNetwork>()?.ServiceAddress ?? "";

    /// <summary>Ends the screen as cancelled (a request under way is abandoned).</summary>
    public void Close() => Finish(null);

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        m_caretTime += m_common.Clock.Delta();
        switch (m_state.GetMain())
        {
            case eState.Closed:
                if (m_state.GetTime() > c_hideDelay) GameObject.SetActive(false);
                return;
            case eState.Open:
                Type(World.Input.TypedText);
                break;
            case eState.Busy:
                if (m_pending is { IsCompleted: true } done) OnAnswer(done);
                else if (m_state.GetTime() > c_requestTimeout)
                {
                    m_cancel?.Cancel();
                    m_pending = null;
                    SetStatus(tGameText.Get("NetworkUnavailable", "The service cannot be reached. Please check your connection and try again."), true);
                    m_state.SetMain(eState.Open);
                }
                break;
        }
        Refresh();
    }

    /// <summary>Typed characters go to the focused field: backspace removes, Tab moves on, Enter sends.</summary>
    public void Type(string typed)
    {
        foreach (var ch in typed)
        {
            switch (ch)
            {
                case '\b':
                    var text = FieldValue(m_focus);
                    if (text.Length > 0) SetFieldValue(m_focus, text[..^1]);
                    break;
                case '\t':
                    m_focus = NextField(m_focus);
                    break;
                case '\r' or '\n':
                    if (tKeyboardFocus.Get()?.HasReachableFocus() ?? false) return;
                    OnButtonSubmitClicked();
                    return;
                default:
                    if (!char.IsControl(ch) && FieldValue(m_focus).Length < c_maxFieldLength) SetFieldValue(m_focus, FieldValue(m_focus) + ch);
                    break;
            }
        }
    }

    private eField NextField(eField field) => field switch
    {
        eField.UserName => m_request.m_bCreate ? eField.Name : eField.Password,
        eField.Name => eField.Password,
        _ => eField.UserName,
    };

    private string FieldValue(eField field) => field switch
    {
        eField.UserName => m_request.m_userName,
        eField.Name => m_request.m_name,
        _ => m_request.m_password,
    };

    private void SetFieldValue(eField field, string value)
    {
        switch (field)
        {
            case eField.UserName:
                m_request.m_userName = value;
                break;
            case eField.Name:
                m_request.m_name = value;
                break;
            default:
                m_request.m_password = value;
                break;
        }
    }

    // ----- Buttons -----

    public void OnFieldUserNameClicked() => m_focus = eField.UserName;
    public void OnFieldNameClicked() => m_focus = eField.Name;
    public void OnFieldPasswordClicked() => m_focus = eField.Password;

    public void OnTabSignInClicked() => SetCreate(false);
    public void OnTabCreateClicked() => SetCreate(true);

    public void OnPublishToggleClicked()
    {
        if (!m_state.Is(eState.Open)) return;
        m_request.m_bPublish = !m_request.m_bPublish;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
    }

    public void OnButtonCloseSignInClicked()
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        Close();
    }

    /// <summary>Sends the details, once they are complete.</summary>
    public void OnButtonSubmitClicked()
    {
        if (!m_state.Is(eState.Open) || m_submitWrapped == null) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        if (m_request.m_userName.Trim().Length == 0 || m_request.m_password.Length == 0)
        {
            SetStatus(tGameText.Get("NetworkNeedDetails", "Please enter your user name and password."), true);
            return;
        }
        m_cancel = new CancellationTokenSource();
        var request = new tSignInRequest
        {
            m_userName = m_request.m_userName.Trim(), m_name = m_request.m_name.Trim(), m_password = m_request.m_password,
            m_bCreate = m_request.m_bCreate, m_bPublish = m_request.m_bPublish && m_network == eNetwork.Friends,
        };
        try
        {
            m_pending = m_submitWrapped(request, m_cancel.Token);
        }
        catch (Exception e)
        {
            m_pending = Task.FromException(e);
        }
        SetStatus(tGameText.Get(request.m_bCreate ? "NetworkCreating" : "NetworkSigningIn", request.m_bCreate ? "Creating your account…" : "Signing in…"), false);
        m_state.SetMain(eState.Busy);
    }

    private void SetCreate(bool create)
    {
        if (!m_state.Is(eState.Open) || m_request.m_bCreate == create) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        m_request.m_bCreate = create;
        if (!create && m_focus == eField.Name) m_focus = eField.UserName;
        SetStatus("", false);
    }

    private void OnAnswer(Task done)
    {
        m_pending = null;
        if (done.IsCompletedSuccessfully)
        {
            m_request.m_password = "";
            Finish(done.GetType().GetProperty("Result")?.GetValue(done));
            return;
        }
        m_state.SetMain(eState.Open);
        SetStatus(MessageFor(done.Exception?.InnerException), true);
        if (done.Exception?.InnerException is tNetworkException { Kind: tNetworkException.eKind.WrongCredentials })
        {
            m_request.m_password = "";
            m_focus = eField.Password;
        }
    }

    /// <summary>What the player is told about a failed sign-in.</summary>
    public static string MessageFor(Exception? e) => e switch
    {
        tNetworkException { Kind: tNetworkException.eKind.WrongCredentials } => tGameText.Get("NetworkWrongPassword", "That user name and password do not match. Please try again."),
        tNetworkException { Kind: tNetworkException.eKind.RateLimited } => tGameText.Get("NetworkTooManyTries", "Too many tries. Please wait a few minutes, then try again."),
        tNetworkException { Kind: tNetworkException.eKind.NameTaken } => tGameText.Get("NetworkNameTaken", "That user name is taken. Please choose another."),
        tNetworkException { Kind: tNetworkException.eKind.Refused } r => Sentence(r.Message),
        _ => tGameText.Get("NetworkUnavailable", "The service cannot be reached. Please check your connection and try again."),
    };

    private static string Sentence(string reason) => reason.Length == 0 ? "" : char.ToUpperInvariant(reason[0]) + reason[1..] + (reason.EndsWith('.') ? "" : ".");

    private void Finish(object? result)
    {
        if (m_state.Is(eState.Closed)) return;
        m_cancel?.Cancel();
        m_cancel = null;
        m_pending = null;
        m_request.m_password = "";
        m_animator?.ResetTrigger(c_slideOn);
        m_animator?.Play(c_slideOff);
        if (m_blocker != null) m_blocker.Enabled = false;
        m_state.SetMain(eState.Closed);
        var done = m_done;
        m_done = null;
        m_submitWrapped = null;
        done?.Invoke(result);
    }

    /// <summary>Shows a text, laying it out again only when it has changed.</summary>
    public static void Show(tWideText? label, string text)
    {
        if (label != null && label.GetString() != text) label.SetString(text);
    }

    private void SetStatus(string text, bool error)
    {
        if (m_status == null) return;
        m_status.SetString(text);
        if (m_status.m_textMesh is { } mesh) mesh.Color = error ? new Color(0.78f, 0.2f, 0.24f) : new Color(0.38f, 0.33f, 0.5f);
    }

    // Shows the fields, the tabs, the toggle and the caret as they are.
    private void Refresh()
    {
        var create = m_request.m_bCreate;
        m_nameRow?.SetActive(create);
        if (m_passwordRow != null)
        {
            var t = m_passwordRow.Transform;
            t.LocalPosition = t.LocalPosition with { Y = m_passwordY[create ? 1 : 0] };
        }
        if (m_publishRow != null)
        {
            var t = m_publishRow.Transform;
            t.LocalPosition = t.LocalPosition with { Y = m_publishY[create ? 1 : 0] };
        }
        m_publishRow?.SetActive(m_network == eNetwork.Friends);
        m_publishOn?.SetActive(m_request.m_bPublish);
        if (m_tabLit[0] != null) m_tabLit[0]!.SetActive(!create);
        if (m_tabLit[1] != null) m_tabLit[1]!.SetActive(create);
        Show(m_submitLabel, create ? tGameText.Get("NetworkCreateButton", "Create account") : tGameText.Get("NetworkSignInButton", "Sign in"));
        var caret = m_state.Is(eState.Open) && (int)(m_caretTime * 2) % 2 == 0 ? "|" : "";
        for (var i = 0; i < 3; i++)
        {
            var field = (eField)i;
            var value = field == eField.Password ? new string('•', m_request.m_password.Length) : FieldValue(field);
            var focused = field == m_focus && m_state.Is(eState.Open);
            Show(m_fieldTexts[i], value + (focused ? caret : ""));
            m_fieldFocus[i]?.SetActive(focused);
        }
    }
}
