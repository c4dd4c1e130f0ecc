/*
 * Hosts the cloud service inside this process on a loopback port and loads it with real HTTP
 * requests, first over SQLite and then, given a connection string, over PostgreSQL. RunAsync is
 * one complete pass: it starts a server, opens the sessions, lets the clients save in parallel and
 * counts the records that differ from what Record predicts. A client's index ties together its
 * session, tag, latency slots and expected values, so the arrays must keep that order. Each save
 * returns the tag the next one sends as its condition.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Glimmerly.Cloud;
using Glimmerly.Cloud.Service;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Many players saving at once against the HTTP service: each client signs in, then saves its record (packs, coins,
// save counter in one multi-path update, conditional on its last write) again and again. Afterwards every record is
// read back: each must hold its own client's last save, whole (no save lost, no two clients' values mixed).
//   dotnet run -c Release --project bench/Glimmerly.CloudBench -- [clients] [saves] [postgres-connection-string]
var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
var saves = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
// The environment variable is read only when there is no third argument; a blank value from either
// source skips the PostgreSQL pass.
var postgres = args.Length > 2 ? args[2] : Environment.GetEnvironmentVariable("GLIMMERLY_BENCH_POSTGRES");

var failures = 0;
failures += await RunAsync("SQLite", null);
if (!string.IsNullOrWhiteSpace(postgres)) failures += await RunAsync("PostgreSQL", postgres);
else Console.WriteLine("PostgreSQL: skipped (give a connection string, or run bench/cloud-bench.sh)");
// Wrong records give exit code 1; a refused request throws instead and ends the run there.
return failures == 0 ? 0 : 1;

async Task<int> RunAsync(string name, string? connection)
{
    var folder = Directory.CreateTempSubdirectory("glimmerly-cloudbench-").FullName;
    var app = await CloudServiceApp.BuildAsync([], builder =>
    {
        // Port 0 lets the system pick a free port, and the limits are set high so that throttling
        // does not shape the result.
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Cloud:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Cloud:Database"] = Path.Combine(folder, "cloud.db"),
            ["Cloud:Postgres"] = connection,
            ["Cloud:RateLimits:SignInsPerMinute"] = "100000",
            ["Cloud:RateLimits:RequestsPerSecond"] = "100000",
            ["Cloud:RateLimits:RequestBurst"] = "100000",
        });
        builder.Logging.ClearProviders();
    });
    await app.StartAsync();
    // The real port is known only once the server has started, so the address is read back from it
    // here.
    var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    // Allows one connection per client, so that requests do not queue in HttpClient's pool and
    // inflate the latencies.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = address };

    var sessions = await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
    {
        using var answer = await http.PostAsync("v1/auth/anonymous", null);
        answer.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        return ((string)body["userId"]!, (string)body["accessToken"]!);
    }));

    // A warm-up save each, untimed, so the first timed save is no first call of the server's code.
    var tags = await Task.WhenAll(sessions.Select((s, i) => SaveAsync(http, s, i, 0, RecordTree.ETag(null))));
    // One flat array without a lock, since every client writes only its own stretch: with 50
    // saves, client 2 fills slots 100 (n = 1) to 149 (n = 50).
    var latencies = new double[clients * saves];
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(sessions.Select((session, client) => Task.Run(async () =>
    {
        var tag = tags[client];
        for (var n = 1; n <= saves; n++)
        {
            var start = Stopwatch.GetTimestamp();
            // Must be awaited before the next turn, because the next save is conditional on the
            // tag this one returns.
            tag = await SaveAsync(http, session, client, n, tag);
            latencies[client * saves + n - 1] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    })));
    var seconds = clock.Elapsed.TotalSeconds;

    var core = app.Services.GetRequiredService<CloudCore>();
    var wrong = 0;
    for (var client = 0; client < clients; client++)
    {
        // Reads through the service's core rather than over HTTP, after the clock has been read,
        // so checking adds nothing to the measured time.
        var record = (await core.Records.ReadAsync(CloudPrincipal.Administrator, RecordPath.Parse("/users/" + sessions[client].Item1))).Value;
        var expected = Record(client, saves);
        if (record == null || RecordTree.ToJson(RecordTree.Canonical(record)) != RecordTree.ToJson(RecordTree.Canonical(expected))) wrong++;
    }
    // Percentile and the maximum taken from the last element both need ascending order.
    Array.Sort(latencies);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {clients} clients x {saves} saves in {seconds:F2} s = {clients * saves / seconds:F0} saves/s; latency p50 {Percentile(latencies, 0.50):F1} ms, p99 {Percentile(latencies, 0.99):F1} ms, max {latencies[^1]:F1} ms; records lost or mixed: {wrong}"));
    await app.StopAsync();
    await app.DisposeAsync();
    // Pooled connections can keep the database file open, so they are dropped before the folder is
    // deleted.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(folder, true);
    return wrong;
}

static async Task<string> SaveAsync(HttpClient http, (string UserId, string Token) session, int client, int n, string? etag)
{
    var root = "/users/" + session.UserId;
    var values = new JsonObject();
    // The clone is needed because a JsonNode can have only one parent, and these values already
    // belong to the object Record returned.
    foreach (var (key, value) in (JsonObject)Record(client, n)) values[root + "/" + key] = value!.DeepClone();
    var body = new JsonObject { ["values"] = values };
    if (etag != null) body["conditions"] = new JsonObject { [root] = etag };
    using var request = new HttpRequestMessage(HttpMethod.Patch, "v1/db") { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
    using var answer = await http.SendAsync(request);
    var text = await answer.Content.ReadAsStringAsync();
    if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"save {n} of client {client}: {(int)answer.StatusCode} {text}");
    var etags = JsonNode.Parse(text)!["etags"]!.AsArray();
    return (string)etags[^1]!;
}

// The record a client writes at its n-th save: its own number in every value, so values of two clients never mix unseen.
static JsonNode Record(int client, int n) => new JsonObject
{
    ["packs"] = string.Create(CultureInfo.InvariantCulture, $"{11 + client}-{n % 100}-{client},77-{n % 100}-0"),
    ["coins"] = client * 1000 + n,
    ["saveCounter"] = n,
};

// Nearest-rank percentile of a non-empty ascending array: for 10000 values and p = 0.50 the rank
// is 5000, hence index 4999. The clamp keeps p = 0 at index 0.
static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
