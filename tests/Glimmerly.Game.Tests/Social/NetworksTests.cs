/*
 * Runs the social manager and its networks inside a headless game, with fakes standing in for the
 * outside services. A test registers its fakes while the host is being configured, steps the game
 * until the player is loaded and the store scene is ready, then signs in, reports or asks for
 * something. It checks the outcome in three places: the state of the managers, the requests the
 * fakes recorded, and the console lines. Managers are reached through static Get calls, so a test
 * reads them only while its own host is running.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Social;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Social;

/// <summary>The social manager and its networks in the real game, over networks whose answers the test gives.</summary>
public class NetworksTests
{
    /// <summary>
    /// The same ID stands in the answer below, so an answer and a signed-in player can be matched.
    /// </summary>
    private const string c_me = "100000000000042";
    /// <summary>
    /// A complete answer: a real picture rather than a silhouette, and the publish permission
    /// granted. Rows that leave one of these out show what its absence does.
    /// </summary>
    private const string c_full = """{"name":"Ann Lee","id":"100000000000042","picture":{"data":{"is_silhouette":false,"url":"http://pics.test/ann.png"}},"permissions":{"data":[{"permission":"public_profile","status":"granted"},{"permission":"publish_actions","status":"granted"}]}}""";

    /// <summary>
    /// Starts a game with the given fakes; a null argument registers nothing for that service.
    /// Fakes go in through the configure callback because the game looks its services up as it
    /// starts. The host comes back only once the player is loaded and the store scene is ready,
    /// with three more steps for whatever follows from that. The caller disposes it.
    /// </summary>
    private static HeadlessHost Start(FakeFriendsNetwork? friends = null, FakeGamesNetwork? games = null, IPictureDownloads? pictures = null)
    {
        var host = new HeadlessHost(configure: s =>
        {
            s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
            if (friends != null) s.Add<IFriendsNetwork>(friends);
            if (games != null) s.Add<IGamesNetwork>(games);
            if (pictures != null) s.Add(pictures);
        });
        Assert.True(host.StepUntil(() => tPlayer.Get()?.IsLoaded() == true && tStoreCommonScene.Get()?.IsReady() == true, 600));
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Looked up anew on each use, so the property follows whichever host is running and must not
    /// be read before Start has returned.
    /// </summary>
    private static tSocialManager Social => tSocialManager.Get()!;
    private static tFacebook Facebook => Social.Facebook!;
    /// <summary>
    /// Searches the whole console since the start, not just the last step, so a match alone does
    /// not show when the line was written. A test that needs to know this compares counts instead.
    /// </summary>
    private static bool Logged(HeadlessHost host, string text) => host.ConsoleLines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The permission counts as present until an answer speaks about it. A body that cannot be
    /// read, or one with no permissions part, therefore leaves it true, while a declined entry or a
    /// permissions part of the wrong shape makes it false. A silhouette yields no address even when
    /// it carries one, and a name that is a number leaves the old name alone.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> MeAnswers => new()
    {
        // body, picture address kept, permission to publish afterwards, name taken
        { c_full, "http://pics.test/ann.png", true, true },
        { """{"name":"Ann Lee","picture":{"data":{"is_silhouette":true,"url":"http://pics.test/x.png"}}}""", null, true, true },
        { """{"name":"Ann Lee","permissions":{"data":[{"permission":"publish_actions","status":"declined"}]}}""", null, false, true },
        { """{"name":5,"picture":"nonsense","permissions":{"data":"nonsense"}}""", null, false, false },
        { "{not json", null, true, false },
        { "", null, true, false },
    };

    /// <summary>
    /// Hands the answer straight to the handler as a finished task, so the result can be checked
    /// without stepping the game.
    /// </summary>
    [Theory]
    [MemberData(nameof(MeAnswers))]
    public void TheMeAnswerGivesTheNamePictureAndPublishPermissionAndABadOneChangesNothingElse(string body, string? url, bool publish, bool named)
    {
        using var host = Start(new FakeFriendsNetwork());
        // A name known beforehand tells a name left alone from one that was replaced.
        tPlayer.Get()!.SetPlayerName("Before");
        // No request was made here, so the busy mark is set by hand. The handler has to clear it
        // for the unreadable bodies too, or the network would stay busy after one bad answer.
        Facebook.m_bBusy = true;
        Facebook.OnMeResponse(Task.FromResult(body));
        Assert.False(Facebook.m_bBusy);
        Assert.Equal(url, Facebook.m_profilePicURL);
        Assert.Equal(publish, Facebook.m_bHasPublshPermission);
        Assert.Equal(named ? "Ann Lee" : "Before", tPlayer.Get()!.GetPlayerName());
    }

    /// <summary>
    /// Follows a sign-in that the start makes by itself, because the fake already holds a login,
    /// through to the idle state.
    /// </summary>
    [Fact]
    public void ASignedInStartGoesToItsPictureASilhouetteClearsItAndWithoutPublishNothingIsPostedOrShared()
    {
        // The picture is a silhouette without an address and the permission list is empty, so this
        // answer takes away the publish permission that was assumed until now.
        var friends = new FakeFriendsNetwork
        {
            Login = new tFriendsLogin("token", c_me, "ann", []),
            Graph = _ => Task.FromResult("""{"name":"Ann Lee","picture":{"data":{"is_silhouette":true}},"permissions":{"data":[]}}"""),
        };
        using var host = Start(friends);
        // Before the first answer the permission counts as present.
        Assert.True(host.StepUntilWorkersDone(() => Facebook.m_state.Is(tSocialBase.eState.Idle), 20));
        Assert.Equal(eSocialNetwork.Facebook, Social.GetCurrentNetwork());
        Assert.Equal(eSocialNetwork.Facebook, tPlayer.Get()!.GetLoginMethod());
        Assert.Equal(c_me, tPlayer.Get()!.GetSocialID());
        Assert.Contains("me?fields=name,picture,permissions", friends.Gets);
        // The silhouette still ends the picture step: it is logged as null and the sign-in moves
        // on to idle.
        Assert.True(Logged(host, "Player Profile pic is null"));
        Assert.Null(tPlayer.Get()!.m_profilePic);

        // This is the precondition for the two calls below, which must now leave no trace at the
        // fake.
        Assert.False(Facebook.m_bHasPublshPermission);
        Social.ReportScore(50);
        Social.SharePack(new tStoreItem());
        // Gives anything that was queued a chance to go out; without these steps the empty lists
        // would prove little.
        host.Step(2);
        Assert.Empty(friends.Posts);
        Assert.Empty(friends.Shares);
    }

    /// <summary>
    /// Shows that the picture step has its own time limit, so a sign-in cannot hang on it.
    /// </summary>
    [Fact]
    public void APictureThatNeverComesEndsTheSignInsPictureStepInTime()
    {
        // This task is never completed, so each request stays open for the whole test.
        var friends = new FakeFriendsNetwork { Graph = _ => new TaskCompletionSource<string>().Task };
        using var host = Start(friends);
        Social.SetNetwork(eSocialNetwork.Facebook);
        // Jumps straight to the picture step, so the time measured below is that step's alone and
        // not that of the steps before it.
        Facebook.m_state.SetMain(tSocialBase.eState.GetPlayerProfilePic);
        // Stops one second short of the limit; the two seconds after it end one second past.
        // Together they pin the limit from both sides.
        host.StepSeconds(tSocialBase.c_profileStepTimeout - 1);
        Assert.False(Social.LoginFinished());
        host.StepSeconds(2);
        Assert.True(Social.LoginFinished());
        Assert.True(Logged(host, "Player Profile pic timed out"));
    }

    /// <summary>
    /// Checks an order of steps. If the network were still set when the cloud signs out, the cloud
    /// would sign in again with the friends network's session instead of anonymously.
    /// </summary>
    [Fact]
    public void LoggingOutOfTheFriendsNetworkClearsTheNetworkBeforeTheCloudSignsOutSoTheCloudSignsInAnonymously()
    {
        var friends = new FakeFriendsNetwork { Login = new tFriendsLogin("token", c_me, "ann", []), Graph = _ => Task.FromResult("""{"name":"Ann"}""") };
        using var host = Start(friends);
        Assert.True(host.StepUntilWorkersDone(() => Facebook.m_state.Is(tSocialBase.eState.Idle) && Social.GetCurrentNetwork() == eSocialNetwork.Facebook, 20));
        // The start's cloud sign-in has been tried first (with the network's session, which the fake's token cannot pass).
        Assert.True(host.StepUntilWorkersDone(() => Logged(host, "AuthStateChanged | Firebase FB Login") && Logged(host, "FacebookFirebaseLogin | SignInWithCredentialAsync"), 20));
        // The start has already logged such a sign-in, so a plain search would find it. Counting
        // the lines before the logout makes a new one visible.
        var before = host.ConsoleLines.Count(l => l.Contains("Firebase FB Login", StringComparison.Ordinal));
        Social.Logout();
        host.Step(3);
        Assert.True(friends.SignedOut);
        Assert.Equal(eSocialNetwork.None, Social.GetCurrentNetwork());
        // Waits for the cloud's own sign-out, which comes later than the network's, and then steps
        // on so that a sign-in set off by it would have shown up in the count.
        Assert.True(host.StepUntilWorkersDone(() => host.ConsoleLines.Count(l => l.Contains("FirebaseLogout", StringComparison.Ordinal)) > 0, 20));
        host.Step(10);
        Assert.Equal(before, host.ConsoleLines.Count(l => l.Contains("Firebase FB Login", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Covers both halves of giving up: the limit itself, and an answer that arrives after it.
    /// </summary>
    [Fact]
    public void AGamesSignInWithNoAnswerEndsAfterTwentySecondsWithNoNetworkAndALateAnswerIsIgnored()
    {
        var games = new FakeGamesNetwork();
        using var host = Start(new FakeFriendsNetwork(), games);
        // Goes through the top panel rather than the network, so the panel's own move to its error
        // state is tested as well.
        tTopPanel.Get()!.Login(eSocialNetwork.GooglePlus);
        // One second before the limit the panel must still be waiting; the next two seconds carry
        // it past.
        host.StepSeconds(tGoogle.c_loginTimeout - 1);
        Assert.Equal(tTopPanel.eState.Login, tTopPanel.Get()!.m_state.GetMain());
        host.StepSeconds(2);
        Assert.True(Logged(host, "Google PlayGamesPlatform Login Timed out (20s)"));
        Assert.Equal(eSocialNetwork.None, Social.GetCurrentNetwork());
        Assert.True(host.StepUntil(() => tTopPanel.Get()!.m_state.Is(tTopPanel.eState.LoginError), 10));

        // Only now does the fake answer, with a valid player. Had the game still been listening,
        // this would sign that player in.
        games.Resume.SetResult(new tGamesPlayer("200000000000007", "Late", null, "code"));
        // The condition is never true, so this runs for its full time and its result means
        // nothing. It gives the late answer time to reach the game.
        host.StepUntilWorkersDone(() => false, 0.5);
        Assert.Equal(eSocialNetwork.None, Social.GetCurrentNetwork());
        Assert.NotEqual("Late", tPlayer.Get()!.GetPlayerName());
    }

    /// <summary>
    /// Unlike the silent network above, this one answers with an error, so the sign-in ends without
    /// waiting for the time limit.
    /// </summary>
    [Fact]
    public void AFailedGamesSignInEndsWithNoNetworkAndTheFailureBox()
    {
        var games = new FakeGamesNetwork();
        using var host = Start(new FakeFriendsNetwork(), games);
        tTopPanel.Get()!.Login(eSocialNetwork.GooglePlus);
        // Lets the sign-in get under way first, so the error reaches a request that is waiting for
        // it.
        host.Step(3);
        games.Resume.SetException(new tNetworkException(tNetworkException.eKind.WrongCredentials, "the session has ended"));
        Assert.True(host.StepUntilWorkersDone(() => tTopPanel.Get()!.m_state.Is(tTopPanel.eState.LoginError), 10));
        Assert.True(Logged(host, "Google Login failed"));
        Assert.Equal(eSocialNetwork.None, tPlayer.Get()!.GetLoginMethod());
    }

    /// <summary>
    /// Covers the networks for which no service is registered here. Their sign-in must reach the
    /// error state without any answer from outside.
    /// </summary>
    [Theory]
    [InlineData(eSocialNetwork.Twitter)]
    [InlineData(eSocialNetwork.GameCenter)]
    public void ANetworkThatCannotActHereFailsItsSignInAtOnceAndIsHidden(eSocialNetwork network)
    {
        // Both fakes are present, so the checks below show that these two networks are disabled on
        // their own account and not because the whole social layer is.
        using var host = Start(new FakeFriendsNetwork(), new FakeGamesNetwork());
        Assert.False(Social.IsNetworkEnabled(network));
        Assert.True(Social.IsNetworkEnabled(eSocialNetwork.Facebook));
        Assert.True(Social.IsNetworkEnabled(eSocialNetwork.GooglePlus));
        tTopPanel.Get()!.Login(network);
        Assert.True(host.StepUntil(() => tTopPanel.Get()!.m_state.Is(tTopPanel.eState.LoginError), 10));
        Assert.Equal(eSocialNetwork.None, Social.GetCurrentNetwork());
    }

    /// <summary>
    /// Makes the same call under two networks. The second half matters to the first: it shows that
    /// the call does open the screen when the games network is current.
    /// </summary>
    [Fact]
    public void TheFriendsNetworkHasNoLeaderboardScreenOfItsOwn()
    {
        using var host = Start(new FakeFriendsNetwork(), new FakeGamesNetwork());
        Social.SetNetwork(eSocialNetwork.Facebook);
        Social.ShowLeaderboard();
        host.Step(2);
        Assert.False(tGamesScreens.Get()!.IsOpen());
        Social.SetNetwork(eSocialNetwork.GooglePlus);
        Social.ShowLeaderboard();
        Assert.True(tGamesScreens.Get()!.IsOpen());
        // The back key must close the games screen too, not only the game's own dialogs.
        host.Back();
        host.Step(2);
        Assert.False(tGamesScreens.Get()!.IsOpen());
    }

    /// <summary>
    /// The link has two parts: the text before the slash becomes the campaign, here spring-sale,
    /// and the rest is split into pairs.
    /// </summary>
    [Fact]
    public void ADeepLinkWithAFeaturedPackOnlyLogsItAndKeepsTheCampaign()
    {
        var friends = new FakeFriendsNetwork { DeepLink = "glimmerly://spring-sale/featuredpackid=12&src=mail" };
        using var host = Start(friends);
        // This flag is static on the network's class, so it is read without an instance.
        Assert.True(host.StepUntilWorkersDone(() => tFacebook.deeplinkProcessed, 20));
        Assert.True(Logged(host, "FB DL | Featured PackID: 12"));
        // The value of the second pair, src=mail, is logged under the same text as the pack's.
        Assert.True(Logged(host, "FB DL | Featured PackID: mail"));
        Assert.Equal("spring-sale", host.Services.Preferences.GetString("FBCampaign"));
        Assert.True(Social.IsDeepLinkHandled());
    }

    /// <summary>
    /// Covers two requests of the friends network: the list of scores and the address of one
    /// friend's picture.
    /// </summary>
    [Fact]
    public void TheFriendsScoresGoToTheLeaderboardAndAMalformedRowIsSkippedPictureRequestsAnswerNullForNone()
    {
        // The fake answers by path. Of the four score rows only two can be used: the second has no
        // name, and the fourth has no user and a score that is text.
        var friends = new FakeFriendsNetwork
        {
            Graph = path => Task.FromResult(path.EndsWith("/scores", StringComparison.Ordinal)
                ? """{"data":[{"user":{"id":"1","name":"Ava"},"score":4820},{"user":{"id":"2"},"score":1},{"user":{"id":"3","name":"Big"},"score":99999999999},{"score":"x"}]}"""
                : """{"data":{"is_silhouette":true}}"""),
        };
        using var host = Start(friends);
        Social.SetNetwork(eSocialNetwork.Facebook);
        var board = Glimmerly.Game.Social.Leaderboard.tLeaderboardManager.Get()!;
        // Emptied first, so the wait below can end only on rows from the answer.
        board.ClearEntries();
        Social.GetLeaderboard();
        Assert.True(host.StepUntilWorkersDone(() => board.GetNumEntries() > 0, 20));
        // Sorted by score, highest first, so Big stands before Ava although it came later in the
        // answer.
        Assert.Equal(["Big", "Ava"], Enumerable.Range(0, board.GetNumEntries()).Select(i => board.GetEntry(i).m_name));
        // The row's 99999999999 does not fit an int and is held at the largest one, 2147483647,
        // rather than wrapping or dropping the row.
        Assert.Equal(int.MaxValue, board.GetEntry(0).m_score);

        Social.RequestProfilePicURL("1");
        // Null means the answer is still awaited, and the text NULL means it came and there is no
        // picture. Callers that poll have to tell the two apart.
        Assert.Null(Social.GetPicURL());
        Assert.True(host.StepUntilWorkersDone(() => Social.GetPicURL() != null, 20));
        Assert.Equal("NULL", Social.GetPicURL());
        // An id that is no network ID is never put into a request.
        Social.RequestProfilePicURL("../me");
        // Here the answer is ready without a step, whereas ID 1 had to wait for its request.
        Assert.Equal("NULL", Social.GetPicURL());
        Assert.DoesNotContain(friends.Gets, g => g.Contains("..", StringComparison.Ordinal));
    }
}

/// <summary>The profile picture as it downloads: only a real picture replaces the one shown.</summary>
public class ProfilePictureTests
{
    /// <summary>
    /// Covers the two ways to end up without a picture: the download fails, or it succeeds with
    /// bytes that are not an image.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADownloadThatIsNoPictureOrFailsKeepsTheOldPicture(bool fail)
    {
        var pictures = new FakePictures();
        var friends = new FakeFriendsNetwork
        {
            Login = new tFriendsLogin("token", "100000000000042", "ann", []),
            Graph = _ => Task.FromResult("""{"name":"Ann","picture":{"data":{"is_silhouette":false,"url":"http://pics.test/ann.png"}}}"""),
        };
        using var host = new HeadlessHost(configure: s =>
        {
            s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
            s.Add<IFriendsNetwork>(friends);
            s.Add<IPictureDownloads>(pictures);
        });
        // Stops as soon as the download has been asked for and before it is answered, which leaves
        // room to put the old picture in place.
        Assert.True(host.StepUntil(() => pictures.Asked.Count > 0, 600));
        var old = tUtils.NewTexture(false);
        tPlayer.Get()!.SetProfilePic(old);
        if (fail) pictures.Fail("http://pics.test/ann.png");
        else pictures.Answer("http://pics.test/ann.png", "<html>not a picture</html>"u8.ToArray());
        var facebook = tSocialManager.Get()!.Facebook!;
        Assert.True(host.StepUntilWorkersDone(() => facebook.m_state.Is(tSocialBase.eState.Idle), 10));
        Assert.Same(old, tPlayer.Get()!.m_profilePic);
        // A missing picture must not hold up the sign-in, which still counts as finished.
        Assert.True(tSocialManager.Get()!.LoginFinished());
    }
}

/// <summary>The top panel's sign-in gives up in time, but not on a player still typing at the network's screen.</summary>
public class SignInWaitTests
{
    /// <summary>
    /// Checks that the panel's clock stands still while the player is at the network's screen,
    /// since typing a password may take longer than the limit.
    /// </summary>
    [Fact]
    public void TimeAtTheNetworksOwnScreenDoesNotCountTowardGivingUpOnTheSignIn()
    {
        using var host = new HeadlessHost(configure: s =>
        {
            s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
            s.Add<IFriendsNetwork>(new FakeFriendsNetwork());
        });
        Assert.True(host.StepUntil(() => tPlayer.Get()?.IsLoaded() == true && tStoreCommonScene.Get()?.IsReady() == true, 600));
        var panel = tTopPanel.Get()!;
        panel.Login(eSocialNetwork.Facebook);
        // Twice the limit goes by, which would have ended the sign-in if this time counted.
        host.StepSeconds(tTopPanel.c_loginTimeout * 2);
        Assert.True(tNetworkSignIn.Get()!.IsOpen());
        Assert.Equal(tTopPanel.eState.Login, panel.m_state.GetMain());
        // Typed as a player would: the tab leads from the name to the password and the return
        // sends them.
        host.Type("ann\tpassword-1\r");
        Assert.True(host.StepUntil(() => panel.m_state.Is(tTopPanel.eState.Idle), 60));
        Assert.Equal(eSocialNetwork.Facebook, tSocialManager.Get()!.GetCurrentNetwork());
    }

    /// <summary>
    /// Follows the callback through a sign-in screen that opens and is then closed without a login.
    /// </summary>
    [Fact]
    public void TheFriendsNetworksHideAndShowCallbackHearsItsSignInScreenCoverTheGameAndLeave()
    {
        using var host = new HeadlessHost(configure: s =>
        {
            s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
            s.Add<IFriendsNetwork>(new FakeFriendsNetwork());
        });
        Assert.True(host.StepUntil(() => tPlayer.Get()?.IsLoaded() == true && tStoreCommonScene.Get()?.IsReady() == true, 600));
        var facebook = tSocialManager.Get()!.Facebook!;
        // The callback has to be in place before the screen opens, or the hiding would go unheard.
        Assert.NotNull(facebook.m_onGameShown);
        tTopPanel.Get()!.Login(eSocialNetwork.Facebook);
        Assert.True(host.StepUntil(() => tNetworkSignIn.Get()!.IsOpen(), 30));
        Assert.False(facebook.m_bGameShown);
        // Closed without signing in: the game is shown again all the same.
        tNetworkSignIn.Get()!.Close();
        host.Step(2);
        Assert.True(facebook.m_bGameShown);
        // Comparing the whole list also shows that neither call comes twice and that hiding comes
        // first.
        Assert.Equal(["FB.OnHideGame | is game shown: False", "FB.OnHideGame | is game shown: True"],
            host.ConsoleLines.Where(l => l.StartsWith("FB.OnHideGame", StringComparison.Ordinal)));
    }
}

/// <summary>The daily puzzle's score goes to the friends network with its day, under the permission rule.</summary>
public class DailyScoreReportTests
{
    /// <summary>
    /// A post needs both conditions: the permission and the friends network being current. The
    /// second and third rows each take one of them away.
    /// </summary>
    [Theory]
    [InlineData(true, eSocialNetwork.Facebook, 1)]
    [InlineData(false, eSocialNetwork.Facebook, 0)]
    [InlineData(true, eSocialNetwork.GooglePlus, 0)]
    public void ADailyScoreIsPostedWithItsDayOnlyToThePermittedFriendsNetwork(bool publish, eSocialNetwork current, int posts)
    {
        var friends = new FakeFriendsNetwork();
        using var host = new HeadlessHost(configure: s =>
        {
            s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1);
            s.Add<IFriendsNetwork>(friends);
        });
        Assert.True(host.StepUntil(() => tPlayer.Get()?.IsLoaded() == true && tStoreCommonScene.Get()?.IsReady() == true, 600));
        var social = tSocialManager.Get()!;
        // Set directly rather than through an answer from the network, so the rule is tested apart
        // from how the permission is read.
        social.Facebook!.m_bHasPublshPermission = publish;
        social.SetNetwork(current);
        tGameLinks.s_social!.ReportDailyScore("2026-12-25", 420);
        Assert.Equal(posts, friends.Posts.Count);
        // The score travels as text in the form, next to the day it belongs to.
        if (posts > 0) Assert.Equal(("/me/scores", "420", "2026-12-25"), (friends.Posts[0].Path, friends.Posts[0].Form["score"], friends.Posts[0].Form["day"]));

        // The day's board is asked for with its day; a text that is no day asks nothing.
        tGameLinks.s_social!.GetDailyLeaderboard("2026-12-25");
        tGameLinks.s_social!.GetDailyLeaderboard("2026-12-25&x=1");
        // Two calls leave at most one request: the second text would have added a parameter of its
        // own to the query. The row without permission asks too, because reading a board depends
        // only on the current network.
        Assert.Equal(current == eSocialNetwork.Facebook ? ["/glimmerly-puzzles/scores?day=2026-12-25"] : [], friends.Gets.Where(g => g.Contains("day=", StringComparison.Ordinal)));
    }
}
