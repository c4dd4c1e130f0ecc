using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The panel that slides over the store for a pack: its title, description, price and preview picture,
/// the button that gets it, then the download's progress (with a retry when it fails), a sign-in or a
/// share offer while the archive arrives, and finally the pack's game.
/// </summary>
public sealed class tPreviewDialog : Component
{
    public enum eState { Closed = 0, Open = 1, Downloading = 2, CantAfford = 3 }
    public enum eFadeState { Open = 0, FadePanelIn = 1, Swap = 2, FadePanelOut = 3 }

    public const string slideOn = "SlideOn";
    public const string slideOff = "SlideOff";
    public const string squishOn = "SquishOn";
    public const string squishOff = "SquishOff";
    public const float hideAfterClose = 1f;
    /// <summary>An advert-supported download opens its pack no sooner than this after the advert was asked for.</summary>
    public const float minAdvertTime = 2f;
    /// <summary>The share offer stands at least this long in sight before the pack opens unanswered: an archive can
    /// arrive in a blink, and a free pack's advert covers the whole of its download.</summary>
    public const float c_shareOfferTime = 3f;
    /// <summary>The panel's size in world units, which the dialog shrinks to fit narrow screens.</summary>
    public static readonly Vector2 s_panelSize = new(7.3f, 9.3f);

    /// <summary>The steps within a main state: a download's, and the money message's (shown, then answered).</summary>
    public enum eStep { Start = 0, Progress = 1, Launch = 2, Failed = 3 }

    public const eStep subStart = eStep.Start;
    public const eStep subProgress = eStep.Progress;
    public const eStep subLaunch = eStep.Launch;
    public const eStep subFailed = eStep.Failed;

    /// <summary>Set by a test to see the shares the button makes; otherwise the pack goes to the friends network.</summary>
    public static Action<tStoreItem>? s_sharePack;

    private static tPreviewDialog? s_instance;
    private readonly tCommonLinks m_common = new();

    public GameObject? m_dialogObj;
    public tWideText? m_packNameObj;
    public tWideText? m_shareNameObj;
    public tWideText? m_packDesc1Obj;
    public tWideText? m_packDesc2Obj;
    public TextMesh? m_packPriceText;
    public GameObject? m_previewPic;
    public GameObject? m_sharePicObj;
    public GameObject? m_previewSet;
    public GameObject? m_facebookSet;
    public GameObject? m_shareSet;
    public GameObject? m_panelFade;
    public GameObject? m_buttonGetFreePack;
    public GameObject? m_buttonGetPack;
    public GameObject? m_adPlaysText;
    public Animator? m_slideRoot;
    /// <summary>The dimmed backdrop's touch box: it keeps taps from the store behind while the dialog is up.</summary>
    public BoxCollider? m_blocker;
    public Animator? m_descriptionRoot;
    public Animator? m_progressRoot;
    public TextMesh? m_percentText;
    public GameObject? m_percentBar;
    /// <summary>What the progress block shows while the archive arrives: the title, the bar and the percentage.</summary>
    public GameObject? m_downloadingSet;
    /// <summary>What it shows after a failed download: what went wrong and a button that tries again.</summary>
    public GameObject? m_failedSet;
    public float m_fadeInTime = 0.3f;
    public float m_fadeOutTime = 0.3f;
    public GameObject? m_fromPanel;
    public GameObject? m_toPanel;
    public tStoreItem? m_storeItem;
    public bool m_bReload;
    public bool m_bPlayAdvert;
    public bool m_bAdStarted;
    public float m_adPlayTime;
    /// <summary>How long the share offer has been in sight, unanswered, with no advert over it.</summary>
    public float m_shareOfferTime;
    public tState<eState, eStep> m_state = new();
    public tState<eFadeState> m_fadeState = new();
    public Material?[] m_buttonMaterials = new Material?[2];
    public Material?[] m_amountMaterials = new Material?[2];
    public Material?[] m_coinsMaterials = new Material?[2];
    public Material?[] m_coinsTextMaterials = new Material?[2];
    public MeshRenderer? m_buttonMesh;
    public MeshRenderer? m_coinsMesh;
    public TextMesh? m_amountMesh;
    public TextMesh? m_coinsTextMesh;

