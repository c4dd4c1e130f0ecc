/*
 * Plays the top panel's sign-in, settings, leaderboard and sign-out paths in a small world, with
 * FakeNetworks in place of the real networks. The constructor builds the panel, the message box
 * and the social screens under one parent and draws a first frame. Each test then presses buttons
 * through their handlers and steps frames so that the panel's state machine can react. The screens
 * are found through static accessors, so statics are reset before and after each test.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.Settings;
using Glimmerly.Game.Social.Leaderboard;
using Glimmerly.Game.Tests.UI;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Social;

/// <summary>The top bar's conversations that end in the settings dialog and the friends leaderboard.</summary>
public sealed class TopPanelConversationTests : IDisposable
{
    private readonly World m_world;
    private readonly tPlayer m_player;
    private readonly tTopPanel m_panel;
    private readonly tMessageBox m_box;
    private readonly FakeNetworks m_social = new();

    public TopPanelConversationTests()
    {
        tGameSetup.ResetStatics();
        m_world = UiRig.CreateWorld();
        UiRig.MainCamera(m_world);
        m_player = new GameObject("Player").AddComponent<tPlayer>();
        var common = new GameObject("Common");
        m_panel = tToolkitObjects.BuildTopPanel(common.Transform);
        m_box = tToolkitObjects.BuildMessageBox(common.Transform);
        tSocialScreens.Build(common.Transform);
        // Set after the reset, which comes first in this constructor, and before the first frame,
        // so that the panel's first update already meets the fake.
        tGameLinks.s_social = m_social;
        m_world.Frame();
    }

    public void Dispose() => tGameSetup.ResetStatics();

    private void Seconds(float seconds)
    {
        // Time passes in steps of a tenth of a second, so the panel sees many frames and not one
        // long jump.
        for (var t = 0f; t < seconds; t += 0.1f) m_world.Step(0.1f, default);
    }

    [Fact]
    public void ASignInThatNeverFinishesEndsInTheErrorBoxSoTheScreenNeverLocks()
    {
        m_panel.Login(eSocialNetwork.Facebook);
        // Stops one second short of the limit. The 1.5 seconds that follow cross it by about half
        // a second, so the two checks lie on either side of the timeout.
        Seconds(tTopPanel.c_loginTimeout - 1);
        Assert.Equal(tTopPanel.eState.Login, m_panel.m_state.GetMain());
        Assert.Equal(tMessageBox.eType.Info, m_box.m_type);
        Seconds(1.5f);
        Assert.Equal(tTopPanel.eState.LoginError, m_panel.m_state.GetMain());
        // The box turns from Info into one with an OK button, which gives the player a way back to
        // Idle.
        Assert.Equal(tMessageBox.eType.Ok, m_box.m_type);
        m_box.OnOkButtonClicked();
        m_world.Frame();
        Assert.Equal(tTopPanel.eState.Idle, m_panel.m_state.GetMain());
        // The settings dialog shows the sign-in state as it is now when it is next drawn.
        Assert.True(tSettingsDialog.Get()!.m_bNeedsRepopulate);
    }

    [Fact]
    public void TheBarsButtonsOpenTheSettingsAndTheFriendsLeaderboardAndASignOutEmptiesIt()
    {
        m_panel.OnButtonSettingsClicked();
        Assert.True(tSettingsDialog.Get()!.IsOpen());

        m_social.Network = eSocialNetwork.Facebook;
        m_player.m_loginMethod = eSocialNetwork.Facebook;
        m_player.m_socialID = "me";
        var board = tLeaderboardManager.Get()!;
        // Gives the sign-out something to clear, as the count of zero at the end would otherwise
        // prove nothing.
        board.AddEntry(new tLeaderboardEntry("me", "Me", 10));
        m_panel.OnButtonScoreClicked();
        m_world.Frame();
        Assert.True(tLeaderboardDialog.Get()!.IsOpen());
        Assert.Equal(1, m_social.BoardRequests);
        // The button fetches the entries for the game's own dialog and does not call the network's
        // ShowLeaderboard.
        Assert.Equal(0, m_social.Leaderboards);

        m_panel.Logout();
        m_world.Frame();
        // Logout first puts a question in the message box. The network is signed out and the board
        // emptied once Yes is answered and a frame has run.
        m_box.OnYesButtonClicked();
        m_world.Frame();
        Assert.Equal(0, board.GetNumEntries());
        Assert.Equal(1, m_social.Logouts);
    }
}
