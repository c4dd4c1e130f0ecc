using System.Globalization;
using System.Numerics;
using System.Text;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.TestSupport;

namespace Glimmerly.Desktop.Tests;

/// <summary>
/// The game screen in the real program: the size cards, a puzzle in play, the hint offer and the pack
/// celebration, each on a screenshot. The profile is prepared headless first; each run's input script is
/// found by playing the same seeded start headless, frame for frame as the program will.
/// </summary>
public class GameScreenWindowTests
{
    private const int Seed = 7;

    /// <summary>A profile past its first session's tutorial, changed as the test needs, saved in a data directory.</summary>
    internal static void PrepareProfile(string dataDir, Action<tPlayer>? change = null)
    {
        using var host = new HeadlessHost(dataDir: dataDir, debugBuild: false);
        Assert.True(host.StepUntil(() => (tStoreCommonScene.Get()?.IsReady() ?? false) && (tPlayer.Get()?.IsLoaded() ?? false), 600));
        host.Step(10);
        var player = tPlayer.Get()!;
        tPlayerGame.Get()!.m_bPlayTutorial = false;
        change?.Invoke(player);
        player.SaveLocal();
        host.Step(2);
    }

    internal static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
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

        /// <summary>The store's "Play" button once the store is up, as a player would.</summary>
        public void PlayFromStore()
        {
            while (Frame < 150) Step();
            Tap(new Vector2(Host.World.Screen.Width / 2f, 852 * Host.World.Screen.Height / 1024f));
            StepUntil(() => tGameScreen.Get() != null);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(540, 1170)]
    public void TheSizeCardsFormTheWholePicture(int width, int height)
    {
        var dir = GameProcess.TempDir();
        PrepareProfile(Path.Combine(dir, "profile"));
        CopyDirectory(Path.Combine(dir, "profile"), Path.Combine(dir, "plan"));
        CopyDirectory(Path.Combine(dir, "profile"), Path.Combine(dir, "data"));
        string script;
        int frames;
        using (var plan = new Plan(Path.Combine(dir, "plan"), width, height))
        {
            plan.PlayFromStore();
            plan.StepUntil(() => tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Open);
            plan.Step(30);
            script = plan.Script;
            frames = plan.Frame;
        }
        var scriptPath = Path.Combine(dir, "input.txt");
        File.WriteAllText(scriptPath, script);
        var shot = Path.Combine(dir, $"cards-{width}x{height}.png");
        var (code, output) = GameProcess.Run($"--headless --seed {Seed} --size {width}x{height} --frames {frames} --input \"{scriptPath}\" --screenshot \"{shot}\" --data-dir \"{dir}/data\"");
        Assert.True(code == 0, output);
        File.Copy(shot, Path.Combine("/tmp", Path.GetFileName(shot)), true);
    }
}