    public static tPreviewDialog? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Start()
    {
        // Created hidden, with the description showing and the progress folded away.
        m_descriptionRoot?.Play(squishOn);
        m_progressRoot?.Play(squishOff);
        m_dialogObj?.SetActive(false);
    }

    /// <summary>Whether the dialog is on the screen (also while it slides off).</summary>
    public bool IsShowing() => m_dialogObj?.ActiveSelf ?? false;

    /// <summary>Whether the dialog is on the screen and not sliding away after closing.</summary>
    public bool IsUp() => IsShowing() && GetState() != eState.Closed;

    public eState GetState() => m_state.GetMain();

    // ----- Opening and closing -----

    /// <summary>Opens the dialog for a pack for sale, or (bReload) for an owned pack whose archive is
    /// downloaded again at once, without charge.</summary>
    public void Open(tStoreItem storeItem, bool bReload)
    {
        // The banner makes way for the dialog while it is open.
        m_common.AdNetwork?.GiveWay(this, true);
        m_previewSet?.SetActive(true);
        m_facebookSet?.SetActive(false);
        m_shareSet?.SetActive(false);
        m_fadeState.SetMain(eFadeState.Open);
        m_failedSet?.SetActive(false);
        m_downloadingSet?.SetActive(true);

        m_buttonGetFreePack?.SetActive(!bReload && storeItem.IsFree());
        m_buttonGetPack?.SetActive(!bReload && !storeItem.IsFree());
        SetAffordableLook(CanAfford(storeItem));

        m_storeItem = storeItem;
        m_bReload = bReload;
        m_dialogObj?.SetActive(true);
        if (m_dialogObj != null) m_dialogObj.Transform.Position = Vector3.Zero;
        FitToScreen();
        m_slideRoot?.ResetTrigger(slideOff);
        m_slideRoot?.SetTrigger(slideOn);
        if (m_blocker != null) m_blocker.Enabled = true;
        m_descriptionRoot?.Play(squishOn);
        m_progressRoot?.Play(squishOff);
        SetProgress(0);

        m_bPlayAdvert = !bReload && (storeItem.IsFree() || (m_common.Player?.m_bAllDownloadsShowVideo ?? false));
        m_adPlaysText?.SetActive(m_bPlayAdvert);
        m_bAdStarted = false;
        Populate();
        m_state.SetMain(bReload ? eState.Downloading : eState.Open);
    }

    /// <summary>Slides the dialog off; a running download carries on (and is charged) without opening its pack.</summary>
    public void Close()
    {
        SlideOff();
        m_state.SetMain(eState.Closed);
        m_common.AdNetwork?.GiveWay(this, false);
    }

    /// <summary>Slides the panel away; the store behind takes taps again at once.</summary>
    private void SlideOff()
    {
        m_slideRoot?.ResetTrigger(slideOn);
        m_slideRoot?.SetTrigger(slideOff);
        if (m_blocker != null) m_blocker.Enabled = false;
    }

    /// <summary>Whether the player's coins, less what other running purchases will charge, pay for the item.</summary>
    public bool CanAfford(tStoreItem item)
    {
        var coins = m_common.Player?.m_coins ?? 0;
        var pending = m_common.Packs?.GetPendingCharges(item.m_packID) ?? 0;
        return coins - pending >= item.GetCoins();
    }

    private void SetAffordableLook(bool affordable)
    {
        if (m_buttonGetPack?.GetComponent<BoxCollider>() is { } box) box.Enabled = affordable;
        var look = affordable ? 0 : 1;
        if (m_buttonMesh != null && m_buttonMaterials[look] != null) m_buttonMesh.Material = m_buttonMaterials[look];
        if (m_coinsMesh != null && m_coinsMaterials[look] != null) m_coinsMesh.Material = m_coinsMaterials[look];
        if (m_amountMesh != null && m_amountMaterials[look] != null) m_amountMesh.Color = m_amountMaterials[look]!.Color;
        if (m_coinsTextMesh != null && m_coinsTextMaterials[look] != null) m_coinsTextMesh.Color = m_coinsTextMaterials[look]!.Color;
        m_buttonGetPack?.GetComponent<tButton>()?.PreserveOffState();
    }

