/*
 * Keeps keyed records, accounts, refresh token hashes and analytics events in SQL tables, while a
 * derived class supplies connections, write transactions and locking. ChangeRecordsAsync is the
 * central path: it passes the write gate, locks the named records, hands their bodies to a
 * callback and commits what the callback returns. Simpler operations open a connection of their
 * own, bind values through Command and run without the record locks. InitializeAsync must finish
 * first, because the other methods expect the tables.
 */
using System.Data.Common;

namespace Glimmerly.Cloud;

/// <summary>
/// The store over an SQL database; the SQL is the same for SQLite and PostgreSQL except for how records are
/// locked, which each database supplies. Every value goes in as a parameter.
/// </summary>
public abstract partial class SqlCloudStore : ICloudStore
{
    /// <summary>
    /// A record's body may be NULL, which stands for a record that has a row but no content. The
    /// unique index on provider and subject lets a credential belong to one account only, yet both
    /// databases treat NULLs as distinct there, so many accounts can have no credential.
    /// </summary>
    private static readonly string[] s_schema =
    [
        "CREATE TABLE IF NOT EXISTS records (key TEXT PRIMARY KEY NOT NULL, body TEXT, version BIGINT NOT NULL DEFAULT 0)",
        "CREATE TABLE IF NOT EXISTS accounts (user_id TEXT PRIMARY KEY NOT NULL, provider TEXT, subject TEXT, created BIGINT NOT NULL)",
        "CREATE UNIQUE INDEX IF NOT EXISTS accounts_credential ON accounts (provider, subject)",
        "CREATE TABLE IF NOT EXISTS refresh_tokens (hash TEXT PRIMARY KEY NOT NULL, user_id TEXT NOT NULL, expires BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS analytics_events (user_id TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL, at BIGINT NOT NULL)",
    ];

    /// <summary>
    /// Must return a connection that is already open, as callers run commands on it at once. The
    /// caller owns and disposes it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>Starts a transaction that holds the records it touches against other writers.</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel);

    /// <summary>What follows a SELECT of records to lock them for the transaction ("" where the transaction already does).</summary>
    protected abstract string LockClause { get; }

    /// <summary>Serialises writers where the database cannot do it well itself.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken cancel) => ValueTask.FromResult<IDisposable?>(null);

