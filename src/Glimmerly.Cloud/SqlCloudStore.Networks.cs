/*
 * Stores accounts, friendships, scores, achievements, requests, posts, links, login codes and
 * signed-out token hashes for several networks in one set of tables, most of them keyed by a
 * network column. An operation opens its own connection through OpenAsync, runs one or two
 * statements with Command or ExecuteAsync, and disposes the connection on return. Account queries
 * meet in ReadAccountsAsync and score lists in ScoresAsync, both of which read columns by
 * position. Times are kept as Unix milliseconds. The tables must exist before any of this runs;
 * InitializeAsync creates them from s_networkSchema.
 */
using System.Data.Common;
using Glimmerly.Cloud.Networks;

namespace Glimmerly.Cloud;

/// <summary>The friends network's and the games network's tables; every value goes in as a parameter.</summary>
public abstract partial class SqlCloudStore
{
    /// <summary>
    /// InitializeAsync runs these in order at every start, so an index has to follow its table. IF
    /// NOT EXISTS makes a repeat do nothing, which also means that editing a column here does not
    /// alter a table that already exists. The ON CONFLICT clauses further down name these primary
    /// keys column for column; changing a key without its clause makes the insert fail.
    /// </summary>
    private static readonly string[] s_networkSchema =
    [
        "CREATE TABLE IF NOT EXISTS network_accounts (network TEXT NOT NULL, id TEXT NOT NULL, user_name TEXT NOT NULL, name TEXT NOT NULL, "
            + "password_hash TEXT NOT NULL, picture TEXT, permissions TEXT NOT NULL, created BIGINT NOT NULL, PRIMARY KEY (network, id))",
        "CREATE UNIQUE INDEX IF NOT EXISTS network_accounts_name ON network_accounts (network, user_name)",
        "CREATE TABLE IF NOT EXISTS network_friends (network TEXT NOT NULL, a TEXT NOT NULL, b TEXT NOT NULL, PRIMARY KEY (network, a, b))",
        "CREATE TABLE IF NOT EXISTS network_scores (network TEXT NOT NULL, board TEXT NOT NULL, id TEXT NOT NULL, score BIGINT NOT NULL, "
            + "PRIMARY KEY (network, board, id))",
        "CREATE TABLE IF NOT EXISTS network_achievements (network TEXT NOT NULL, id TEXT NOT NULL, achievement TEXT NOT NULL, at BIGINT NOT NULL, "
            + "PRIMARY KEY (network, id, achievement))",
        "CREATE TABLE IF NOT EXISTS network_requests (network TEXT NOT NULL, request_id TEXT NOT NULL, sender TEXT NOT NULL, recipients TEXT NOT NULL, "
            + "message TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (network, request_id))",
        "CREATE TABLE IF NOT EXISTS network_posts (network TEXT NOT NULL, post_id TEXT NOT NULL, sender TEXT NOT NULL, body TEXT NOT NULL, "
            + "at BIGINT NOT NULL, PRIMARY KEY (network, post_id))",
        "CREATE TABLE IF NOT EXISTS network_links (network TEXT NOT NULL, id TEXT NOT NULL, url TEXT NOT NULL, PRIMARY KEY (network, id))",
        "CREATE TABLE IF NOT EXISTS network_codes (hash TEXT PRIMARY KEY NOT NULL, network TEXT NOT NULL, id TEXT NOT NULL, expires BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS network_signed_out (hash TEXT PRIMARY KEY NOT NULL, expires BIGINT NOT NULL)",
    ];

    /// <summary>
    /// The order is a contract: the VALUES list in AddNetworkAccountAsync follows it, and
    /// ReadAccountsAsync reads by these positions, with picture at 5 and created at 7. A column
    /// added in the middle shifts those after it.
    /// </summary>
    private const string AccountColumns = "network, id, user_name, name, password_hash, picture, permissions, created";

