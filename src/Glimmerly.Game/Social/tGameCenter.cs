/*
 * Puts the platform's sign-in answer into the player, the social manager and the state machine.
 * Initialize marks the provider as started only on iOS. OnAuthenticated then records the identity
 * or clears the network, and Step ends the states that follow, returning to Idle after the profile
 * step or a logout.
 */
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Social;

/// <summary>Game Center: exists only on iOS (disabled elsewhere). Its score, leaderboard and achievement operations do nothing.</summary>
public sealed class tGameCenter : tSocialBase
{
    public bool m_bReceivedPic;

    public override void Initialize()
    {
        // Missing settings compare unequal to iOS, so the provider is then disabled. This must be
        // set before the next line reads it.
        m_bProviderEnabled = m_common.Settings?.m_platform == tProjectSettings.ePlatform.iOS;
        if (IsPhonePlatform() && m_bProviderEnabled) m_bInitCalled = true;
    }

    /// <summary>The platform's authentication answer.</summary>
    public void OnAuthenticated(bool success, string id, string userName)
    {
        m_bUserLoggedIn = success;
        var player = m_common.Player;
        if (success)
        {
            tLog.Log(tLog.eType.Social, "GameCenter Login success: ID=" + id);
            m_manager?.SetNetwork(eSocialNetwork.GameCenter);
            player?.SetLoginMethod(eSocialNetwork.GameCenter);
            tLog.Log(tLog.eType.Social, "GameCenter Set SocialID: " + id);
            player?.SetSocialID(id);
            player?.SetPlayerName(userName);
            // Clears the picture so that one from an earlier account is not shown under the new
            // name.
            player?.SetProfilePic(null);
            m_state.SetMain(eState.GetPlayerProfilePic);
        }
        else
        {
            tLog.Log(tLog.eType.Social, "GameCenter Login failed");
            m_manager?.SetNetwork(eSocialNetwork.None);
            player?.SetLoginMethod(eSocialNetwork.None);
            m_state.SetMain(eState.LoginFailed);
        }
    }

    protected override void Step()
    {
        if (m_state.Is(eState.GetPlayerProfilePic))
        {
            // Nothing is downloaded here: the profile state ends on the first step that sees it.
            m_bReceivedPic = true;
            m_state.SetMain(eState.Idle);
        }
        else if (m_state.Is(eState.LoggingOut))
        {
            m_manager?.SetNetwork(eSocialNetwork.None);
            Settings.tSettingsDialog.Get()?.Repopulate();
            m_state.SetMain(eState.Idle);
        }
    }
}
