namespace Glimmerly.Cloud.Networks;

/// <summary>
/// Demo players for a service that shows the game off (the game's embedded service, or a service started with
/// the demo option): friends with scores and pictures on the friends network, whom every new account befriends,
/// and players on the games network's leaderboard. Never seeded otherwise.
/// </summary>
public static class DemoAccounts
{
    // User name, shown name, score, whether the account has a picture (one shows the network's silhouette).
    private static readonly (string User, string Name, long Score, bool Picture)[] s_friends =
    [
        ("ava", "Ava Marsh", 4820, true),
        ("ben", "Ben Okafor", 3610, true),
        ("chloe", "Chloé Dubois", 2975, true),
        ("dmitri", "Dmitri Volkov", 2140, true),
        ("ella", "Ella Byrne", 1580, false),
        ("farid", "Farid Haddad", 990, true),
    ];

    private static readonly (string User, string Name, long Score, int Achievements)[] s_players =
    [
        ("gwen", "Gwen Tanaka", 9120, 5),
        ("hugo", "Hugo Lindqvist", 7345, 4),
        ("iris", "Iris Moreau", 5230, 3),
        ("jonah", "Jonah Reyes", 2860, 2),
        ("kira", "Kira Novak", 1210, 1),
    ];

    /// <summary>Makes the demo accounts that are missing; the friends network's new accounts befriend them from now on.</summary>
    /// <param name="password">the password of every demo account: from the service's configuration, never from the source</param>
    public static async Task SeedAsync(INetworkStore store, FriendsNetwork friends, GamesNetwork games, CloudOptions options, string password,
        CancellationToken cancel = default)
    {
        var ids = new List<string>();
        foreach (var (user, name, score, picture) in s_friends)
        {
            var account = await store.FindNetworkAccountByNameAsync(FriendsNetwork.Name, user, cancel).ConfigureAwait(false);
            if (account == null)
            {
                var id = DemoId(1, user);
                account = await friends.Accounts.SignUpAsync(user, name, password, "public_profile,email,publish_actions",
                    picture ? AvatarPainter.Paint(id) : null, id, cancel).ConfigureAwait(false);
                await store.SetScoreAsync(FriendsNetwork.Name, FriendsNetwork.AppId, account.Id, score, false, cancel).ConfigureAwait(false);
            }
            ids.Add(account.Id);
        }
        // The demo friends know each other too.
        for (var i = 0; i < ids.Count; i++)
            for (var j = i + 1; j < ids.Count; j++)
                await store.AddFriendshipAsync(FriendsNetwork.Name, ids[i], ids[j], cancel).ConfigureAwait(false);
        friends.WelcomeFriends = ids;

        foreach (var (user, name, score, achievements) in s_players)
        {
            if (await store.FindNetworkAccountByNameAsync(GamesNetwork.Name, user, cancel).ConfigureAwait(false) != null) continue;
            var id = DemoId(2, user);
            var account = await games.Accounts.SignUpAsync(user, name, password, "games", AvatarPainter.Paint(id), id, cancel).ConfigureAwait(false);
            await store.SetScoreAsync(GamesNetwork.Name, GamesNetwork.LeaderboardId, account.Id, score, true, cancel).ConfigureAwait(false);
            foreach (var a in GamesNetwork.Achievements.Take(achievements))
                await store.UnlockAchievementAsync(GamesNetwork.Name, account.Id, a.Id, options.Clock.GetUtcNow(), cancel).ConfigureAwait(false);
        }
    }

    // Fixed IDs, so a demo account is the same user in every demo service.
    private static string DemoId(int network, string user) => $"{network}0000000000{user.Length:D2}{char.ToUpperInvariant(user[0]) - 'A':D2}";
}
