using Glimmerly.Engine;

namespace Glimmerly.Game.Platform;

/// <summary>
/// Where the profile, the pack records and the tuning values reach the managers and screens that are built
/// elsewhere: the pack manager, the social manager, the top panel, the store scene, the settings dialog,
/// and the advert scheduler. Each of those registers itself in the running world's services when it is created
/// and takes itself away when destroyed; while a link is none the calls into it are left out, exactly as when
/// that manager or screen is not in the running scene. A new world starts with no links.
/// </summary>
#pragma warning disable IDE1006 // the links keep the names the game has always used for them
public static class tGameLinks
{
    /// <summary>Filled by the pack manager (tPackManager).</summary>
    public static IPackManagerLink? s_packManager { get => Find<IPackManagerLink>(); set => Set(value); }

    /// <summary>Filled by the social manager (tSocialManager).</summary>
    public static ISocialLink? s_social { get => Find<ISocialLink>(); set => Set(value); }

    /// <summary>Filled by the top panel, the store scene and the settings dialog (tTopPanel, tStoreScene, tSettingsDialog).</summary>
    public static IProfileScreensLink? s_screens { get => Find<IProfileScreensLink>(); set => Set(value); }

    /// <summary>Filled by the advert scheduler (tAdManager).</summary>
    public static IAdvertScheduleLink? s_adverts { get => Find<IAdvertScheduleLink>(); set => Set(value); }

    private static T? Find<T>() where T : class => World.Current?.Services.Find<T>();

    private static void Set<T>(T? link) where T : class
    {
        var services = World.Current?.Services;
        if (services == null) return;
        if (link == null) services.Remove<T>();
        else services.Add(link);
    }
}
#pragma warning restore IDE1006

/// <summary>What the profile and the pack archive need of the pack manager.</summary>
public interface IPackManagerLink
{
    int GetNumDefaultPacks();
    int GetDefaultPack(int index);

    /// <summary>Whether the store catalogue has an item for the pack.</summary>
    bool HasStoreItem(int packID);

    /// <summary>Opens the archive of the pack being played.</summary>
    void InitPack(int packID);

    /// <summary>The picture shown for a pack whose own picture is not loaded.</summary>
    Texture? GetBlankPackTexture();
}

/// <summary>What the profile and the tuning values need of the social manager.</summary>
public interface ISocialLink
{
    eSocialNetwork GetCurrentNetwork();
    void SetNetwork(eSocialNetwork network);
    void Login();
    void SetPrimaryNetwork(eSocialNetwork network);
    void ReportScore(int score);

    /// <summary>Whether the social deep link of this start has been handled.</summary>
    bool IsDeepLinkHandled();

    /// <summary>Unlocks an achievement of the games network; a network without achievements ignores it.</summary>
    void UnlockAchievement(string achievementID) { }

    // The sign-in conversations of the top panel; a network manager without them never finishes a sign-in.

    /// <summary>Whether the sign-in started by <see cref="Login"/> has finished.</summary>
    bool LoginFinished() => false;

    /// <summary>Whether the sign-in waits on the player at the network's own sign-in screen; that time does not count
    /// toward giving up on the sign-in.</summary>
    bool IsWaitingOnPlayer() => false;

    void Logout() { }

    /// <summary>The network the score button signs in with when no network is signed in.</summary>
    eSocialNetwork GetPrimaryNetwork() => eSocialNetwork.None;

    /// <summary>Starts the network's own login asking for read permissions; the result comes back on the main thread.
    /// A manager without a network answers with an error at once.</summary>
    void LoginWithReadPermissions(IReadOnlyList<string> permissions, Action<tSocialLoginResult> onResult) =>
        onResult(new tSocialLoginResult("no social network on this device", false, null));

    /// <summary>The signed-in network's own leaderboard and achievements screens.</summary>
    void ShowLeaderboard() { }

    void ShowAchievements() { }

    // What the leaderboard, the settings dialog and the preview dialog ask of the networks.

