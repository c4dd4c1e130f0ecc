/*
 * Drives the game's own sign-in screens with typed keys and checks that the cloud user follows the
 * social network's account. SignIn presses the top panel's login, fills in the network's screen
 * and returns when that network's sign-in is finished. The cloud sign-in comes after it, so tests
 * wait separately for the user ID and the merged record. One test carries a friends account to a
 * second device and back, the other goes through scores, achievements and their screens on the
 * games network.
 */
using Glimmerly.Cloud.Tests.Clients;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Social;
using eSocialNetwork = Glimmerly.Game.Social.tSocialManager.eSocialNetwork;

namespace Glimmerly.Cloud.Tests.Game;

/// <summary>The game signing in with the networks on the test's service, as a player does it.</summary>
[Collection(GameCollection.Name)]
public sealed class SocialSignInTests
{
    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task TheCloudRecordFollowsTheFriendsSignInToASecondDeviceAndASignedInStartNeedsNoPress(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        // An explicit folder outlives the first device's disposal; the last part of the test
        // starts from the session kept in it.
        var dir = TestFolders.New("device");
        string cloudUser, friendsId;
        using (var first = GameDevice.Start(cloud, dir))
        {
            first.WaitForCloud();
            var anonymous = first.UserId;
            SignIn(first, create: true);
            friendsId = first.Player.GetSocialID()!;
            // The anonymous record was already merged, so the merge flag needs the changed ID
            // beside it. The social ID on the cloud user ties it to the account that was just
            // created.
            first.WaitFor(() => first.UserId != anonymous && first.Player.IsCloudRecordMerged() && first.Player.m_FirebaseUser?.SocialId == friendsId);
            Assert.Equal("Annie Hall", first.Player.GetPlayerName());
            Assert.Equal(eSocialNetwork.Facebook, first.Player.GetLoginMethod());
            // The picture is waited for on its own, since it may arrive later than the sign-in.
            first.WaitFor(() => first.Player.m_profilePic != null);
            first.Player.AddCoins(500);
            first.Player.Save();
            first.Settle();
            cloudUser = first.UserId;
            Assert.False(first.LogHas("password-1"));
            // The network's answer (the player's name, the picture's signed address) is not copied into the log.
            Assert.True(first.LogHas("API Success Response"));
            Assert.False(first.LogHas("API Success Response: {"));
        }

        using (var second = GameDevice.Start(cloud))
        {
            second.WaitForCloud();
            SignIn(second, create: false);
            second.WaitFor(() => second.UserId == cloudUser && second.Player.IsCloudRecordMerged());
            second.Settle();
            // A fresh profile has 97 coins, so 97 + 500 = 597 is the least to expect, while a
            // device without the merge would stay near 97.
            Assert.True(second.Player.GetCoins() >= 597, "the coins of the first device arrived: " + second.Player.GetCoins());
        }

        // Back on the first device: the kept session signs in at start without a press.
        using var again = GameDevice.Start(cloud, dir);
        // Start returns once the player is loaded, which can be before the kept session has signed
        // in, so network and name are polled. The null check covers a manager that does not exist
        // yet.
        again.WaitFor(() => tSocialManager.Get()?.GetCurrentNetwork() == eSocialNetwork.Facebook && again.Player.GetPlayerName() == "Annie Hall");
        Assert.Equal(friendsId, again.Player.GetSocialID());
        Assert.False(tNetworkSignIn.Get()!.IsOpen());
        // The cloud user is awaited last, because its sign-in follows the network's.
        again.WaitFor(() => again.UserId == cloudUser);
    }

