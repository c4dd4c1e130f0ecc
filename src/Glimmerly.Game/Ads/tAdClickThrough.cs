using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;

namespace Glimmerly.Game.Ads;

/// <summary>
/// Where a tapped advert leads: the preview of the pack it shows. In the store the preview opens at once;
/// elsewhere the store is opened first and the preview follows as soon as the store takes taps.
/// </summary>
public sealed class tAdClickThrough : Component
{
    /// <summary>How long a pending preview waits for the store before it is given up.</summary>
    public const float c_giveUpSeconds = 10f;

    private static tAdClickThrough? s_instance;
    private readonly tCommonLinks m_common = new();

    public int m_pendingPackID = -1;
    private float m_waited;

    public static tAdClickThrough? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Opens the preview of a pack, through the store when it is not open.</summary>
    public static void OpenPack(int packID)
    {
        tLog.Log(tLog.eType.Ads, "tAdClickThrough | pack " + packID);
        if (tStoreScene.Get()?.OpenPreview(packID) ?? false) return;
        var self = Get();
        if (self == null) return;
        self.m_pendingPackID = packID;
        self.m_waited = 0;
        if (tStoreScene.Get() == null) tStoreCommonScene.Get()?.OpenStore();
    }

    protected override void Update()
    {
        if (m_pendingPackID < 0) return;
        m_waited += m_common.Clock.DeltaUnscaled();
        if (tStoreScene.Get()?.OpenPreview(m_pendingPackID) ?? false) m_pendingPackID = -1;
        else if (m_waited > c_giveUpSeconds) m_pendingPackID = -1;
    }
}
