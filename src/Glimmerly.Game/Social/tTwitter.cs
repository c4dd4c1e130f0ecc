/*
 * Drives a Twitter login and logout as a small state machine, moved on by one case per Step call.
 * A login waits on the request flags, passes through the profile picture state and ends in Idle; a
 * logout clears the manager's current network.
 */
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Social;

/// <summary>
/// Twitter, kept as the game has it: nothing sets its request flags, so its sign-in never completes. It is
/// therefore disabled (its button hidden) and a sign-in asked of it fails at once.
/// </summary>
public sealed class tTwitter : tSocialBase
{
    public bool m_bUserInfoFailed;
    public bool m_bRequestSuccess;
    public bool m_bRequestFail;

    protected override void Awake() => m_bProviderEnabled = false;

    public override void Initialize()
    {
        // Awake switches the provider off, so m_bInitCalled is set here only if something enables
        // it again first.
        if (IsPhonePlatform() && m_bProviderEnabled) m_bInitCalled = true;
    }

    public bool LoginFailed() => m_bRequestFail || m_bUserInfoFailed;

    protected override void Step()
    {
        switch (m_state.GetMain())
        {
            case eState.LoggingIn:
                if (m_state.GetSub() == 0)
                {
                    // Clears old results first, so an earlier attempt's flags can't decide this
                    // one; they are read from the next step on.
                    m_bRequestSuccess = m_bRequestFail = m_bUserInfoFailed = false;
                    m_state.IncSub();
                    tLog.Log(tLog.eType.Social, "Twitter login");
                }
                else if (m_bRequestSuccess)
                {
                    // Success is tested before failure, so it wins if both flags are set.
                    m_common.Player?.SetLoginMethod(eSocialNetwork.Twitter);
                    tLog.Log(tLog.eType.Social, "Twitter user logged in");
                    m_bUserLoggedIn = true;
                    m_state.SetMain(eState.GetPlayerProfilePic);
                }
                else if (LoginFailed()) m_state.SetMain(eState.Idle);
                break;
            case eState.GetPlayerProfilePic:
                // Requests no picture, only passes on to Idle.
                m_state.SetMain(eState.Idle);
                break;
            case eState.LoggingOut:
                if (IsPhonePlatform()) tLog.Log(tLog.eType.Social, "Twitter logout");
                // Cleared before the dialog repopulates, so that refresh already runs with no
                // current network.
                m_manager?.SetNetwork(eSocialNetwork.None);
                Settings.tSettingsDialog.Get()?.Repopulate();
                m_state.SetMain(eState.Idle);
                break;
        }
    }
}
