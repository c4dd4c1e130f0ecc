using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Cloud;

/// <summary>
/// The game's sign-in to the service, and the tokens behind every other call. The refresh token is kept in
/// "cloud-session.json" in the data directory, readable by the user only, so the user is still signed in at the
/// next start; the access token lives in memory and is renewed when it runs out or the service refuses it. No
/// token or credential is ever written to a log.
/// </summary>
public sealed class CloudSession : ICloudAuth, IDisposable
{
    public const string FileName = "cloud-session.json";

    private readonly ICloudTransport _transport;
    private readonly string _path;
    private readonly Action<string> _log;
    private readonly SemaphoreSlim _renewing = new(1, 1);
    private readonly object _lock = new();
    private tCloudUser? _user;
    private string? _refreshToken;
    private string? _accessToken;
    private DateTime _accessExpires;

    public CloudSession(ICloudTransport transport, string dataDirectory, Action<string>? log = null)
    {
        _transport = transport;
        _path = Path.Combine(dataDirectory, FileName);
        _log = log ?? (_ => { });
        LoadSavedSession();
    }

    public ICloudTransport Transport => _transport;

    /// <summary>The file the session is kept in.</summary>
    public string FilePath => _path;

    public tCloudUser? CurrentUser
    {
        get { lock (_lock) return _user; }
    }

    public event Action? StateChanged;

    public async Task<tCloudUser> SignInAnonymouslyAsync(CancellationToken cancel = default) =>
        Begin(await Translate(() => _transport.SignInAnonymouslyAsync(cancel)).ConfigureAwait(false));

    public async Task<tCloudUser> SignInWithCredentialAsync(tCloudCredential credential, CancellationToken cancel = default)
    {
        var provider = credential.Provider == tCloudCredential.eProvider.Facebook ? "facebook" : "playgames";
        return Begin(await Translate(() => _transport.SignInWithCredentialAsync(provider, credential.Secret, cancel)).ConfigureAwait(false));
    }

    public void SignOut()
    {
        string? access, refresh;
        lock (_lock)
        {
            if (_user == null) return;
            (access, refresh) = (_accessToken, _refreshToken);
            Forget();
        }
        // The service is told when it can be reached; the device forgets the session at once either way.
        if (access != null && refresh != null) _ = _transport.SignOutAsync(access, refresh, CancellationToken.None).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        StateChanged?.Invoke();
    }

    /// <summary>Runs a call with a valid access token; a token the service refuses is renewed once and the call tried again.</summary>
    public async Task<T> WithTokenAsync<T>(Func<string, Task<T>> call, CancellationToken cancel)
    {
        var token = await AccessTokenAsync(false, cancel).ConfigureAwait(false);
        try
        {
            return await call(token).ConfigureAwait(false);
        }
        catch (CloudTransportException e) when (e.Status == 401)
        {
            token = await AccessTokenAsync(true, cancel).ConfigureAwait(false);
            return await call(token).ConfigureAwait(false);
        }
    }

    /// <summary>The failure a game caller sees for a failed transport call.</summary>
    public static tCloudException ToCloudException(CloudTransportException e) => new(e.Status switch
    {
        401 => tCloudException.eKind.NotSignedIn,
        403 => tCloudException.eKind.Forbidden,
        412 => tCloudException.eKind.Conflict,
        400 or 413 => tCloudException.eKind.Refused,
        _ => tCloudException.eKind.Unavailable,
    }, e.Message, e);

    public static async Task<T> Translate<T>(Func<Task<T>> call)
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (CloudTransportException e)
        {
            throw ToCloudException(e);
        }
    }

    public void Dispose() => _renewing.Dispose();

    private async Task<string> AccessTokenAsync(bool renew, CancellationToken cancel)
    {
        await _renewing.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            string? refresh;
            lock (_lock)
            {
                if (_user == null) throw new CloudTransportException(401, "not signed in");
                if (!renew && _accessToken != null && DateTime.UtcNow < _accessExpires) return _accessToken;
                refresh = _refreshToken;
            }
            CloudSessionTokens tokens;
            try
            {
                tokens = await _transport.RefreshAsync(refresh!, cancel).ConfigureAwait(false);
            }
            catch (CloudTransportException e) when (e.Status == 401)
            {
                // The service no longer knows this session: the device is signed out.
                _log("Cloud | the saved session has ended; signed out");
                lock (_lock) Forget();
                StateChanged?.Invoke();
                throw;
            }
            Store(tokens);
            return tokens.AccessToken;
        }
        finally
        {
            _renewing.Release();
        }
    }

    private tCloudUser Begin(CloudSessionTokens tokens)
    {
        var user = Store(tokens);
        StateChanged?.Invoke();
        return user;
    }

    private tCloudUser Store(CloudSessionTokens tokens)
    {
        tCloudUser user;
        lock (_lock)
        {
            _user = new tCloudUser(tokens.UserId, tokens.SocialId);
            _refreshToken = tokens.RefreshToken;
            _accessToken = tokens.AccessToken;
            // Renewed a little early, so a token never runs out on its way to the service.
            _accessExpires = DateTime.UtcNow.AddSeconds(Math.Max(0, tokens.ExpiresInSeconds - 30));
            user = _user;
        }
        try
        {
            var json = new JsonObject { ["userId"] = tokens.UserId, ["socialId"] = tokens.SocialId, ["refreshToken"] = tokens.RefreshToken };
            Glimmerly.Cloud.OwnerOnlyFile.WriteAllText(_path, json.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Cloud | the session could not be kept in the data directory: " + e.Message);
        }
        return user;
    }

    private void Forget()
    {
        _user = null;
        _refreshToken = null;
        _accessToken = null;
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Cloud | the saved session could not be removed: " + e.Message);
        }
    }

    private void LoadSavedSession()
    {
        try
        {
            if (!File.Exists(_path) || new FileInfo(_path).Length > 4096) return;
            var o = JsonNode.Parse(Glimmerly.Game.Core.tCappedFile.ReadAllText(_path, 4096)) as JsonObject;
            var userId = (string?)o?["userId"];
            var refresh = (string?)o?["refreshToken"];
            if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(refresh)) return;
            _user = new tCloudUser(userId, (string?)o!["socialId"]);
            _refreshToken = refresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            _log("Cloud | the saved session could not be read; starting signed out");
        }
    }
}
