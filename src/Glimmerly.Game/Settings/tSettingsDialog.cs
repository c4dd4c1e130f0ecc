using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Settings;

/// <summary>
/// The settings dialog opened from the top bar's gear: a stack of parts chosen each time it is filled. Signed
/// out, the sign-in buttons of the networks this device has; signed in, the player's picture, name and score,
/// the network's own part (with its sign-out button), achievements where the network has them and the
/// leaderboard. Then always the sound switch, the support e-mail, on Google builds the developer's other
/// games, and a blank filler. Parts stack downward without gaps on alternating backgrounds. One object for
/// the whole run, hidden until opened; the top panel's profile link marks its profile dirty.
/// </summary>
public sealed class tSettingsDialog : Component
{
    public enum eParts
    {
        None = -1, Connect = 0, PlayerID = 1, Facebook = 2, GooglePlus = 3, Twitter = 4, GameCircle = 5, GameCenter = 6,
        Leaderboard = 7, Achievements = 8, SoundFX = 9, ContactUs = 10, MoreGames = 11, Blank = 12,
        /// <summary>The game's language: the device's, or one the player chose; shown after the sound switch.</summary>
        Language = 13,
        /// <summary>The colours of slot outlines and lit pieces, and the size of reading text.</summary>
        Outlines = 14,
        TextSize = 15,
        /// <summary>The adverts' privacy consent, to change the answer given.</summary>
        AdConsent = 16,
    }

    public enum eState { Closed = 0, Open = 1 }

    public const string c_slideOn = "SlideOn";
    public const string c_slideOff = "SlideOff";
    public const float c_hideDelay = 0.5f;
    /// <summary>The stack anchor's height on screens taller than twice their width.</summary>
    public const float c_tallAnchorY = 8.2f;
    /// <summary>How much darker the second background is than the first.</summary>
    public const float c_secondBackground = 0.9f;
    public const int c_numParts = 17;
    /// <summary>How deep the dialog stands on the common overlay: behind the leaderboard and the message box
    /// that open over it, in front of the top bar that its dimmed backdrop covers. A tap reaches the nearest
    /// touch box.</summary>
    public const float c_depth = 1.5f;

    private static tSettingsDialog? s_instance;
    private readonly tCommonLinks m_common = new();

    /// <summary>The parts, indexed by <see cref="eParts"/>.</summary>
    public tSettingsPanel?[] m_parts = new tSettingsPanel?[c_numParts];
    public Material[] m_bgMaterials = [new Material { Name = "SettingsBackground0" }, new Material { Name = "SettingsBackground1" }];
    public MeshRenderer? m_profilePicObj;
    public tWideText? m_profileNameObj;
    public tWideText? m_playerScoreObj;
    public GameObject? m_iconSFXOff;
    public GameObject? m_iconSFXOn;
    /// <summary>The language part's value: the language chosen, or the device's.</summary>
    public tWideText? m_languageValue;
    public tWideText? m_outlinesValue;
    public tWideText? m_textSizeValue;
    public GameObject? m_settingAnchor;
    public float m_nextY;
    public int m_nextMatIndex;
    public bool m_bProfileDirty;
    public bool m_bNeedsRepopulate;
    public tState<eState> m_state = new();

    /// <summary>The dialog's frame behind the stack, fitted to the stack's height (four quads: shadow, rim, face, sheen).</summary>
    public tQuad[] m_frame = [];
    /// <summary>How far the frame reaches above the stack's top (room for the title) and below its bottom.</summary>
    public float m_frameTop = 1.2f;
    public float m_frameBottom = 0.25f;
    public Animator? m_animator;
    public BoxCollider? m_blocker;
    /// <summary>Keeps the sheet whole on the screen: told the stack's reach above and below the middle at every fill.</summary>
    public tFitToScreen? m_fit;

