/*
 * Checks the leaderboard manager without its dialog: the order of entries, the player's place, and
 * the loading of profile pictures. Each picture passes through two fakes, first the social
 * network, which gives its address, and then the download service, whose answer or failure the
 * test decides. The manager moves on only as frames are stepped, so each answer is followed by a
 * few frames before the outcome is read. Both fakes log what was asked of them, and those logs
 * prove the order and the number of requests.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.Social.Leaderboard;
using Glimmerly.Game.Tests.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Social;

public sealed class LeaderboardManagerTests : IDisposable
{
    private readonly World m_world;
    private readonly tPlayer m_player;
    private readonly tLeaderboardManager m_board;
    private readonly FakeNetworks m_social = new();
    private readonly FakePictures m_pictures = new();

    public LeaderboardManagerTests()
    {
        tGameSetup.ResetStatics();
        m_world = UiRig.CreateWorld();
        // Registered before the manager is created and the first frame runs, so the service is
        // there whenever the manager looks for it.
        m_world.Services.Add<IPictureDownloads>(m_pictures);
        m_player = new GameObject("Player").AddComponent<tPlayer>();
        m_board = new GameObject("Leaderboard").AddComponent<tLeaderboardManager>();
        tGameLinks.s_social = m_social;
        m_world.Frame();
    }

    public void Dispose() => tGameSetup.ResetStatics();

    private void Add(string id, int score, string? url = null)
    {
        m_board.AddEntry(new tLeaderboardEntry(id, "Friend " + id, score));
        // The address goes to the fake network and not into the entry; the manager has to ask for
        // it by id. An entry added without one gets no address from the network.
        if (url != null) m_social.PictureAddresses[id] = url;
    }

    private void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) m_world.Frame();
    }

    private void Seconds(float seconds)
    {
        // Steps of 0.1 do not add up exactly in floating point, so the number of steps can be one
        // off. Callers go half a second past a limit rather than right up to it.
        for (var t = 0f; t < seconds; t += 0.1f) m_world.Step(0.1f, default);
    }

    private string[] Order() => m_board.m_entries.Select(e => e.m_id).ToArray();

    [Fact]
    public void EntriesSortBestFirstEvenAtTheEndsOfTheRangeAndThePlayerIsFoundAgain()
    {
        m_player.m_socialID = "me";
        // The extreme scores catch a comparison done by subtraction: int.MinValue - 5 wraps round
        // to 2147483643 and would put "low" above "me".
        Add("low", int.MinValue);
        Add("me", 5);
        Add("high", int.MaxValue);
        Add("mid", 0);
        // Before any sort the place is simply the index of insertion, and "me" was added second.
        Assert.Equal(1, m_board.GetPlayerPosition());

        // Passing false clears the flag, so the true read after the sort is the work of SortList
        // and not of the earlier additions.
        m_board.HasChanged(false);
        m_board.SortList();
        Assert.Equal(["high", "me", "mid", "low"], Order());
        Assert.Equal(1, m_board.GetPlayerPosition());
        Assert.True(m_board.HasChanged());

        // A newer score replaces the entry in place, keeping the length, until the next sort.
        m_board.AddEntry(new tLeaderboardEntry("me", "Me", -3));
        Assert.Equal(4, m_board.GetNumEntries());
        Assert.Equal(-3, m_board.GetEntry(1).m_score);
        m_board.SortList();
        Assert.Equal(["high", "mid", "me", "low"], Order());
        // -3 is below the 0 of "mid", so the player drops from index 1 to 2, and the sort has to
        // find the place anew.
        Assert.Equal(2, m_board.GetPlayerPosition());

        m_board.ClearEntries();
        Assert.Equal(0, m_board.GetNumEntries());
        // Clearing also forgets the player's place; a stale 2 would point into an empty list.
        Assert.Equal(-1, m_board.GetPlayerPosition());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void APlayerWithoutASocialIdIsNeverInTheList(string? socialID)
    {
        m_player.m_socialID = socialID;
        // This entry has the same id as the player in the second case, so a plain comparison of
        // ids would report place 0 after the sort.
        Add("", 10);
        Add("a", 5);
        m_board.SortList();
        Assert.Equal(-1, m_board.GetPlayerPosition());
    }

    [Fact]
    public void PicturesLoadOneAtATimeInListOrderAndOnlyWhileOpen()
    {
        Add("a", 30, "http://pics/a.png");
        Add("b", 20, "http://pics/b.png");
        Frame(3);
        Assert.Empty(m_social.PictureRequests);

        m_board.Open();
        Frame(3);
        // "b" has to wait although several frames have passed, because the download for "a" has
        // not been answered yet.
        Assert.Equal(["a"], m_social.PictureRequests);
        Assert.Equal(["http://pics/a.png"], m_pictures.Asked);
        Assert.Equal(tLeaderboardManager.eState.LoadingPic, m_board.m_state.GetMain());

        m_pictures.Answer("http://pics/a.png", DataFixtures.Png(300, 200));
        Frame(3);
        var picture = m_board.GetEntry(0).m_profilePic;
        Assert.NotNull(picture);
        // Decoded no larger than a row shows it.
        Assert.Equal((128, 85), (picture.Width, picture.Height));
        Assert.Equal(["a", "b"], m_social.PictureRequests);

        // Closing stops the fetch under way; the next opening takes it up again.
        m_board.Close();
        Assert.True(m_pictures.Tokens["http://pics/b.png"].IsCancellationRequested);
        Frame(3);
        // The count stays at two while the board is closed, so the cancelled picture is not asked
        // for again until the next opening.
        Assert.Equal(2, m_social.PictureRequests.Count);
        m_board.Open();
        Frame(2);
        m_pictures.Answer("http://pics/b.png", DataFixtures.Png(8, 8));
        Frame(2);
        Assert.NotNull(m_board.GetEntry(1).m_profilePic);
        // "b" appears twice because its first fetch was cut short; "a" already has its picture and
        // is not fetched again.
        Assert.Equal(["a", "b", "b"], m_social.PictureRequests);
        Assert.Equal(tLeaderboardManager.eState.Open, m_board.m_state.GetMain());
    }

    [Fact]
    public void AFriendWithoutAPictureOrWithABrokenOneDoesNotHoldUpTheOthers()
    {
        Add("none", 50, tLeaderboardManager.c_noPicture);
        Add("broken", 40, "http://pics/broken");
        Add("huge", 35, "http://pics/huge.png");
        Add("missing", 30, "http://pics/missing");
        Add("silent", 20); // the network never answers for this one
        Add("slow", 15, "http://pics/slow");
        Add("fine", 10, "http://pics/fine.png");
        m_board.Open();
        Frame(4);
        // "none" is answered with the marker for no picture, so the manager passes on to "broken"
        // within these frames without a download.
        Assert.Equal(["none", "broken"], m_social.PictureRequests);
        // The download succeeds here but its bytes are not an image, so it is the decoding that
        // has to fail without stopping the queue.
        m_pictures.Answer("http://pics/broken", "<html>not found</html>"u8.ToArray());
        Frame(3);
        // A picture that says it is far larger than any screen is not decoded.
        m_pictures.Answer("http://pics/huge.png", DataFixtures.PngHeaderOf(60000, 60000));
        Frame(3);
        m_pictures.Fail("http://pics/missing");
        Frame(3);
        Assert.Equal("silent", m_social.PictureRequests[^1]);
        // No address ever comes for "silent", so only the time limit on the address lets the queue
        // move on.
        Seconds(tLeaderboardManager.c_urlTimeout + 0.5f);
        Assert.Equal("slow", m_social.PictureRequests[^1]);
        // "slow" does get an address, but its download is left unanswered. A second, separate
        // limit ends it and must also cancel the request.
        Seconds(tLeaderboardManager.c_downloadTimeout + 0.5f);
        Assert.True(m_pictures.Tokens["http://pics/slow"].IsCancellationRequested);
        Frame(2);
        m_pictures.Answer("http://pics/fine.png", DataFixtures.Png(4, 4));
        Frame(2);

        // The first six entries are the six ways to end up without a picture; "fine", at index 6,
        // shows that the queue got past them all.
        Assert.Equal([null, null, null, null, null, null], m_board.m_entries.Take(6).Select(e => e.m_profilePic));
        Assert.NotNull(m_board.GetEntry(6).m_profilePic);
        // Each was asked for once in this opening.
        Assert.Equal(["none", "broken", "huge", "missing", "silent", "slow", "fine"], m_social.PictureRequests);
    }

    [Fact]
    public void ReplacingOrClearingTheEntryBeingFetchedDropsItsDownload()
    {
        Add("a", 30, "http://pics/a.png");
        m_board.Open();
        Frame(2);
        m_board.AddEntry(new tLeaderboardEntry("a", "Friend a", 31));
        // The fake keeps tokens by address, and the new fetch uses the same address, so this token
        // has to be taken before the next frames replace it.
        var first = m_pictures.Tokens["http://pics/a.png"];
        Assert.True(first.IsCancellationRequested);
        Frame(2);
        // The same address is asked for a second time: the new entry starts without a picture, and
        // the cancelled download does not count for it.
        Assert.Equal(2, m_pictures.Asked.Count);
        var second = m_pictures.Tokens["http://pics/a.png"];
        Assert.False(second.IsCancellationRequested);

        m_board.ClearEntries();
        Assert.True(second.IsCancellationRequested);
        // An answer that comes after the list was emptied must find no entry to land on and must
        // not bring one back.
        m_pictures.Answer("http://pics/a.png", DataFixtures.Png(4, 4));
        Frame(2);
        Assert.Equal(tLeaderboardManager.eState.Open, m_board.m_state.GetMain());
        Assert.Equal(0, m_board.GetNumEntries());
    }
}
