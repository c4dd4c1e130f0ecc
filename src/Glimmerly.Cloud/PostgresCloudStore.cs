using System.Data.Common;
using Npgsql;

namespace Glimmerly.Cloud;

/// <summary>
/// The store in PostgreSQL (or a database that speaks its protocol): the one for several service instances.
/// Record changes lock their rows (SELECT … FOR UPDATE), so writers on any instance take turns per record.
/// </summary>
public sealed class PostgresCloudStore(string connectionString) : SqlCloudStore
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override string LockClause => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) =>
        await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, cancel).ConfigureAwait(false);

    public override async Task InitializeAsync(CancellationToken cancel = default)
    {
        // Two instances starting together would race on CREATE TABLE; an advisory lock lets one go first.
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_lock(715071)", connection))
            await lockCommand.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        try
        {
            await base.InitializeAsync(cancel).ConfigureAwait(false);
        }
        finally
        {
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(715071)", connection);
            await unlock.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        }
    }

    public override void Dispose() => _source.Dispose();
}