    [NonSerialized] private bool m_bOpened;
    [NonSerialized] private float m_anchorY = float.NaN;
    [NonSerialized] private Task<bool>? m_mailOpening;
    [NonSerialized] private tSupportMailFacts? m_mailFacts;
    [NonSerialized] private Material? m_profilePicMaterial;
    // The store shows pack titles in the language it was built in; it is built again when the dialog closes.
    [NonSerialized] private bool m_bLanguageChanged;

    public static tSettingsDialog? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        tSeeing.ApplyTextSize();
        if (!m_bOpened) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public bool IsOpen() => m_state.Is(eState.Open);

    // ----- Opening and closing -----

    public void Open()
    {
        m_bOpened = true;
        // The advert banner makes way for the sheet while it is open (on a landscape screen it covered its foot).
        m_common.AdNetwork?.GiveWay(this, true);
        var first = m_bgMaterials[0].Color;
        m_bgMaterials[1].Color = new Color(first.R * c_secondBackground, first.G * c_secondBackground, first.B * c_secondBackground, first.A);
        m_common.Player?.ParseLogin();
        GameObject.SetActive(true);
        PlaceAnchor();
        Transform.Position = new Vector3(0, 0, c_depth);
        Populate();
        if (m_animator != null)
        {
            m_animator.ResetTrigger(c_slideOff);
            m_animator.Play(c_slideOn);
        }
        CommonCamera()?.SetTrigger("AnimOn");
        if (m_blocker != null) m_blocker.Enabled = true;
        m_state.SetMain(eState.Open);
    }

    public void Close()
    {
        if (m_animator != null)
        {
            m_animator.ResetTrigger(c_slideOn);
            m_animator.SetTrigger(c_slideOff);
        }
        CommonCamera()?.SetTrigger("AnimOff");
        if (m_blocker != null) m_blocker.Enabled = false;
        m_state.SetMain(eState.Closed);
        m_common.AdNetwork?.GiveWay(this, false);
        if (m_bLanguageChanged)
        {
            m_bLanguageChanged = false;
            if (World.Scenes.IsLoaded(tStoreCommonScene.c_storeScene)) m_common.StoreCommon?.OpenStore();
        }
    }

    /// <summary>Asks for the stack to be rebuilt on the next frame.</summary>
    public void Repopulate() => m_bNeedsRepopulate = true;

    public void SetProfileDirty(bool dirty) => m_bProfileDirty = dirty;

    private Animator? CommonCamera() => m_common.StoreCommon?.m_commonCamera?.GetComponent<Animator>();

    /// <summary>On screens taller than twice their width the stack starts higher up.</summary>
    private void PlaceAnchor()
    {
        if (m_settingAnchor == null) return;
        var local = m_settingAnchor.Transform.LocalPosition;
        if (float.IsNaN(m_anchorY)) m_anchorY = local.Y;
        var screen = World.Screen;
        var tall = screen.Width > 0 && (float)screen.Height / screen.Width > 2f;
        m_settingAnchor.Transform.LocalPosition = new Vector3(local.X, tall ? c_tallAnchorY : m_anchorY, local.Z);
    }

    // ----- Filling the stack -----

    /// <summary>The parts on show, top to bottom, after the last fill.</summary>
    public List<eParts> m_shown = new();

