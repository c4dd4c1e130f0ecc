using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;

namespace Glimmerly.Game.Player;

/// <summary>
/// The numbers that shape a puzzle for the player (the puzzle sizes of each pack stage, the coins per
/// puzzle, the picture-hint fade times, hint prices, the rating-prompt days) and a few per-player flags
/// that go into the save (tutorial, hint explanations, rating). Created by the player as its child
/// "PlayerGame"; the values are refreshed from the remote configuration and the built-in tuning table at
/// every profile load.
/// </summary>
public sealed class tPlayerGame : Component
{
    public enum eSolvePuzzleCost { CoinPerPiece = 1, FixedCoins = 2 }

    public const string c_dropHintDoneKey = "FirstDropDone";
    public const int numStages = 11;
    public const int numChoices = 4;

    private static tPlayerGame? s_instance;
    private readonly tCommonLinks m_common = new();

    public int m_puzzleNumber;
    public int[] m_puzzleSizes =
    [
        4, 6, 8, 10,
        5, 7, 9, 11,
        6, 8, 10, 12,
        7, 9, 11, 13,
        8, 10, 12, 14,
        9, 11, 13, 15,
        10, 12, 14, 16,
        11, 13, 15, 18,
        12, 14, 16, 20,
        13, 15, 18, 21,
        14, 16, 20, 28,
    ];
    public int[] m_puzzleCoins = [0, 0, 0, 0];
    public int[] m_showPicTime = [50, 50, 50, 50];
    public int[] m_showOutlineTime = [50, 50, 50, 50];
    public int m_hintShowPicPrice = 2;
    public int m_hintPlacePiecePrice = 4;
    public eSolvePuzzleCost m_solvePuzzleCost = eSolvePuzzleCost.CoinPerPiece;
    public float m_picHintTimer = 1f;
    public int m_adVideoMinimumSeconds = 120;
    public int m_rateAppInitialDay = 2;
    public int m_rateAppRepeatDay = 3;
    public bool m_rateAppBribe;
    public bool m_bHasRatedGame;
    public int m_nextRateDay = 2;
    public bool m_bPlayTutorial = true;
    /// <summary>The player has let a piece go on the board once: the first-drop hint is not shown again.</summary>
    public bool m_bDropHintDone;
    public bool[] m_bShowHints = [true, true, true, true];

    public static tPlayerGame? Get() => s_instance.IsAlive() ? s_instance : null;

    public static void ResetStatics() => s_instance = null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    /// <summary>The stage of a pack level: a tenth of the level, and the last stage from level 99 on.</summary>
    public static int GetStage(int level) => level >= 99 ? numStages - 1 : Math.Max(0, level / 10);

    public int GetPuzzleSize(int stage, int choice) => m_puzzleSizes[stage * numChoices + choice];

    public int GetPuzzleCoins(int stage, int choice) => m_puzzleCoins[choice] != 0 ? m_puzzleCoins[choice] : GetPuzzleSize(stage, choice);

    public float GetShowPicTime() => m_puzzleNumber is < 0 or >= numChoices ? 0 : m_showPicTime[m_puzzleNumber];
    public float GetShowOutlineTime() => m_puzzleNumber is < 0 or >= numChoices ? 0 : m_showOutlineTime[m_puzzleNumber];
    public int GetHintShowPicPrice() => m_hintShowPicPrice;
    public int GetHintPlacePiecePrice() => m_hintPlacePiecePrice;
    public eSolvePuzzleCost SolvePuzzleCost() => m_solvePuzzleCost;
    public void SetPicHintTimer(float time) => m_picHintTimer = time;
    public float GetPicHintTimer() => m_picHintTimer;
    public int GetAdVideoMinimumSeconds() => m_adVideoMinimumSeconds;
    public bool GetRateAppBribe() => m_rateAppBribe;
    public int GetRateAppRepeatDay() => m_rateAppRepeatDay;
    public void HasRatedGame(bool bRated) => m_bHasRatedGame = bRated;
    public bool HasRatedGame() => m_bHasRatedGame;
    public void NextRateDay(int day) => m_nextRateDay = day;
    public int NextRateDay() => m_nextRateDay;
    public void PlayTutorial(bool bPlay) => m_bPlayTutorial = bPlay;
    public bool PlayTutorial() => m_bPlayTutorial;

