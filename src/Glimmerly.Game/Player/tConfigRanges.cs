using System.Globalization;
using Glimmerly.Engine;

namespace Glimmerly.Game.Player;

/// <summary>
/// The range of every value that comes from outside the game's code: the remote configuration and the built-in
/// tuning table. A value outside its range is clamped into it, with one console line per key and value, so a
/// mistyped remote value can neither offer a puzzle the game cannot cut nor pay or charge absurd coins.
///
/// | Value | Range | Why |
/// |---|---|---|
/// | puzzle grid sizes ("PuzzleSize_0" … "PuzzleSize_100" parts) | 2 … <see cref="maxGridSize"/> | 1 × 1 is no puzzle; above the largest size the set-up and the per-frame work outgrow a frame |
/// | coins per puzzle ("PuzzleCoins" parts) | 0 … <see cref="maxCoinsPerPuzzle"/> | 0 pays the grid size |
/// | hint prices ("ShowPuzzlePic", `HintShowPicCost`, `HintPlacePieceCost`) | 0 … <see cref="maxHintPrice"/> | |
/// | "SolveHintCoinCost" (per piece left) | 0 … <see cref="maxSolveCoinsPerPiece"/> | the largest grid then costs at most a few thousand |
/// | session numbers ("ShowBannersSession", "SessionToStartShowingVideoAds", "SessionToShowIncentRate", "ShowVideoFreq") | 0 … <see cref="maxSessions"/> | |
/// | seconds ("NoVideoAdsStartSessionOrPrevVideoSecs", `AdVideoMinimumSeconds`, `AdLevelTime`) | 0 … 86,400 | a day |
/// | fade seconds of the picture hint (`ShowPicSecs` parts) | 0 … 600 | |
/// | days (`RateAppInitialDay`, `RateAppRepeatDay`) | 0 … 3,650 | ten years |
/// | switches ("IncentRating", "GPIncentrating", "iOSIncentRating") | 0 … 1 | |
/// | "IDFAConsentShow_iOS" | 1 … 2 | the two ways the dialog is offered |
/// | "IDFAConsentMinAds_iOS", "IDFAConsentMaxAds_iOS" | 0 … 1,000 | adverts in a session |
/// | build numbers ("iOSLatestVersion", "GPLatestVersion") | 0 … 2³¹ − 1 | |
/// | `AdLevel` entries | 0 … 999 | 999 stands for never |
/// | `SolvePuzzleCosts` | 1 … 2 | the two pricing modes |
/// | "KelAdsConfigKeysToSend" | at most <see cref="maxKeysToLog"/> keys | each is logged |
/// | "ReminderWaitSecs" | <see cref="minReminderWaitSeconds"/> … 86,400 | a reminder sooner than a minute after leaving would chase the player out of the room |
/// </summary>
public static class tConfigRanges
{
    /// <summary>The largest grid offered. Measured with `bench/run.sh gridsize` (headless, Release): 28 × 28 is
    /// ready to play in 0.4 s at a 169 MiB peak with a piece 22 px wide on a 768 × 1024 window; 32 × 32 in 0.6 s,
    /// 187 MiB, 19 px; 40 × 40 in 0.7 s, 232 MiB, 15 px. With the cut prepared on workers while the size cards close
    /// and the slot rows drawn from kept pictures, `bench/puzzle-play.sh 60` plays a 60 × 60 puzzle at about 37 frames
    /// a second with a 382 MB peak in the real window on the software renderer (no frame over 72 ms), so 60 is the
    /// largest size the game cuts and draws well; above it the set-up and the per-frame work over all pieces grow
    /// past what a frame can carry. Pieces of the largest grids are small on a phone-sized window: the store's
    /// built-in sizes stay at 28 and below, and only remote configuration asks for more.</summary>
    public const int maxGridSize = 60;
    public const int minGridSize = 2;
    public const int maxCoinsPerPuzzle = 1000;
    public const int maxHintPrice = 1000;
    public const int maxSolveCoinsPerPiece = 10;
    public const int maxSessions = 100_000;
    public const int maxSeconds = 86_400;
    public const int maxFadeSeconds = 600;
    public const int maxDays = 3650;
    public const int maxAdsPerSession = 1000;
    public const int maxKeysToLog = 32;
    public const int minReminderWaitSeconds = 60;

