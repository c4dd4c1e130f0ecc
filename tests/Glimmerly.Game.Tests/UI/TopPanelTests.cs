/*
 * Tests the top panel's logic in a bare world that holds only a camera, the player, the pack
 * manager, the panel, a message box and a fake social network. Tests call the button handlers
 * directly and then run frames, because the panel and the box move through their states as frames
 * pass. The fake is reached through the static tGameLinks.s_social, so statics are reset before
 * and after each test. Tests that need the store scene's state add that component themselves and
 * set its state by hand.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

/// <summary>A social network that signs in, fails or stays busy as a test tells it.</summary>
internal sealed class FakeSocial : ISocialLink
{
    /// <summary>
    /// The network signed in to; None means signed out. Login leaves it alone unless it is told to
    /// fail, so it is otherwise set through SetNetwork or by the test.
    /// </summary>
    public eSocialNetwork Network = eSocialNetwork.None;
    public eSocialNetwork Primary = eSocialNetwork.Facebook;
    /// <summary>
    /// Stays false until a test sets it, which keeps a sign-in busy for as many frames as the test
    /// wants.
    /// </summary>
    public bool Finished;
    /// <summary>
    /// Makes Login drop the network back to None. Finished is not touched, so the lost network is
    /// the only sign of failure the panel can see.
    /// </summary>
    public bool FailOnLogin;
    public int Logins, Logouts, Leaderboards, Achievements;

    public eSocialNetwork GetCurrentNetwork() => Network;
    public void SetNetwork(eSocialNetwork network) => Network = network;
    public void Login()
    {
        Logins++;
        if (FailOnLogin) Network = eSocialNetwork.None;
    }
    public void SetPrimaryNetwork(eSocialNetwork network) => Primary = network;
    public void ReportScore(int score) { }
    public bool IsDeepLinkHandled() => true;
    public bool LoginFinished() => Finished;
    public void Logout() { Logouts++; Network = eSocialNetwork.None; }
    public eSocialNetwork GetPrimaryNetwork() => Primary;
    public void ShowLeaderboard() => Leaderboards++;
    public void ShowAchievements() => Achievements++;
}

public sealed class TopPanelTests : IDisposable
{
    private readonly World m_world;
    private readonly tTopPanel m_panel;
    private readonly tMessageBox m_box;
    private readonly tPlayer m_player;
    private readonly tPackManager m_packs;
    private readonly FakeSocial m_social = new();

    public TopPanelTests()
    {
        // Statics outlive a test, so they are cleared before the new world and its objects
        // register themselves.
        tGameSetup.ResetStatics();
        m_world = UiRig.CreateWorld(new FixedTextMeasurer());
        UiRig.MainCamera(m_world);
        var common = new GameObject("Common");
        m_player = new GameObject("Player").AddComponent<tPlayer>();
        m_packs = new GameObject("PackManager").AddComponent<tPackManager>();
        m_panel = tToolkitObjects.BuildTopPanel(common.Transform);
        m_box = tToolkitObjects.BuildMessageBox(common.Transform);
        // Must come after the reset above, and before any test presses a button that asks for the
        // network.
        tGameLinks.s_social = m_social;
        // One frame lets the new components start before a test uses them.
        Frame();
    }

    public void Dispose() => tGameSetup.ResetStatics();

    private void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) m_world.Frame();
    }

    /// <summary>
    /// Gives the player a pack and makes it the current one, which is the pack the game set shows.
    /// The level counts from zero.
    /// </summary>
    private tPack CurrentPack(int id, int level)
    {
        var pack = m_player.AddPack(id, false);
        pack.m_level = level;
        m_player.m_currentPackID = id;
        return pack;
    }

    [Fact]
    public void TheBarStartsHiddenAndShowsOneSetAtATime()
    {
        Assert.False(m_panel.m_bar!.ActiveSelf);
        Assert.Equal(tTopPanel.eSet.None, m_panel.m_set);
        // Building the panel is enough to register it as the game's link to the screens.
        Assert.Same(m_panel, tGameLinks.s_screens);

        // Two switches work together: Show turns the whole bar on, and the set methods choose
        // which half of it is active.
        m_panel.Show(true);
        m_panel.ShowStoreSet();
        Assert.True(m_panel.m_bar.ActiveInHierarchy);
        Assert.True(m_panel.m_storeSet!.ActiveSelf);
        Assert.False(m_panel.m_gameSet!.ActiveSelf);
        m_panel.ShowGameSet();
        Assert.False(m_panel.m_storeSet.ActiveSelf);
        Assert.True(m_panel.m_gameSet.ActiveSelf);
        Assert.Equal(tTopPanel.eSet.Game, m_panel.m_set);
    }

    [Fact]
    public void TheCounterShowsTheBalanceAtItsOwnSizeAndFollowsTheProfile()
    {
        m_panel.Show(true);
        m_panel.ShowStoreSet();
        m_player.SetCoins(0);
        m_player.m_score = 1234;
        // Leaves the counter enlarged, to show that a frame brings it back to a scale of exactly
        // one.
        m_panel.m_coinObject!.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
        Frame();
        Assert.Equal("0", m_panel.m_coinsText!.Text);
        Assert.Equal(Vector3.One, m_panel.m_coinObject.Transform.LocalScale);
        Assert.Equal("1234", m_panel.m_scoreObj!.Text);

        // The profile's link writes the balance at once.
        m_player.SetCoins(25);
        // No frame runs in between, so this text can only have been written during SetCoins
        // itself.
        Assert.Equal("25", m_panel.m_coinsText.Text);
        m_player.AddCoins(5);
        Frame();
        Assert.Equal("30", m_panel.m_coinsText.Text);
        Assert.Equal(m_panel.m_coinObject.Transform.Position, m_panel.GetCoinPosition());
    }

    [Theory]
    [InlineData(0, "#1")]
    [InlineData(41, "#42")]
    [InlineData(99, "#100")]
    public void ThePictureNumberCountsFromOneAndACompletedPackKeepsTheLastNumber(int level, string shown)
    {
        // The shown number is the level plus one, so level 41 reads #42 and the last picture,
        // level 99, reads #100.
        var pack = CurrentPack(126, level);
        m_panel.Show(true);
        m_panel.ShowGameSet();
        Frame();
        Assert.Equal(shown, m_panel.m_packPicNumObj!.Text);
        // A completed pack has no next picture. The panel must keep the last number and
        // m_lastPackLevel instead of counting on.
        pack.m_level = tPack.maxLevel;
        Frame();
        Assert.Equal(shown, m_panel.m_packPicNumObj.Text);
        Assert.Equal(level, m_panel.m_lastPackLevel);
    }

    [Fact]
    public void TheGameSetShowsTheCatalogueEntryOnceItsIconIsThere()
    {
        var blank = new Texture(2, 2);
        m_packs.m_blankPackTexture = blank;
        CurrentPack(77, 3);
        m_panel.Show(true);
        m_panel.ShowGameSet();
        Frame(2);
        var picture = m_panel.m_packPictureObj!.GetComponent<MeshRenderer>()!;
        // Not in the catalogue: the blank pack picture and no title.
        Assert.Same(blank, picture.Material!.MainTexture);
        Assert.Equal("", m_panel.m_packTitleObj!.Text);
        // While this stays at -1 the panel has not settled on a pack and looks again in later
        // frames. That is how an entry added later is still picked up.
        Assert.Equal(-1, m_panel.m_lastPackID);

        var item = new tStoreItem { m_packID = 77, m_title = "Garden friends" };
        m_packs.m_storeItems.Add(item);
        Frame(2);
        // The panel asks for the missing icon by setting this flag on the entry.
        Assert.True(item.m_bPicRequired);
        // The title is shown in capitals and may be wrapped, so line breaks are turned back into
        // spaces before comparing.
        Assert.Equal("GARDEN FRIENDS", m_panel.m_packTitleObj.Text.Replace('\n', ' '));
        Assert.Equal(-1, m_panel.m_lastPackID); // the icon is still coming
        var wide = m_panel.m_packTitleObj.GetComponent<tWideText>()!;
        // The wrap width is the distance from the title's own x to the right limit's x, so it
        // follows the layout.
        Assert.Equal(m_panel.m_rightLimit!.Transform.Position.X - m_panel.m_packTitleObj.Transform.Position.X, wide.m_wordWrapWidth, 3);

        item.m_icon = new Texture(4, 4);
        Frame();
        Assert.Same(item.m_icon, picture.Material.MainTexture);
        // Only with the real icon in place is the pack recorded as shown.
        Assert.Equal(77, m_panel.m_lastPackID);
    }

    [Fact]
    public void TheStoreButtonDoesNothingWhileDisabledAndOpensTheStoreOtherwise()
    {
        var common = new GameObject("StoreCommon").AddComponent<tStoreCommonScene>();
        common.m_state.SetMain(tStoreCommonScene.eState.Idle);
        // A disabled button must leave the store's state alone, and the same click must work once
        // it is enabled again.
        common.ShopButtonEnabled(false);
        m_panel.OnButtonStoreClicked();
        Assert.Equal(tStoreCommonScene.eState.Idle, common.m_state.GetMain());

        common.ShopButtonEnabled(true);
        m_panel.OnButtonStoreClicked();
        Assert.Equal(tStoreCommonScene.eState.OpenStore, common.m_state.GetMain());
    }

    [Fact]
    public void ASignedOutScoreButtonSignsInWithThePrimaryNetworkAndAFailureEndsInTheErrorBox()
    {
        m_social.Primary = eSocialNetwork.GooglePlus;
        m_social.FailOnLogin = true;
        m_panel.OnButtonScoreClicked();
        // The first frame starts the sign-in and puts up the box without buttons; the failure is
        // picked up in the frames after it. The box shows the text keys themselves here.
        Frame();
        Assert.Equal(1, m_social.Logins);
        Assert.Equal(tMessageBox.eType.Info, m_box.m_type);
        Assert.Equal("Facebook_Login_Process", m_box.m_description!.GetString());
        Frame(2);
        Assert.Equal(tTopPanel.eState.LoginError, m_panel.m_state.GetMain());
        Assert.Equal(tMessageBox.eType.Ok, m_box.m_type);
        Assert.Equal("LoginFailed", m_box.m_description.GetString());

        // Answering only records the choice. The panel reads it in the next frame, closes the box
        // and goes idle.
        m_box.OnOkButtonClicked();
        Frame();
        Assert.Equal(tTopPanel.eState.Idle, m_panel.m_state.GetMain());
        Assert.Equal(tMessageBox.eState.Closed, m_box.m_state.GetMain());
    }

    [Fact]
    public void WithoutAnyNetworkASignInFailsAtOnce()
    {
        // With no link at all the panel must reach the same error box as a refused sign-in, not
        // wait for an answer that cannot come.
        tGameLinks.s_social = null;
        m_panel.Login(eSocialNetwork.Facebook);
        Frame(3);
        Assert.Equal(tTopPanel.eState.LoginError, m_panel.m_state.GetMain());
        Assert.Equal("LoginFailed", m_box.m_description!.GetString());
    }

    [Fact]
    public void AFinishedSignInClosesTheBoxAndReloadsTheProgressFromTheCloud()
    {
        m_panel.Login(eSocialNetwork.Facebook);
        // Finished is still false, so after three frames the panel must still be waiting with the
        // box open.
        Frame(3);
        Assert.Equal(tTopPanel.eState.Login, m_panel.m_state.GetMain());
        Assert.Equal(tMessageBox.eState.Open, m_box.m_state.GetMain());
        m_social.Finished = true;
        Frame();
        Assert.Equal(tTopPanel.eState.Idle, m_panel.m_state.GetMain());
        Assert.Equal(tMessageBox.eState.Closed, m_box.m_state.GetMain());
        // The signed-in player may have progress stored elsewhere, so success also sends the
        // player into its loading state.
        Assert.Equal(tPlayer.eState.LoadPacksFromParse, m_player.m_state.GetMain());
    }

    [Theory]
    [InlineData(eSocialNetwork.GooglePlus, 1)]
    [InlineData(eSocialNetwork.GameCenter, 1)]
    // Facebook's board is the friends leaderboard dialog, not the network's own.
    [InlineData(eSocialNetwork.Facebook, 0)]
    public void ASignedInScoreButtonShowsTheLeaderboard(eSocialNetwork network, int networkBoards)
    {
        // Both the link and the profile must name the network for the player to count as signed in
        // here.
        m_social.Network = network;
        m_player.m_loginMethod = network;
        m_panel.OnButtonScoreClicked();
        Frame();
        Assert.Equal(networkBoards, m_social.Leaderboards);
        Assert.Equal(0, m_social.Logins);
        Assert.Equal(tTopPanel.eState.Idle, m_panel.m_state.GetMain());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SigningOutAsksFirstAndOnlyAYesSignsOut(bool yes)
    {
        var common = new GameObject("StoreCommon").AddComponent<tStoreCommonScene>();
        // Idle stands for being outside the store, so a move to OpenStore can be seen afterwards.
        common.m_state.SetMain(tStoreCommonScene.eState.Idle);
        m_social.Network = eSocialNetwork.Facebook;
        m_player.m_score = 50;
        m_player.m_loginMethod = eSocialNetwork.Facebook;
        m_panel.Logout();
        Frame();
        Assert.Equal(tMessageBox.eType.YesNo, m_box.m_type);
        if (yes) m_box.OnYesButtonClicked();
        else m_box.OnNoButtonClicked();
        Frame();
        Assert.Equal(tTopPanel.eState.Idle, m_panel.m_state.GetMain());
        Assert.Equal(tMessageBox.eState.Closed, m_box.m_state.GetMain());
        // Yes signs out once, clears the score of 50 and forgets the login method; No must leave
        // all three as they were.
        Assert.Equal(yes ? 1 : 0, m_social.Logouts);
        Assert.Equal(yes ? 0 : 50, m_player.m_score);
        Assert.Equal(yes ? eSocialNetwork.None : eSocialNetwork.Facebook, m_player.m_loginMethod);
        // Not in the store: signing out goes back to it.
        Assert.Equal(yes ? tStoreCommonScene.eState.OpenStore : tStoreCommonScene.eState.Idle, common.m_state.GetMain());

        // Once signed out there is nothing to ask; still signed in, the question comes again.
        m_panel.Logout();
        // No frame runs after the call, so Logout itself decides whether to enter the asking
        // state.
        Assert.Equal(yes ? tTopPanel.eState.Idle : tTopPanel.eState.Logout, m_panel.m_state.GetMain());
    }
}
