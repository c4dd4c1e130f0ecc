using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The bar at the top of the screen, in the store and in the game. It holds the coin counter, which flying
/// coins head for, and the game title picture.
/// (Interim: the two arrangements are switched and the coin position is given; the texts, the pack icon and
/// the sign-in conversations follow with the interface toolkit.)
/// </summary>
public sealed class tTopPanel : Component
{
    public enum eSet { None = -1, Store = 0, Game = 1 }
    public enum eState { Idle = 0, Login = 1, Logout = 2, Leaderboard = 3, Achievements = 4, LoginError = 5 }

    private static tTopPanel? s_instance;

    public GameObject? m_storeSet;
    public GameObject? m_gameSet;
    public GameObject? m_coinObject;
    public TextMesh? m_coinsText;
    public GameObject? m_gameTitleObj;
    public GameObject? m_packPictureObj;
    public TextMesh? m_packTitleObj;
    public TextMesh? m_packPicNumObj;
    public GameObject? m_rightLimit;
    public Animator? m_scoreButton;
    public TextMesh? m_scoreObj;
    public eSet m_set = eSet.None;
    public bool m_bProfileDirty;
    public int m_lastPackID = -1;
    public int m_lastPackLevel = -1;
    public tState m_state = new();

    public static tTopPanel? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void Show(bool bShow)
    {
        GameObject.SetActive(bShow);
        m_bProfileDirty = true;
    }

    public void ShowStoreSet() => ShowSet(eSet.Store);

    public void ShowGameSet() => ShowSet(eSet.Game);

    private void ShowSet(eSet set)
    {
        m_storeSet?.SetActive(set == eSet.Store);
        m_gameSet?.SetActive(set == eSet.Game);
        m_set = set;
        m_bProfileDirty = true;
    }

    public void SetProfileDirty(bool dirty) => m_bProfileDirty = dirty;

    /// <summary>World position of the coin counter (the panel's own place when it has none).</summary>
    public Vector3 GetCoinPosition() => (m_coinObject ?? GameObject).Transform.Position;

    /// <summary>Puts the game's title picture on the title surface.</summary>
    public void SetGameTitleTexture(Texture? texture)
    {
        if (m_gameTitleObj?.GetComponent<MeshRenderer>() is { Material: { } m }) m.MainTexture = texture;
    }
}