    /// <summary>Whether a network can be signed in to on this platform (a disabled network's buttons are hidden).</summary>
    bool IsNetworkEnabled(eSocialNetwork network) => false;

    /// <summary>Asks the current network for the friends' scores; they arrive in the leaderboard manager.</summary>
    void GetLeaderboard() { }

    /// <summary>Asks the current network for a user's picture address; it arrives in <see cref="GetPicURL"/>
    /// ("NULL" when the user has none).</summary>
    void RequestProfilePicURL(string id) { }

    /// <summary>The last picture address asked for through <see cref="RequestProfilePicURL"/>; null while none has arrived.</summary>
    string? GetPicURL() => null;

    /// <summary>Invites friends of the friends network to the game.</summary>
    void InviteFriends() { }

    /// <summary>Shares a pack to the friends network's feed (only with the permission to publish).</summary>
    void SharePack(Packs.tStoreItem item) { }

    /// <summary>Reports the score of a finished daily puzzle (its UTC day, "2026-12-25") to the friends network's
    /// daily leaderboard; a network without one ignores it.</summary>
    void ReportDailyScore(string day, int score) { }

    /// <summary>Asks the friends network for the friends' scores of one day's daily puzzle; they arrive in the
    /// leaderboard manager as <see cref="GetLeaderboard"/>'s do.</summary>
    void GetDailyLeaderboard(string day) { }
}

/// <summary>How a social network's login ended: an error, no logged-in user (cancelled), or the user's access token.</summary>
public sealed record tSocialLoginResult(string? Error, bool LoggedIn, string? AccessToken)
{
    public override string ToString() => Error != null ? "error" : LoggedIn ? "logged in" : "cancelled";
}

/// <summary>The screens that show the profile and refresh when it is marked dirty.</summary>
public interface IProfileScreensLink
{
    /// <summary>The top panel's profile (coins, score, picture).</summary>
    void SetTopPanelProfileDirty();
    void RefreshTopPanelCoins();
    void SetSettingsProfileDirty();

    /// <summary>The store scene's packs-in-play list; nothing when the store scene is not loaded.</summary>
    void SetStorePacksInPlayDirty();
    void SetStoreItemsDirty();
}

/// <summary>The advert scheduler's tables that the tuning values fill.</summary>
public interface IAdvertScheduleLink
{
    void SetLevel(int index, int value);
    void SetLevelTime(int index, int value);
    void SetWaterfallBanner(string waterfall);
    void SetWaterfallStatic(string waterfall);
    void SetWaterfallVideo(string waterfall);
}

/// <summary>The hint types of a puzzle.</summary>
public enum eHint { ShowPicture = 0, FillSpace = 1, PlacePiece = 2, SolvePuzzle = 3 }

/// <summary>The built puzzle as the saved-puzzle text sees it.</summary>
public interface ISavedPuzzle
{
    /// <summary>The grid size n (n × n pieces) of a puzzle choice at the current pack's level.</summary>
    int GetPuzzleSize(int puzzleNum);

    /// <summary>The piece at a column (from the left) and row (from the top), or null.</summary>
    ISavedPiece? GetPiece(int x, int y);

    /// <summary>Drops the tray's empty slots once a saved puzzle has been restored.</summary>
    void ClearEmptySlots();
}

/// <summary>One piece as the saved-puzzle text sees it.</summary>
public interface ISavedPiece
{
    /// <summary>The piece's slot in the tray, or −1 when it is not in the tray.</summary>
    int GetTraySlot();
    bool IsLocked();

    /// <summary>The piece's board position in puzzle units; for a piece of a group, the group's position plus
    /// the piece's offset in the group times the group's scale.</summary>
    (float X, float Y) GetBoardPosition();

    /// <summary>Puts the piece into a tray slot, replacing the placeholder there.</summary>
    void PlaceInTray(int slot);

    /// <summary>Moves the piece on the board, keeping its depth.</summary>
    void PlaceOnBoard(float x, float y);

    /// <summary>Locks the piece into its own slot.</summary>
    void Lock();
}
