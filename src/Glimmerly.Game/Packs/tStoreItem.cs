using Glimmerly.Engine;

namespace Glimmerly.Game.Packs;

/// <summary>
/// One entry of the store catalogue: a pack's number, texts, price, place in the store and its pictures.
/// (Interim: the shape the screens read; reading the catalogue, the pictures and the downloads follow with the store.)
/// </summary>
public sealed class tStoreItem : IComparable<tStoreItem>
{
    public int m_packID;
    public string? m_title;
    public string? m_description;
    public int m_row;
    public int m_column;
    public int m_purchaseType;
    public int m_coins;
    public bool m_bHasIcon;
    public bool m_bIconIsResource;
    public Texture? m_icon;
    public Texture? m_preview;
    public bool m_bPicRequired;

    public int GetPackID() => m_packID;
    public string GetTitle() => m_title ?? "";
    public string GetDescription() => m_description ?? "";
    public bool IsFree() => m_purchaseType == 0;
    public int GetCoins() => IsFree() ? 0 : m_coins;
    public bool HasIcon() => m_bHasIcon;
    public bool IconIsResource() => m_bIconIsResource;
    public Texture? GetIconRaw() => m_icon;
    public Texture? GetIcon() => m_icon ?? tPackManager.Get()?.GetBlankPackTexture();
    public Texture? GetPreview() => m_preview;

    /// <summary>Loads the icon while a visible card wants it and releases it when none does.</summary>
    public void SetPicRequired(bool bPicRequired) => m_bPicRequired = bPicRequired;

    public int CompareTo(tStoreItem? other) => other == null ? 1 : m_column - other.m_column;
}
