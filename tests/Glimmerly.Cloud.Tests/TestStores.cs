using System.Security.Cryptography;

namespace Glimmerly.Cloud.Tests;

/// <summary>The stores every core and service test runs on.</summary>
public static class TestStores
{
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    /// <summary>A fresh core over a fresh store of the kind; the test is skipped when PostgreSQL is not there.</summary>
    public static async Task<CloudCore> OpenCoreAsync(string kind, TimeProvider? clock = null)
    {
        var options = new CloudOptions { SigningKey = RandomNumberGenerator.GetBytes(32), Clock = clock ?? TimeProvider.System };
        return await CloudCore.OpenAsync(CreateStore(kind), options);
    }

    public static ICloudStore CreateStore(string kind) => kind switch
    {
        "sqlite" => new SqliteCloudStore(Path.Combine(TestFolders.New("cloud"), "cloud.db")),
        _ => new PostgresCloudStore(PostgresDatabase()),
    };

    /// <summary>A new PostgreSQL database, or a skip of the test.</summary>
    public static string PostgresDatabase()
    {
        Skip.IfNot(TestPostgres.IsAvailable(out var why), "no PostgreSQL: " + why);
        return TestPostgres.NewDatabase();
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
