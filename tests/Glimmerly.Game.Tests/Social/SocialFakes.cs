/*
 * Stands in for the social networks and the picture downloads, so that a test decides what each
 * one answers and can read back what was asked. FakeNetworks finishes nothing by itself: Login
 * just counts, and a test sets Network and Finished to make the sign-in appear done. FakePictures
 * hands out a task for each download and leaves it open until Answer or Fail is called with the
 * same address.
 */
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Tests.Social;

/// <summary>The networks as the screens see them: signed in or not as a test says, counting what it is asked,
/// and answering picture addresses from a table (an id it does not know gets no answer at all).</summary>
internal sealed class FakeNetworks : ISocialLink
{
    public eSocialNetwork Network = eSocialNetwork.None;
    public eSocialNetwork Primary = eSocialNetwork.Facebook;
    public HashSet<eSocialNetwork> Enabled = [eSocialNetwork.Facebook, eSocialNetwork.GooglePlus];
    public Dictionary<string, string> PictureAddresses = new();
    public List<string> PictureRequests = new();
    public bool Finished { get; set; }
    public int Logins, Logouts, Leaderboards, Achievements, BoardRequests, Invites;
    private string? m_picURL;

    public eSocialNetwork GetCurrentNetwork() => Network;
    public void SetNetwork(eSocialNetwork network) => Network = network;
    public void Login() => Logins++;
    public void SetPrimaryNetwork(eSocialNetwork network) => Primary = network;
    public void ReportScore(int score) { }
    public bool IsDeepLinkHandled() => true;
    public bool LoginFinished() => Finished;
    /// <summary>
    /// Signs out at once, so GetCurrentNetwork gives None straight after the call.
    /// </summary>
    public void Logout() { Logouts++; Network = eSocialNetwork.None; }
    public eSocialNetwork GetPrimaryNetwork() => Primary;
    public void ShowLeaderboard() => Leaderboards++;
    public void ShowAchievements() => Achievements++;
    public bool IsNetworkEnabled(eSocialNetwork network) => Enabled.Contains(network);
    public void GetLeaderboard() => BoardRequests++;
    public List<string> DailyBoardRequests = new();
    public void GetDailyLeaderboard(string day) => DailyBoardRequests.Add(day);
    public void InviteFriends() => Invites++;
    public List<tStoreItem> Shares = new();
    public void SharePack(tStoreItem item) => Shares.Add(item);

    public void RequestProfilePicURL(string id)
    {
        PictureRequests.Add(id);
        // An unknown id stores null here, which also wipes the address found for the id before it.
        m_picURL = PictureAddresses.GetValueOrDefault(id);
    }

    public string? GetPicURL() => m_picURL;
}

/// <summary>Picture downloads that a test completes, fails or leaves hanging, one address at a time.</summary>
internal sealed class FakePictures : IPictureDownloads
{
    /// <summary>
    /// Keyed by address: a second request for one address replaces the first source, whose task
    /// Answer and Fail can then no longer reach. Asked keeps both requests.
    /// </summary>
    public readonly Dictionary<string, TaskCompletionSource<byte[]>> Pending = new();
    public readonly List<string> Asked = new();
    public readonly Dictionary<string, CancellationToken> Tokens = new();

    public Task<byte[]> DownloadAsync(string url, long maxBytes, CancellationToken cancel = default)
    {
        Asked.Add(url);
        // The token is just recorded. Cancelling it does not end the task, so a test checks the
        // token itself.
        Tokens[url] = cancel;
        // Code awaiting the download must not run inside the test's own call to Answer or Fail, so
        // continuations are queued instead.
        var source = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        Pending[url] = source;
        return source.Task;
    }

    /// <summary>
    /// The address must have been requested first, or the lookup throws. A source takes one
    /// outcome, so a second Answer or Fail for the same request throws too.
    /// </summary>
    public void Answer(string url, byte[] body) => Pending[url].SetResult(body);

    public void Fail(string url) => Pending[url].SetException(new IOException("the server answered 404"));
}
