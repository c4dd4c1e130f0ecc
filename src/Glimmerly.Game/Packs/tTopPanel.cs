using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The bar at the top of the screen. For now it holds the coin counter's place, which flying coins head for,
/// and the game title picture; the bar's arrangements, texts and sign-in conversations join with the screens.
/// </summary>
public sealed class tTopPanel : Component
{
    private static tTopPanel? s_instance;

    public GameObject? m_coinObject;
    public GameObject? m_gameTitleObj;

    public static tTopPanel? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    /// <summary>World position of the coin counter (the panel's own place when it has none).</summary>
    public Vector3 GetCoinPosition() => (m_coinObject ?? GameObject).Transform.Position;

    /// <summary>Puts the game's title picture on the title surface.</summary>
    public void SetGameTitleTexture(Texture? texture)
    {
        if (m_gameTitleObj?.GetComponent<MeshRenderer>() is { Material: { } m }) m.MainTexture = texture;
    }
}