    /// <summary>
    /// A plain insert, so an id or user name already taken in the same network fails with the
    /// database's exception and leaves the existing row alone. The same user name in another
    /// network is accepted, because the unique index covers both columns.
    /// </summary>
    public async Task AddNetworkAccountAsync(NetworkAccount account, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // The picture is kept as Base64 text, and a missing one as NULL, which ScoresAsync relies
        // on to tell whether an account has a picture.
        await ExecuteAsync(connection, null, $"INSERT INTO network_accounts ({AccountColumns}) VALUES (@n, @id, @user, @name, @hash, @picture, @permissions, @created)",
            cancel, ("n", account.Network), ("id", account.Id), ("user", account.UserName), ("name", account.Name), ("hash", account.PasswordHash),
            ("picture", account.Picture == null ? null : Convert.ToBase64String(account.Picture)), ("permissions", account.Permissions),
            ("created", account.Created.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    public Task<NetworkAccount?> FindNetworkAccountAsync(string network, string id, CancellationToken cancel = default) =>
        FirstAccountAsync("network = @n AND id = @a", cancel, ("n", network), ("a", id));

    /// <summary>
    /// Both databases compare this text case-sensitively, so "Ann" does not find "ann". Any folding
    /// of names must be done alike before the insert and before this lookup.
    /// </summary>
    public Task<NetworkAccount?> FindNetworkAccountByNameAsync(string network, string userName, CancellationToken cancel = default) =>
        FirstAccountAsync("network = @n AND user_name = @a", cancel, ("n", network), ("a", userName));

    /// <summary>
    /// Writes only the password hash and the permissions; a changed name, user name or picture in
    /// the passed account is ignored. An account that does not exist updates no row and raises no
    /// error.
    /// </summary>
    public async Task UpdateNetworkAccountAsync(NetworkAccount account, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "UPDATE network_accounts SET password_hash = @hash, permissions = @permissions WHERE network = @n AND id = @id",
            cancel, ("hash", account.PasswordHash), ("permissions", account.Permissions), ("n", account.Network), ("id", account.Id)).ConfigureAwait(false);
    }

    /// <summary>
    /// A friendship is two rows, one for each direction, so queries need to look only at column a
    /// to find someone's friends. Friends 1 and 2 are stored as (1, 2) and (2, 1).
    /// </summary>
    public async Task AddFriendshipAsync(string network, string a, string b, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // DO NOTHING skips a direction that is already stored, so repeating the call adds just
        // what is missing.
        foreach (var (x, y) in new[] { (a, b), (b, a) })
            await ExecuteAsync(connection, null, "INSERT INTO network_friends (network, a, b) VALUES (@n, @a, @b) ON CONFLICT (network, a, b) DO NOTHING",
                cancel, ("n", network), ("a", x), ("b", y)).ConfigureAwait(false);
    }

    /// <summary>
    /// The outer query reads accounts, so a friend id without an account row in this network drops
    /// out of the list. No friends gives an empty list, not null.
    /// </summary>
    public async Task<IReadOnlyList<NetworkAccount>> ListFriendsAsync(string network, string id, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null,
            $"SELECT {AccountColumns} FROM network_accounts WHERE network = @n AND id IN (SELECT b FROM network_friends WHERE network = @n AND a = @id) ORDER BY name",
            ("n", network), ("id", id));
        return await ReadAccountsAsync(command, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Keeps one score per account and board. With 50 stored and 40 submitted, keepBest leaves 50,
    /// while without it the row becomes 40.
    /// </summary>
    public async Task SetScoreAsync(string network, string board, string id, long score, bool keepBest, CancellationToken cancel = default)
    {
        // "excluded" is the row the insert tried to add. The comparison happens inside the one
        // statement, so of two scores submitted at once the lower cannot overwrite the higher, as
        // it could with a read followed by a write. CASE works in both databases, whereas a
        // two-value maximum is MAX in SQLite and GREATEST in PostgreSQL.
        var update = keepBest
            ? "score = CASE WHEN excluded.score > network_scores.score THEN excluded.score ELSE network_scores.score END"
            : "score = excluded.score";
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, null,
            "INSERT INTO network_scores (network, board, id, score) VALUES (@n, @board, @id, @score) ON CONFLICT (network, board, id) DO UPDATE SET " + update,
            cancel, ("n", network), ("board", board), ("id", id), ("score", score)).ConfigureAwait(false);
    }

    /// <summary>
    /// Ranks the account itself among its friends. The brackets matter: AND binds tighter than OR,
    /// so without them friends' scores from other boards would come in too.
    /// </summary>
    public Task<IReadOnlyList<NetworkScore>> ListFriendScoresAsync(string network, string board, string id, CancellationToken cancel = default) =>
        ScoresAsync("AND (s.id = @id OR s.id IN (SELECT b FROM network_friends WHERE network = @n AND a = @id)) ORDER BY s.score DESC, a.name",
            cancel, ("n", network), ("board", board), ("id", id));

    /// <summary>
    /// Equal scores are ordered by name, which also decides who is cut off at the limit. The limit
    /// must not be negative: SQLite takes that as no limit, PostgreSQL as an error.
    /// </summary>
    public Task<IReadOnlyList<NetworkScore>> ListTopScoresAsync(string network, string board, int limit, CancellationToken cancel = default) =>
        ScoresAsync("ORDER BY s.score DESC, a.name LIMIT @limit", cancel, ("n", network), ("board", board), ("limit", limit));

    /// <summary>
    /// True only for the call that first unlocks the achievement. A repeat meets the primary key,
    /// inserts nothing and keeps the time of the first unlock.
    /// </summary>
    public async Task<bool> UnlockAchievementAsync(string network, string id, string achievement, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "INSERT INTO network_achievements (network, id, achievement, at) VALUES (@n, @id, @achievement, @at) ON CONFLICT (network, id, achievement) DO NOTHING",
            ("n", network), ("id", id), ("achievement", achievement), ("at", at.ToUnixTimeMilliseconds()));
        // A skipped insert reports 0 affected rows, a real one 1.
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// Oldest unlock first; unlocks stored with the same millisecond have no set order between
    /// them.
    /// </summary>
    public async Task<IReadOnlyList<string>> ListAchievementsAsync(string network, string id, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT achievement FROM network_achievements WHERE network = @n AND id = @id ORDER BY at",
            ("n", network), ("id", id));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var result = new List<string>();
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) result.Add(reader.GetString(0));
        return result;
    }

