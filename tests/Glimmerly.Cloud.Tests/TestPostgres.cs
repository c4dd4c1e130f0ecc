/*
 * Hands each test the connection string of a new, empty PostgreSQL database. The first call to
 * IsAvailable or NewDatabase evaluates s_server, which takes the server named by the environment
 * or builds a temporary cluster with initdb and pg_ctl. If that fails, the reason is kept in
 * s_failure and callers see no server, which lets tests be skipped. A separate shell process
 * watches the test process and clears the temporary cluster away after it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Glimmerly.Cloud.Tests;

/// <summary>
/// A PostgreSQL server for the tests: the one GLIMMERLY_TEST_POSTGRES names (a connection string whose user may
/// create databases; .ci/run sets it), or else a throw-away cluster made with initdb in a temporary folder and
/// stopped when the tests end. Each test gets a fresh database of its own.
/// </summary>
public static class TestPostgres
{
    /// <summary>
    /// Evaluated once: parallel tests wait for the first caller. StartServer catches failures and
    /// returns null, so a failed start is remembered and not tried again for each test.
    /// </summary>
    private static readonly Lazy<string?> s_server = new(StartServer, LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? s_failure;

    /// <summary>Whether a server is there; <paramref name="why"/> says why not.</summary>
    public static bool IsAvailable(out string why)
    {
        // Must be read before s_failure, because evaluating it is what sets the reason.
        var server = s_server.Value;
        why = s_failure ?? "";
        return server != null;
    }

    /// <summary>A connection string to a new, empty database.</summary>
    public static string NewDatabase()
    {
        var server = s_server.Value ?? throw new InvalidOperationException("no PostgreSQL: " + s_failure);
        // Six random bytes give twelve hex digits. PostgreSQL folds unquoted names to lower case,
        // so an upper-case name would be created under a different spelling than the one connected
        // to. CREATE DATABASE takes no parameters, and this name needs no quoting.
        var name = "glimmerly_test_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
        }
        // The pool limit of 300 stays below the 400 connections that the throw-away cluster
        // accepts.
        return new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 300 }.ToString();
    }

    private static string? StartServer()
    {
        var given = Environment.GetEnvironmentVariable("GLIMMERLY_TEST_POSTGRES");
        // Returned without being tried, so a wrong connection string shows as an error in
        // NewDatabase and not as a skipped test.
        if (!string.IsNullOrWhiteSpace(given)) return given;
        try
        {
            return StartThrowAwayCluster();
        }
        catch (Exception e)
        {
            s_failure = e.Message;
            return null;
        }
    }

    private static string StartThrowAwayCluster()
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).FirstOrDefault(d => File.Exists(Path.Combine(d, "pg_ctl")))
            : null;
        if (bin == null) throw new InvalidOperationException("PostgreSQL is not installed (.ci/run installs it)");
        // initdb and pg_ctl refuse to run as root, so in that case they run as the postgres user.
        var root = Environment.UserName == "root";
        var folder = Directory.CreateTempSubdirectory("glimmerly-pg-").FullName;
        var data = Path.Combine(folder, "data");
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        File.WriteAllText(Path.Combine(folder, "pw"), password);
        // Comes after the password file is written, so that the postgres user owns it too and
        // initdb can read it.
        if (root) Run("chown", "-R", "postgres", folder);
        var port = FreePort();
        RunAs(root, Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "--auth=scram-sha-256", "--pwfile=" + Path.Combine(folder, "pw"), "-E", "UTF8");
        // With -w, pg_ctl returns only once the server accepts connections. The socket goes into
        // the temporary folder, and fsync is off because the data need not survive a crash.
        RunAs(root, Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-o",
            $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=400 -c fsync=off", "start");
        // A watchdog stops the cluster and removes its folder once this test process has gone, however it ends.
        var pgCtl = Path.Combine(bin, "pg_ctl");
        var stop = root ? $"runuser -u postgres -- {pgCtl} -D {data} -m fast stop" : $"{pgCtl} -D {data} -m fast stop";
        // setsid gives the watchdog a session of its own, so an interrupt sent to the tests'
        // terminal does not end it with them.
        var watchdog = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // kill -0 sends no signal and only asks whether the process exists; the loop asks once a
        // second, then stops the server before deleting its folder.
        foreach (var a in new[] { "sh", "-c", $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; {stop} >/dev/null 2>&1; rm -rf {folder}" })
            watchdog.ArgumentList.Add(a);
        // Dispose lets go of the handle only; the watchdog keeps running.
        Process.Start(watchdog)?.Dispose();
        return new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "postgres", Password = password, Database = "postgres" }.ToString();
    }

    private static int FreePort()
    {
        // Port 0 asks the system for a free port; disposing the listener on return frees it for
        // the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void RunAs(bool asPostgres, string program, params string[] args)
    {
        if (asPostgres) Run("runuser", ["-u", "postgres", "--", program, .. args]);
        else Run(program, args);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/tmp" };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs, because a child that fills an unread pipe
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) throw new TimeoutException(program + " did not finish");
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {error.Result}{output.Result}");
    }
}
