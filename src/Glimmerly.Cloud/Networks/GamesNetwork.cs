using System.Security.Cryptography;

namespace Glimmerly.Cloud.Networks;

/// <summary>A games-network sign-in: the token the game keeps, the player, and a one-use server auth code for the game's backend.</summary>
public sealed record GamesSession(string AccessToken, string PlayerId, string Name, string? PictureUrl, string ServerAuthCode);

/// <summary>One row of the games network's leaderboard.</summary>
public sealed record GamesScore(int Rank, string PlayerId, string Name, long Score, string? PictureUrl);

/// <summary>One achievement and whether the player has it.</summary>
public sealed record GamesAchievement(string Id, string Name, string Description, bool Unlocked);

/// <summary>
/// The games network: players with a name and a picture, one leaderboard (best score counts) and a set of
/// achievements unlocked whole. A sign-in hands out a server auth code that the game's backend exchanges once,
/// within minutes, for the player's ID.
/// </summary>
public sealed class GamesNetwork
{
    public const string Name = "games";
    public const string LeaderboardId = "CgkIglimmerlyLB";
    public const int LeaderboardRows = 25;
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(60);
    public static readonly TimeSpan AuthCodeLifetime = TimeSpan.FromMinutes(5);

    /// <summary>The achievements: finishing 1, 5, 10, 25, 50 and 100 pictures, with the IDs the desktop game reports.</summary>
    public static readonly IReadOnlyList<(string Id, string Name, string Description)> Achievements =
    [
        ("1packcomplete", "First Picture", "Finish your first picture"),
        ("5packcomplete", "Warming Up", "Finish 5 pictures"),
        ("10packcomplete", "Puzzler", "Finish 10 pictures"),
        ("25packcomplete", "Keen Eye", "Finish 25 pictures"),
        ("50packcomplete", "Master Puzzler", "Finish 50 pictures"),
        ("100packcomplete", "Grand Master", "Finish 100 pictures"),
    ];

    private readonly INetworkStore _store;
    private readonly NetworkTokens _sessions;
    private readonly CloudOptions _options;
    private readonly NetworkPictures _pictures;

    public GamesNetwork(INetworkStore store, TokenService tokens, CloudOptions options, NetworkPictures pictures)
    {
        _store = store;
        _sessions = new NetworkTokens(store, tokens, options, Name, TokenLifetime);
        _options = options;
        _pictures = pictures;
        Accounts = new NetworkAccounts(store, options, Name);
    }

    public NetworkAccounts Accounts { get; }

    public async Task<GamesSession> SignUpAsync(string? userName, string? name, string? password, Uri serviceBase, CancellationToken cancel = default)
    {
        var id = NetworkAccounts.NewId();
        var account = await Accounts.SignUpAsync(userName, name, password, "games", AvatarPainter.Paint(id), id, cancel).ConfigureAwait(false);
        return await SessionAsync(account, serviceBase, cancel).ConfigureAwait(false);
    }

    public async Task<GamesSession> SignInAsync(string? userName, string? password, Uri serviceBase, CancellationToken cancel = default) =>
        await SessionAsync(await Accounts.SignInAsync(userName, password, cancel).ConfigureAwait(false), serviceBase, cancel).ConfigureAwait(false);

    /// <summary>A silent sign-in of a player whose token the game kept: the player again, with a new auth code.</summary>
    public async Task<GamesSession> ResumeAsync(string player, Uri serviceBase, CancellationToken cancel = default) =>
        await SessionAsync(await Accounts.FindAsync(player, cancel).ConfigureAwait(false), serviceBase, cancel).ConfigureAwait(false);

    public async Task<string> AuthenticateAsync(string? accessToken) =>
        await _sessions.AuthenticateAsync(accessToken).ConfigureAwait(false);

    /// <summary>Signs an access token out: it is refused from now on.</summary>
    public Task SignOutAsync(string? accessToken, CancellationToken cancel = default) => _sessions.SignOutAsync(accessToken, cancel);

