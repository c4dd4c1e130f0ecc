using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Tests.Social;

/// <summary>A friends network whose answers the test gives: graph answers by path, or left hanging.</summary>
internal sealed class FakeFriendsNetwork : IFriendsNetwork
{
    public tFriendsLogin? Login;
    /// <summary>
    /// Answers at once with empty text unless a test replaces it. Returning a task that is not
    /// completed leaves the read hanging.
    /// </summary>
    public Func<string, Task<string>> Graph = _ => Task.FromResult("");
    public readonly List<string> Gets = new();
    public readonly List<(string Path, IReadOnlyDictionary<string, string> Form)> Posts = new();
    public readonly List<tFeedShare> Shares = new();
    public string DeepLink = "";
    public bool SignedOut;

    public tFriendsLogin? CurrentLogin => Login;
    public string ServiceAddress => "cloud.test";

    /// <summary>
    /// Login is assigned while the answer is being built, so CurrentLogin is set as soon as the
    /// call returns, even before the task is awaited. The password and grantPublish have no
    /// influence: the login carries just "public_profile".
    /// </summary>
    public Task<tFriendsLogin> SignInAsync(string userName, string password, bool grantPublish, CancellationToken cancel = default) =>
        Task.FromResult(Login = new tFriendsLogin("token", "100000000000042", userName, ["public_profile"]));

    /// <summary>
    /// Signing up is the same as signing in here. The separate name is dropped, and the login
    /// carries the user name in its place.
    /// </summary>
    public Task<tFriendsLogin> SignUpAsync(string userName, string name, string password, bool grantPublish, CancellationToken cancel = default) =>
        SignInAsync(userName, password, grantPublish, cancel);

    public void SignOut()
    {
        // Stays true after a later sign-in, so a test that signs out twice has to reset it in
        // between.
        SignedOut = true;
        Login = null;
    }

    public Task<string> GraphGetAsync(string path, CancellationToken cancel = default)
    {
        // Noted before the delegate runs, so the path is on record even if the delegate throws or
        // its task hangs.
        Gets.Add(path);
        return Graph(path);
    }

    public Task<string> GraphPostAsync(string path, IReadOnlyDictionary<string, string> form, CancellationToken cancel = default)
    {
        // The form is kept by reference, so a caller that changes its dictionary afterwards also
        // changes the record.
        Posts.Add((path, form));
        return Task.FromResult("{\"success\":true}");
    }

    /// <summary>
    /// The answer names the same two recipients whatever is passed in, and the call is not
    /// recorded.
    /// </summary>
    public Task<string> AppRequestAsync(string message, IReadOnlyList<string>? to, CancellationToken cancel = default) =>
        Task.FromResult("{\"request\":\"1\",\"to\":[\"2\",\"3\"]}");

    public Task<string> FeedShareAsync(tFeedShare share, CancellationToken cancel = default)
    {
        Shares.Add(share);
        return Task.FromResult("{\"id\":\"1_2\"}");
    }

    public Task<string> GetDeferredAppLinkAsync(CancellationToken cancel = default) => Task.FromResult(DeepLink);
}

/// <summary>A games network whose sign-in answers when the test says so.</summary>
internal sealed class FakeGamesNetwork : IGamesNetwork
{
    /// <summary>
    /// With this option, completing the task returns to the test first and the waiting code runs
    /// afterwards, rather than inside the test's own call.
    /// </summary>
    public TaskCompletionSource<tGamesPlayer> Resume = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public bool Session = true;
    public int SignOuts;

    public bool HasSession => Session;
    public string ServiceAddress => "";

    /// <summary>
    /// One completion answers each caller that holds this task. For a second, different answer the
    /// test has to put a new source in Resume before the next call.
    /// </summary>
    public Task<tGamesPlayer> SignInAsync(string userName, string password, CancellationToken cancel = default) => Resume.Task;
    public Task<tGamesPlayer> SignUpAsync(string userName, string name, string password, CancellationToken cancel = default) => Resume.Task;
    public Task<tGamesPlayer> ResumeAsync(CancellationToken cancel = default) => Resume.Task;
    /// <summary>
    /// Only counts. Session keeps the value the test gave it, so HasSession does not turn false by
    /// itself.
    /// </summary>
    public void SignOut() => SignOuts++;
    public Task SubmitScoreAsync(string leaderboardID, long score, CancellationToken cancel = default) => Task.CompletedTask;
    public Task<IReadOnlyList<tGamesScore>> LoadScoresAsync(string leaderboardID, CancellationToken cancel = default) =>
        Task.FromResult<IReadOnlyList<tGamesScore>>([]);
    public Task<tGamesAchievement?> ReportProgressAsync(string achievementID, double progress, CancellationToken cancel = default) =>
        Task.FromResult<tGamesAchievement?>(null);
    public Task<IReadOnlyList<tGamesAchievement>> LoadAchievementsAsync(CancellationToken cancel = default) =>
        Task.FromResult<IReadOnlyList<tGamesAchievement>>([]);
}