    /// <summary>
    /// The recipients go into one text column just as the caller formats them. A request id used
    /// before in this network fails on the primary key.
    /// </summary>
    public async Task AddRequestAsync(string network, string requestId, string sender, string recipients, string message, DateTimeOffset at,
        CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, null,
            "INSERT INTO network_requests (network, request_id, sender, recipients, message, at) VALUES (@n, @r, @s, @to, @m, @at)",
            cancel, ("n", network), ("r", requestId), ("s", sender), ("to", recipients), ("m", message), ("at", at.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    public async Task AddPostAsync(string network, string postId, string sender, string body, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "INSERT INTO network_posts (network, post_id, sender, body, at) VALUES (@n, @p, @s, @b, @at)",
            cancel, ("n", network), ("p", postId), ("s", sender), ("b", body), ("at", at.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    /// <summary>
    /// COUNT yields a row even when nothing matches, so an unknown sender gives 0.
    /// </summary>
    public async Task<long> CountPostsAsync(string network, string sender, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM network_posts WHERE network = @n AND sender = @s", ("n", network), ("s", sender));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An account has at most one waiting link: a newer one replaces the one not yet taken.
    /// </summary>
    public async Task SetAppLinkAsync(string network, string id, string url, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, null,
            "INSERT INTO network_links (network, id, url) VALUES (@n, @id, @url) ON CONFLICT (network, id) DO UPDATE SET url = excluded.url",
            cancel, ("n", network), ("id", id), ("url", url)).ConfigureAwait(false);
    }

    /// <summary>
    /// Deletes the link and returns it in one statement, so a link is handed out once; the next
    /// call gives null until SetAppLinkAsync stores another.
    /// </summary>
    public async Task<string?> TakeAppLinkAsync(string network, string id, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "DELETE FROM network_links WHERE network = @n AND id = @id RETURNING url", ("n", network), ("id", id));
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string;
    }

    public async Task AddAuthCodeAsync(string codeHash, string network, string id, DateTimeOffset expires, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "INSERT INTO network_codes (hash, network, id, expires) VALUES (@h, @n, @id, @e)",
            cancel, ("h", codeHash), ("n", network), ("id", id), ("e", expires.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the account id for a code that belongs to this network and has not run out, otherwise
    /// null.
    /// </summary>
    public async Task<string?> TakeAuthCodeAsync(string codeHash, string network, DateTimeOffset now, CancellationToken cancel = default)
    {
        // Declared before the connection so that it is released after the connection is disposed,
        // since using declarations are undone in reverse order.
        using var gate = await EnterWriteAsync(cancel).ConfigureAwait(false);
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // One statement removes and answers, so a code used twice at once serves only one of the uses.
        await using var command = Command(connection, null, "DELETE FROM network_codes WHERE hash = @h RETURNING network, id, expires", ("h", codeHash));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // By now the row is deleted, whatever the checks below decide: a code presented late or to
        // the wrong network is spent as well.
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        // The expiry is exclusive: a code with expires 1000 is accepted at 999 and refused at
        // 1000.
        var ok = reader.GetString(0) == network && reader.GetInt64(2) > now.ToUnixTimeMilliseconds();
        return ok ? reader.GetString(1) : null;
    }

    /// <summary>
    /// Remembers a token's hash until the token's own expiry. Signing out the same token again
    /// keeps the first row.
    /// </summary>
    public async Task SignOutNetworkTokenAsync(string tokenHash, DateTimeOffset expires, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // Tokens that have run out are refused anyway: their rows go as new ones come.
        await ExecuteAsync(connection, null, "DELETE FROM network_signed_out WHERE expires <= @now", cancel, ("now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "INSERT INTO network_signed_out (hash, expires) VALUES (@h, @e) ON CONFLICT (hash) DO NOTHING",
            cancel, ("h", tokenHash), ("e", expires.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    /// <summary>
    /// Looks only for the hash, not at expires, so a token that has run out still answers true
    /// until a later sign-out clears its row.
    /// </summary>
    public async Task<bool> IsNetworkTokenSignedOutAsync(string tokenHash, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT 1 FROM network_signed_out WHERE hash = @h", ("h", tokenHash));
        // ExecuteScalarAsync gives null when there is no row; the selected 1 only marks that there
        // is one.
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) != null;
    }

    /// <summary>
    /// The condition is joined into the SQL as it is, so callers must pass fixed text and put
    /// values in the parameters. Both present conditions match at most one row, through the primary
    /// key or the unique name index, so the missing ORDER BY does not matter.
    /// </summary>
    private async Task<NetworkAccount?> FirstAccountAsync(string where, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, $"SELECT {AccountColumns} FROM network_accounts WHERE " + where, parameters);
        return (await ReadAccountsAsync(command, cancel).ConfigureAwait(false)).FirstOrDefault();
    }

    /// <summary>
    /// Needs a command that selects AccountColumns in that order.
    /// </summary>
    private static async Task<IReadOnlyList<NetworkAccount>> ReadAccountsAsync(DbCommand command, CancellationToken cancel)
    {
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var result = new List<NetworkAccount>();
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            // Picture is the only column here that may be NULL, and GetString throws on NULL,
            // hence the single IsDBNull test.
            result.Add(new NetworkAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.IsDBNull(5) ? null : Convert.FromBase64String(reader.GetString(5)), reader.GetString(6),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(7))));
        }
        return result;
    }

    /// <summary>
    /// The tail follows a finished WHERE clause, so a further condition must start with AND. The
    /// parameters must include n and board, which the shared text uses.
    /// </summary>
    private async Task<IReadOnlyList<NetworkScore>> ScoresAsync(string tail, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // The inner join supplies the name and drops scores whose account is missing. The database
        // works out whether there is a picture, so the picture text itself is not fetched for a
        // list.
        await using var command = Command(connection, null,
            "SELECT s.id, a.name, s.score, a.picture IS NOT NULL FROM network_scores s JOIN network_accounts a ON a.network = s.network AND a.id = s.id "
            + "WHERE s.network = @n AND s.board = @board " + tail, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var result = new List<NetworkScore>();
        // SQLite returns the IS NOT NULL test as 0 or 1 and PostgreSQL as a boolean; GetBoolean
        // reads either.
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            result.Add(new NetworkScore(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetBoolean(3)));
        return result;
    }
}