    /// <summary>The player a server auth code names; the code is used up. Null for an unknown, used or expired code.</summary>
    public async Task<string?> ExchangeAuthCodeAsync(string? code, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 200) return null;
        return await _store.TakeAuthCodeAsync(TokenService.HashToken(code), Name, _options.Clock.GetUtcNow(), cancel).ConfigureAwait(false);
    }

    public async Task SubmitScoreAsync(string player, string leaderboard, long score, CancellationToken cancel = default)
    {
        CheckLeaderboard(leaderboard);
        if (score < 0) throw CloudException.BadRequest("a score is 0 or more");
        await _store.SetScoreAsync(Name, leaderboard, player, score, true, cancel).ConfigureAwait(false);
    }

    /// <summary>The top rows, and the player's own row after them when it is not among them.</summary>
    public async Task<IReadOnlyList<GamesScore>> LoadScoresAsync(string player, string leaderboard, Uri serviceBase, CancellationToken cancel = default)
    {
        CheckLeaderboard(leaderboard);
        var all = await _store.ListTopScoresAsync(Name, leaderboard, 10000, cancel).ConfigureAwait(false);
        var rows = new List<GamesScore>();
        for (var i = 0; i < all.Count; i++)
        {
            if (i >= LeaderboardRows && all[i].Id != player) continue;
            rows.Add(new GamesScore(i + 1, all[i].Id, all[i].Name, all[i].Score, all[i].HasPicture ? _pictures.Address(serviceBase, Name, all[i].Id) : null));
            if (i >= LeaderboardRows) break;
        }
        return rows;
    }

    public async Task<IReadOnlyList<GamesAchievement>> LoadAchievementsAsync(string player, CancellationToken cancel = default)
    {
        var unlocked = (await _store.ListAchievementsAsync(Name, player, cancel).ConfigureAwait(false)).ToHashSet(StringComparer.Ordinal);
        return Achievements.Select(a => new GamesAchievement(a.Id, a.Name, a.Description, unlocked.Contains(a.Id))).ToArray();
    }

    /// <summary>Reports progress on an achievement; 100 unlocks it. The achievement when this report unlocked it, else null.
    /// An unknown achievement is refused.</summary>
    public async Task<GamesAchievement?> ReportProgressAsync(string player, string achievement, double progress, CancellationToken cancel = default)
    {
        var known = Achievements.FirstOrDefault(a => a.Id == achievement);
        if (known.Id == null) throw CloudException.BadRequest("unknown achievement");
        if (double.IsNaN(progress) || progress < 0 || progress > 100) throw CloudException.BadRequest("progress is 0 to 100");
        if (progress < 100 || !await _store.UnlockAchievementAsync(Name, player, achievement, _options.Clock.GetUtcNow(), cancel).ConfigureAwait(false)) return null;
        return new GamesAchievement(known.Id, known.Name, known.Description, true);
    }

    /// <summary>An achievement as the network's answers show it.</summary>
    public static System.Text.Json.Nodes.JsonObject? ToJson(GamesAchievement? a) => a == null ? null
        : new System.Text.Json.Nodes.JsonObject { ["id"] = a.Id, ["name"] = a.Name, ["description"] = a.Description, ["unlocked"] = a.Unlocked };

    private async Task<GamesSession> SessionAsync(NetworkAccount account, Uri serviceBase, CancellationToken cancel)
    {
        var code = TokenService.Base64Url(RandomNumberGenerator.GetBytes(24));
        await _store.AddAuthCodeAsync(TokenService.HashToken(code), Name, account.Id, _options.Clock.GetUtcNow() + AuthCodeLifetime, cancel).ConfigureAwait(false);
        return new GamesSession(_sessions.Issue(account.Id), account.Id, account.Name,
            account.Picture == null ? null : _pictures.Address(serviceBase, Name, account.Id), code);
    }

    private static void CheckLeaderboard(string leaderboard)
    {
        if (leaderboard != LeaderboardId) throw CloudException.BadRequest("unknown leaderboard");
    }
}
