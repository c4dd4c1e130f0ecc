namespace Glimmerly.Game.Player;

/// <summary>
/// The built-in tuning table: prices, timings and advert tables compiled into the game. Set once and
/// never changed; the tuning values copy them at every profile load.
/// </summary>
public static class tParseVariables
{
    /// <summary>Advert scheduler level table; entries 1–12 are used.</summary>
    public static IReadOnlyList<int> AdLevel { get; } = [0, 0, 0, 1, 4, 999, 999, 999, 999, 999, 999, 999, 999];

    /// <summary>Advert scheduler level-time table; entries 1–12 are used.</summary>
    public static IReadOnlyList<int> AdLevelTime { get; } = [0, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600];

    /// <summary>Entries 1–4: picture and outline fade seconds of puzzle choices 0–3, as "picture,outline".</summary>
    public static IReadOnlyList<string> ShowPicSecs { get; } = ["", "10,10", "20,20", "20,20", "20,20"];

    public static int AdVideoMinimumSeconds { get; } = 60;
    public static int HintShowPicCost { get; } = 0;
    public static int HintPlacePieceCost { get; } = 0;
    public static int RateAppInitialDay { get; } = 3;
    public static int RateAppRepeatDay { get; } = 7;
    public static int SolvePuzzleCosts { get; } = (int)tPlayerGame.eSolvePuzzleCost.CoinPerPiece;
    public static string AdWaterfallBanner { get; } = "MoPub";
    public static string AdWaterfallStatic { get; } = "MoPub";
    public static string AdWaterfallVideo { get; } = "MoPub,Adcolony";
    public static string PrimaryNetworkGoogle { get; } = "google";
    public static string PrimaryNetworkiOS { get; } = "Facebook";
    public static bool AllDownloadsShowVideo { get; } = true;
    public static bool RateAppBribe { get; } = true;
}