    [Theory]
    [MemberData(nameof(TestCloud.Kinds), MemberType = typeof(TestCloud))]
    public async Task TheGamesNetworkSignsTheCloudInWithItsAuthCodeReportsScoresAndUnlocks(string kind)
    {
        await using var cloud = await TestCloud.StartAsync(kind);
        using var device = GameDevice.Start(cloud);
        device.WaitForCloud();
        // The GooglePlus login opens the same sign-in screen as the friends network, but set to
        // the Games network, as the check below confirms.
        tTopPanel.Get()!.Login(eSocialNetwork.GooglePlus);
        var screen = tNetworkSignIn.Get()!;
        device.WaitFor(screen.IsOpen);
        Assert.Equal(tNetworkSignIn.eNetwork.Games, screen.m_network);
        screen.OnTabCreateClicked();
        device.Host.Type("gamer\tGail Gamer\tpassword-1\r");
        // The pattern demands a social ID that is not null; a plain comparison would also hold
        // while both IDs are still null.
        device.WaitFor(() => device.Player.m_FirebaseUser?.SocialId is { } id && id == device.Player.GetSocialID() && device.Player.IsCloudRecordMerged());
        Assert.Equal(eSocialNetwork.GooglePlus, tSocialManager.Get()!.GetCurrentNetwork());
        Assert.Equal("Gail Gamer", device.Player.GetPlayerName());

        tSocialManager.Get()!.ReportScore(640);
        tSocialManager.Get()!.UnlockAchievement("1packcomplete");
        // Both calls return before the service has answered, so the log lines mark the moment when
        // the board can be read.
        device.WaitFor(() => device.LogHas("Google UnlockAchievement successfully") && device.LogHas("Google Reported score successfully"));
        // Read from the core, so the score is known to be stored and not just shown by the game.
        var board = await cloud.Core.Games.LoadScoresAsync(device.Player.GetSocialID()!, Glimmerly.Cloud.Networks.GamesNetwork.LeaderboardId, cloud.Service.Address);
        Assert.Contains(board, r => r.Name == "Gail Gamer" && r.Score == 640);
        // The first unlock is told in a banner.
        var screens = tGamesScreens.Get()!;
        device.WaitFor(() => screens.m_banner!.ActiveSelf);
        Assert.Contains("First Picture", screens.m_bannerText!.GetString());

        tSocialManager.Get()!.ShowAchievements();
        device.WaitFor(() => screens.m_state.Is(tGamesScreens.eState.Shown));
        Assert.Equal("Unlocked", screens.m_rows[0]!.m_value!.GetString());
        // Closed before the leaderboard is asked for, so that the Shown state awaited next belongs
        // to the leaderboard and not to the achievements.
        screens.Close();
        tSocialManager.Get()!.ShowLeaderboard();
        device.WaitFor(() => screens.m_state.Is(tGamesScreens.eState.Shown));
        // Hidden rows are left out by ActiveSelf, and the row with the player's own name must be
        // the highlighted one.
        Assert.Contains(screens.m_rows, r => r!.GameObject.ActiveSelf && r.m_name!.GetString() == "Gail Gamer" && r.m_lit!.ActiveSelf);
    }

    // The top panel's sign-in with the friends network, typed into the network's sign-in screen.
    private static void SignIn(GameDevice device, bool create)
    {
        // Tab moves to the next field and the carriage return submits. Creating an account takes
        // user name, display name and password; signing in takes only user name and password.
        tTopPanel.Get()!.Login(eSocialNetwork.Facebook);
        var screen = tNetworkSignIn.Get()!;
        device.WaitFor(screen.IsOpen);
        if (create)
        {
            screen.OnTabCreateClicked();
            device.Host.Type("annie\tAnnie Hall\tpassword-1\r");
        }
        else device.Host.Type("annie\tpassword-1\r");
        // The screen closing is not the end: the manager must have finished and the panel must be
        // idle again before the current network can be relied on.
        device.WaitFor(() => !screen.IsOpen() && tSocialManager.Get()!.LoginFinished() && tTopPanel.Get()!.m_state.Is(tTopPanel.eState.Idle));
        Assert.Equal(eSocialNetwork.Facebook, tSocialManager.Get()!.GetCurrentNetwork());
    }
}
