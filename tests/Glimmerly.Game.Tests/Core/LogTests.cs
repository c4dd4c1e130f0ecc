/*
 * Checks the static log tLog: how messages are split into page lines, how long a page is, how
 * repeats are counted, how an error freezes it, and how the overlay button changes the page shown.
 * Each test first calls Fresh, which clears the log's static state and makes a new world, then
 * logs and reads the result back from GetPage or from the world's console. A page holds its newest
 * line at index 0, so the expected indexes run backwards in time.
 */
using Glimmerly.Game.Core;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Core;

public class LogTests
{
    private static Engine.World Fresh(bool debug = true)
    {
        // The log's state is static and would carry pages, repeat counts and the error freeze from
        // one test into the next, so it is cleared before the new world is made.
        tLog.ResetStatics();
        return TestWorld.Create(debugBuild: debug);
    }

    [Fact]
    public void ALongMessageIsSplitIntoContinuationLinesAboveItsFirstLine()
    {
        Fresh();
        // A page line holds 80 characters. A continuation spends three of them on "...", leaving
        // 77, so these 170 characters fill lines of 80, 77 and 13.
        var text = new string('a', 80) + new string('b', 77) + new string('c', 13);
        tLog.Log(tLog.eType.Parse, text);
        var page = tLog.Get()!.GetPage(tLog.eType.Parse);
        Assert.Equal(new string('a', 80), page[2]);
        Assert.Equal("..." + new string('b', 77), page[1]);
        Assert.Equal("..." + new string('c', 13), page[0]);
        Assert.Null(page[3]);
    }

    [Fact]
    public void APageKeepsTheNewestSixtyLines()
    {
        Fresh();
        for (var i = 0; i < 61; i++) tLog.Log("line " + i);
        var page = tLog.Get()!.GetPage(tLog.eType.Default);
        Assert.Equal("line 60", page[0]);
        Assert.Equal("line 1", page[59]);
    }

    [Fact]
    public void AnOverlongMessageIsCutOnThePageButWrittenWholeToTheConsole()
    {
        var world = Fresh();
        var text = new string('x', 2500);
        tLog.Log(text);
        Assert.Contains(text, world.Console.Recent);
        var page = tLog.Get()!.GetPage(tLog.eType.Default);
        // The page is newest first and has null in its unused slots, so the lines are filtered and
        // reversed to give reading order. The "..." is then cut from every line but the first to
        // rebuild the message.
        var lines = page.Where(l => l != null).Reverse().ToList();
        var joined = lines[0] + string.Concat(lines.Skip(1).Select(l => l![3..]));
        Assert.Equal(new string('x', 2000) + " <TRUNCATED>", joined);
    }

    [Fact]
    public void AnErrorFreezesTheLogUntilTheNextError()
    {
        var world = Fresh();
        tLog.Log("before");
        tLog.Log(tLog.eType.Error, "first error");
        tLog.Log(tLog.eType.Social, "dropped");
        tLog.Log("dropped too");
        // The error also turns the overlay to the Error page.
        Assert.Equal(tLog.eType.Error, tLog.s_logType);
        Assert.DoesNotContain("dropped", world.Console.Recent);
        // A second error still gets through the freeze, while the Social and Default lines logged
        // in between never reach their pages.
        tLog.Log(tLog.eType.Error, "second error");
        var errors = tLog.Get()!.GetPage(tLog.eType.Error);
        Assert.Equal(new[] { "second error", "first error" }, errors.Take(2));
        Assert.Null(tLog.Get()!.GetPage(tLog.eType.Social)[0]);
        Assert.Equal("before", tLog.Get()!.GetPage(tLog.eType.Default)[0]);
    }

    [Fact]
    public void AReleaseBuildWritesNothing()
    {
        var world = Fresh(debug: false);
        tLog.Log("quiet");
        tLog.Log(tLog.eType.Error, "quiet error");
        Assert.Empty(world.Console.Recent);
        Assert.Null(tLog.Get()!.GetPage(tLog.eType.Default)[0]);
    }

    [Fact]
    public void TheOverlayButtonWalksThroughThePagesAndBackToNone()
    {
        var world = Fresh();
        world.Screen.Width = 768;
        world.Screen.Height = 1024;
        tLog.Log("hello");
        var seen = new List<tLog.eType>();
        for (var i = 0; i < 11; i++)
        {
            // The button sits at (20, 5) 80 × 20 under the top bar's strip, scaled by 1.5.
            var y = 1024 * tLog.c_overlayTopFraction + 15;
            // The pointer counts y from the bottom, hence 1024 - y. Undoing the scale of 1.5 puts
            // the press at x = 30 and 10 below the strip, inside the button's 20 to 100 and 5 to
            // 25. A press and a release make one click.
            world.Step(0.016f, new Engine.PointerFrame(true, new System.Numerics.Vector2(45, 1024 - y)));
            world.Step(0.016f, new Engine.PointerFrame(false, new System.Numerics.Vector2(45, 1024 - y)));
            seen.Add(tLog.s_logType);
        }
        // Ten clicks show the types 0 to 9 in order, and the eleventh wraps round to None.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (tLog.eType)i).Append(tLog.eType.None), seen);
        Assert.Contains(world.Gui.Commands, c => c.Kind == Engine.GuiCommandKind.Button && c.Text == "Log Type");
    }

    [Fact]
    public void ALineRepeatedEveryFrameIsWrittenOnce_WithItsCount()
    {
        var world = Fresh();
        // Seventy repeats are more than the 60 lines of a page, so they would push everything else
        // out if each took its own line.
        for (var i = 0; i < 70; i++) tLog.Log(tLog.eType.Ads, "Ad Trigger, trigger=DuringGameplay");
        var page = tLog.Get()!.GetPage(tLog.eType.Ads);
        Assert.Equal("Ad Trigger, trigger=DuringGameplay (x70)", page[0]);
        Assert.Null(page[1]);
        tLog.Log(tLog.eType.Ads, "something else");
        var lines = world.Console.Recent.SkipWhile(l => !l.StartsWith("Ad Trigger", StringComparison.Ordinal)).ToList();
        // The console cannot change a line already written, so it gets the first one at once and
        // the other 69 as a count when a different line arrives. The page rewrites its single line
        // to x70 instead.
        Assert.Equal(["Ad Trigger, trigger=DuringGameplay", "(the line above came 69 more times)", "something else"], lines);
        // The same words from another area are a line of their own.
        tLog.Log(tLog.eType.Default, "something else");
        Assert.Equal("something else", world.Console.Recent[^1]);
        Assert.Equal("something else", tLog.Get()!.GetPage(tLog.eType.Default)[0]);
    }
}
