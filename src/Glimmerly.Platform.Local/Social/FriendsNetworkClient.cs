/*
 * Signs the player in or up, keeps the session in memory and on disk, and sends requests in that
 * session's name. StartSessionAsync turns the network's answer into a login, puts it in _login and
 * then saves it; the constructor loads it back at the next start. Graph, app request and feed
 * calls go through Signed, which supplies the token or throws when nobody is signed in. SignOut
 * undoes all this locally before the network is told.
 */
using System.Text.Json.Nodes;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Social;

/// <summary>
/// The game's client of the friends network: keeps the signed-in session in "friends-session.json" (so a player
/// signed in once is signed in at the next start), sends graph requests with its access token, and hands out the
/// start's deferred app link (the desktop's --deep-link, else one the network keeps for the player).
/// </summary>
public sealed class FriendsNetworkClient : IFriendsNetwork
{
    public const string SessionFileName = "friends-session.json";

    private readonly ISocialTransport _transport;

    public string ServiceAddress { get; }

    private readonly NetworkSessionFile _file;
    /// <summary>
    /// Guards _login and _deepLink. It is held just for reading or replacing a field, never across
    /// a request or file work.
    /// </summary>
    private readonly object _gate = new();
    private string? _deepLink;
    private tFriendsLogin? _login;

    public FriendsNetworkClient(ISocialTransport transport, string dataDirectory, string serviceAddress, string? deepLink = null, Action<string>? log = null)
    {
        _transport = transport;
        ServiceAddress = serviceAddress;
        _deepLink = deepLink;
        _file = new NetworkSessionFile(Path.Combine(dataDirectory, SessionFileName), log);
        // A saved session counts when both token and user id are non-empty; a missing name becomes
        // "" and missing permissions an empty list. Nothing is sent here, so a token that has run
        // out shows up at the first signed request.
        if (_file.Load() is { } saved && (string?)saved["accessToken"] is { Length: > 0 } token && (string?)saved["userId"] is { Length: > 0 } id)
            _login = new tFriendsLogin(token, id, (string?)saved["name"] ?? "", ReadList(saved["permissions"]));
    }

    public tFriendsLogin? CurrentLogin
    {
        get
        {
            lock (_gate) return _login;
        }
    }

    public Task<tFriendsLogin> SignInAsync(string userName, string password, bool grantPublish, CancellationToken cancel = default) =>
        StartSessionAsync("v1/friends/signin", new JsonObject { ["userName"] = userName, ["password"] = password, ["publish"] = grantPublish }, cancel);

    public Task<tFriendsLogin> SignUpAsync(string userName, string name, string password, bool grantPublish, CancellationToken cancel = default) =>
        StartSessionAsync("v1/friends/signup", new JsonObject { ["userName"] = userName, ["name"] = name, ["password"] = password, ["publish"] = grantPublish }, cancel);

    public void SignOut()
    {
        string? token;
        lock (_gate)
        {
            // The token is copied out before the login is cleared, because the network still has
            // to be told which one is finished. With nobody signed in it is null, and Tell returns
            // a completed task without a request.
            token = _login?.AccessToken;
            _login = null;
        }
        // The file goes without waiting for the network, so an unreachable network cannot leave
        // the player signed in at the next start.
        _file.Delete();
        SignedOut = NetworkSignOut.Tell(_transport, "v1/friends/signout", token);
    }

