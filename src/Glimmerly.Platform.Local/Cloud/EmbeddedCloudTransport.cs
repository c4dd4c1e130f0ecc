using System.Text;
using System.Text.Json.Nodes;
using Glimmerly.Cloud;

namespace Glimmerly.Platform.Local.Cloud;

/// <summary>
/// The service's core in the game's own process, over an SQLite file in the data directory: what the game uses
/// when no service address is given. The core opens on a worker as soon as this is made, so the first frame never
/// waits for it; calls made before it is open wait for it. Requests go through the same checks as over HTTP: the
/// same JSON, tokens checked by the core, refusals turned into the statuses the service would answer.
/// </summary>
public sealed class EmbeddedCloudTransport : ICloudTransport
{
    public const string DatabaseFileName = "cloud.db";
    public const string KeyFileName = "cloud.key";

    private readonly Lazy<Task<CloudCore>> _core;
    private readonly bool _ownsCore = true;

    /// <summary>A file in the data directory whose values the embedded service publishes as its remote configuration.</summary>
    public const string RemoteConfigFileName = "remote-config.json";

    /// <param name="startAfter">the core opens once this has completed (the first frame on the screen), or after 5 s</param>
    public EmbeddedCloudTransport(string dataDirectory, Action<string>? log = null, Task? startAfter = null)
    {
        // Opened at the first request, on a worker, and not before the start's first frame is out.
        _core = new Lazy<Task<CloudCore>>(() => Task.Run(async () =>
        {
            if (startAfter != null) await Task.WhenAny(startAfter, Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
            var core = await CloudCore.OpenAsync(new SqliteCloudStore(Path.Combine(dataDirectory, DatabaseFileName)),
                new CloudOptions { SigningKey = SigningKeyFile.LoadOrCreate(Path.Combine(dataDirectory, KeyFileName)) }).ConfigureAwait(false);
            await PublishLocalConfigAsync(core, Path.Combine(dataDirectory, RemoteConfigFileName), log ?? (_ => { })).ConfigureAwait(false);
            return core;
        }));
    }

    /// <summary>Over a core the caller opened and closes (tests share one core between two "devices").</summary>
    public EmbeddedCloudTransport(CloudCore core)
    {
        _core = new Lazy<Task<CloudCore>>(Task.FromResult(core));
        _ownsCore = false;
    }

    /// <summary>The core once open (for tests and the administrator's tools).</summary>
    public Task<CloudCore> Core => _core.Value;

    public Task<CloudSessionTokens> SignInAnonymouslyAsync(CancellationToken cancel) =>
        Call(async core => Tokens(await core.Auth.SignInAnonymouslyAsync(cancel)));

    public Task<CloudSessionTokens> SignInWithCredentialAsync(string provider, string credential, CancellationToken cancel) =>
        Call(async core => Tokens(await core.Auth.SignInWithCredentialAsync(provider, credential, cancel)));

    public Task<CloudSessionTokens> RefreshAsync(string refreshToken, CancellationToken cancel) =>
        Call(async core => Tokens(await core.Auth.RefreshAsync(refreshToken, cancel)));

    public Task SignOutAsync(string accessToken, string refreshToken, CancellationToken cancel) =>
        Call(async core =>
        {
            await core.Auth.SignOutAsync(await core.Tokens.ValidateAccessTokenAsync(accessToken), refreshToken, cancel);
            return 0;
        });

    public Task<(string Json, string ETag)> ReadAsync(string accessToken, string path, CancellationToken cancel) =>
        Call(async core =>
        {
            var node = await core.Records.ReadAsync(await core.Tokens.ValidateAccessTokenAsync(accessToken), RecordPath.Parse(path), cancel);
            return (RecordTree.ToJson(node.Value), node.ETag);
        });

    public Task<IReadOnlyList<string>> UpdateAsync(string accessToken, string updateJson, CancellationToken cancel) =>
        Call(async core =>
        {
            var principal = await core.Tokens.ValidateAccessTokenAsync(accessToken);
            var (changes, conditions) = ParseUpdate(updateJson);
            return await core.Records.UpdateAsync(principal, changes, conditions, cancel);
        });

    public Task<(string? Json, string ETag)> GetConfigAsync(string? knownETag, CancellationToken cancel) =>
        Call(async core =>
        {
            var config = await core.RemoteConfig.GetAsync(cancel);
            return (config.ETag == knownETag ? null : RecordTree.ToJson(config.Values), config.ETag);
        });

    public Task SendEventsAsync(string accessToken, string batchJson, CancellationToken cancel) =>
        Call(async core =>
        {
            var principal = await core.Tokens.ValidateAccessTokenAsync(accessToken);
            return await core.Analytics.AddBatchAsync(principal, RecordTree.ParseJson(Encoding.UTF8.GetBytes(batchJson)), cancel);
        });

    public void Dispose()
    {
        if (_ownsCore && _core.IsValueCreated && _core.Value.IsCompletedSuccessfully) _core.Value.Result.Dispose();
    }

    // The player's machine is the embedded service's administrator: a configuration file there is published.
    private static async Task PublishLocalConfigAsync(CloudCore core, string path, Action<string> log)
    {
        if (!File.Exists(path)) return;
        try
        {
            if (new FileInfo(path).Length > RemoteConfigStore.MaxKeys * 1024) throw CloudException.BadRequest("the file is too large");
            var text = Glimmerly.Game.Core.tCappedFile.ReadAllText(path, RemoteConfigStore.MaxKeys * 1024);
            await core.RemoteConfig.PublishAsync(CloudPrincipal.Administrator, text).ConfigureAwait(false);
        }
        catch (Exception e) when (e is CloudException or IOException or UnauthorizedAccessException)
        {
            log($"Cloud | {path} is not published as the remote configuration: {e.Message}");
        }
    }

    /// <summary>The update the service's PATCH takes, read the way the service reads it.</summary>
    public static (RecordChange[] Changes, (RecordPath, string)[] Conditions) ParseUpdate(string json)
    {
        var body = RecordTree.ParseJson(Encoding.UTF8.GetBytes(json)) as JsonObject ?? throw CloudException.BadRequest("an update is a JSON object");
        var changes = (body["values"] as JsonObject ?? throw CloudException.BadRequest("an update needs values"))
            .Select(kv => new RecordChange(RecordPath.Parse(kv.Key), kv.Value?.DeepClone())).ToArray();
        var conditions = body["conditions"] is JsonObject c
            ? c.Select(kv => (RecordPath.Parse(kv.Key), (string?)kv.Value ?? throw CloudException.BadRequest("a condition is an ETag"))).ToArray()
            : [];
        return (changes, conditions);
    }

    private static CloudSessionTokens Tokens(Glimmerly.Cloud.CloudSignIn s) => new(s.UserId, s.SocialId, s.AccessToken, s.RefreshToken, s.ExpiresInSeconds);

    private async Task<T> Call<T>(Func<CloudCore, Task<T>> call)
    {
        CloudCore core;
        try
        {
            core = await _core.Value.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            throw new CloudTransportException(0, "the embedded service could not start: " + e.Message, e);
        }
        try
        {
            return await call(core).ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            throw new CloudTransportException(e.Kind switch
            {
                CloudException.eKind.Unauthorized => 401,
                CloudException.eKind.Forbidden => 403,
                CloudException.eKind.PreconditionFailed => 412,
                CloudException.eKind.TooLarge => 413,
                _ => 400,
            }, e.Message, e);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
        {
            throw new CloudTransportException(500, "the embedded service failed: " + e.Message, e);
        }
    }
}