    public void Populate()
    {
        foreach (var part in m_parts) part?.GameObject.SetActive(false);
        m_shown.Clear();
        m_nextY = 0;
        m_nextMatIndex = 0;
        if (tFirebaseManager.GetIsCurrentVersion() == 1)
        {
            var network = tGameLinks.s_social?.GetCurrentNetwork() ?? eSocialNetwork.None;
            if (network != eSocialNetwork.None)
            {
                AddPart(eParts.PlayerID, true);
                switch (network)
                {
                    case eSocialNetwork.Facebook:
                        AddPart(eParts.Facebook, true);
                        break;
                    case eSocialNetwork.GooglePlus:
                        AddPart(eParts.GooglePlus, true);
                        AddPart(eParts.Achievements, true);
                        break;
                    case eSocialNetwork.Twitter:
                        AddPart(eParts.Twitter, true);
                        break;
                    case eSocialNetwork.GameCenter:
                        AddPart(eParts.GameCenter, true);
                        AddPart(eParts.Achievements, true);
                        break;
                }
                AddPart(eParts.Leaderboard, true);
            }
            else
            {
                AddPart(eParts.Connect, true);
            }
        }
        AddPart(eParts.SoundFX, true);
        AddPart(eParts.Language, true);
        AddPart(eParts.Outlines, true);
        AddPart(eParts.TextSize, true);
        AddPart(eParts.AdConsent, true);
        AddPart(eParts.ContactUs, true);
        if (m_common.Settings?.m_platform == tProjectSettings.ePlatform.Google) AddPart(eParts.MoreGames, true);
        AddPart(eParts.Blank, true);
        FitFrame();
        ShowSoundFace();
        ShowLanguage();
        ShowSeeing();
        m_bProfileDirty = true;
    }

    /// <summary>Shows a part below the ones shown so far, on the next of the two backgrounds.</summary>
    public void AddPart(eParts partID, bool bRecolor)
    {
        var part = partID == eParts.None ? null : m_parts[(int)partID];
        if (part == null) return;
        part.GameObject.SetActive(true);
        if (part is tPanelConnect connect) ShowSignInButtons(connect);
        var w = part.GetWidth();
        var h = part.GetHeight();
        part.Transform.LocalPosition = new Vector3(-w / 2, m_nextY - h / 2, part.Transform.LocalPosition.Z);
        m_nextY -= h;
        if (bRecolor)
        {
            part.SetBackground(m_bgMaterials[m_nextMatIndex]);
            part.m_button?.PreserveOffState();
            m_nextMatIndex = 1 - m_nextMatIndex;
        }
        m_shown.Add(partID);
    }

    /// <summary>Shows the sign-in button of each network this device has, spread evenly along the part's row
    /// (the Amazon button keeps whatever it shows).</summary>
    private static void ShowSignInButtons(tPanelConnect connect)
    {
        var social = tGameLinks.s_social;
        bool Enabled(eSocialNetwork n) => social?.IsNetworkEnabled(n) ?? false;
        (tButton? Button, bool On)[] buttons =
        [
            (connect.m_facebookButton, Enabled(eSocialNetwork.Facebook)),
            (connect.m_googleButton, Enabled(eSocialNetwork.GooglePlus)),
            (connect.m_twitterButton, Enabled(eSocialNetwork.Twitter)),
            (connect.m_gameCenterButton, Enabled(eSocialNetwork.GameCenter)),
        ];
        foreach (var (button, on) in buttons) button?.GameObject.SetActive(on);
        var shown = buttons.Select(b => b.Button).Where(b => b != null && b.GameObject.ActiveSelf).ToList();
        if (connect.m_amazonButton is { } amazon && amazon.GameObject.ActiveSelf) shown.Add(amazon);
        connect.m_invitation?.SetActive(shown.Count > 0);
        connect.m_unavailable?.SetActive(shown.Count == 0);
        connect.SetHeight(shown.Count > 0 ? connect.m_fullHeight : connect.m_emptyHeight);
        // One row of up to two buttons, two rows beyond that.
        var perRow = shown.Count <= 2 ? Math.Max(1, shown.Count) : (shown.Count + 1) / 2;
        var rows = (shown.Count + perRow - 1) / Math.Max(1, perRow);
        for (var i = 0; i < shown.Count; i++)
        {
            var row = i / perRow;
            var inRow = Math.Min(perRow, shown.Count - row * perRow);
            var col = i % perRow;
            var x = inRow == 1 ? (connect.m_rowLeft + connect.m_rowRight) / 2
                : connect.m_rowLeft + (connect.m_rowRight - connect.m_rowLeft) * col / (inRow - 1);
            var y = rows == 1 ? -0.45f : -0.05f - row * 0.95f;
            var t = shown[i]!.Transform;
            t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
            shown[i]!.PreserveOffState();
        }
    }

