using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Ads;

/// <summary>
/// The game's own advert screen: a pack of the store shown over everything. As a rewarded video it is a showcase
/// of the pack's pictures and words with a countdown; it can only be closed once the countdown has run, and then
/// the reward is paid. As a full-screen advert it shows a pack for sale and can be closed after a short wait.
/// Either way the pack can be tapped to open its preview. It tells its owner what happened through one callback.
/// </summary>
public sealed class tAdShowcase : Component
{
    public enum eState { Hidden = 0, Starting = 1, Playing = 2, Finished = 3 }

    /// <summary>Seconds each picture stays before the next fades in.</summary>
    public const float c_pictureSeconds = 5f;
    public const float c_fadeSeconds = 0.6f;
    /// <summary>How long the screen waits for the network to confirm the show before it gives up.</summary>
    public const float c_startTimeout = 8f;

    private static tAdShowcase? s_instance;
    private readonly tCommonLinks m_common = new();

    public GameObject? m_root;
    public MeshRenderer? m_backdrop;
    public tQuad? m_frame;
    /// <summary>Two pictures, so that one can fade into the next.</summary>
    public MeshRenderer?[] m_pictures = new MeshRenderer?[2];
    public tWideText? m_title;
    public tWideText? m_caption;
    public tWideText? m_countdown;
    public GameObject? m_countdownDisc;
    public tButton? m_close;
    public tButton? m_getPack;
    public tWideText? m_getPackLabel;
    public tWideText? m_rewardNote;
    public GameObject? m_tag;
    public Transform? m_progress;
    public float m_progressWidth = 6f;

    public tState<eState> m_state = new();
    public tAdvertOffer? m_advert;
    public tStoreItem? m_item;

    [NonSerialized] private Action<tAdvertOffer, tAdVideo.eAdEvent>? m_onEvent;
    [NonSerialized] private IAdvertNetwork? m_network;
    [NonSerialized] private readonly List<Texture> m_shownPictures = new();
    [NonSerialized] private string[] m_lines = [];
    [NonSerialized] private int m_showRequest;
    [NonSerialized] private Vector2 m_fittedHalf;
    [NonSerialized] private (Vector2 Start, Vector2 Range) m_baseUV = (Vector2.Zero, Vector2.One);

    public static tAdShowcase? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
        m_root?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public bool IsShowing() => !m_state.Is(eState.Hidden);

    public bool IsRewarded() => m_advert?.Placement == eAdPlacement.Rewarded;

