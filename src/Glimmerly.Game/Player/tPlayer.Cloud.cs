using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Player;

/// <summary>The profile's cloud half: sign-in, the cloud user record and the reload after a social sign-in.</summary>
public sealed partial class tPlayer
{
    // The reload after a social sign-in.
    public bool m_bDownloadComplete;
    public int m_parseState;

    private static ICloudUserRecord? Cloud => World.Current?.Services.Find<ICloudUserRecord>();

    // ---- The cloud half's entry points ----

    /// <summary>Starts the cloud sign-in for the player's network.</summary>
    public void FirebaseLogin()
    {
        var network = tGameLinks.s_social?.GetCurrentNetwork() ?? m_loginMethod;
        Cloud?.StartSignIn(network);
    }

    /// <summary>Writes the pack list, coins and save counter to the cloud user record, when a backend user is known.</summary>
    public void SaveDataToFirebaseUser()
    {
        try
        {
            var cloud = Cloud;
            if (cloud?.GetUserID() == null) return;
            var packs = GetPacksText();
            tLog.Log(tLog.eType.Firebase, "SaveDataToFirebaseUser | Packs " + packs);
            cloud.SaveUserRecord(packs, m_coins, m_saveCounter);
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Firebase, "SaveDataToFirebaseUser | Exception: " + e.Message);
        }
    }

    /// <summary>Starts reading the cloud user record; false when no backend user is known.</summary>
    public bool GetDataFromFirebaseUser(bool saveAfterLoad)
    {
        tLog.Log(tLog.eType.Firebase, "GetDataFromFirebaseUser");
        return Cloud?.StartReadUserRecord(saveAfterLoad) ?? false;
    }

    public void ParseLogin()
    {
        if (m_parseState == 0) m_parseState = 1;
    }

    /// <summary>Reloads the profile's derived values after a social sign-in.</summary>
    public void LoadPacksFromParse() => m_state.SetMain(eState.LoadPacksFromParse);

    private void UpdateReloadAfterSocialSignIn()
    {
        switch (m_state.GetSub())
        {
            case 0:
                // The wait is on the social ID only, and not for ever: while this state runs the idle save is off.
                if (m_socialID == null && m_state.GetTime() < socialReloadTimeout) return;
                tLog.Log(tLog.eType.Parse, "Player Load From Parse");
                m_bDownloadComplete = false;
                var started = m_socialID != null && (Cloud?.StartReadSocialPacks(m_socialID, () => m_bDownloadComplete = true) ?? false);
                if (!started)
                {
                    tLog.Log(tLog.eType.Parse, "LoadPacksForSocial | Error");
                    m_bDownloadComplete = true;
                }
                m_state.SetSub(1);
                break;
            case 1:
                if (m_bDownloadComplete) m_state.SetSub(10);
                break;
            case 10:
                m_bJustLoaded = true;
                PlayerGame?.JustLoaded();
                tGameLinks.s_screens?.SetStorePacksInPlayDirty();
                tGameLinks.s_screens?.SetStoreItemsDirty();
                tGameLinks.s_screens?.SetTopPanelProfileDirty();
                m_state.SetMain(eState.Idle);
                break;
        }
    }
}
