using System.Globalization;
using System.Numerics;
using System.Text;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Desktop.Tests;

/// <summary>
/// The game screen in the real program: the size cards, a puzzle in play, the hint offer and the pack
/// celebration, each on a screenshot. The profile is prepared headless first; each run's input script is
/// found by playing the same seeded start headless, frame for frame as the program will. The headless
/// plans share the game's single instances, so these tests run apart from every other test.
/// </summary>
[Collection(nameof(GameScreenWindowTests))]
public class GameScreenWindowTests
{
    private const int Seed = 7;

    /// <summary>A returning player's profile, past the tutorial, changed as the test needs, saved in a data directory.</summary>
    internal static void PrepareProfile(string dataDir, Action<tPlayer>? change = null)
    {
        using var host = new HeadlessHost(dataDir: dataDir, debugBuild: false,
            configure: s => s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1));
        Assert.True(host.StepUntil(() => (tStoreCommonScene.Get()?.IsReady() ?? false) && (tPlayer.Get()?.IsLoaded() ?? false), 600));
        host.Step(10);
        // The daily pack is made on a worker when the store opens: the profile is copied only once it is written.
        Assert.True(host.StepUntilWorkersDone(() => Glimmerly.Game.Daily.tDailyPuzzle.Get()?.m_state.GetMain()
            is Glimmerly.Game.Daily.tDailyPuzzle.eState.Ready or Glimmerly.Game.Daily.tDailyPuzzle.eState.Failed, 60));
        var player = tPlayer.Get()!;
        tPlayerGame.Get()!.m_bPlayTutorial = false;
        change?.Invoke(player);
        player.SaveLocal();
        host.Services.Preferences.Save();
        host.Step(2);
        // The plan is made without adverts, so the program that replays it has none either.
        File.WriteAllText(Path.Combine(dataDir, Glimmerly.Platform.Local.Adverts.EmbeddedAdvertTransport.RulesFileName),
            """{"banner": {"fillRate": 0}, "interstitial": {"fillRate": 0}, "rewarded": {"fillRate": 0}}""");
    }

    internal static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // A file still being written is kept as .tmp until it is whole; it is no part of the profile.
            if (file.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Plays headless while writing the input script the program will replay.</summary>
    internal sealed class Plan : IDisposable
    {
        private readonly StringBuilder _script = new();

        public Plan(string dataDir, int width = 768, int height = 1024) =>
            Host = new HeadlessHost(dataDir: dataDir, debugBuild: false, seed: Seed, width: width, height: height);

        public HeadlessHost Host { get; }
        public int Frame { get; private set; }
        public string Script => _script.ToString();

        public void Step(int n = 1)
        {
            Host.Step(n);
            Frame += n;
        }

        public void StepUntil(Func<bool> condition, int max = 1200)
        {
            for (var i = 0; i < max && !condition(); i++) Step();
            Assert.True(condition(), "the planned run never got there");
        }

        public void Tap(Vector2 p)
        {
            _script.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{Frame} press {p.X:0.#} {p.Y:0.#}"));
            Host.Press(p.X, p.Y);
            Step(2);
            _script.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{Frame} release {p.X:0.#} {p.Y:0.#}"));
            Host.Release(p.X, p.Y);
            Step();
        }

        /// <summary>Top-left screen pixels of a world point seen by the main camera.</summary>
        public Vector2 ToScreen(Vector3 world)
        {
            var s = Camera.Main(Host.World)!.WorldToScreenPoint(world);
            return new Vector2(s.X, Host.World.Screen.Height - s.Y);
        }

        /// <summary>Taps the first of the player's packs once the store is up, as a player would.</summary>
        public void PlayFromStore()
        {
            StepUntil(() => Glimmerly.Game.Packs.tStoreScene.Get()?.m_state.GetMain() == Glimmerly.Game.Packs.tStoreScene.eState.Open
                && (tFade.Get()?.IsFadedIn() ?? false), 900);
            Step(20);
            var first = tPlayer.Get()!.GetUnCompletedPack(0)!.m_packID;
            var card = Host.World.FindObjectsOfType<Glimmerly.Game.Packs.tPackButton>()
                .First(b => b.Name == Glimmerly.Game.Packs.tStoreScene.packButtonName && b.m_ID == first);
            Tap(ToScreen(card.Transform.Position));
            StepUntil(() => tGameScreen.Get() != null);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Runs the program on a copy of the prepared profile with the plan's script so far and
    /// returns the screenshot of its last frame.</summary>
    private static StbImageSharp.ImageResult RunProgram(string dir, string name, Plan plan, int width = 768, int height = 1024)
    {
        var data = Path.Combine(dir, name + "-data");
        CopyDirectory(Path.Combine(dir, "profile"), data);
        var scriptPath = Path.Combine(dir, name + ".txt");
        File.WriteAllText(scriptPath, plan.Script);
        var shot = Path.Combine(dir, name + ".png");
        var (code, output) = GameProcess.Run(
            $"--headless --seed {Seed} --size {width}x{height} --frames {plan.Frame} --input \"{scriptPath}\" --screenshot \"{shot}\" --data-dir \"{data}\"",
            timeoutMs: 240_000);
        Assert.True(code == 0, output);
        return GameProcess.LoadPng(shot);
    }

    private static Plan Prepare(string dir, Action<tPlayer>? change = null, int width = 768, int height = 1024)
    {
        PrepareProfile(Path.Combine(dir, "profile"), change);
        CopyDirectory(Path.Combine(dir, "profile"), Path.Combine(dir, "plan"));
        return new Plan(Path.Combine(dir, "plan"), width, height);
    }

    private static void WaitForCards(Plan plan) =>
        plan.StepUntil(() => tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Open);

    /// <summary>Taps card 0 (the smallest puzzle) and waits until the pieces are dealt.</summary>
    private static void PlayCardZero(Plan plan)
    {
        plan.Tap(plan.ToScreen(tPuzzleSelectScreen.Get()!.m_puzzleButtons[0]!.Transform.Position));
        plan.StepUntil(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing, 1500);
        plan.Step(40);
    }

    private static int DistinctColoursIn(StbImageSharp.ImageResult image, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<(int, int, int)>();
        for (var y = y0; y < y1; y += 3)
            for (var x = x0; x < x1; x += 3)
            {
                var (r, g, b) = GameProcess.Pixel(image, x, y);
                seen.Add((r >> 3, g >> 3, b >> 3));
            }
        return seen.Count;
    }

    private static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 130 && p.B < 110;

    [Theory]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(540, 1170)]
    public void TheSizeCardsFormTheWholePictureWithTheirLabels_AndTheBackButtonWaitsInTheCorner(int width, int height)
    {
        var dir = GameProcess.TempDir();
        Vector2 back, card0, card3;
        using var plan = Prepare(dir, width: width, height: height);
        plan.PlayFromStore();
        WaitForCards(plan);
        plan.Step(30);
        var select = tPuzzleSelectScreen.Get()!;
        back = plan.ToScreen(select.GetComponentInChildren<Glimmerly.Game.UI.tButton>()!.Transform.Position);
        card0 = plan.ToScreen(select.m_puzzleButtons[0]!.Transform.Position);
        card3 = plan.ToScreen(select.m_puzzleButtons[3]!.Transform.Position);
        var image = RunProgram(dir, $"cards-{width}x{height}", plan, width, height);

        // The picture fills the board: many colours in each quarter, not the empty dark board.
        var quarter = (int)Vector2.Distance(card0, card3) / 3;
        Assert.True(DistinctColoursIn(image, (int)card0.X - quarter, (int)card0.Y - quarter, (int)card0.X + quarter, (int)card0.Y + quarter) > 60);
        Assert.True(DistinctColoursIn(image, (int)card3.X - quarter, (int)card3.Y - quarter, (int)card3.X + quarter, (int)card3.Y + quarter) > 60);
        // The back button's lilac face, on the screen.
        var face = GameProcess.Pixel(image, (int)back.X + 25, (int)back.Y - 10);
        Assert.True(face.B > 180 && face.R > 100 && face.G < face.B, $"the back button at {back}: {face}");
    }

    [Fact]
    public void APuzzleInPlayHasItsControlBar_AndTheSolveButtonOpensTheHintOfferOverTheBoard()
    {
        var dir = GameProcess.TempDir();
        using var plan = Prepare(dir);
        plan.PlayFromStore();
        WaitForCards(plan);
        PlayCardZero(plan);
        var bar = Glimmerly.Game.Puzzle.tControlBar.Get()!;
        var magic = plan.ToScreen(bar.m_magicPieceButton!.Transform.Position);
        var boardPoint = plan.ToScreen(new Vector3(0, 1.5f, 0));
        var playing = RunProgram(dir, "playing", plan);

        Assert.True(IsGold(GameProcess.Pixel(playing, (int)magic.X - 30, (int)magic.Y + 30)), "the solve button is not on the screen");
        var trayColours = new HashSet<(byte, byte, byte)>();
        for (var x = 20; x < 740; x += 8) trayColours.Add(GameProcess.Pixel(playing, x, (int)plan.ToScreen(Glimmerly.Game.Puzzle.tPieceScroll.Get()!.Transform.Position).Y));
        Assert.True(trayColours.Count > 20, "the tray looks empty");

        plan.Tap(magic);
        plan.StepUntil(() => tUnlimitedOffer.Get()?.IsOpen() ?? false);
        plan.Step(40);
        var offer = tUnlimitedOffer.Get()!;
        Assert.Equal(Glimmerly.Game.Puzzle.tUnlimitedOffer.eNextMessage.SolveAllPuzzle, offer.nextmessage);
        var coins = plan.ToScreen(offer.m_hintWithCoins!.Transform.Position);
        var popup = RunProgram(dir, "offer", plan);

        // The screen behind is dimmed and the coins option shows its gold face.
        var before = GameProcess.Pixel(playing, (int)boardPoint.X, 60);
        var after = GameProcess.Pixel(popup, (int)boardPoint.X, 60);
        Assert.True(after.R + after.G + after.B < before.R + before.G + before.B, $"not dimmed: {before} → {after}");
        Assert.True(IsGold(GameProcess.Pixel(popup, (int)coins.X - 50, (int)coins.Y + 40)), "the coins option is not gold");
    }

    [Fact]
    public void TheLastPictureOfAPackThrowsTheCelebrationCoinsOverTheBoard()
    {
        var dir = GameProcess.TempDir();
        using var plan = Prepare(dir, player =>
        {
            var pack = player.GetUnCompletedPack(0)!;
            player.SetCurrentPack(pack.m_packID);
            pack.SetLevel(99);
            player.SetCoins(5000);
        });
        plan.PlayFromStore();
        WaitForCards(plan);
        PlayCardZero(plan);
        plan.Tap(plan.ToScreen(Glimmerly.Game.Puzzle.tControlBar.Get()!.m_magicPieceButton!.Transform.Position));
        plan.StepUntil(() => tUnlimitedOffer.Get()?.IsOpen() ?? false);
        plan.Step(30);
        plan.Tap(plan.ToScreen(tUnlimitedOffer.Get()!.m_hintWithCoins!.Transform.Position));
        plan.StepUntil(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.PackComplete, 4000);
        var celebration = Glimmerly.Game.Puzzle.Effects.tPackCompleteSequence.Get()!;
        plan.StepUntil(() => celebration.m_state.GetMain() == Glimmerly.Game.Puzzle.Effects.tPackCompleteSequence.eState.ShootCoinsUp, 600);
        var image = RunProgram(dir, "celebration", plan);

        var gold = 0;
        for (var y = 120; y < 720; y += 6)
            for (var x = 80; x < 690; x += 6)
                if (IsGold(GameProcess.Pixel(image, x, y))) gold++;
        Assert.True(gold > 800, $"only {gold} gold samples over the board");
    }
}

[CollectionDefinition(nameof(GameScreenWindowTests), DisableParallelization = true)]
public sealed class GameScreenWindowCollection;
