/*
 * Starts the whole cloud service inside the test process and talks to it over HTTP. StartAsync
 * gathers the settings, lets the caller's override them, starts the app and only then learns its
 * address, from which the client is made. A test takes a token from SignInAsync and passes it to
 * SendAsync, or to SendRawAsync when the exact request target matters. Core reaches behind HTTP to
 * prepare or inspect state. The host must be disposed to stop the server.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Glimmerly.Cloud.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Glimmerly.Cloud.Tests;

/// <summary>A real service on Kestrel on a free loopback port, over a store of the test's choosing.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Private because the address is known only once the app runs; StartAsync is the way in.
    /// </summary>
    private ServiceHost(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
        Client = new HttpClient { BaseAddress = address };
    }

    public Uri Address { get; }
    public HttpClient Client { get; }
    public CloudCore Core => _app.Services.GetRequiredService<CloudCore>();

    /// <param name="postgres">a PostgreSQL connection string; without it an SQLite file in a fresh folder</param>
    /// <param name="signingKey">the key, shared by instances that serve the same users</param>
    public static async Task<ServiceHost> StartAsync(string? postgres = null, byte[]? signingKey = null, string? storageRoot = null,
        IDictionary<string, string?>? more = null, Action<IServiceCollection>? services = null)
    {
        var folder = TestFolders.New("service");
        // Port 0 makes the system pick a free port, so several hosts can run side by side. The
        // high limits keep ordinary tests from being throttled; a test about throttling passes
        // lower ones in more.
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Cloud:SigningKey"] = Convert.ToBase64String(signingKey ?? RandomNumberGenerator.GetBytes(32)),
            ["Cloud:Database"] = Path.Combine(folder, "cloud.db"),
            ["Cloud:Postgres"] = postgres,
            ["Cloud:StorageRoot"] = storageRoot,
            ["Cloud:RateLimits:SignInsPerMinute"] = "10000",
            ["Cloud:RateLimits:RequestsPerSecond"] = "10000",
            ["Cloud:RateLimits:RequestBurst"] = "10000",
            ["Cloud:RateLimits:NetworkSignInsPerMinute"] = "10000",
        };
        // Runs after the defaults, so an entry of the caller replaces the one with the same key.
        foreach (var (k, v) in more ?? new Dictionary<string, string?>()) settings[k] = v;
        var app = await CloudServiceApp.BuildAsync([], builder =>
        {
            // Added after the builder's own sources, and in .NET configuration the later source
            // wins, so settings from the machine's environment do not override these.
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Logging.ClearProviders();
            services?.Invoke(builder.Services);
        });
        await app.StartAsync();
        // Has to come after StartAsync: only then does the feature hold the port really bound in
        // place of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServiceHost(app, new Uri(address));
    }

    /// <summary>
    /// The argument name postgres is needed: with a single unnamed string the compiler would prefer
    /// this overload, and it would call itself without end.
    /// </summary>
    public static async Task<ServiceHost> StartAsync(string kind) =>
        await StartAsync(postgres: kind == "postgres" ? TestStores.PostgresDatabase() : null);

    /// <summary>Signs a new anonymous user in; the answer's fields.</summary>
    public async Task<(string UserId, string Token, string Refresh)> SignInAsync()
    {
        using var answer = await Client.PostAsync("/v1/auth/anonymous", null);
        // Fails here with the status when the sign-in is refused, and not later on a missing
        // field.
        answer.EnsureSuccessStatusCode();
        var body = (await answer.Content.ReadFromJsonAsync<JsonObject>())!;
        return ((string)body["userId"]!, (string)body["accessToken"]!, (string)body["refreshToken"]!);
    }

    /// <summary>
    /// A null token sends no Authorization header and null json sends no body. HttpClient sends a
    /// message only once, so each call builds a new one.
    /// </summary>
    public static HttpRequestMessage Request(HttpMethod method, string path, string? token, string? json = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        return request;
    }

    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, string? token, string? json = null)
    {
        using var answer = await Client.SendAsync(Request(method, path, token, json));
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>A request sent byte for byte as written, so no client cleans its path up on the way.</summary>
    public async Task<(int Status, string Body)> SendRawAsync(string method, string target, string? token, string? json = null)
    {
        // HttpClient would tidy the target first, turning /a/../b into /b, so the request is
        // written to a socket by hand.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(Address.Host, Address.Port);
        var stream = client.GetStream();
        var body = System.Text.Encoding.UTF8.GetBytes(json ?? "");
        // Connection: close makes the service end the stream, without which ReadToEndAsync would
        // wait on. Content-Length counts UTF-8 bytes, which can be more than the characters in
        // json.
        var head = $"{method} {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n"
            + (token == null ? "" : $"Authorization: Bearer {token}\r\n") + "\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        try
        {
            await stream.WriteAsync(body);
        }
        catch (IOException)
        {
            // The service may answer and close before a body it refuses has all been sent.
        }
        var answer = await new StreamReader(stream).ReadToEndAsync();
        // From "HTTP/1.1 403 Forbidden" the second piece is 403. An empty answer has no second
        // piece and throws here.
        var status = int.Parse(answer.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        // The body starts four characters on, after the blank line that ends the headers. It is
        // returned as received, so the size lines of a chunked answer would still be in it.
        var split = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, split < 0 ? "" : answer[(split + 4)..]);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first so that its idle connections are closed before the server is asked
        // to stop.
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
