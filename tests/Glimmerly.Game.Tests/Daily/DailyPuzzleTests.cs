/*
 * Plays one daily puzzle from its store card to its finish, then moves the clock to the next day.
 * The date comes from the replaceable tDailyPuzzle.s_utcNow, and the plan the game draws for it
 * supplies the expected size, word and cut. SignedIn takes the place of the social link and
 * records the reported scores. The steps build on each other: the finish sets the streak, the card
 * shows it, a second tap opens a message box, and the new day clears the finished mark but keeps
 * the streak.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Daily;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Tests.Store;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Tests.Store.StoreRig;

namespace Glimmerly.Game.Tests.Daily;

/// <summary>The daily puzzle on the real store and game scenes: its card, its start at the day's size and cut,
/// its finish counted in the streak and reported to the friends network, and the next day's puzzle.</summary>
public sealed class DailyPuzzleTests
{
    private static readonly DateTime s_christmas = new(2026, 12, 25, 9, 30, 0, DateTimeKind.Utc);

    private static tDailyPuzzle D => tDailyPuzzle.Get()!;

    /// <summary>
    /// List items can already be destroyed, so only living ones are searched. Single makes the test
    /// fail if the daily card is missing or is there twice.
    /// </summary>
    private static tDailyEntryCard DailyCard() =>
        S.m_scrollInPlay!.m_listItems.Where(b => b.IsAlive()).Select(b => b!.GetComponent<tDailyEntryCard>()).OfType<tDailyEntryCard>().Single();

    /// <summary>
    /// Answers as a signed-in player and keeps the daily reports in order, so a score sent twice
    /// would show.
    /// </summary>
    private sealed class SignedIn : ISocialLink
    {
        public readonly List<(string Day, int Score)> Daily = new();
        public eSocialNetwork GetCurrentNetwork() => eSocialNetwork.GooglePlus;
        public void SetNetwork(eSocialNetwork network) { }
        public void Login() { }
        public void SetPrimaryNetwork(eSocialNetwork network) { }
        public void ReportScore(int score) { }
        public bool IsDeepLinkHandled() => true;
        public void ReportDailyScore(string day, int score) => Daily.Add((day, score));
    }

    [Fact]
    public void TodaysPuzzleStartsAtItsSizeAndCut_AndItsFinishCountsForTheStreakAndTheLeaderboard()
    {
        using var rig = Start(width: 1280, height: 800);
        // The clock is replaced before waiting for readiness, so the plan awaited is the one for
        // the fixed day and not for the real date.
        tDailyPuzzle.s_utcNow = () => s_christmas;
        var social = new SignedIn();
        tGameLinks.s_social = social;
        Assert.True(rig.StepUntil(() => D.IsReady()));
        var plan = D.m_plan!.Value;
        Assert.Equal(new DateOnly(2026, 12, 25), plan.Day);
        rig.Host.Step(2);
        var card = DailyCard();
        Assert.Equal("0", card.m_streakText!.Text);
        Assert.False(card.m_doneRibbon!.ActiveSelf);
        var icon = card.m_picture!.Material!.MainTexture!;
        Assert.Equal(tPictureSizes.iconSide, icon.Width);
        // The blank pack texture would mean that the day's picture has not been loaded onto the
        // card.
        Assert.NotSame(Manager.GetBlankPackTexture(), icon);
        // The test opens the planned pack by itself, so the expected word does not come from the
        // puzzle under test.
        var source = new tPackZip();
        Assert.True(source.Init(plan.PackID, false));

        rig.Tap(card.GameObject);
        Assert.True(rig.StepUntil(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing, 30));
        // No size cards: straight into the day's size, with the day's word and the cut every player gets.
        Assert.False(tPuzzleSelectScreen.Get()?.m_bFinishedSelection ?? false);
        var puzzle = tPuzzleManager.Get()!;
        Assert.Equal(tPuzzleManager.GetPuzzleSize(plan.Choice), puzzle.m_gridWidth);
        Assert.NotNull(tPieceScroll.Get()!.GetPieceFromList(0));
        Assert.False(puzzle.GetPiece(0, 0)!.IsLocked());
        Assert.Equal(source.GetWord(plan.WordIndex).GetWordText(tLocalization.eAppLang.English), tGameScreen.CurrentWord());
        // Builds a second grid from the plan's cut seed alone. The running puzzle must match it
        // seed by seed, which shows that nothing random from this run got into the cut.
        var expected = new tSeedGrid { m_cutSeed = plan.CutSeed };
        expected.Create(puzzle.m_gridWidth, puzzle.m_gridHeight);
        for (var x = 0; x < puzzle.m_gridWidth; x++)
            for (var y = 0; y < puzzle.m_gridHeight - 1; y++)
                Assert.Equal(expected.m_hSeeds[x, y]!.GetSeed(), puzzle.m_hSeeds[x, y]!.GetSeed());

        var pieces = puzzle.m_gridWidth * puzzle.m_gridHeight;
        puzzle.SolvePuzzle();
        Assert.True(rig.StepUntil(() => StoreRig.Store?.m_state.Is(tStoreScene.eState.Open) ?? false, 60), "the finished daily did not go back to the store");
        rig.Host.Step(2);
        Assert.True(D.IsDone());
        Assert.Equal(1, D.CurrentStreak());
        // One report for the day, with a score worked out from the number of pieces and a streak
        // of 1.
        Assert.Equal([("2026-12-25", tDailyStreak.Score(pieces, 1))], social.Daily);
        card = DailyCard();
        Assert.Equal("1", card.m_streakText!.Text);
        Assert.True(card.m_doneRibbon!.ActiveSelf);
        // The daily is not one of the player's packs in play.
        Assert.DoesNotContain(tDailyPuzzle.c_dailyPackID, Ids(S.m_scrollInPlay));

        // Done for today: the card says so instead of opening it again.
        rig.Host.StepSeconds(0.5f);
        rig.Tap(card.GameObject);
        var box = tMessageBox.Get()!;
        Assert.True(box.m_state.Is(tMessageBox.eState.Open));
        Assert.Contains("1 days", box.m_description!.GetString());
        rig.Host.StepSeconds(0.5f);
        rig.Tap(box.m_buttons[(int)tMessageBox.eButtonID.Ok]!.GameObject);
        rig.Host.Step(2);

        // The next day brings the next picture, the streak still standing until it is played.
        tDailyPuzzle.s_utcNow = () => s_christmas.AddDays(1);
        // Readiness alone could still belong to the old day, so the wait also asks for the new
        // date.
        Assert.True(rig.StepUntil(() => D.IsReady() && D.m_plan!.Value.Day == new DateOnly(2026, 12, 26)));
        Assert.False(D.IsDone());
        Assert.Equal(1, D.CurrentStreak());
        var pack = Profile.GetPackFromID(tDailyPuzzle.c_dailyPackID)!;
        // The daily pack is used again from day to day, so its progress must be back at level 0
        // with no puzzle chosen, which is -1.
        Assert.Equal((0, -1), (pack.GetLevel(), pack.m_packState.GetPuzzleNumber()));
        // The day is saved as its DayNumber, a whole count of days, because the store holds only
        // integers and strings.
        Assert.Equal(new DateOnly(2026, 12, 26).DayNumber, World.Current!.Services.Find<ISaveStore>()!.GetInt(tDailyPuzzle.c_dayKey));
    }
}