    public void ShowHintAgain(eHint type, bool bShowAgain)
    {
        if (m_bShowHints[(int)type] == bShowAgain) return;
        m_bShowHints[(int)type] = bShowAgain;
        m_common.Player?.SetSaveRequired(true);
    }

    /// <summary>Whether to explain the hint again; the solve hint always asks.</summary>
    public bool ShowHintAgain(eHint type) => type == eHint.SolvePuzzle || m_bShowHints[(int)type];

    /// <summary>The pack number under which a pack is kept: 112 became 305.</summary>
    public static int FudgePackNumber(int packID) => packID == 112 ? 305 : packID;

    public tPackState? GetCurrentPackState() => m_common.Player?.GetCurrentPack()?.m_packState;

    public void Clear()
    {
        Array.Fill(m_bShowHints, true);
        m_bHasRatedGame = false;
        m_nextRateDay = 2;
        m_bPlayTutorial = true;
        m_bDropHintDone = false;
    }

    public void SaveLocal(ISaveStore store)
    {
        for (var h = 0; h < numChoices; h++) store.SetInt("ShowAgain" + h.ToString(CultureInfo.InvariantCulture), m_bShowHints[h] ? 1 : 0);
        store.SetInt("HasRatedGame", m_bHasRatedGame ? 1 : 0);
        store.SetInt("NextRateDay", m_nextRateDay);
        store.SetInt("PlayTutorial", m_bPlayTutorial ? 1 : 0);
        store.SetInt(c_dropHintDoneKey, m_bDropHintDone ? 1 : 0);
    }

    public void LoadLocal(ISaveStore store)
    {
        for (var h = 0; h < numChoices; h++) m_bShowHints[h] = store.GetInt("ShowAgain" + h.ToString(CultureInfo.InvariantCulture), 1) > 0;
        m_bHasRatedGame = store.GetInt("HasRatedGame", 0) > 0;
        m_nextRateDay = store.GetInt("NextRateDay", 2);
        m_bPlayTutorial = store.GetInt("PlayTutorial", 1) > 0;
        m_bDropHintDone = store.GetInt(c_dropHintDoneKey, 0) > 0;
    }

    /// <summary>After every profile load: refresh the tuning, then make the score at least the pieces placed in all packs.</summary>
    public void JustLoaded()
    {
        UpdateConfigSettings();
        var player = m_common.Player;
        if (player == null) return;
        var sum = 0;
        foreach (var pack in player.m_packs) sum += pack.m_subLevel;
        if (player.m_score < sum) player.m_score = sum;
    }