    /// <summary>The network's answer to the last sign-out (the session here is gone whatever it says).</summary>
    public Task SignedOut { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Leading slashes are dropped, so "/me?fields=name" and "me?fields=name" both become
    /// "v1/friends/graph/me?fields=name".
    /// </summary>
    public async Task<string> GraphGetAsync(string path, CancellationToken cancel = default) =>
        await Signed(token => _transport.GetAsync("v1/friends/graph/" + path.TrimStart('/'), token, cancel)).ConfigureAwait(false);

    public async Task<string> GraphPostAsync(string path, IReadOnlyDictionary<string, string> form, CancellationToken cancel = default)
    {
        var body = new JsonObject();
        // The form travels as one flat JSON object whose values are all strings: a count of 5
        // given as "5" is sent as "5" in quotes.
        foreach (var (k, v) in form) body[k] = v;
        return await Signed(token => _transport.PostAsync("v1/friends/graph/" + path.TrimStart('/'), token, body.ToJsonString(), cancel)).ConfigureAwait(false);
    }

    public async Task<string> AppRequestAsync(string message, IReadOnlyList<string>? to, CancellationToken cancel = default)
    {
        var body = new JsonObject { ["message"] = message };
        // A null or empty list leaves "to" out of the body altogether instead of sending an empty
        // array.
        if (to is { Count: > 0 }) body["to"] = new JsonArray(to.Select(t => (JsonNode)t).ToArray());
        return await Signed(token => _transport.PostAsync("v1/friends/apprequests", token, body.ToJsonString(), cancel)).ConfigureAwait(false);
    }

    public async Task<string> FeedShareAsync(tFeedShare share, CancellationToken cancel = default)
    {
        var body = new JsonObject
        {
            ["link"] = share.Link, ["name"] = share.Name, ["caption"] = share.Caption, ["description"] = share.Description, ["picture"] = share.Picture,
        };
        return await Signed(token => _transport.PostAsync("v1/friends/feed", token, body.ToJsonString(), cancel)).ConfigureAwait(false);
    }

    public async Task<string> GetDeferredAppLinkAsync(CancellationToken cancel = default)
    {
        string? given;
        // Reading and clearing under one lock hands the given link out once, even to two callers
        // at the same moment. Later calls go on to ask the network.
        lock (_gate)
        {
            given = _deepLink;
            _deepLink = null;
        }
        if (!string.IsNullOrEmpty(given)) return given;
        // Having no login is a normal case at the start, so it gives "" here, where Signed would
        // throw.
        if (CurrentLogin == null) return "";
        var answer = JsonNode.Parse(await Signed(token => _transport.GetAsync("v1/friends/applink", token, cancel)).ConfigureAwait(false)) as JsonObject;
        return (string?)answer?["target_url"] ?? "";
    }

    private async Task<string> Signed(Func<string, Task<string>> call)
    {
        // The login is read once, so a request keeps the token it began with even if a sign-out
        // happens meanwhile. Without a login the exception comes before anything is sent.
        var login = CurrentLogin ?? throw new tNetworkException(tNetworkException.eKind.WrongCredentials, "not signed in");
        return await call(login.AccessToken).ConfigureAwait(false);
    }

    private async Task<tFriendsLogin> StartSessionAsync(string path, JsonObject body, CancellationToken cancel)
    {
        // No token goes along, as this request is what earns one. A refusal thrown by the
        // transport passes straight to the caller and leaves any earlier session in place.
        var answer = await _transport.PostAsync(path, null, body.ToJsonString(), cancel).ConfigureAwait(false);
        tFriendsLogin login;
        try
        {
            // Malformed JSON, a literal null or anything but an object throws here, and the catch
            // reports it as Unavailable.
            var o = JsonNode.Parse(answer)!.AsObject();
            login = new tFriendsLogin((string)o["accessToken"]!, (string)o["userId"]!, (string?)o["name"] ?? "", ReadList(o["permissions"]));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            throw new tNetworkException(tNetworkException.eKind.Unavailable, "the sign-in answer could not be read", e);
        }
        // The session is replaced after the whole answer has been read, so an unreadable one
        // changes nothing. Save logs file errors instead of throwing them, so the login holds for
        // this run even when it could not be written.
        lock (_gate) _login = login;
        _file.Save(new JsonObject
        {
            ["accessToken"] = login.AccessToken, ["userId"] = login.UserId, ["name"] = login.Name,
            ["permissions"] = new JsonArray(login.Permissions.Select(p => (JsonNode)p).ToArray()),
        });
        return login;
    }

    /// <summary>
    /// Anything but an array gives an empty list, and entries that are not strings or are empty are
    /// dropped: ["a", 3, ""] gives ["a"].
    /// </summary>
    private static string[] ReadList(JsonNode? node) =>
        node is JsonArray a ? a.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "").Where(s => s.Length > 0).ToArray() : [];
}