    public virtual async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // No transaction spans these statements. If one fails, the tables made so far stay, and IF
        // NOT EXISTS lets the next start pass over them.
        foreach (var sql in s_schema.Concat(s_networkSchema)) await ExecuteAsync(connection, null, sql, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Null means either no row or a row with a NULL body, so callers cannot see the empty rows
    /// that ChangeRecordsAsync makes for locking. It takes no lock; a value to be changed has to be
    /// read through ChangeRecordsAsync.
    /// </summary>
    public async Task<string?> ReadRecordAsync(string recordKey, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT body FROM records WHERE key = @key", ("key", recordKey));
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string;
    }

    /// <summary>
    /// Reads, changes and writes a set of records as one step. The callback runs while the locks
    /// are held, so it should be short, and it must not wait on another gated method of this store:
    /// the SQLite gate admits one writer and would wait for itself.
    /// </summary>
    public async Task<T> ChangeRecordsAsync<T>(IReadOnlyCollection<string> recordKeys,
        Func<IReadOnlyDictionary<string, string?>, (IReadOnlyDictionary<string, string?> Changed, T Result)> change,
        CancellationToken cancel = default)
    {
        // Disposal runs in reverse: transaction, connection, then gate. The next writer is
        // therefore let in only when this one has finished with the database.
        using var gate = await EnterWriteAsync(cancel).ConfigureAwait(false);
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await BeginWriteAsync(connection, cancel).ConfigureAwait(false);
        var current = new Dictionary<string, string?>(StringComparer.Ordinal);
        // One order for every writer, so two transactions over the same records never wait on each other in a ring.
        foreach (var key in recordKeys.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            // The row is made when missing so that it can be locked; both in one round trip.
            await using var select = Command(connection, transaction,
                "INSERT INTO records (key, body) VALUES (@key, NULL) ON CONFLICT (key) DO NOTHING; SELECT body FROM records WHERE key = @key" + LockClause,
                ("key", key));
            // A NULL body arrives as DBNull, which the cast turns into null, so new and emptied
            // records look the same to the callback.
            current[key] = await select.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string;
        }
        // An exception from the callback leaves before the commit, and disposing the transaction
        // rolls back everything, including rows made just for locking.
        var (changed, result) = change(current);
        foreach (var (key, body) in changed)
        {
            // A key outside the requested set was neither read nor locked. Throwing here also
            // undoes the updates already made in this loop.
            if (!current.ContainsKey(key)) throw new InvalidOperationException($"record {key} was changed without being read");
            // An update is enough because the row was made above. A null body empties the record
            // but keeps its row, and the version still rises: 0 for a new row, 1 after its first
            // change.
            await ExecuteAsync(connection, transaction, "UPDATE records SET body = @body, version = version + 1 WHERE key = @key",
                cancel, ("key", key), ("body", body)).ConfigureAwait(false);
        }
        // The result is returned only once the commit has succeeded, so a caller never receives an
        // answer for changes that were not stored.
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// A user id or credential already present fails on its unique key; nothing is overwritten.
    /// </summary>
    public async Task AddAccountAsync(CloudAccount account, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "INSERT INTO accounts (user_id, provider, subject, created) VALUES (@id, @provider, @subject, @created)",
            cancel, ("id", account.UserId), ("provider", account.Provider), ("subject", account.Subject),
            ("created", account.Created.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    public Task<CloudAccount?> FindAccountAsync(string userId, CancellationToken cancel = default) =>
        FindAccountWhereAsync("user_id = @a", cancel, ("a", userId));

    public Task<CloudAccount?> FindAccountByCredentialAsync(string provider, string subject, CancellationToken cancel = default) =>
        FindAccountWhereAsync("provider = @a AND subject = @b", cancel, ("a", provider), ("b", subject));

    public async Task AddRefreshTokenAsync(string tokenHash, string userId, DateTimeOffset expires, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "INSERT INTO refresh_tokens (hash, user_id, expires) VALUES (@hash, @id, @expires)",
            cancel, ("hash", tokenHash), ("id", userId), ("expires", expires.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the user id once. An expired token is deleted too but answers null, the same as an
    /// unknown one.
    /// </summary>
    public async Task<string?> TakeRefreshTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken cancel = default)
    {
        using var gate = await EnterWriteAsync(cancel).ConfigureAwait(false);
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // One statement removes and answers, so a token used twice at once serves only one of the uses.
        await using var command = Command(connection, null, "DELETE FROM refresh_tokens WHERE hash = @hash RETURNING user_id, expires", ("hash", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        var userId = reader.GetString(0);
        var expires = reader.GetInt64(1);
        // A token whose expiry equals now has already run out.
        return expires > now.ToUnixTimeMilliseconds() ? userId : null;
    }

    /// <summary>
    /// The transaction stores the whole batch or, if one insert fails, none of it. It only adds
    /// rows and touches no records, so it uses a plain transaction, not BeginWriteAsync.
    /// </summary>
    public async Task AddEventsAsync(string userId, IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        foreach (var e in events)
        {
            await ExecuteAsync(connection, transaction, "INSERT INTO analytics_events (user_id, name, parameters, at) VALUES (@id, @name, @parameters, @at)",
                cancel, ("id", userId), ("name", e.Name), ("parameters", e.ParametersJson), ("at", e.At.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// A null name counts the events of every name.
    /// </summary>
    public async Task<long> CountEventsAsync(string? name, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = name == null
            ? Command(connection, null, "SELECT COUNT(*) FROM analytics_events")
            : Command(connection, null, "SELECT COUNT(*) FROM analytics_events WHERE name = @name", ("name", name));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    public abstract void Dispose();

    /// <summary>
    /// The condition becomes part of the SQL, so it must be fixed text with its values in the
    /// parameters. Provider and subject may be NULL and are tested before GetString, which would
    /// throw.
    /// </summary>
    private async Task<CloudAccount?> FindAccountWhereAsync(string where, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT user_id, provider, subject, created FROM accounts WHERE " + where, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        return new CloudAccount(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
    }

    /// <summary>
    /// Drops the number of affected rows, so an update that matches nothing passes unnoticed.
    /// Callers that need the count use Command themselves.
    /// </summary>
    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel,
        params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// The caller disposes the command. Names are given without the @ that the SQL puts before
    /// them.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // A command on a connection with an open transaction has to carry that transaction; null
        // is for statements that commit by themselves.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull; a plain null would count as a parameter with
            // no value set.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