    public void UpdateConfigSettings()
    {
        var tuning = tParseVariables.ShowPicSecs;
        for (var j = 0; j < numChoices && j + 1 < tuning.Count; j++)
        {
            var parts = Split(tuning[j + 1]);
            if (parts is not { Length: 2 }) continue;
            m_showPicTime[j] = InRange("ShowPicSecs", parts[0], tConfigRanges.s_fadeSeconds, 0);
            m_showOutlineTime[j] = InRange("ShowPicSecs", parts[1], tConfigRanges.s_fadeSeconds, 0);
        }

        if (ReadRemote("PuzzleCoins") is { } coins && Split(coins) is { Length: numChoices } coinParts)
            for (var j = 0; j < numChoices; j++) m_puzzleCoins[j] = InRange("PuzzleCoins", coinParts[j], tConfigRanges.s_puzzleCoins, 0);

        var adverts = tGameLinks.s_adverts;
        if (adverts != null)
        {
            for (var i = 1; i <= 12; i++)
            {
                adverts.SetLevel(i, (int)tConfigRanges.Clamp("AdLevel", tParseVariables.AdLevel[i], tConfigRanges.s_adLevel));
                adverts.SetLevelTime(i, (int)tConfigRanges.Clamp("AdLevelTime", tParseVariables.AdLevelTime[i], tConfigRanges.s_seconds));
            }
            if (tParseVariables.AdWaterfallBanner.Length > 0) adverts.SetWaterfallBanner(tParseVariables.AdWaterfallBanner);
            if (tParseVariables.AdWaterfallStatic.Length > 0) adverts.SetWaterfallStatic(tParseVariables.AdWaterfallStatic);
            if (tParseVariables.AdWaterfallVideo.Length > 0) adverts.SetWaterfallVideo(tParseVariables.AdWaterfallVideo);
        }

        m_common.Player?.AllDownloadsShowVideo(tParseVariables.AllDownloadsShowVideo);

        m_hintShowPicPrice = tConfigRanges.ClampTuning("HintShowPicCost", tParseVariables.HintShowPicCost);
        m_hintPlacePiecePrice = tConfigRanges.ClampTuning("HintPlacePieceCost", tParseVariables.HintPlacePieceCost);
        m_solvePuzzleCost = (eSolvePuzzleCost)tConfigRanges.ClampTuning("SolvePuzzleCosts", tParseVariables.SolvePuzzleCosts);
        m_adVideoMinimumSeconds = tConfigRanges.ClampTuning("AdVideoMinimumSeconds", tParseVariables.AdVideoMinimumSeconds);
        m_rateAppInitialDay = tConfigRanges.ClampTuning("RateAppInitialDay", tParseVariables.RateAppInitialDay);
        if (m_nextRateDay == 2) m_nextRateDay = m_rateAppInitialDay;
        m_rateAppRepeatDay = tConfigRanges.ClampTuning("RateAppRepeatDay", tParseVariables.RateAppRepeatDay);
        m_rateAppBribe = tParseVariables.RateAppBribe;

        tGameLinks.s_social?.SetPrimaryNetwork(GetPrimaryNetwork());

        for (var i = 0; i < numStages; i++)
        {
            var key = "PuzzleSize_" + (i * 10).ToString(CultureInfo.InvariantCulture);
            var value = ReadRemote(key);
            if (value == null) break;
            if (Split(value) is not { Length: numChoices } sizes) continue;
            for (var j = 0; j < numChoices; j++)
            {
                // A size is kept within what the game can cut and show; a part that is no number keeps the size
                // the choice had.
                var slot = i * numChoices + j;
                m_puzzleSizes[slot] = InRange(key, sizes[j], tConfigRanges.s_gridSize, m_puzzleSizes[slot]);
            }
        }
    }

    /// <summary>The primary social network of the platform, from the built-in tuning table.</summary>
    public static eSocialNetwork GetPrimaryNetwork()
    {
        var name = (tProjectSettings.Get()?.m_platform ?? tProjectSettings.ePlatform.None) switch
        {
            tProjectSettings.ePlatform.iOS => tParseVariables.PrimaryNetworkiOS,
            tProjectSettings.ePlatform.Google => tParseVariables.PrimaryNetworkGoogle,
            _ => "FACEBOOK",
        };
        return name.ToUpperInvariant() switch
        {
            "GOOGLEPLUS" => eSocialNetwork.GooglePlus,
            "GAMECENTER" => eSocialNetwork.GameCenter,
            _ => eSocialNetwork.Facebook,
        };
    }

    /// <summary>Reports the score to the leaderboard, then saves locally and to the cloud.</summary>
    public void GoingToStore()
    {
        var player = m_common.Player;
        if (player == null) return;
        tGameLinks.s_social?.ReportScore(player.m_score);
        player.Save();
    }

    public void NewPackAdded(tPack pack) { }
    public void SetPackCompleted(int packID) { }
    public void ClearSocialData() { }

    protected override void OnPause(bool paused)
    {
        if (paused) m_common.Player?.Save();
    }

    /// <summary>A remote text, or null when the configuration has no value for the key.</summary>
    private static string? ReadRemote(string key)
    {
        var value = tFirebaseManager.GetStringValueByKey(key);
        return value.Length == 0 ? null : value;
    }

    private static string[]? Split(string? value) => string.IsNullOrEmpty(value) ? null : value.Split(',');

    /// <summary>A part of a remote or tuning list as a number in its range; a part that is no number gives
    /// <paramref name="ifGarbage"/>. Each clamped or unreadable part is logged once.</summary>
    private static int InRange(string name, string part, tConfigRanges.tRange range, int ifGarbage)
    {
        if (!long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            tConfigRanges.TellGarbage(name, part, ifGarbage.ToString(CultureInfo.InvariantCulture));
            return ifGarbage;
        }
        return (int)tConfigRanges.Clamp(name, value, range);
    }
}