    /// <summary>Covers the screen with an advert for a pack. The network is told it is shown; when it refuses,
    /// the screen goes and the owner hears <see cref="tAdVideo.eAdEvent.ShowFailed"/>.</summary>
    public void Show(tAdvertOffer advert, tStoreItem item, IAdvertNetwork? network, Action<tAdvertOffer, tAdVideo.eAdEvent> onEvent)
    {
        m_advert = advert;
        m_item = item;
        m_network = network;
        m_onEvent = onEvent;
        m_root?.SetActive(true);
        m_fittedHalf = Vector2.Zero;
        Fit();

        m_title?.SetString(item.GetTitle());
        var (first, others) = tPreviewDialog.SplitDescription(item.GetDescription());
        m_lines = new[] { first }.Concat(others.Split('\n')).Where(l => l.Trim().Length > 0).ToArray();
        m_caption?.SetString(m_lines.FirstOrDefault() ?? "");
        m_getPackLabel?.SetString(item.IsFree()
            ? tGameText.Get("AdvertFreeInStore", "Free in the store")
            : string.Format(CultureInfo.InvariantCulture, tGameText.Get("AdvertCoinsInStore", "Get it for {0} coins"), item.GetCoins()));
        m_rewardNote?.GameObject.SetActive(false);
        m_close?.GameObject.SetActive(false);
        m_getPack?.GameObject.SetActive(!IsRewarded());
        m_countdownDisc?.SetActive(true);
        SetCountdown(advert.Seconds);
        SetProgress(0);

        item.SetPicRequired(true);
        if (item.GetPreview() == null && !item.m_bPreviewDownloading) item.StartPreviewDownload();
        GatherPictures();
        ShowPicture(0, 1f);

        m_state.SetMain(eState.Starting);
        var request = ++m_showRequest;
        var report = network?.ReportShownAsync(advert) ?? Task.FromResult(false);
        report.ContinueWith(t =>
        {
            var ok = t.IsCompletedSuccessfully && t.Result;
            tMainThreadQueue.Post(() => Started(request, ok));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Started(int request, bool ok)
    {
        if (request != m_showRequest || !m_state.Is(eState.Starting)) return;
        if (!ok)
        {
            End(tAdVideo.eAdEvent.ShowFailed);
            return;
        }
        m_state.SetMain(eState.Playing);
        Raise(tAdVideo.eAdEvent.Shown);
    }

    protected override void Update()
    {
        if (m_state.Is(eState.Hidden)) return;
        m_state.Update(m_common.Clock.DeltaUnscaled());
        Fit();
        var advert = m_advert!;
        switch (m_state.GetMain())
        {
            case eState.Starting:
                if (m_state.GetTime() > c_startTimeout) End(tAdVideo.eAdEvent.ShowFailed);
                break;
            case eState.Playing:
            {
                var t = m_state.GetTime();
                GatherPictures();
                Animate(t);
                SetCountdown(MathF.Max(0, advert.Seconds - t));
                SetProgress(advert.Seconds > 0 ? t / advert.Seconds : 1);
                if (t >= advert.Seconds) Finish();
                break;
            }
            case eState.Finished:
                Animate(m_state.GetTime() + advert.Seconds);
                break;
        }
    }

    private void Finish()
    {
        m_state.SetMain(eState.Finished);
        m_countdownDisc?.SetActive(false);
        m_close?.GameObject.SetActive(true);
        m_getPack?.GameObject.SetActive(true);
        SetProgress(1);
        if (IsRewarded())
        {
            m_rewardNote?.SetString(tGameText.Get("AdvertRewardReady", "Thanks for watching! Your reward is ready."));
            m_rewardNote?.GameObject.SetActive(true);
        }
        Raise(tAdVideo.eAdEvent.Completed);
    }

    // ----- Buttons -----

    /// <summary>The close button only stands on the screen once the advert has run.</summary>
    public void OnAdShowcaseCloseClicked(tButton button)
    {
        if (!m_state.Is(eState.Finished)) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        End(tAdVideo.eAdEvent.Closed);
    }

    public void OnAdShowcaseGetClicked(tButton button)
    {
        // A rewarded showcase takes the tap only once it has run, so the reward is never lost to it.
        if (m_advert == null || m_state.Is(eState.Starting) || (IsRewarded() && !m_state.Is(eState.Finished))) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        _ = m_network?.ReportClickAsync(m_advert);
        End(tAdVideo.eAdEvent.Clicked);
    }

    private void End(tAdVideo.eAdEvent e)
    {
        m_showRequest++;
        m_state.SetMain(eState.Hidden);
        m_root?.SetActive(false);
        foreach (var picture in m_pictures)
            if (picture?.Material != null) picture.Material.MainTexture = null;
        m_shownPictures.Clear();
        if (m_advert != null) Raise(e);
    }

    private void Raise(tAdVideo.eAdEvent e)
    {
        if (m_advert == null) return;
        try
        {
            m_onEvent?.Invoke(m_advert, e);
        }
        catch (Exception ex)
        {
            tLog.Log(tLog.eType.Ads, "tAdShowcase | " + e + " could not be handled: " + ex.Message);
        }
    }

    // ----- Drawing -----

    /// <summary>The pack's pictures as they arrive: its preview first, then its own picture.</summary>
    private void GatherPictures()
    {
        if (m_item == null) return;
        foreach (var texture in new[] { m_item.GetPreview(), m_item.GetIconRaw() })
            if (texture != null && !m_shownPictures.Contains(texture)) m_shownPictures.Add(texture);
    }

    /// <summary>Pictures take turns with a cross-fade and a slow zoom; the words change with them.</summary>
    private void Animate(float t)
    {
        var count = Math.Max(1, m_shownPictures.Count);
        var slot = (int)(t / c_pictureSeconds);
        var into = t - slot * c_pictureSeconds;
        var fade = Math.Clamp(into / c_fadeSeconds, 0f, 1f);
        ShowPicture(slot % count, fade, (slot + count - 1) % count);
        // A slow zoom into the middle of the picture, inside the frame.
        ZoomPicture(m_pictures[1], 1f + 0.08f * (into / c_pictureSeconds));
        if (m_lines.Length > 0 && m_caption != null)
        {
            var line = m_lines[slot % m_lines.Length];
            if (m_caption.GetString() != line) m_caption.SetString(line);
        }
    }

    private void ShowPicture(int index, float alpha, int previous = -1)
    {
        SetPicture(m_pictures[1], index < m_shownPictures.Count ? m_shownPictures[index] : null, alpha);
        SetPicture(m_pictures[0], previous >= 0 && previous < m_shownPictures.Count && previous != index ? m_shownPictures[previous] : null, 1f);
    }

    private void SetPicture(MeshRenderer? renderer, Texture? texture, float alpha)
    {
        if (renderer?.Material == null) return;
        renderer.Enabled = texture != null;
        if (texture == null) return;
        if (renderer.Material.MainTexture != texture)
        {
            renderer.Material.MainTexture = texture;
            FitPicture(renderer, texture);
        }
        renderer.Material.Color = Color.White.WithAlpha(alpha);
    }

    /// <summary>A picture fills the frame's window, its shape kept and the rest cut off.</summary>
    private void FitPicture(MeshRenderer renderer, Texture texture)
    {
        var quad = renderer.GetComponent<tQuad>();
        if (quad == null || m_frame == null || texture.Height == 0) return;
        var w = m_frame.m_width - 0.2f;
        var h = m_frame.m_height - 0.2f;
        var windowAspect = w / h;
        var pictureAspect = (float)texture.Width / texture.Height;
        var (start, range) = pictureAspect > windowAspect
            ? (new Vector2((1 - windowAspect / pictureAspect) / 2, 0), new Vector2(windowAspect / pictureAspect, 1))
            : (new Vector2(0, (1 - pictureAspect / windowAspect) / 2), new Vector2(1, pictureAspect / windowAspect));
        quad.SetSize(w, h);
        quad.SetUVs(start, range);
        if (renderer == m_pictures[1]) m_baseUV = (start, range);
    }

    private void ZoomPicture(MeshRenderer? renderer, float zoom)
    {
        var quad = renderer?.GetComponent<tQuad>();
        if (quad == null || renderer!.Material?.MainTexture == null) return;
        var range = m_baseUV.Range / zoom;
        quad.SetUVs(m_baseUV.Start + (m_baseUV.Range - range) / 2, range);
    }

    /// <summary>Lays the screen out for the window's shape: the frame as large as fits, the words below it, to the edges
    /// of the camera that draws the screen (which shows more than the reference height on a screen narrower than a
    /// phone's).</summary>
    private void Fit()
    {
        var half = tEdgeAnchor.ViewHalfExtents(GameObject);
        if (Vector2.Distance(half, m_fittedHalf) < 1e-3f) return;
        m_fittedHalf = half;
        var halfH = half.Y;
        var halfW = half.X;
        var frameW = MathF.Min(2 * halfW - 0.8f, 7.6f);
        var frameH = MathF.Min(frameW * 0.75f, 5.2f);
        frameW = MathF.Min(frameW, frameH / 0.75f);
        if (m_frame != null)
        {
            m_frame.SetSize(frameW, frameH);
            m_frame.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        }
        foreach (var picture in m_pictures)
        {
            if (picture == null) continue;
            picture.Material!.MainTexture = null;
        }
        var top = 1.0f + frameH / 2;
        var bottom = 1.0f - frameH / 2;
        Place(m_countdownDisc?.Transform, halfW - 0.6f, halfH - 0.6f);
        Place(m_close?.Transform, halfW - 0.6f, halfH - 0.6f);
        Place(m_tag?.Transform, -halfW + 0.9f, halfH - 0.6f);
        Place(m_title?.Transform, 0, bottom - 0.55f);
        Place(m_caption?.Transform, 0, bottom - 1.25f);
        Place(m_rewardNote?.Transform, 0, MathF.Min(top + 0.45f, halfH - 1.3f));
        Place(m_getPack?.Transform, 0, -halfH + 1.2f);
        m_progressWidth = 2 * halfW;
        if (m_progress != null) m_progress.LocalPosition = new Vector3(-halfW, -halfH + 0.06f, -0.1f);
        if (m_title != null) m_title.m_wordWrapWidth = 2 * halfW - 0.6f;
        if (m_rewardNote != null) m_rewardNote.m_wordWrapWidth = MathF.Min(2 * halfW - 2.6f, 8f);
        if (m_caption != null) m_caption.m_wordWrapWidth = 2 * halfW - 0.8f;
    }

    private static void Place(Transform? t, float x, float y)
    {
        if (t != null) t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
    }

    private void SetCountdown(float seconds)
    {
        var text = ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
        if (m_countdown != null && m_countdown.GetString() != text) m_countdown.SetString(text);
    }

    private void SetProgress(float fraction)
    {
        if (m_progress != null) m_progress.LocalScale = new Vector3(Math.Clamp(fraction, 0, 1) * m_progressWidth, 1, 1);
    }
}
