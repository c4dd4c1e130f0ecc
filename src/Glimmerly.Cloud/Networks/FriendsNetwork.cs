/*
 * Answers the calls of a small social network on top of a shared store. Sign-up and sign-in go
 * through Accounts and end in Session, which issues an access token; AuthenticateAsync turns that
 * token back into an account ID, and the other calls take that ID as "me" without looking at a
 * token themselves. Reads build JSON from the store's rows, while posting a score or a share first
 * passes RequirePublishAsync. Invitations leave an app link with each recipient, which
 * TakeAppLinkAsync later hands over. Refusals are thrown as CloudException; the only state that
 * changes in memory is WelcomeFriends.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Glimmerly.Cloud.Networks;

/// <summary>A friends-network session: the access token the game keeps and the account it names.</summary>
public sealed record FriendsSession(string AccessToken, string UserId, string Name, IReadOnlyList<string> Permissions);

/// <summary>
/// The friends network: accounts with a name and a picture, a friends graph, app-scoped scores, permissions,
/// app requests (invites), feed shares and deferred app links. Its answers have the shapes of a social graph
/// ("data" arrays, "picture.data.url", "permissions.data[].status"). Every call names its account through the
/// network's access token; an account reads only itself and its friends.
/// </summary>
public sealed class FriendsNetwork
{
    /// <summary>
    /// Passed to the store to keep this network's accounts, scores and links apart from those of
    /// the games network, which uses the same store under its own name.
    /// </summary>
    public const string Name = "friends";
    /// <summary>The one application of the network: the game.</summary>
    public const string AppId = "glimmerly-puzzles";
    /// <summary>
    /// Permissions are stored as one comma-separated text, so none of these names may contain a
    /// comma.
    /// </summary>
    public const string PublicProfile = "public_profile";
    public const string Email = "email";
    public const string PublishActions = "publish_actions";
    public const int MaxRecipients = 20;
    public const int MaxTextLength = 500;
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(60);

    private readonly INetworkStore _store;
    private readonly NetworkTokens _sessions;
    private readonly CloudOptions _options;
    private readonly NetworkPictures _pictures;

    public FriendsNetwork(INetworkStore store, TokenService tokens, CloudOptions options, NetworkPictures pictures)
    {
        _store = store;
        // Sessions get this network's own lifetime of 60 days, not the access token lifetime in
        // the options.
        _sessions = new NetworkTokens(store, tokens, options, Name, TokenLifetime);
        _options = options;
        _pictures = pictures;
        Accounts = new NetworkAccounts(store, options, Name);
    }

    public NetworkAccounts Accounts { get; }

    /// <summary>When set (a demo service), every new account becomes a friend of these accounts.</summary>
    public IReadOnlyList<string> WelcomeFriends { get; set; } = [];

    /// <summary>
    /// The ID is made before the account because the picture is painted from it. Friendships follow
    /// once the account exists. Accounts made directly through Accounts.SignUpAsync, as the demo
    /// players are, skip the welcome friends.
    /// </summary>
    public async Task<FriendsSession> SignUpAsync(string? userName, string? name, string? password, bool grantPublish, CancellationToken cancel = default)
    {
        var id = NetworkAccounts.NewId();
        var account = await Accounts.SignUpAsync(userName, name, password, Permissions(grantPublish), AvatarPainter.Paint(id), id, cancel).ConfigureAwait(false);
        foreach (var friend in WelcomeFriends) await _store.AddFriendshipAsync(Name, account.Id, friend, cancel).ConfigureAwait(false);
        return Session(account);
    }

    /// <summary>Signs in; the login dialog's answer to the permission to publish is stored with the account.</summary>
    public async Task<FriendsSession> SignInAsync(string? userName, string? password, bool? grantPublish, CancellationToken cancel = default)
    {
        var account = await Accounts.SignInAsync(userName, password, cancel).ConfigureAwait(false);
        // Null leaves the stored answer alone; false takes an earlier grant away. The account is
        // written only when the answer differs, and the changed copy goes on to Session so that
        // the session lists the new permissions.
        if (grantPublish is { } grant && grant != account.HasPermission(PublishActions))
        {
            account = account with { Permissions = Permissions(grant) };
            await _store.UpdateNetworkAccountAsync(account, cancel).ConfigureAwait(false);
        }
        return Session(account);
    }

    /// <summary>The account an access token names; Unauthorized otherwise.</summary>
    public async Task<string> AuthenticateAsync(string? accessToken) =>
        await _sessions.AuthenticateAsync(accessToken).ConfigureAwait(false);

    /// <summary>Signs an access token out: it is refused from now on.</summary>
    public Task SignOutAsync(string? accessToken, CancellationToken cancel = default) => _sessions.SignOutAsync(accessToken, cancel);

    /// <summary>A graph GET: "me" (with fields), "me/friends", "{app id}/scores", "{user id}/picture".</summary>
    public async Task<JsonObject> GraphGetAsync(string me, string path, string? fields, Uri serviceBase, CancellationToken cancel = default,
        string? day = null)
    {
        // Outer slashes are dropped, so "/me/friends/" and "me/friends" both give two parts. The
        // match is exact and case-sensitive.
        var parts = path.Trim('/').Split('/');
        switch (parts)
        {
            case ["me"]:
                return await MeAsync(me, fields, serviceBase, cancel).ConfigureAwait(false);
            case ["me", "friends"]:
                var friends = await _store.ListFriendsAsync(Name, me, cancel).ConfigureAwait(false);
                return new JsonObject { ["data"] = new JsonArray(friends.Select(f => (JsonNode)new JsonObject { ["id"] = f.Id, ["name"] = f.Name }).ToArray()) };
            case [AppId, "scores"]:
                // Only this case uses the day: without one it reads the game's overall board, with
                // one that day's puzzle board.
                var scores = await _store.ListFriendScoresAsync(Name, Board(day), me, cancel).ConfigureAwait(false);
                return new JsonObject
                {
                    ["data"] = new JsonArray(scores.Select(s => (JsonNode)new JsonObject
                    {
                        ["user"] = new JsonObject { ["id"] = s.Id, ["name"] = s.Name },
                        ["score"] = s.Score,
                        ["application"] = new JsonObject { ["id"] = AppId },
                    }).ToArray()),
                };
            case [var user, "picture"]:
                // "me" stands for the caller's own ID. The friendship check comes before the
                // account lookup, so an ID that belongs to nobody is refused as Forbidden, just
                // like a stranger's.
                var id = user == "me" ? me : user;
                if (id != me && !(await _store.ListFriendsAsync(Name, me, cancel).ConfigureAwait(false)).Any(f => f.Id == id))
                    throw CloudException.Forbidden("only your own and your friends' pictures");
                var account = await _store.FindNetworkAccountAsync(Name, id, cancel).ConfigureAwait(false) ?? throw CloudException.BadRequest("no such user");
                return new JsonObject { ["data"] = PictureData(account, serviceBase) };
            // Reached only for an application other than the game, since the case for AppId stands
            // above it.
            case [_, "scores"]:
                throw CloudException.BadRequest("unknown application");
            default:
                throw CloudException.BadRequest("unknown graph path");
        }
    }

    /// <summary>POST /me/scores: replaces the account's score, or with a day ("yyyy-MM-dd") keeps its best score of that
    /// day's daily puzzle; refused without the permission to publish.</summary>
    public async Task<JsonObject> PostScoreAsync(string me, string? score, CancellationToken cancel = default, string? day = null)
    {
        // A missing score fails to parse and is refused. The culture is fixed so that the server's
        // locale cannot change what counts as a number; "+5" passes, while "5.0", " 5" and "-5" do
        // not.
        if (!long.TryParse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < 0)
            throw CloudException.BadRequest("score is a whole number, 0 or more");
        // The day is checked before the permission, so a malformed day is reported even to an
        // account that may not publish.
        var board = Board(day);
        await RequirePublishAsync(me, cancel).ConfigureAwait(false);
        // After 900 and then 400, the overall board holds 400, but a day's board still holds 900.
        await _store.SetScoreAsync(Name, board, me, value, keepBest: day != null, cancel).ConfigureAwait(false);
        return new JsonObject { ["success"] = true };
    }

    /// <summary>The board of the game's scores, or of one day's daily puzzle.</summary>
    private static string Board(string? day)
    {
        if (day == null) return AppId;
        // The day becomes part of the board's key, so it must have a single spelling; a day that
        // is not in the calendar is refused too. PostScoreAsync and GraphGetAsync both build the
        // key here and so meet on the same board.
        if (day.Length != 10 || !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            throw CloudException.BadRequest("a day is written yyyy-MM-dd");
        return AppId + ":daily:" + day;
    }

    /// <summary>Makes the account named by a user name a friend (both ways).</summary>
    public async Task<JsonObject> BefriendAsync(string me, string? userName, CancellationToken cancel = default)
    {
        // The name passes the accounts' own check before the lookup, and an unknown name ends the
        // call before anything is stored.
        var other = await _store.FindNetworkAccountByNameAsync(Name, NetworkAccounts.CheckUserName(userName), cancel).ConfigureAwait(false)
            ?? throw CloudException.BadRequest("no such user");
        if (other.Id == me) throw CloudException.BadRequest("you cannot befriend yourself");
        await _store.AddFriendshipAsync(Name, me, other.Id, cancel).ConfigureAwait(false);
        return new JsonObject { ["success"] = true, ["id"] = other.Id, ["name"] = other.Name };
    }

    /// <summary>An app request (an invitation to the game) to friends: those named, or all of them, at most 20.</summary>
    public async Task<JsonObject> AppRequestAsync(string me, string? message, IReadOnlyList<string>? to, CancellationToken cancel = default)
    {
        var text = CheckText(message, "message", required: true);
        var friends = (await _store.ListFriendsAsync(Name, me, cancel).ConfigureAwait(false)).Select(f => f.Id).ToHashSet(StringComparer.Ordinal);
        // Null and an empty list both mean all friends, cut to the first 20 in ordinal order of
        // their IDs, so the choice is repeatable. A named list loses its duplicates first and is
        // refused, not cut, when still too long: 22 entries with 3 repeats pass as 19.
        var recipients = to is { Count: > 0 } ? to.Distinct(StringComparer.Ordinal).ToList() : friends.Order(StringComparer.Ordinal).Take(MaxRecipients).ToList();
        if (recipients.Count > MaxRecipients) throw CloudException.BadRequest($"at most {MaxRecipients} recipients");
        // One stranger refuses the whole request; this stands before the first write, so nothing
        // is stored for the others.
        if (recipients.Any(r => !friends.Contains(r))) throw CloudException.Forbidden("requests go to friends only");
        var requestId = NetworkAccounts.NewId();
        await _store.AddRequestAsync(Name, requestId, me, string.Join(',', recipients), text, _options.Clock.GetUtcNow(), cancel).ConfigureAwait(false);
        // Each recipient finds the invitation through TakeAppLinkAsync; the link names the sender.
        foreach (var r in recipients) await _store.SetAppLinkAsync(Name, r, "glimmerly://invite?from=" + me, cancel).ConfigureAwait(false);
        return new JsonObject { ["request"] = requestId, ["to"] = new JsonArray(recipients.Select(r => (JsonNode)r).ToArray()) };
    }

    /// <summary>A feed share; refused without the permission to publish.</summary>
    public async Task<JsonObject> FeedAsync(string me, JsonObject share, CancellationToken cancel = default)
    {
        await RequirePublishAsync(me, cancel).ConfigureAwait(false);
        var body = new JsonObject();
        // Copies just these five fields, so anything else in the share is dropped. A missing or
        // non-text field is stored as "", while one that is too long refuses the share.
        foreach (var field in new[] { "link", "name", "caption", "description", "picture" })
            body[field] = CheckText(share[field] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null, field, required: false);
        var postId = NetworkAccounts.NewId();
        await _store.AddPostAsync(Name, postId, me, body.ToJsonString(), _options.Clock.GetUtcNow(), cancel).ConfigureAwait(false);
        return new JsonObject { ["id"] = me + "_" + postId };
    }

    /// <summary>The deferred app link waiting for the account (taken once), as {"target_url": …}, or {}.</summary>
    public async Task<JsonObject> TakeAppLinkAsync(string me, CancellationToken cancel = default)
    {
        // Taking the link uses it up, so a caller that loses this answer cannot ask for it again.
        var url = await _store.TakeAppLinkAsync(Name, me, cancel).ConfigureAwait(false);
        return url == null ? new JsonObject() : new JsonObject { ["target_url"] = url };
    }

    private async Task<JsonObject> MeAsync(string me, string? fields, Uri serviceBase, CancellationToken cancel)
    {
        var account = await Accounts.FindAsync(me, cancel).ConfigureAwait(false);
        // Null asks for the ID and the name, but an empty text leaves no fields and gives the ID
        // alone.
        var wanted = (fields ?? "id,name").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var answer = new JsonObject { ["id"] = account.Id };
        foreach (var field in wanted)
        {
            switch (field)
            {
                // The ID is already in the answer whatever was asked for; the case only keeps "id"
                // from being refused as unknown.
                case "id":
                    break;
                case "name":
                    answer["name"] = account.Name;
                    break;
                case "picture":
                    answer["picture"] = new JsonObject { ["data"] = PictureData(account, serviceBase) };
                    break;
                case "permissions":
                    // Lists all three permissions, including those not granted, so the game can
                    // tell "declined" from a permission that does not exist.
                    answer["permissions"] = new JsonObject
                    {
                        ["data"] = new JsonArray(new[] { PublicProfile, Email, PublishActions }.Select(p => (JsonNode)new JsonObject
                        {
                            ["permission"] = p,
                            ["status"] = account.HasPermission(p) ? "granted" : "declined",
                        }).ToArray()),
                    };
                    break;
                default:
                    // The caller's text is cut to 40 characters to keep the message short.
                    throw CloudException.BadRequest("unknown field " + (field.Length > 40 ? field[..40] : field));
            }
        }
        return answer;
    }

    /// <summary>
    /// The answer carries an address for the picture, not its bytes. An account without one gets an
    /// empty address and no sizes, so readers must look at "is_silhouette" first.
    /// </summary>
    private JsonObject PictureData(NetworkAccount account, Uri serviceBase) => account.Picture == null
        ? new JsonObject { ["is_silhouette"] = true, ["url"] = "" }
        : new JsonObject
        {
            ["is_silhouette"] = false,
            ["height"] = AvatarPainter.Size,
            ["width"] = AvatarPainter.Size,
            ["url"] = _pictures.Address(serviceBase, Name, account.Id),
        };

    private async Task RequirePublishAsync(string me, CancellationToken cancel)
    {
        // Looks the permission up on each call instead of reading it from the token, so an answer
        // changed at a later sign-in also counts for tokens issued before.
        var account = await Accounts.FindAsync(me, cancel).ConfigureAwait(false);
        if (!account.HasPermission(PublishActions)) throw CloudException.Forbidden("the user has not granted publish_actions");
    }

    /// <summary>
    /// Profile and email are always included; publishing is the only one a player can decline.
    /// </summary>
    private static string Permissions(bool publish) => publish ? $"{PublicProfile},{Email},{PublishActions}" : $"{PublicProfile},{Email}";

    private static string CheckText(string? text, string field, bool required)
    {
        // Null and empty count as the same: an error when required, otherwise "", so callers never
        // get null back. Exactly 500 characters still pass.
        if (string.IsNullOrEmpty(text))
            return required ? throw CloudException.BadRequest($"\"{field}\" is missing") : "";
        if (text.Length > MaxTextLength) throw CloudException.BadRequest($"\"{field}\" is longer than {MaxTextLength} characters");
        return text;
    }

    /// <summary>
    /// Issues a new token on each call and splits the permissions from the record it is given, so
    /// changes to the account must be made before.
    /// </summary>
    private FriendsSession Session(NetworkAccount account) =>
        new(_sessions.Issue(account.Id), account.Id, account.Name,
            account.Permissions.Split(',', StringSplitOptions.RemoveEmptyEntries));
}
