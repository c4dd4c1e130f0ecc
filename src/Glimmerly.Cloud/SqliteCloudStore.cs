using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Glimmerly.Cloud;

/// <summary>
/// The store in one SQLite file: the default for a service on its own and for the game's embedded service.
/// SQLite lets one writer in at a time; this process queues its writers itself rather than have them retry.
/// One file serves one process: several service instances need PostgreSQL.
/// </summary>
public sealed class SqliteCloudStore : SqlCloudStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteCloudStore(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        FilePath = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    protected override string LockClause => "";

    public override async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using (var connection = await OpenAsync(cancel).ConfigureAwait(false))
        {
            await using var wal = connection.CreateCommand();
            // Readers go on while a write commits; a committed write survives a crash of the process.
            wal.CommandText = "PRAGMA journal_mode=WAL";
            await wal.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await base.InitializeAsync(cancel).ConfigureAwait(false);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=NORMAL";
        await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return connection;
    }

    // SQLite's default transaction begins IMMEDIATE: it takes the write lock at once.
    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel) =>
        await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken cancel)
    {
        await _writer.WaitAsync(cancel).ConfigureAwait(false);
        return new Release(_writer);
    }

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