    /// <summary>Fits the frame behind the stack to the parts on show.</summary>
    private void FitFrame()
    {
        if (m_frame.Length == 0) return;
        var width = m_frame[2].m_width;
        var top = m_frameTop;
        var bottom = m_nextY - m_frameBottom;
        var height = top - bottom;
        var centre = (top + bottom) / 2;
        if (m_fit != null && m_settingAnchor != null)
        {
            var anchorY = m_settingAnchor.Transform.LocalPosition.Y;
            m_fit.m_height = 2 * MathF.Max(MathF.Abs(anchorY + top), MathF.Abs(anchorY + bottom));
        }
        float[] dy = [-0.14f, -0.06f, 0f, 0f];
        for (var i = 0; i < m_frame.Length; i++)
        {
            var quad = m_frame[i];
            var t = quad.Transform;
            if (i == 3)
            {
                // The sheen lights the title end of the frame.
                quad.SetSize(width - 0.3f, 1.6f);
                t.LocalPosition = new Vector3(t.LocalPosition.X, top - 0.85f, t.LocalPosition.Z);
                continue;
            }
            quad.SetSize(quad.m_width, height);
            t.LocalPosition = new Vector3(t.LocalPosition.X, centre + dy[i], t.LocalPosition.Z);
        }
    }

    private void ShowSoundFace()
    {
        var on = m_common.Player?.GetSfxOn() ?? true;
        m_iconSFXOff?.SetActive(!on);
        m_iconSFXOn?.SetActive(on);
    }

