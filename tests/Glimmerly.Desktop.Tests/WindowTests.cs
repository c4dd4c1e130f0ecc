/*
 * Runs the program through GameProcess and judges it from outside, by its exit code, its printed
 * output, and the screenshots and logs it leaves. The tests that need files make their own
 * temporary directory, so saved progress does not pass from one to another. Scenes are reached by
 * running a fixed number of frames, with scripted clicks where a scene needs them. Exit code 0 is
 * asserted before a picture or log is read, so a failed start reports the program's output instead
 * of a missing file.
 */
namespace Glimmerly.Desktop.Tests;

/// <summary>The real program, run offscreen as a player would start it.</summary>
public class WindowTests
{
    /// <summary>
    /// Relies on a returning player's data, since a first start goes into the tutorial and not to
    /// the store. The colour checks compare channels loosely, so they survive small changes of
    /// shade but catch a blank or wrong scene.
    /// </summary>
    [Fact]
    public void AfterTheSplashTheStoreSceneIsOnScreen()
    {
        var dir = GameProcess.TempDir();
        var data = ReturningPlayerData.Make(dir);
        var shot = Path.Combine(dir, "store.png");
        var (code, output) = GameProcess.Run($"--headless --frames 240 --screenshot \"{shot}\" --data-dir \"{data}\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        Assert.Equal((768, 1024), (image.Width, image.Height));
        // The count of colours comes first: a single flat violet fill could pass the background
        // check below, but not this one.
        Assert.True(GameProcess.DistinctColours(image) > 200, "the screenshot is nearly flat");
        // The store's deep violet under its rows, the lighter panel of the player's packs along the bottom.
        var back = GameProcess.Pixel(image, 700, 700);
        Assert.True(back.B > back.R && back.B > back.G && back.R < 90, $"store background {back}");
        var panel = GameProcess.Pixel(image, 740, 795);
        Assert.True(panel.B > 120 && panel.R > 60, $"packs panel {panel}");
    }

    /// <summary>
    /// Stops after 20 frames, while the splash is still up; the store test needs 240 to get past
    /// it. The size differs from the default 768x1024, so this also shows that --size reaches the
    /// picture.
    /// </summary>
    [Fact]
    public void TheSplashShowsItsTitleAndProgressBar()
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "splash.png");
        var (code, output) = GameProcess.Run($"--headless --frames 20 --size 600x800 --screenshot \"{shot}\" --data-dir \"{dir}/data\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        Assert.Equal((600, 800), (image.Width, image.Height));
        Assert.True(GameProcess.DistinctColours(image) > 50);
        // Five pixels from the left and five from the bottom of the 800-pixel height: a corner
        // clear of the title and bar, where only the background shows.
        var corner = GameProcess.Pixel(image, 5, 795);
        Assert.True(corner.B > corner.G && corner.R < 60, $"splash background {corner}");
    }

    /// <summary>
    /// Two starts share one data directory: the first must write the note, the second must cope
    /// with what has been put in its place.
    /// </summary>
    [Fact]
    public void AStartLeavesItsCompileNoteAndADamagedNoteDoesNotStopTheNext()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var (code, output) = GameProcess.Run($"--headless --frames 2 --data-dir \"{data}\"");
        Assert.True(code == 0, output);
        var note = Path.Combine(data, "startup.jitprofile");
        Assert.True(new FileInfo(note).Length > 0, "no compile note in the data directory");

        // Overwrites the note with 5000 bytes of a fixed pattern. The cast keeps the low eight
        // bits, so it runs 0, 37, 74 and on to 222, then 259 wraps to 3; the damage is the same in
        // each run.
        File.WriteAllBytes(note, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
        var shot = Path.Combine(dir, "after.png");
        (code, output) = GameProcess.Run($"--headless --frames 20 --screenshot \"{shot}\" --data-dir \"{data}\"");
        Assert.True(code == 0, output);
        Assert.True(GameProcess.DistinctColours(GameProcess.LoadPng(shot)) > 50, "the start after a damaged note drew nothing");
    }

    /// <summary>
    /// The seed and the frame-numbered script make the run repeatable. Pressing at frame 150 and
    /// releasing at 152 leaves 268 of the 420 frames for the scene change, so a slower splash or
    /// fade means moving these numbers together.
    /// </summary>
    [Fact]
    public void ScriptedClicksDriveTheSceneFlow()
    {
        var dir = GameProcess.TempDir();
        var data = ReturningPlayerData.Make(dir);
        var script = Path.Combine(dir, "input.txt");
        // Wait for the store, tap the first of the player's packs, and let the game scene fade in.
        File.WriteAllText(script, "150 press 102 920\n152 release 102 920\n");
        var shot = Path.Combine(dir, "game.png");
        var (code, output) = GameProcess.Run($"--headless --seed 7 --frames 420 --input \"{script}\" --screenshot \"{shot}\" --data-dir \"{data}\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        // The game scene, choosing the size of the pack's next puzzle: the board's golden frame along its top,
        // the picture on the size cards filling the board.
        var frame = GameProcess.Pixel(image, 384, 97);
        Assert.True(frame.R > 170 && frame.B < 140, $"the board's frame, got {frame}");
        // Samples every ninth pixel of the board, 65 rows by 66 columns. Dropping the low three
        // bits of a channel leaves 32 levels, so 200 and 207 both become 25 and slight shading
        // does not pass for a detailed picture.
        var colours = new HashSet<(int, int, int)>();
        for (var y = 120; y < 700; y += 9)
            for (var x = 90; x < 680; x += 9)
            {
                var (r, g, b) = GameProcess.Pixel(image, x, y);
                colours.Add((r >> 3, g >> 3, b >> 3));
            }
        Assert.True(colours.Count > 150, $"the board shows {colours.Count} colours, not the picture");
    }

    /// <summary>
    /// Needs a real window, so it leaves out --headless and is skipped, not failed, where xvfb-run
    /// is missing.
    /// </summary>
    [SkippableFact]
    public void UnderAnXServerTheWindowFitsTheScreenAndShowsTheStore()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is not installed (.ci/run installs it)");
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "window.png");
        var (code, output) = GameProcess.RunUnderXvfb($"--frames 240 --screenshot \"{shot}\" --data-dir \"{ReturningPlayerData.Make(dir)}\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        // The default portrait window is shrunk to fit the 1024-pixel-high screen, keeping its shape.
        Assert.True(image.Height < 1024 && image.Height > 800, $"{image.Width}x{image.Height}");
        // Compared to two decimals, because whole-pixel sizes seldom give exactly the 768/1024 =
        // 0.75 of the default window.
        Assert.Equal(0.75, image.Width / (double)image.Height, 2);
        Assert.True(GameProcess.DistinctColours(image) > 200);
    }