    /// <summary>Whether the priced get button takes touches (the player can afford the pack).</summary>
    public bool IsGetPackEnabled() => m_buttonGetPack?.GetComponent<BoxCollider>()?.Enabled ?? false;

    // ----- Texts and pictures -----

    /// <summary>Writes the item's title, description, picture and price.</summary>
    public void Populate()
    {
        var item = m_storeItem;
        if (item == null) return;
        var title = item.GetTitle();
        SetText(m_packNameObj, title);
        SetText(m_shareNameObj, title);
        var (first, rest) = SplitDescription(item.GetDescription());
        SetText(m_packDesc1Obj, first);
        SetText(m_packDesc2Obj, rest);
        var preview = item.GetPreview();
        SetPicture(m_previewPic, preview);
        SetPicture(m_sharePicObj, preview);
        var price = item.GetCoins() <= 0
            ? m_common.Localization?.GetLocalizedString("FREE") ?? "FREE"
            : item.GetCoins().ToString(CultureInfo.InvariantCulture);
        if (m_packPriceText != null && m_packPriceText.Text != price) m_packPriceText.Text = price;
    }

    /// <summary>A description's first part (before the first "|") and its other parts on lines of their own.</summary>
    public static (string First, string Others) SplitDescription(string description)
    {
        var parts = description.Split('|');
        return (parts[0], string.Join("\n", parts.Skip(1)));
    }

    private static void SetText(tWideText? text, string value)
    {
        if (text != null && text.GetString() != value) text.SetString(value);
    }

    private static void SetPicture(GameObject? obj, Texture? texture)
    {
        var renderer = obj?.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.Enabled = texture != null;
        if (renderer.Material != null && renderer.Material.MainTexture != texture) renderer.Material.MainTexture = texture;
    }

    // ----- Buttons -----

    public void OnButtonGetPackClicked(tButton button)
    {
        if (!m_state.Is(eState.Open) || m_storeItem == null) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        m_state.SetMain(CanAfford(m_storeItem) ? eState.Downloading : eState.CantAfford);
    }

    public void OnButtonCloseClicked(tButton button) => CloseWithClick();

    /// <summary>What the close button does: the click sound and the dialog slides away.</summary>
    public void CloseWithClick()
    {
        if (m_state.Is(eState.Closed)) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        Close();
    }

    public void OnButtonLoginClicked(tButton button)
    {
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        m_common.TopPanel?.Login(eSocialNetwork.Facebook);
        SwapPanels(m_facebookSet, m_previewSet);
    }

    public void OnButtonShareClicked(tButton button)
    {
        if (m_storeItem != null)
        {
            if (s_sharePack != null) s_sharePack(m_storeItem);
            else tGameLinks.s_social?.SharePack(m_storeItem);
        }
        SwapPanels(m_shareSet, m_previewSet);
    }

    /// <summary>A failed download is started again.</summary>
    public void OnButtonRetryClicked(tButton button)
    {
        if (!m_state.Is(eState.Downloading) || m_state.GetSub() != subFailed || m_storeItem == null) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        if (!(m_common.Packs?.StartPackDownload(m_storeItem.m_packID, m_bReload) ?? false))
        {
            // The pack is no longer in the store.
            Close();
            return;
        }
        ShowFailure(false);
        SetProgress(0);
        m_state.SetSub(subProgress);
    }

    // ----- Per frame -----