    // ----- Every frame -----

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Open:
                m_bProfileDirty = true;
                break;
            case eState.Closed:
                if (m_state.GetTime() > c_hideDelay) GameObject.SetActive(false);
                break;
        }
        if (m_bNeedsRepopulate)
        {
            m_bNeedsRepopulate = false;
            Populate();
        }
        if (m_bProfileDirty) RefreshProfile();
        WatchMailOpening();
    }

    private void RefreshProfile()
    {
        m_bProfileDirty = false;
        var player = m_common.Player;
        if (player == null) return;
        if (m_profilePicObj != null)
        {
            m_profilePicMaterial ??= m_profilePicObj.Material = new Material { Name = "SettingsProfilePic" };
            var picture = player.GetProfilePic();
            m_profilePicMaterial.MainTexture = picture;
            m_profilePicObj.Enabled = picture != null;
        }
        SetText(m_profileNameObj, player.m_playerName);
        SetText(m_playerScoreObj, player.m_score.ToString(CultureInfo.InvariantCulture));
    }

    private static void SetText(tWideText? text, string value)
    {
        if (text != null && text.m_string != value) text.SetString(value);
    }

    // ----- Buttons -----

    private void Select() => m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);

    private void SignIn(eSocialNetwork network)
    {
        Select();
        m_common.TopPanel?.Login(network);
    }

    private void SignOut()
    {
        Select();
        m_common.TopPanel?.Logout();
    }

    public void OnButtonFacebookClicked() => SignIn(eSocialNetwork.Facebook);
    public void OnButtonGooglePlusClicked() => SignIn(eSocialNetwork.GooglePlus);
    public void OnButtonTwitterClicked() => SignIn(eSocialNetwork.Twitter);
    public void OnButtonGameCenterClicked() => SignIn(eSocialNetwork.GameCenter);
    public void OnButtonGameCircleClicked() => Select();

    public void OnButtonFacebookLogoutClicked() => SignOut();
    public void OnButtonGoogleLogoutClicked() => SignOut();
    public void OnButtonTwitterLogoutClicked() => SignOut();
    public void OnButtonGameCircleLogoutClicked() => SignOut();
    public void OnButtonGameCenterLogoutClicked() => SignOut();

    public void OnButtonLeaderboardClicked()
    {
        Select();
        m_common.TopPanel?.ShowLeaderboard();
    }

    public void OnButtonAchievementsClicked()
    {
        Select();
        m_common.TopPanel?.ShowAchievements();
    }

    /// <summary>Switches sound effects, shows the switch's new face, then clicks (heard only when switched on).</summary>
    public void OnButtonSFXClicked()
    {
        var player = m_common.Player;
        if (player != null) player.SetSfxOn(!player.GetSfxOn());
        ShowSoundFace();
        Select();
    }

    /// <summary>The choices of language in turn: the device's, then each of the game's languages.</summary>
    public void OnButtonLanguageClicked() => StepLanguage(1);

    /// <summary>Moves the choice of language forwards or backwards through the device's and the game's eight.</summary>
    public void StepLanguage(int step)
    {
        Select();
        var localization = m_common.Localization;
        if (localization == null) return;
        // -1 is the device's language.
        var count = (int)tLocalization.eAppLang.Max + 1;
        var now = (int?)tLocalization.GetChosenLanguage() ?? -1;
        var next = ((now + 1 + step) % count + count) % count - 1;
        localization.ChooseLanguage(next < 0 ? null : (tLocalization.eAppLang)next);
        m_bLanguageChanged = true;
        ShowLanguage();
        ShowSeeing();
    }

    /// <summary>The outline colours in turn: the game's own, colour-blind safe, high contrast.</summary>
    public void OnButtonOutlinesClicked()
    {
        Select();
        tSeeing.SetOutlineMode((tSeeing.eOutlineMode)(((int)tSeeing.GetOutlineMode() + 1) % 3));
        ShowSeeing();
    }

    public void OnButtonTextSizeClicked()
    {
        Select();
        tSeeing.SetTextSize(tSeeing.GetTextSize() == tSeeing.eTextSize.Large ? tSeeing.eTextSize.Standard : tSeeing.eTextSize.Large);
        ShowSeeing();
    }

    private void ShowSeeing()
    {
        ShowValue(m_outlinesValue, tSeeing.GetOutlineMode() switch
        {
            tSeeing.eOutlineMode.ColourBlindSafe => tGameText.Get("OutlineColourBlind", "Colour-blind safe"),
            tSeeing.eOutlineMode.HighContrast => tGameText.Get("OutlineHighContrast", "High contrast"),
            _ => tGameText.Get("SeeingStandard", "Standard"),
        });
        ShowValue(m_textSizeValue, tSeeing.GetTextSize() == tSeeing.eTextSize.Large
            ? tGameText.Get("TextLarge", "Large")
            : tGameText.Get("SeeingStandard", "Standard"));
    }

    private static void ShowValue(tWideText? value, string text)
    {
        if (value == null || value.m_string == text) return;
        // A squashed value only ever shrinks: a new one starts again from full size.
        value.Transform.LocalScale = Vector3.One;
        value.SetString(text);
    }

    private void ShowLanguage()
    {
        if (m_languageValue == null || m_common.Localization is not { } localization) return;
        var name = tLocalization.s_nativeNames[(int)localization.GetAppLang()];
        var text = tLocalization.GetChosenLanguage() == null
            ? tGameText.Get("LanguageSystem", "Device language ({0})").Replace("{0}", name, StringComparison.Ordinal)
            : name;
        ShowValue(m_languageValue, text);
    }

    /// <summary>The adverts' consent dialog, over the settings, to change the answer.</summary>
    public void OnButtonAdConsentClicked()
    {
        Select();
        Kelvane.Consent.ShowUMPDialog(true);
    }

    public void OnButtonSettingsCloseClicked()
    {
        Select();
        Close();
    }

    public void OnButtonMoreGamesClicked()
    {
        Select();
        var url = m_common.Settings?.m_moreGamesURL;
        if (string.IsNullOrEmpty(url)) return;
        _ = OpenLink(url);
    }

    public void OnButtonContactClicked()
    {
        Select();
        m_mailFacts = GatherMailFacts();
        m_mailOpening = OpenLink(tSupportMail.MailtoUrl(m_mailFacts));
    }

    private Task<bool> OpenLink(string url)
    {
        var links = World.Services.Find<IExternalLinks>();
        if (links == null) return Task.FromResult(false);
        try
        {
            return links.OpenAsync(url);
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Default, "tSettingsDialog | the address could not be opened: " + e.Message);
            return Task.FromResult(false);
        }
    }

    /// <summary>When no mail program took the support e-mail, says where to write and puts the e-mail on the
    /// clipboard when the device has one.</summary>
    private void WatchMailOpening()
    {
        if (m_mailOpening is not { IsCompleted: true } opening || m_mailFacts is not { } facts) return;
        m_mailOpening = null;
        m_mailFacts = null;
        if (opening.IsCompletedSuccessfully && opening.Result) return;
        var text = "To: " + facts.Address + "\n" + "Subject: " + tSupportMail.Subject(facts) + "\n\n" + tSupportMail.Body(facts).Replace("\r\n", "\n", StringComparison.Ordinal);
        var copied = false;
        try
        {
            copied = World.Services.Find<IExternalLinks>()?.CopyText(text) ?? false;
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Default, "tSettingsDialog | the e-mail could not be copied: " + e.Message);
        }
        var format = copied
            ? tGameText.Get("ContactUsCopied", "No e-mail program could be opened. The message has been copied: please paste it into an e-mail to {0}.")
            : tGameText.Get("ContactUsNoMail", "No e-mail program could be opened. Please write to us at {0}.");
        var message = format.Replace("{0}", facts.Address, StringComparison.Ordinal);
        m_common.MessageBox?.Open(tMessageBox.eType.Ok, tGameText.Get("ContactUs", "Contact us"), message, false);
        MailFallbackShown = message;
    }

    /// <summary>The last message shown when no mail program could take the support e-mail.</summary>
    public string? MailFallbackShown { get; private set; }

    /// <summary>What the support e-mail says about this player and device.</summary>
    public tSupportMailFacts GatherMailFacts()
    {
        var settings = m_common.Settings;
        var player = m_common.Player;
        var localization = m_common.Localization;
        var network = tGameLinks.s_social?.GetCurrentNetwork() ?? eSocialNetwork.None;
        var platform = settings == null || settings.m_platform == tProjectSettings.ePlatform.None
            ? World.Services.Application.Platform
            : settings.m_platform.ToString();
        var current = player?.GetCurrentPack();
        var owned = new List<(int, int, int)>();
        if (player != null)
            for (var i = 0; i < player.GetNumPacks(); i++)
            {
                var pack = player.GetPackByIndex(i);
                owned.Add((pack.m_packID, pack.m_level, pack.m_subLevel));
            }
        return new tSupportMailFacts
        {
            Address = settings?.m_contactUsEmail ?? "",
            Subject = settings?.m_contactUsSubject ?? "",
            Platform = platform,
            DeviceModel = RuntimeInformation.OSDescription,
            DeviceName = Environment.MachineName,
            AdvertisingId = World.Services.Find<IAdvertisingId>()?.GetAdvertisingId() ?? "",
            UserId = player?.GetFirebaseUserID() ?? "",
            Version = settings?.m_versionNum ?? "",
            LanguageName = localization?.GetAppLangString() ?? "",
            LanguageCode = localization?.GetAppLangShort() ?? "",
            AdDays = player?.GetTotalDaysForAds() ?? 0,
            Network = network.ToString(),
            SocialId = player?.m_socialID,
            Current = current == null ? null : (current.m_packID, current.m_level),
            Owned = owned,
        };
    }
}