    /// <summary>
    /// Reads the log by column position, counted from 0: 1 is the time presented, 2 the frame's
    /// length, 3 the update, 4 the drawing, 9 the triangles, 10 the milestone and 11 the processor
    /// time. A column added or moved in the log must be followed here.
    /// </summary>
    [Fact]
    public void TheFrameLogHasARowForEveryFrameAndMarksWhenPlayBegins()
    {
        var dir = GameProcess.TempDir();
        var log = Path.Combine(dir, "logs", "frames.txt");
        // A first start goes straight into the tutorial pack's first puzzle.
        var (code, output) = GameProcess.Run($"--headless --seed 7 --frames 900 --frame-log \"{log}\" --data-dir \"{dir}/data\"");
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(log);
        Assert.StartsWith("# frame presented_ms frame_ms update_ms draw_ms", lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(' ')).ToArray();
        Assert.Equal(900, rows.Length);
        // Parses with the invariant culture, so a machine whose decimal sign is a comma reads the
        // same numbers.
        double At(string[] row, int column) => double.Parse(row[column], System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < rows.Length; i++)
        {
            Assert.Equal(12, rows[i].Length);
            // The whole process's processor time in the frame: never negative.
            Assert.True(At(rows[i], 11) >= 0, string.Join(' ', rows[i]));
            // Frames are numbered from 1 while the rows are indexed from 0; a skipped or doubled
            // row breaks the match.
            Assert.Equal(i + 1, int.Parse(rows[i][0], System.Globalization.CultureInfo.InvariantCulture));
            // A frame's step and drawing fit in the frame, and frames are presented one after the other.
            Assert.True(At(rows[i], 3) + At(rows[i], 4) <= At(rows[i], 2) + 0.05, string.Join(' ', rows[i]));
            if (i > 0) Assert.True(At(rows[i], 1) > At(rows[i - 1], 1), $"frame {i + 1} presented before frame {i}");
        }
        // The first frame counts from the start of the process.
        Assert.Equal(At(rows[0], 1), At(rows[0], 2), 1);
        // FindIndex gives -1 for a milestone that never came. The assertion below then fails too,
        // as it wants the puzzle built after the first row and play begun later still.
        var built = Array.FindIndex(rows, r => r[10] == "puzzle");
        var playing = Array.FindIndex(rows, r => r[10] == "playing");
        Assert.True(built > 0 && playing > built, $"the puzzle was built at frame {built + 1} and play began at frame {playing + 1}");
        Assert.True(rows.Skip(built).Take(5).Sum(r => At(r, 9)) > 0, "no triangles were drawn once the puzzle was built");
    }

    /// <summary>
    /// Each case breaks one rule: a missing or unreadable value, an unsupported picture type, a
    /// screenshot with no frame count, an unknown scene, file or option. As --headless is added
    /// last, a bare --frames is followed by another option and not by a number.
    /// </summary>
    [Theory]
    [InlineData("--frame-log --frames 2")]
    [InlineData("--frames")]
    [InlineData("--frames zero")]
    [InlineData("--size 12")]
    [InlineData("--screenshot out.jpg --frames 2")]
    [InlineData("--screenshot out.png")]
    [InlineData("--scene Nowhere")]
    [InlineData("--input /no/such/file --frames 2")]
    [InlineData("--bogus")]
    public void ABadOptionGetsUsageAndExitCodeTwo(string arguments)
    {
        var (code, output) = GameProcess.Run(arguments + " --headless");
        Assert.Equal(2, code);
        Assert.Contains("Usage", output);
    }

    [Fact]
    public void ADataDirectoryThatCannotBeMadeIsSaidInOneLineAndExitCodeTwo()
    {
        var dir = GameProcess.TempDir();
        // An ordinary file stands where a parent directory is needed, so making "a-file/data"
        // fails whatever rights the user has.
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        var (code, output) = GameProcess.Run($"--headless --frames 2 --data-dir \"{Path.Combine(file, "data")}\"");
        Assert.Equal(2, code);
        Assert.Contains("the data directory", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }
}