    protected override void Update()
    {
        var dt = m_common.Clock.Delta();
        m_state.Update(dt);
        m_fadeState.Update(dt);
        if (IsShowing()) FitToScreen();
        switch (m_state.GetMain())
        {
            case eState.Closed:
                if (m_state.GetTime() > hideAfterClose && IsShowing()) m_dialogObj?.SetActive(false);
                break;
            case eState.Open:
                Populate();
                break;
            case eState.Downloading:
                Populate();
                StepDownloading();
                break;
            case eState.CantAfford:
                StepCantAfford();
                break;
        }
        UpdateFade();
    }

    private void StepDownloading()
    {
        var item = m_storeItem;
        if (item == null)
        {
            Close();
            return;
        }
        switch (m_state.GetSub())
        {
            case subStart:
                m_descriptionRoot?.Play(squishOff);
                m_progressRoot?.Play(squishOn);
                m_buttonGetFreePack?.SetActive(false);
                m_buttonGetPack?.SetActive(false);
                // The catalogue may have been read again since the preview opened, which makes every store item anew:
                // the download is started on, and watched on, the pack's item as the pack manager has it now.
                var packs = m_common.Packs;
                if (packs?.GetStoreItemFromID(item.m_packID) is { } current && current != item)
                {
                    item = current;
                    m_storeItem = current;
                }
                // A purchase of this pack that is already on its way is watched again rather than started over.
                var running = packs != null && packs.IsDownloadingPack(item.m_packID) && item.m_bPackDownloading;
                if (!running && !(packs?.StartPackDownload(item.m_packID, m_bReload) ?? false))
                {
                    Close();
                    return;
                }
                m_shareOfferTime = 0;
                var social = tGameLinks.s_social;
                var network = social?.GetCurrentNetwork() ?? eSocialNetwork.None;
                // The sign-in offer only where the friends network exists and can be signed in to.
                if (network == eSocialNetwork.None && social?.IsNetworkEnabled(eSocialNetwork.Facebook) == true) SwapPanels(m_previewSet, m_facebookSet);
                else if (network == eSocialNetwork.Facebook) SwapPanels(m_previewSet, m_shareSet);
                m_state.SetSub(subProgress);
                break;
            case subProgress:
            {
                if (!m_bAdStarted)
                {
                    // A download an advert pays for shows the full-screen advert while it runs.
                    if (m_bPlayAdvert)
                    {
                        tAdManager.GetOrCreate().Trigger(tAdManager.eTrigger.DownloadingFreePack);
                        m_common.AdVideo?.ShowVideo("", false);
                    }
                    m_bAdStarted = true;
                    m_adPlayTime = 0;
                }
                var frac = item.GetDownloadFrac();
                SetProgress(frac);
                if (m_bPlayAdvert) m_adPlayTime += m_common.Clock.Delta();
                if (item.PackDownloadFailed())
                {
                    // A broken archive or a full disk is told by a message box of the pack manager; no retry here.
                    if (tPackArrivalMessage.IsTold(item.GetPackFailure()))
                    {
                        Close();
                        break;
                    }
                    ShowFailure(true);
                    m_state.SetSub(subFailed);
                    break;
                }
                // The pack opens once its archive is in and the purchase has been completed.
                var arrived = frac >= 1f && !(m_common.Packs?.IsDownloadingPack(item.m_packID) ?? false);
                // The pack opens once the advert over it has been closed.
                var advertUp = m_common.AdVideo?.IsShowing() ?? false;
                var shareOffered = m_toPanel == m_shareSet && m_shareSet is { ActiveSelf: true };
                if (shareOffered && !advertUp) m_shareOfferTime += m_common.Clock.Delta();
                var offerSeen = !shareOffered || m_shareOfferTime >= c_shareOfferTime;
                if (arrived && !advertUp && offerSeen && (!m_bPlayAdvert || m_adPlayTime > minAdvertTime)) m_state.SetSub(subLaunch);
                break;
            }
            case subLaunch:
                m_descriptionRoot?.Play(squishOn);
                m_progressRoot?.Play(squishOff);
                tStoreScene.Get()?.LaunchPack(item.m_packID);
                Close();
                break;
            case subFailed:
                if (m_bPlayAdvert) m_adPlayTime += m_common.Clock.Delta();
                break;
        }
    }