    /// <summary>An inclusive range of integers.</summary>
    public readonly record struct tRange(long Min, long Max)
    {
        public long Clamp(long value) => Math.Clamp(value, Min, Max);
    }

    public static readonly tRange s_gridSize = new(minGridSize, maxGridSize);
    public static readonly tRange s_puzzleCoins = new(0, maxCoinsPerPuzzle);
    public static readonly tRange s_fadeSeconds = new(0, maxFadeSeconds);
    public static readonly tRange s_seconds = new(0, maxSeconds);
    public static readonly tRange s_adLevel = new(0, 999);

    /// <summary>The range of every integer key of the remote configuration.</summary>
    public static readonly IReadOnlyDictionary<string, tRange> s_remoteInts = new Dictionary<string, tRange>(StringComparer.Ordinal)
    {
        ["ShowBannersSession"] = new(0, maxSessions),
        ["ShowVideoFreq"] = new(0, maxSessions),
        ["NoVideoAdsStartSessionOrPrevVideoSecs"] = s_seconds,
        ["SessionToStartShowingVideoAds"] = new(0, maxSessions),
        ["ShowPuzzlePic"] = new(0, maxHintPrice),
        ["SolveHintCoinCost"] = new(0, maxSolveCoinsPerPiece),
        ["IncentRating"] = new(0, 1),
        ["GPIncentrating"] = new(0, 1),
        ["iOSIncentRating"] = new(0, 1),
        ["SessionToShowIncentRate"] = new(0, maxSessions),
        ["iOSLatestVersion"] = new(0, int.MaxValue),
        ["GPLatestVersion"] = new(0, int.MaxValue),
        ["IDFAConsentShow_iOS"] = new(1, 2),
        ["IDFAConsentMinAds_iOS"] = new(0, maxAdsPerSession),
        ["IDFAConsentMaxAds_iOS"] = new(0, maxAdsPerSession),
        ["ReminderWaitSecs"] = new(minReminderWaitSeconds, maxSeconds),
    };

    /// <summary>The range of the built-in tuning table's numbers, by field name.</summary>
    public static readonly IReadOnlyDictionary<string, tRange> s_tuning = new Dictionary<string, tRange>(StringComparer.Ordinal)
    {
        ["AdVideoMinimumSeconds"] = s_seconds,
        ["HintShowPicCost"] = new(0, maxHintPrice),
        ["HintPlacePieceCost"] = new(0, maxHintPrice),
        ["RateAppInitialDay"] = new(0, maxDays),
        ["RateAppRepeatDay"] = new(0, maxDays),
        ["SolvePuzzleCosts"] = new(1, 2),
    };

    // Each clamped key and value is told once per run.
    private static readonly HashSet<string> s_told = new(StringComparer.Ordinal);

    public static void ResetStatics()
    {
        lock (s_told) s_told.Clear();
    }

    /// <summary>A remote integer in its key's range; a key without a range is returned as it is.</summary>
    public static long ClampRemote(string key, long value) =>
        s_remoteInts.TryGetValue(key, out var range) ? Clamp(key, value, range) : value;

    /// <summary>A tuning-table number in its field's range.</summary>
    public static int ClampTuning(string field, int value) =>
        s_tuning.TryGetValue(field, out var range) ? (int)Clamp(field, value, range) : value;

    /// <summary>A value in the range; outside it, the nearest end, with one console line the first time.</summary>
    public static long Clamp(string name, long value, tRange range)
    {
        var clamped = range.Clamp(value);
        if (clamped != value) Tell(name, $"{name} = {value.ToString(CultureInfo.InvariantCulture)} is outside "
            + $"{range.Min.ToString(CultureInfo.InvariantCulture)}…{range.Max.ToString(CultureInfo.InvariantCulture)}; "
            + $"{clamped.ToString(CultureInfo.InvariantCulture)} is used");
        return clamped;
    }

    /// <summary>Tells once that a value was no number and what is used instead.</summary>
    public static void TellGarbage(string name, string text, string instead) =>
        Tell(name + "\0" + text, $"{name} = \"{Shorten(text)}\" is no number; {instead} is used");

    private static void Tell(string id, string line)
    {
        lock (s_told)
        {
            if (!s_told.Add(id + "\0" + line)) return;
        }
        World.Current?.Console.Log("Config range | " + line);
    }

    /// <summary>A text cut short for a log line.</summary>
    public static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
