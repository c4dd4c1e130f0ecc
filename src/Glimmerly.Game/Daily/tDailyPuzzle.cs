using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Daily;

/// <summary>
/// The daily puzzle: one picture of the built-in packs and one size a day, cut the same way for every player
/// (from the UTC date), played as a pack of its own ("DevicePacks/900000.zip", made on a worker when the store opens
/// on a new day). It keeps the streak of days finished, tells the store's entry what to show, starts the day's
/// puzzle straight at its size, and when it is done counts the day and reports its score to the friends network.
/// Lives for the whole run.
/// </summary>
public sealed class tDailyPuzzle : Component
{
    public enum eState { Waiting = 0, Preparing = 1, Ready = 2, Failed = 3 }

    /// <summary>The daily's pack number: the first of the packs the device makes for itself.</summary>
    public const int c_dailyPackID = tPackZip.firstDevicePackID;
    /// <summary>The day (its number) whose picture the daily pack holds, with that pack's progress.</summary>
    public const string c_dayKey = "DailyDay";
    public const string c_titleID = "DailyPuzzle";

    /// <summary>The clock the day is read from; tests may replace it.</summary>
    public static Func<DateTime> s_utcNow = () => DateTime.UtcNow;

    private static tDailyPuzzle? s_instance;

    public tState<eState> m_state = new();
    /// <summary>The plan of the day the daily pack holds, once it is ready.</summary>
    public tDailyPlan? m_plan;
    public tStoreItem? m_item;

    private Task<tDailyPlan?>? m_work;
    private readonly tCommonLinks m_common = new();
    private ISaveStore? m_store;

    public static tDailyPuzzle? Get() => s_instance.IsAlive() ? s_instance : null;

    public static DateOnly Today() => tDailyPlan.DayOf(s_utcNow());

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public bool IsReady() => m_state.Is(eState.Ready) && m_plan != null;

    public tDailyStreak? Streak() => (m_store ??= World.Services.Find<ISaveStore>()) is { } store ? new tDailyStreak(store) : null;

    /// <summary>Whether the puzzle of the day the daily pack holds is finished.</summary>
    public bool IsDone() => m_plan is { } plan && (Streak()?.IsDone(plan.Day) ?? false);

    public int CurrentStreak() => Streak()?.Current(Today()) ?? 0;

    /// <summary>The seed the daily's cut is drawn from, when the pack is the daily's; otherwise none.</summary>
    public ulong? CutSeedFor(int packID) => packID == c_dailyPackID ? m_plan?.CutSeed : null;

    public static bool IsDailyPack(int packID) => packID == c_dailyPackID;

    /// <summary>The size choice of the day's puzzle.</summary>
    public int Choice() => m_plan?.Choice ?? tDailyPlan.c_firstChoice;

    protected override void Update()
    {
        m_state.Update(tGameTime.Get().Delta());
        switch (m_state.GetMain())
        {
            case eState.Waiting:
            case eState.Failed when m_state.GetTime() > 30f:
                TryStart();
                break;
            case eState.Preparing:
                if (m_work is { IsCompleted: true } work) Prepared(work);
                break;
            case eState.Ready:
                // A new day brings its own picture, once the player is back in the store (never under a puzzle).
                if (m_plan is { } plan && plan.Day != Today() && tStoreScene.Get() != null) m_state.SetMain(eState.Waiting);
                break;
        }
    }

