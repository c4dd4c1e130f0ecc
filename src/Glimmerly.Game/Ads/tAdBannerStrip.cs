using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Ads;

/// <summary>
/// The banner strip along the bottom of the screen: a pack of the store with its picture, its title and what it
/// costs. A tap on it goes to <see cref="tMoPub.OnBannerClicked"/>. It spans the window's width and keeps to
/// the height the screens leave free for it.
/// </summary>
public sealed class tAdBannerStrip : Component
{
    /// <summary>The strip's height in world units of the reference screen.</summary>
    public const float c_height = 0.5f;

    private static tAdBannerStrip? s_instance;
    private readonly tCommonLinks m_common = new();

    public GameObject? m_root;
    public tQuad? m_back;
    public BoxCollider? m_touch;
    public MeshRenderer? m_icon;
    public tWideText? m_title;
    public tWideText? m_line;
    public GameObject? m_getPill;
    public tStoreItem? m_item;

    [NonSerialized] private Vector2 m_fittedHalf;
    // A store card that scrolls away or goes with its scene lets the shared icon go: the strip asks for it again,
    // a few times at most, so an icon that cannot be read is not read every frame.
    [NonSerialized] private int m_iconReloads;

    public static tAdBannerStrip? Get() => s_instance.IsAlive() ? s_instance : null;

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

    public bool IsShown() => m_root?.ActiveSelf ?? false;

    public void Show(tStoreItem item)
    {
        m_item = item;
        m_iconReloads = 0;
        item.SetPicRequired(true);
        m_title?.SetString(item.GetTitle());
        m_line?.SetString(item.IsFree()
            ? tGameText.Get("AdvertFreeInStore", "Free in the store")
            : string.Format(CultureInfo.InvariantCulture, tGameText.Get("AdvertCoinsInStore", "Get it for {0} coins"), item.GetCoins()));
        m_root?.SetActive(true);
        m_fittedHalf = Vector2.Zero;
        Fit();
    }

    public void Hide()
    {
        m_root?.SetActive(false);
        m_item = null;
        if (m_icon?.Material != null) m_icon.Material.MainTexture = null;
    }

    public void OnAdBannerClicked(tButton button) => m_common.AdNetwork?.OnBannerClicked();

    protected override void Update()
    {
        if (!IsShown()) return;
        Fit();
        if (m_icon?.Material != null && m_item != null)
        {
            if (m_item.GetIconRaw() == null && m_iconReloads < 3)
            {
                m_iconReloads++;
                m_item.SetPicRequired(true);
            }
            var icon = m_item.GetIcon();
            if (m_icon.Material.MainTexture != icon) m_icon.Material.MainTexture = icon;
        }
    }

    /// <summary>Spans the window's width at the bottom edge; the words sit in the middle up to a phone's width. The
    /// edges are those of the camera that draws the strip, which shows more than the reference height on a screen
    /// narrower than a phone's.</summary>
    private void Fit()
    {
        if (m_root == null) return;
        var half = tEdgeAnchor.ViewHalfExtents(m_root);
        if (Vector2.Distance(half, m_fittedHalf) < 1e-3f) return;
        m_fittedHalf = half;
        var width = 2 * half.X;
        m_root.Transform.LocalPosition = new Vector3(0, -half.Y + c_height / 2, m_root.Transform.LocalPosition.Z);
        m_back?.SetSize(width + 0.1f, c_height);
        if (m_touch != null) m_touch.Size = new Vector3(width, c_height, 0.1f);
        var content = MathF.Min(width - 0.3f, 6.4f);
        Place(m_icon?.Transform.Parent, -content / 2 + 0.22f, 0);
        Place(m_title?.Transform, -content / 2 + 0.55f, 0.09f);
        Place(m_line?.Transform, -content / 2 + 0.55f, -0.12f);
        Place(m_getPill?.Transform, content / 2 - 0.55f, 0);
        if (m_title != null) m_title.m_wordWrapWidth = content - 1.8f;
        if (m_line != null) m_line.m_wordWrapWidth = content - 1.8f;
    }

    private static void Place(Transform? t, float x, float y)
    {
        if (t != null) t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
    }
}
