/*
 * Signs the player in to the games network and sends scores and achievement progress under the
 * session's token. The token is the one piece of the session kept, in _token and in the file;
 * player details are returned to the caller and come anew from ResumeAsync. Sign-in, sign-up and
 * resume share StartSessionAsync, which stores the token from the answer. The other requests take
 * it from Token, which throws when there is none, and list answers are turned into rows by Read.
 */
using System.Text.Json.Nodes;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Social;

/// <summary>The game's client of the games network; the signed-in session is kept in "games-session.json".</summary>
public sealed class GamesNetworkClient : IGamesNetwork
{
    public const string SessionFileName = "games-session.json";

    private readonly ISocialTransport _transport;

    public string ServiceAddress { get; }

    private readonly NetworkSessionFile _file;
    /// <summary>
    /// Guards _token, and is released before any request or file work.
    /// </summary>
    private readonly object _gate = new();
    private string? _token;

    public GamesNetworkClient(ISocialTransport transport, string dataDirectory, string serviceAddress, Action<string>? log = null)
    {
        _transport = transport;
        ServiceAddress = serviceAddress;
        _file = new NetworkSessionFile(Path.Combine(dataDirectory, SessionFileName), log);
        // A missing or unreadable file leaves the token null, which means signed out. No request
        // is made here.
        _token = (string?)_file.Load()?["accessToken"];
    }

    /// <summary>
    /// Tells that a token is held, not that the network still accepts it; ResumeAsync finds that
    /// out.
    /// </summary>
    public bool HasSession
    {
        get
        {
            lock (_gate) return !string.IsNullOrEmpty(_token);
        }
    }

    public Task<tGamesPlayer> SignInAsync(string userName, string password, CancellationToken cancel = default) =>
        StartSessionAsync("v1/games/signin", null, new JsonObject { ["userName"] = userName, ["password"] = password }, cancel);

    public Task<tGamesPlayer> SignUpAsync(string userName, string name, string password, CancellationToken cancel = default) =>
        StartSessionAsync("v1/games/signup", null, new JsonObject { ["userName"] = userName, ["name"] = name, ["password"] = password }, cancel);

    /// <summary>
    /// Sends the held token and replaces it with the one in the answer. Token() runs before the
    /// task exists, so without a session the exception comes from the call itself and not from
    /// awaiting it.
    /// </summary>
    public Task<tGamesPlayer> ResumeAsync(CancellationToken cancel = default) =>
        StartSessionAsync("v1/games/resume", Token(), new JsonObject(), cancel);

    public void SignOut()
    {
        string? token;
        lock (_gate)
        {
            // Kept for the notice to the network, since the field is cleared at once and later
            // requests then fail in Token.
            token = _token;
            _token = null;
        }
        _file.Delete();
        SignedOut = NetworkSignOut.Tell(_transport, "v1/games/signout", token);
    }

    /// <summary>The network's answer to the last sign-out (the session here is gone whatever it says).</summary>
    public Task SignedOut { get; private set; } = Task.CompletedTask;

    public async Task SubmitScoreAsync(string leaderboardID, long score, CancellationToken cancel = default) =>
        await _transport.PostAsync($"v1/games/leaderboards/{Uri.EscapeDataString(leaderboardID)}/scores", Token(),
            new JsonObject { ["score"] = score }.ToJsonString(), cancel).ConfigureAwait(false);

    public async Task<IReadOnlyList<tGamesScore>> LoadScoresAsync(string leaderboardID, CancellationToken cancel = default)
    {
        var body = await _transport.GetAsync($"v1/games/leaderboards/{Uri.EscapeDataString(leaderboardID)}/scores", Token(), cancel).ConfigureAwait(false);
        // A row without a rank or score makes the whole load fail as Unavailable through the catch
        // in Read, while a missing pictureUrl is simply null.
        return Read(body, o => new tGamesScore((int)o["rank"]!, (string)o["playerId"]!, (string)o["name"]!, (long)o["score"]!, (string?)o["pictureUrl"]));
    }

    public async Task<tGamesAchievement?> ReportProgressAsync(string achievementID, double progress, CancellationToken cancel = default)
    {
        var body = await _transport.PostAsync($"v1/games/achievements/{Uri.EscapeDataString(achievementID)}", Token(),
            new JsonObject { ["progress"] = progress }.ToJsonString(), cancel).ConfigureAwait(false);
        try
        {
            // The outer "unlocked" holds an achievement object, not a flag:
            // {"unlocked":{"id":"a","name":"A","unlocked":true}} returns that achievement, and a
            // missing or null one returns null.
            return JsonNode.Parse(body)?["unlocked"] is JsonObject o ? Achievement(o) : null;
        }
        catch (System.Text.Json.JsonException)
        {
            // The network has already accepted the report by now, since a refusal throws from
            // PostAsync, so a malformed answer counts as nothing unlocked.
            return null;
        }
    }

    /// <summary>
    /// Reads one achievement for both the progress answer and the full list. A missing description
    /// becomes "", but the unlocked flag must be there.
    /// </summary>
    private static tGamesAchievement Achievement(JsonObject o) =>
        new((string)o["id"]!, (string)o["name"]!, (string?)o["description"] ?? "", (bool)o["unlocked"]!);

    public async Task<IReadOnlyList<tGamesAchievement>> LoadAchievementsAsync(CancellationToken cancel = default)
    {
        var body = await _transport.GetAsync("v1/games/achievements", Token(), cancel).ConfigureAwait(false);
        return Read(body, Achievement);
    }

    private string Token()
    {
        lock (_gate) return _token ?? throw new tNetworkException(tNetworkException.eKind.WrongCredentials, "not signed in");
    }

    /// <summary>
    /// The token is null for sign-in and sign-up, and the held one for a resume.
    /// </summary>
    private async Task<tGamesPlayer> StartSessionAsync(string path, string? token, JsonObject body, CancellationToken cancel)
    {
        var answer = await _transport.PostAsync(path, token, body.ToJsonString(), cancel).ConfigureAwait(false);
        string access;
        tGamesPlayer player;
        try
        {
            var o = JsonNode.Parse(answer)!.AsObject();
            access = (string)o["accessToken"]!;
            player = new tGamesPlayer((string)o["playerId"]!, (string)o["name"]!, (string?)o["pictureUrl"], (string)o["serverAuthCode"]!);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            throw new tNetworkException(tNetworkException.eKind.Unavailable, "the sign-in answer could not be read", e);
        }
        // Reached after both the token and the player were read, so a refused or unreadable answer
        // leaves the former token in memory and on disk.
        lock (_gate) _token = access;
        _file.Save(new JsonObject { ["accessToken"] = access });
        return player;
    }

    private static IReadOnlyList<T> Read<T>(string body, Func<JsonObject, T> row)
    {
        try
        {
            // A missing "data", or one that is not an array, gives an empty list, and entries that
            // are not objects are skipped. ToArray runs the row readers inside the try; a lazy
            // sequence would throw later, past the catch.
            return (JsonNode.Parse(body)!["data"] as JsonArray ?? []).OfType<JsonObject>().Select(row).ToArray();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            throw new tNetworkException(tNetworkException.eKind.Unavailable, "the answer could not be read", e);
        }
    }
}