    private void StepCantAfford()
    {
        var box = m_common.MessageBox;
        if (m_state.IsSub(subStart))
        {
            SlideOff();
            var localization = m_common.Localization;
            box?.Open(tMessageBox.eType.Ok, localization?.GetLocalizedString("Purchasing...") ?? "Purchasing...",
                localization?.GetLocalizedString("IAP_NotEnoughCoins") ?? "IAP_NotEnoughCoins", false);
            m_state.SetSub(subProgress);
            return;
        }
        var result = box?.GetResult() ?? tMessageBox.eButtonID.Ok;
        if (result == tMessageBox.eButtonID.None) return;
        box?.Close();
        m_state.SetMain(eState.Closed);
    }

    /// <summary>The percentage, the fraction times 100 truncated, and the bar's length.</summary>
    private void SetProgress(float frac)
    {
        frac = Math.Clamp(frac, 0f, 1f);
        var percent = ((int)(frac * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (m_percentText != null && m_percentText.Text != percent) m_percentText.Text = percent;
        if (m_percentBar != null) m_percentBar.Transform.LocalScale = new Vector3(frac, 1, 1);
    }

    private void ShowFailure(bool failed)
    {
        m_failedSet?.SetActive(failed);
        m_downloadingSet?.SetActive(!failed);
    }

    /// <summary>Whether the failure text and the retry button are showing.</summary>
    public bool IsShowingFailure() => m_failedSet?.ActiveInHierarchy ?? false;

    /// <summary>Shrinks the dialog on screens narrower than the panel; never grows it.</summary>
    private void FitToScreen()
    {
        if (m_dialogObj == null) return;
        var camera = Camera.Main(World);
        if (camera == null) return;
        var halfHeight = camera.OrthographicSize;
        var halfWidth = halfHeight * camera.Aspect;
        var scale = MathF.Min(1f, MathF.Min(2 * halfWidth / s_panelSize.X, 2 * halfHeight / s_panelSize.Y));
        var current = m_dialogObj.Transform.LocalScale;
        if (MathF.Abs(current.X - scale) > 1e-4f) m_dialogObj.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    // ----- Panel cross-fade -----

    /// <summary>Cross-fades from one panel to another behind the opaque fade panel.</summary>
    public void SwapPanels(GameObject? from, GameObject? to)
    {
        m_fromPanel = from;
        m_toPanel = to;
        m_fadeState.SetMain(eFadeState.FadePanelIn);
    }

    private void UpdateFade()
    {
        switch (m_fadeState.GetMain())
        {
            case eFadeState.Open:
                if (m_fadeState.GetSub() == 0)
                {
                    m_panelFade?.SetActive(false);
                    SetFadeAlpha(0);
                    m_fadeState.IncSub();
                }
                break;
            case eFadeState.FadePanelIn:
            {
                if (m_fadeState.GetSub() == 0)
                {
                    m_panelFade?.SetActive(true);
                    m_fadeState.IncSub();
                }
                var e = tUtils.Tween(m_fadeState.GetTime(), m_fadeInTime);
                if (e < 0)
                {
                    SetFadeAlpha(1);
                    m_fadeState.SetMain(eFadeState.Swap);
                    break;
                }
                SetFadeAlpha(e);
                break;
            }
            case eFadeState.Swap:
                m_fromPanel?.SetActive(false);
                m_toPanel?.SetActive(true);
                m_fadeState.SetMain(eFadeState.FadePanelOut);
                break;
            case eFadeState.FadePanelOut:
            {
                var e = tUtils.Tween(m_fadeState.GetTime(), m_fadeOutTime);
                if (e < 0)
                {
                    m_fadeState.SetMain(eFadeState.Open);
                    break;
                }
                SetFadeAlpha(1 - e);
                break;
            }
        }
    }

    private void SetFadeAlpha(float alpha)
    {
        var renderer = m_panelFade?.GetComponent<MeshRenderer>();
        if (renderer?.Material != null) renderer.Material.Color = renderer.Material.Color.WithAlpha(alpha);
    }
}
