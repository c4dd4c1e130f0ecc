using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Social;

/// <summary>
/// One social or games network: its sign-in state machine, stepped once per frame, and the operations the
/// manager forwards to it (the base versions do nothing). Answers of the network arrive on workers and are
/// handed to the main thread before they touch the network's fields.
/// </summary>
public abstract class tSocialBase : Component
{
    protected readonly tCommonLinks m_common = new();
    public enum eState { Init = 0, Idle = 1, LoggingIn = 2, GetPlayerProfilePic = 3, GetAuthCode = 4, LoggingOut = 5, LoginFailed = 6 }

    /// <summary>Seconds a sign-in's profile step may take before the network gives up on it and keeps the old picture.</summary>
    public const float c_profileStepTimeout = 20f;
    /// <summary>Seconds one request to the network may take.</summary>
    public const float c_requestTimeout = 20f;

    /// <summary>Whether the networks act here. The desktop counts as a phone platform: its networks are served by the
    /// game's own service.</summary>
    public static bool s_bPhonePlatform = true;

    public bool m_bProviderEnabled = true;
    public bool m_bUserLoggedIn;
    public bool m_bInitCalled;
    public tState<eState> m_state = new();

    /// <summary>The manager that owns this network (handed in when it is made).</summary>
    public tSocialManager? m_manager;

    public static bool IsPhonePlatform() => s_bPhonePlatform;

    public virtual void Initialize() { }
    public virtual void ReportScore(int score) { }
    public virtual void ShowLeaderboard() { }
    public virtual void GetLeaderboard() { }
    public virtual void RequestProfilePicURL(string id) { }
    public virtual void UnlockAchievement(string achievementID) { }
    public virtual void ShowAchievements() { }

    public bool IsUserLoggedIn() => m_bUserLoggedIn;

    /// <summary>Starts the sign-in. A network that cannot act here (disabled, or never initialised) ends the sign-in
    /// as failed at once: the current network becomes none, so nobody takes it for a success.</summary>
    public void Login()
    {
        if (!IsPhonePlatform()) return;
        if (!CanAct())
        {
            tLog.Log(tLog.eType.Social, GetType().Name + " cannot sign in here");
            m_manager?.SetNetwork(eSocialNetwork.None);
            m_state.SetMain(eState.LoginFailed);
            return;
        }
        m_state.SetMain(eState.LoggingIn);
    }

    public void Logout()
    {
        if (IsPhonePlatform()) m_state.SetMain(eState.LoggingOut);
    }

    public bool LoginFinished() => !m_state.Is(eState.LoggingIn) && !m_state.Is(eState.GetPlayerProfilePic);

    /// <summary>Whether a sign-in can act: the network is enabled and initialised.</summary>
    protected virtual bool CanAct() => m_bProviderEnabled && m_bInitCalled;

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        Step();
    }

    /// <summary>The network's per-frame step by state.</summary>
    protected abstract void Step();

    /// <summary>Runs <paramref name="then"/> on the main thread once the task has completed (faulted, cancelled or done).</summary>
    protected static void Complete<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWith(done => tMainThreadQueue.Post(() => then(done)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    protected static void Complete(Task task, Action<Task> then) =>
        task.ContinueWith(done => tMainThreadQueue.Post(() => then(done)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>A cancellation that ends a request after <see cref="c_requestTimeout"/> seconds.</summary>
    protected static CancellationToken RequestTimeout() => new CancellationTokenSource(TimeSpan.FromSeconds(c_requestTimeout)).Token;

    /// <summary>The reason of a failed task, for the log (never a token or password: the clients' messages carry none).</summary>
    protected static string Reason(Task task) =>
        task.IsCanceled ? "timed out" : task.Exception?.InnerException?.Message ?? task.Exception?.Message ?? "unknown";

    /// <summary>A picture's bytes as a new texture, or null when they are no picture the game can show.</summary>
    protected static Texture? DecodePicture(byte[] bytes, int side)
    {
        var texture = tUtils.NewTexture(false);
        return texture != null && texture.LoadImage(bytes, side, side, out _) ? texture : null;
    }
}
