using Glimmerly.Engine;

namespace Glimmerly.Game.Core;

/// <summary>Program-wide flags that outlive scene changes; lives in the common scene "GameCommon".</summary>
public sealed class tGlobals : Component
{
    private static tGlobals? s_instance;
    private readonly tCommonLinks m_common = new();

    public Camera? m_2DCamera;
    public Texture? m_titleLogo;
    public bool m_bFirstTimeInStore = true;

    public static tGlobals? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        // The camera only serves when the common scene is looked at on its own.
        if (m_2DCamera != null) World.Destroy(m_2DCamera.GameObject);
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void Start()
    {
        m_common.StoreCommon?.SetStoreReturnScene("Game");
        var debugMenu = Debugging.tDebugMenu.GetOrCreate();
        debugMenu.AddDebugValue("ScrollSpread", Debugging.tDebugValue.eType.Float, "0.5");
        debugMenu.AddDebugValue("ScrollScale", Debugging.tDebugValue.eType.Float, "2.0");
        m_common.TopPanel?.SetGameTitleTexture(m_titleLogo);
    }

    protected override void OnPause(bool paused) => tLog.Log(tLog.eType.Default, "tGlobals Paused: " + (paused ? "True" : "False"));

    /// <summary>Called each time the store opens; every opening but the first of a run may show an advert.</summary>
    public void StoreOpened()
    {
        if (!m_bFirstTimeInStore) Ads.tAdManager.GetOrCreate().Trigger(Ads.tAdManager.eTrigger.GoingToStore);
        m_bFirstTimeInStore = false;
    }

    /// <summary>Called when the player leaves the store for the game.</summary>
    public void LeaveStore() => m_common.Player?.IncFirstTimeInStore();
}