    private void TryStart()
    {
        var packs = m_common.Packs;
        var player = m_common.Player;
        if (packs == null || packs.m_state.GetMain() < tPackManager.eState.Idle) return;
        if (player == null || player.m_state.GetMain() is tPlayer.eState.Nothing or tPlayer.eState.Initialize) return;
        var day = Today();
        var sources = new List<(int, string)>();
        for (var i = 0; i < packs.GetNumDefaultPacks(); i++)
        {
            var id = packs.GetDefaultPack(i);
            sources.Add((id, tPackZip.GetZipName(id)));
        }
        var zip = tPackZip.GetZipName(c_dailyPackID);
        var icon = tPackZip.GetDevicePacksPath() + "/" + c_dailyPackID.ToString(CultureInfo.InvariantCulture) + ".png";
        // The pack is made again only when it holds another day (or is gone).
        var fresh = Streak() is not null && m_store!.GetInt(c_dayKey, int.MinValue) == day.DayNumber && File.Exists(zip) && File.Exists(icon);
        m_work = Task.Run(() =>
        {
            var plan = tDailyArchive.Plan(day, sources);
            if (plan is not { } p || fresh) return plan;
            var source = sources.First(s => s.Item1 == p.PackID).Item2;
            return tDailyArchive.Build(p, source, zip, icon) ? plan : null;
        });
        m_state.SetMain(eState.Preparing);
    }

    private void Prepared(Task<tDailyPlan?> work)
    {
        m_work = null;
        if (work.IsFaulted || work.Result is not { } plan)
        {
            tLog.Log(tLog.eType.Default, "tDailyPuzzle | the daily puzzle could not be made: " + (work.Exception?.GetBaseException().Message ?? "no picture"));
            m_state.SetMain(eState.Failed);
            return;
        }
        m_plan = plan;
        var store = m_store ??= World.Services.Find<ISaveStore>();
        if (store != null && store.GetInt(c_dayKey, int.MinValue) != plan.Day.DayNumber)
        {
            // Yesterday's puzzle, finished or not, gives way to today's.
            var pack = m_common.Player?.GetPackFromID(c_dailyPackID);
            if (pack != null)
            {
                pack.SetLevel(0);
                pack.m_packState.SetFinished();
                pack.m_packState.m_json = "";
                pack.m_packState.ReleaseSnapshot();
                pack.m_packState.m_snapshot = null;
            }
            store.SetInt(c_dayKey, plan.Day.DayNumber);
            m_common.Player?.SaveLocal();
        }
        var title = tLocalization.Get()?.GetLocalizedString(c_titleID) ?? "Daily puzzle";
        if (m_item == null)
        {
            m_item = tPackManager.LocalItem(c_dailyPackID, title);
            m_common.Packs?.m_deviceItems.Add(m_item);
        }
        m_item.m_title = title;
        // The icon is the new day's.
        m_item.m_icon = null;
        if (m_item.m_bPicRequired) m_item.SetPicRequired(true);
        m_state.SetMain(eState.Ready);
    }

    /// <summary>Opens today's puzzle at its size; false when it is not ready, already done, or cannot be opened.</summary>
    public bool Launch()
    {
        if (!IsReady() || IsDone() || m_common.Player is not { } player) return false;
        var pack = player.GetPackFromID(c_dailyPackID) ?? player.AddPack(c_dailyPackID, true);
        pack.SetZipExists(true);
        // No size choice: the game starts the puzzle at the day's size (see Choice), or brings back the one left unfinished.
        if (pack.m_packState.GetPuzzleNumber() < 0) pack.SetLevel(0);
        return tStoreScene.Get()?.LaunchPack(c_dailyPackID) ?? false;
    }

    /// <summary>The daily's picture is finished: the day counts for the streak, and its score goes to the friends
    /// network when the player is signed in to one. Returns the streak.</summary>
    public int Finished(int pieces)
    {
        var streak = Streak();
        if (streak == null || m_plan is not { } plan) return 0;
        var run = streak.Finish(plan.Day);
        tLog.Log(tLog.eType.Default, "tDailyPuzzle | " + plan.DayText + " finished, streak " + run.ToString(CultureInfo.InvariantCulture));
        var social = tGameLinks.s_social;
        if (social != null && social.GetCurrentNetwork() != eSocialNetwork.None)
            social.ReportDailyScore(plan.DayText, tDailyStreak.Score(pieces, run));
        tGameLinks.s_screens?.SetStorePacksInPlayDirty();
        return run;
    }
}
