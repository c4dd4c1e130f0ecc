/*
 * Drives the leaderboard dialog through the manager that feeds it, in a small test world with a
 * fake social network. The constructor clears the game's statics, builds the screens, picks up
 * manager and dialog from their static getters and runs one frame; Dispose clears the statics
 * again. A test puts entries into the manager, sorts them, opens the dialog and runs a frame
 * before it reads the rows, because the rows are brought up to date in the frame loop. The fake
 * counts the requests that opening and switching boards cause, while the scores themselves come
 * from the test.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.Social.Leaderboard;
using Glimmerly.Game.Tests.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Social;

public sealed class LeaderboardDialogTests : IDisposable
{
    private readonly World m_world;
    private readonly tPlayer m_player;
    private readonly tLeaderboardManager m_board;
    private readonly tLeaderboardDialog m_dialog;
    private readonly FakeNetworks m_social = new() { Network = eSocialNetwork.Facebook };

    public LeaderboardDialogTests()
    {
        // The manager, the dialog and the network link are all reached through statics, so what an
        // earlier test left there has to go before this world is built.
        tGameSetup.ResetStatics();
        m_world = UiRig.CreateWorld();
        UiRig.MainCamera(m_world);
        m_player = new GameObject("Player").AddComponent<tPlayer>();
        var common = new GameObject("Common");
        tSocialScreens.Build(common.Transform);
        m_board = tLeaderboardManager.Get()!;
        m_dialog = tLeaderboardDialog.Get()!;
        // Put in place before the first frame, so no frame of the test runs without the fake
        // network.
        tGameLinks.s_social = m_social;
        m_world.Frame();
    }

    public void Dispose() => tGameSetup.ResetStatics();

    private void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) m_world.Frame();
    }

    /// <summary>Entries with ids "f1", "f2", … and scores falling from the top.</summary>
    private void Friends(int count)
    {
        // Scores run 999, 998, 997 and so on, so friend n ends up at index n - 1. With twelve
        // friends "f10" scores 990 and takes place 10, which is too far down for seven rows.
        for (var i = 1; i <= count; i++) m_board.AddEntry(new tLeaderboardEntry("f" + i, "Friend " + i, 1000 - i));
        m_board.SortList();
    }

    private string[] Places() => m_dialog.m_cards.Select(c => tLeaderboardCard.TextOf(c.m_positionText)).ToArray();

    /// <summary>
    /// The index is paired with the card before the filter, so the result holds row numbers counted
    /// from 0 at the top.
    /// </summary>
    private int[] Highlighted() =>
        m_dialog.m_cards.Select((c, i) => (c, i)).Where(x => x.c.m_background!.ActiveSelf).Select(x => x.i).ToArray();

    [Theory]
    // Twelve friends with the player tenth: the last row is the player's, with the true place.
    [InlineData(12, "f10", "1. 2. 3. 4. 5. 6. 10.", new[] { 6 })]
    [InlineData(5, "f3", "1. 2. 3. 4. 5.", new[] { 2 })]
    [InlineData(7, "f7", "1. 2. 3. 4. 5. 6. 7.", new[] { 6 })]
    // A player without a social id has no row of their own: the seventh row shows the seventh entry.
    [InlineData(12, null, "1. 2. 3. 4. 5. 6. 7.", new int[0])]
    [InlineData(0, "f1", "", new int[0])]
    public void TheRowsShowTheBestAndKeepThePlayersOwnRowOnShow(int friends, string? socialID, string places, int[] highlighted)
    {
        m_player.m_socialID = socialID;
        Friends(friends);
        m_dialog.Open();
        Frame();

        Assert.Equal(places, string.Join(' ', Places()));
        Assert.Equal(highlighted, Highlighted());
        if (highlighted.Length == 1)
        {
            // Dropping the first letter of the id gives the friend's number, "f10" to "Friend 10".
            // This shows that the row holds the player's own entry and not just the right place
            // number.
            var row = m_dialog.m_cards[highlighted[0]];
            Assert.Equal("Friend " + socialID![1..], tLeaderboardCard.TextOf(row.m_nameText));
            Assert.Equal(m_dialog.m_fontMaterials[1].Color, row.m_nameText!.m_textMesh!.Color);
            // Row 0 serves as the ordinary row to compare with; in the cases that get here the
            // player's row is 2 or 6.
            Assert.Equal(m_dialog.m_fontMaterials[0].Color, m_dialog.m_cards[0].m_nameText!.m_textMesh!.Color);
        }
        // Stacked from the top of the row area, one row height apart.
        var area = m_dialog.m_cardsRoot!.Size.Y;
        // The area holds seven rows and a card's position is its centre, so the first one lies
        // half a row below the top edge. With an area 7 high the centres are at 3, 2, 1 and so on
        // down to -3.
        for (var i = 0; i < m_dialog.m_cards.Count; i++)
            Assert.Equal(area / 2 - area / 14 - i * area / 7, m_dialog.m_cards[i].Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void OpeningAsksForTheScoresAndTheRowsFollowThemAsTheyArrive()
    {
        m_player.m_socialID = "me";
        m_dialog.Open();
        Frame();
        Assert.Equal(1, m_social.BoardRequests);
        // The request has gone out but the fake adds no entries by itself, so the dialog must cope
        // with an open, empty board.
        Assert.Empty(m_dialog.m_cards);
        Assert.Equal(tLeaderboardManager.eState.Open, m_board.m_state.GetMain());

        // The network answers a moment later.
        m_board.AddEntry(new tLeaderboardEntry("a", "Ann", 40));
        // The better score arrives second, so the order checked below comes from SortList and not
        // from the order of arrival.
        m_board.AddEntry(new tLeaderboardEntry("me", "Me", 70));
        m_board.SortList();
        Frame();
        Assert.Equal(["Me", "Ann"], m_dialog.m_cards.Select(c => tLeaderboardCard.TextOf(c.m_nameText)));
        Assert.Equal("70", tLeaderboardCard.TextOf(m_dialog.m_cards[0].m_scoreText));
        Assert.Equal([0], Highlighted());

        // A picture shows once it has loaded; until then the silhouette does.
        var row = m_dialog.m_cards[1];
        Assert.False(row.m_profilePic!.Enabled);
        Assert.True(row.m_placeholder!.ActiveSelf);
        var picture = new Texture(4, 4);
        m_board.GetEntry(1).m_profilePic = picture;
        Frame();
        Assert.True(row.m_profilePic.Enabled);
        Assert.Same(picture, row.m_profilePic.Material!.MainTexture);
        Assert.False(row.m_placeholder.ActiveSelf);
        // The other row still has no texture, which shows that the picture went into one row's own
        // material and not into one shared by the rows.
        Assert.Null(m_dialog.m_cards[0].m_profilePic!.Material!.MainTexture);
    }

    [Theory]
    [InlineData(eSocialNetwork.Facebook, true)]
    [InlineData(eSocialNetwork.GooglePlus, false)]
    [InlineData(eSocialNetwork.None, false)]
    public void OnlyTheFriendsNetworkOffersInvitations(eSocialNetwork network, bool invite)
    {
        m_social.Network = network;
        m_dialog.Open();
        Frame();
        // ActiveInHierarchy counts the parents too, so the Facebook case passes only if the dialog
        // itself is showing.
        Assert.Equal(invite, m_dialog.m_inviteButton!.ActiveInHierarchy);
        Assert.Equal(invite, m_dialog.m_boardButton!.ActiveInHierarchy);
    }

    [Fact]
    public void TheDailyButtonShowsTodaysDailyScoresAndGoesBack_AndTheTwoBoardsNeverMix()
    {
        // Half an hour before midnight in UTC. A time zone ahead of UTC is already on the next
        // day, so the request checked below also pins down that the day is counted in UTC.
        Glimmerly.Game.Daily.tDailyPuzzle.s_utcNow = () => new DateTime(2026, 12, 24, 23, 30, 0, DateTimeKind.Utc);
        Friends(3);
        m_dialog.Open();
        Frame();
        Assert.Equal(3, m_dialog.m_cards.Count);
        Assert.Equal(tLeaderboardDialog.c_toDailyID, m_dialog.m_boardButtonText!.m_stringID);

        m_dialog.OnButtonDailyBoardClicked();
        Frame();
        Assert.Equal(["2026-12-24"], m_social.DailyBoardRequests);
        Assert.Equal(tLeaderboardDialog.c_dailyTitleID, m_dialog.m_titleText!.m_stringID);
        Assert.Equal(tLeaderboardDialog.c_toGameID, m_dialog.m_boardButtonText.m_stringID);
        // Until the day's scores arrive the board is empty and says so.
        Assert.Empty(m_dialog.m_cards);
        Assert.True(m_dialog.m_emptyDailyText!.ActiveSelf);
        m_board.AddEntry(new tLeaderboardEntry("f2", "Friend 2", 240));
        m_board.SortList();
        Frame();
        // One row is left although "f2" was also among the three game scores: the switch emptied
        // the list, and the new entry stands alone.
        Assert.Equal("1.", string.Join(' ', Places()));
        Assert.False(m_dialog.m_emptyDailyText.ActiveSelf);

        // Back to the game's scores, asked for again; closed on the daily board, it opens on the game's.
        m_dialog.OnButtonDailyBoardClicked();
        Frame();
        // One request came from opening and one from going back. The rows stay empty because the
        // earlier game scores were dropped and nobody has answered again.
        Assert.Equal(2, m_social.BoardRequests);
        Assert.Empty(m_dialog.m_cards);
        m_dialog.OnButtonDailyBoardClicked();
        m_dialog.OnButtonCloseClicked();
        m_dialog.Open();
        Frame();
        Assert.Equal(tLeaderboardDialog.eBoard.Game, m_dialog.m_shown);
        Assert.Equal(tLeaderboardDialog.c_titleID, m_dialog.m_titleText.m_stringID);
        // Reopening makes the third request for game scores; the switch to the daily board just
        // before it adds none to this count.
        Assert.Equal(3, m_social.BoardRequests);
    }

    [Fact]
    public void TheButtonsInviteAndCloseAndTheDialogHidesOnceClosed()
    {
        m_dialog.Open();
        Frame();
        m_dialog.OnButtonFacebookInviteClicked();
        Assert.Equal(1, m_social.Invites);

        m_dialog.OnButtonCloseClicked();
        Assert.Equal(tLeaderboardManager.eState.Closed, m_board.m_state.GetMain());
        Frame(30);
        // The manager is closed at once, but the dialog's object stays active for a while: it is
        // still there after 30 frames and gone by 70. Code that waits for it to hide has to let
        // frames run.
        Assert.True(m_dialog.GameObject.ActiveSelf);
        Frame(40);
        Assert.False(m_dialog.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(900, 1950, true)]
    [InlineData(1000, 1000, false)]
    public void OnANarrowScreenTheDialogShrinksToStayWhole(int width, int height, bool shrinks)
    {
        // The size is set before opening, so the dialog is laid out for this screen. At 900 by
        // 1950 the view is less than half as wide as it is high; at 1000 by 1000 the panel fits at
        // full size.
        m_world.Screen.Width = width;
        m_world.Screen.Height = height;
        m_dialog.Open();
        Frame();
        var panel = m_dialog.Transform.Find("Panel")!;
        // These are half the view's width and height at distance 10, hence the doubling in the
        // check below.
        var half = Camera.Main(m_world)!.HalfExtentsAt(10f);
        var face = m_dialog.m_background!.GetComponent<MeshRenderer>()!.WorldBounds;
        // The lower limit of 3 keeps a panel that has shrunk to almost nothing from passing as one
        // that fits.
        Assert.True(face.Size.X > 3f && face.Size.X <= 2 * half.X && face.Size.Y <= 2 * half.Y, $"{face.Size} on a screen of {2 * half}");
        Assert.Equal(shrinks, panel.LocalScale.X < 1f);
    }
}
