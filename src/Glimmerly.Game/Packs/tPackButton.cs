using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// One pack card in the store: the pack's picture, its title on a bar and, on the cards of owned packs,
/// a level badge or a completed mark; cards of free packs for sale carry a "free" banner. The card asks
/// for its pack's picture only while it is on the screen.
/// </summary>
public sealed class tPackButton : tButton
{
    private readonly tCommonLinks m_common = new();
    /// <summary>A card counts as on screen while its world x lies strictly inside this half width.</summary>
    public const float onScreenHalfWidth = 10f;
    public const float missingArchiveAlpha = 0.5f;

    public tWideText? m_titleText;
    public GameObject? m_titleBarObj;
    public GameObject? m_picObj;
    public GameObject? m_rankObj;
    public GameObject? m_tickObj;
    public TextMesh? m_levelNumObj;
    public GameObject? m_freeBanner;
    public int m_packID = -1;

    // Copies of a card share their template's materials; a card that shows its own picture needs its own.
    [NonSerialized] private bool m_bOwnMaterials;
    [NonSerialized] private int m_shownLevel = int.MinValue;

    /// <summary>Fills the card from a store item (none: the card reads "NULL" and shows no picture).</summary>
    public void Setup(tStoreItem? storeItem)
    {
        MakeOwnMaterials();
        if (storeItem == null)
        {
            m_packID = -1;
            m_titleText?.SetString("NULL");
            SetPicture(null);
            return;
        }
        m_packID = storeItem.GetPackID();
        m_titleText?.SetString(storeItem.GetTitle());
        SetPicture(storeItem.GetIcon());
        m_freeBanner?.SetActive(storeItem.IsFree());
        var pack = m_common.Player?.GetPackFromID(m_packID);
        if (pack != null)
        {
            var alpha = pack.m_bZipExists ? 1f : missingArchiveAlpha;
            SetAlpha(m_titleBarObj, alpha);
            SetAlpha(m_picObj, alpha);
        }
        Populate();
    }

    /// <summary>Refreshes the level badge and the picture; runs every frame.</summary>
    public void Populate()
    {
        if (m_packID < 0) return;
        if (m_rankObj != null)
        {
            var pack = m_common.Player?.GetPackFromID(m_packID);
            if (pack != null)
            {
                var done = pack.m_level >= tPack.maxLevel;
                m_tickObj?.SetActive(done);
                m_rankObj.SetActive(!done);
                if (m_levelNumObj != null && m_shownLevel != pack.m_level)
                {
                    m_shownLevel = pack.m_level;
                    m_levelNumObj.Text = (pack.m_level + 1).ToString(CultureInfo.InvariantCulture);
                }
            }
        }
        var item = m_common.Packs?.GetStoreItemFromID(m_packID);
        if (item == null) return;
        item.SetPicRequired(IsOnScreen());
        SetPicture(item.GetIcon());
    }

    public bool IsOnScreen()
    {
        var x = Transform.Position.X;
        return x > -onScreenHalfWidth && x < onScreenHalfWidth;
    }

    public override void ChildUpdate() => Populate();

    /// <summary>The texture the card's picture shows.</summary>
    public Texture? GetPicture() => m_picObj?.GetComponent<MeshRenderer>()?.Material?.MainTexture;

    private void SetPicture(Texture? texture)
    {
        var renderer = m_picObj?.GetComponent<MeshRenderer>();
        if (renderer?.Material != null && renderer.Material.MainTexture != texture) renderer.Material.MainTexture = texture;
    }

    private static void SetAlpha(GameObject? obj, float alpha)
    {
        var renderer = obj?.GetComponent<MeshRenderer>();
        if (renderer?.Material != null) renderer.Material.Color = renderer.Material.Color.WithAlpha(alpha);
    }

    private void MakeOwnMaterials()
    {
        if (m_bOwnMaterials) return;
        m_bOwnMaterials = true;
        foreach (var obj in new[] { m_picObj, m_titleBarObj })
        {
            var renderer = obj?.GetComponent<MeshRenderer>();
            if (renderer?.Material != null) renderer.Material = new Material(renderer.Material);
        }
    }
}
