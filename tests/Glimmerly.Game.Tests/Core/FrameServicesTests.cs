/*
 * Checks the small pieces that drive motion and timing: the frame clock, state timers, the
 * shuffle, the arc mover, kept managers, tweens, curves and grid coordinates. The first class
 * makes worlds, which become current through a static, so its tests take turns with the others
 * that do. The second works on plain values and passes the time step in by hand, so it can run
 * beside them. A test that starts to need a world or a singleton therefore belongs in the first
 * class.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Core;

public class FrameServicesTests
{
    [Fact]
    public void TheFrameClockCapsLongFramesAndScales()
    {
        var world = TestWorld.Create();
        var clock = tGameTime.Get();
        Assert.Equal(0, clock.Delta()); // nothing before its first frame
        // A stalled frame of 0.5 seconds is cut to 0.1, so that motion does not leap after a
        // hitch. The unscaled time is cut as well.
        world.Frame(0.5f);
        Assert.Equal(0.1f, clock.Delta());
        Assert.Equal(0.1f, clock.DeltaUnscaled());
        // The scale touches only Delta: a frame of 0.02 at half speed gives 0.01, while
        // DeltaUnscaled stays at 0.02.
        clock.SetScale(0.5f);
        world.Frame(0.02f);
        Assert.Equal(0.01f, clock.Delta(), 6);
        Assert.Equal(0.02f, clock.DeltaUnscaled(), 6);
        Assert.Same(clock, tGameTime.Get());
    }

    private enum eStep { First = 0, Second = 1, Third = 2, Fourth = 3 }

    [Fact]
    public void StateTimersRestartOnlyWithTheMainState()
    {
        var world = TestWorld.Create();
        var clock = tGameTime.Get();
        var s = new tState<eStep>();
        world.Frame(0.5f);
        s.Update(clock.Delta());
        Assert.Equal(0.1f, s.GetTime(), 6); // a stalled frame counts a tenth of a second

        s.SetMain(eStep.Fourth);
        // SetMain puts the sub state at 0, so this makes it 1, and AddSub(2) below makes it 3.
        // Neither touches the timer, which still shows the 0.05 of the one frame.
        s.IncSub();
        Assert.Equal((eStep.Fourth, 1, 0f), (s.GetMain(), s.GetSub(), s.GetTime()));
        world.Frame(0.05f);
        s.Update(clock.Delta());
        s.AddSub(2);
        Assert.Equal(3, s.GetSub());
        Assert.Equal(0.05f, s.GetTime(), 6);
        // Setting the main state it already has still counts as entering it: the sub state and the
        // timer go back to 0.
        s.SetMain(eStep.Fourth);
        Assert.Equal((eStep.Fourth, 0, 0f), (s.GetMain(), s.GetSub(), s.GetTime()));
        Assert.True(s.Is(eStep.Fourth));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(97)]
    public void TheShuffleHoldsEachIndexOnce(int n)
    {
        // A seed taken from the row makes every run shuffle alike, so a failure can be repeated.
        tUtils.s_shuffleRandom = new Random(n);
        // The array starts as zeros, so the shuffle itself has to write the indexes 0 to n - 1.
        // Lengths 0 and 1 are the cases with nothing to swap.
        var list = new int[n];
        tUtils.RandomOrderList(list);
        Assert.Equal(Enumerable.Range(0, n), list.Order());
    }

    [Fact]
    public void TheArcMoverSwingsSidewaysByHalfTheViewAndEndsOnItsTarget()
    {
        var world = TestWorld.Create();
        world.Screen.Width = 768;
        world.Screen.Height = 1024;
        // The arc's width comes from the main camera's view, so the camera and the screen size
        // must be set before the points are made.
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 4;
        var points = BezierMover.ArcPoints(world, new Vector3(0, 0, 0), new Vector3(0, 2, 0), 4, 1);
        // Four segments have five points, both ends included.
        Assert.Equal(5, points.Count);
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(new Vector3(0, 2, 0), points[4]);
        // The view's half width is 3, so the middle of the arc lies 2.25 to the side.
        Assert.Equal(0.75f * 3f, points[2].X, 4); // 3/4 of the way to M.x + w at the middle, w = 4 × 0.75
        // Zero segments give a single point and not a division by zero.
        Assert.Single(BezierMover.ArcPoints(world, Vector3.Zero, Vector3.One, 0, -1));

        var mover = new GameObject("mover").AddComponent<BezierMover>();
        var obj = new GameObject("obj");
        var dest = new GameObject("dest");
        dest.Transform.Position = new Vector3(1, 1, 0);
        world.Frame();
        mover.Move(obj, dest, 3, -1);
        // Five frames are more than the three steps asked for, so the object has arrived and must
        // be resting on the target.
        for (var i = 0; i < 5; i++) world.Frame();
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), obj.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void AKeptManagerIsGivenUpOnceItIsDestroyedOrItsWorldHasEnded()
    {
        var world = TestWorld.Create();
        var links = new tCommonLinks();
        Assert.Null(links.StoreSound); // none made yet: nothing is kept

        var first = new GameObject("StoreSound").AddComponent<tStoreSound>();
        Assert.Same(first, links.StoreSound);

        world.Destroy(first.GameObject);
        // The destruction is given a frame to take effect before the links are asked again.
        world.Frame();
        Assert.Null(links.StoreSound);
        var second = new GameObject("StoreSound").AddComponent<tStoreSound>();
        Assert.Same(second, links.StoreSound);

        // A new run: the manager of the finished world is never handed out, even with no new one made.
        TestWorld.Create();
        Assert.Null(links.StoreSound);
        // Unlike the sound manager, the clock needs no setting up by the test: the links hand out
        // the same one that Get returns in the new world.
        var clock = links.Clock;
        Assert.Same(tGameTime.Get(), clock);
        var third = new GameObject("StoreSound").AddComponent<tStoreSound>();
        Assert.Same(third, links.StoreSound);
    }
}

/// <summary>The state pairs, tweens, curves and grid coordinates as plain values: no world and no singleton, so they
/// run beside the tests that make worlds.</summary>
[Collection(WithoutAWorld.Name)]
public class PlainMotionTests
{
    private enum eStep { First = 0, Second = 1, Third = 2, Fourth = 3 }
    private enum eWait { Entry = 0, Asked = 1, Answered = 2 }

    [Fact]
    public void NamedStepsKeepTheTimerAndRestartWithTheMainState()
    {
        var s = new tState<eStep, eWait>();
        s.SetMain(eStep.Second);
        s.Update(0.25f);
        // Changing the sub state keeps the time running, so the two updates add up to 0.5. Only
        // SetMain, even to the same state, clears it and returns to the sub state with value 0.
        s.SetSub(eWait.Answered);
        s.Update(0.25f);
        Assert.Equal((eStep.Second, eWait.Answered, 0.5f), (s.GetMain(), s.GetSub(), s.GetTime()));
        Assert.True(s.IsSub(eWait.Answered));
        s.SetMain(eStep.Second);
        Assert.Equal((eWait.Entry, 0f), (s.GetSub(), s.GetTime()));
    }

    [Fact]
    public void ATweenSpeedsUpThenBrakesOntoItsTargetWithoutPassingIt()
    {
        var t = new tTween();
        // The arguments are the start value, the rate of speeding up and the rate of braking,
        // which is negative.
        t.Init(0, 4, -4);
        t.SetTarget(10, false);
        var values = new List<float>();
        var peak = 0f;
        // Step returns true on arrival, which ends the loop. The limit of 1000 makes a tween that
        // never arrives fail the checks below and not hang the run.
        for (var i = 0; i < 1000 && !t.Step(0.01f); i++)
        {
            values.Add(t.GetCurrentValue());
            peak = MathF.Max(peak, MathF.Abs(t.m_velocity));
        }
        // Compared exactly, because the last step has to land on the target itself and not merely
        // near it.
        Assert.Equal(10, t.GetCurrentValue());
        Assert.Equal(0, t.m_velocity);
        Assert.All(values, v => Assert.True(v <= 10));
        // Braking starts once v² / 4 (the stopping distance) reaches what is left, after v² / 8 of speeding
        // up: v² × 3/8 = 10, a peak of about 5.16.
        Assert.InRange(peak, 5.0f, 5.3f);
        // Speeding up to 5.16 at a rate of 4 takes about 1.29 seconds, or 129 steps of 0.01; the
        // remaining steps are braking.
        Assert.True(values.Count is > 250 and < 400);
    }

    [Fact]
    public void ATweenGoesDownwardsToo_AndWithoutBrakingIsClampedAtTheTarget()
    {
        var down = new tTween();
        // The rates keep the same signs as for a rising tween; the direction comes from the target
        // alone.
        down.Init(5, 2, -2);
        down.SetTarget(-5, false);
        var steps = 0;
        while (!down.Step(0.02f) && steps++ < 2000) Assert.True(down.GetCurrentValue() >= -5);
        Assert.Equal(-5, down.GetCurrentValue());

        var noBrake = new tTween();
        // With a braking rate of 0 the tween reaches the target at speed, and its steps need not
        // land on 1. The value must be clamped there.
        noBrake.Init(0, 10, 0);
        noBrake.SetTarget(1, false);
        while (!noBrake.Step(0.05f)) { }
        Assert.Equal(1, noBrake.GetCurrentValue());
    }

    [Fact]
    public void ATweenAtItsTargetReportsArrivalAndStops()
    {
        var t = new tTween();
        // The tween already stands on its target, so a speed left over from before must be cleared
        // and not carry it away.
        t.m_velocity = 3;
        Assert.True(t.Step(0.1f));
        Assert.Equal(0, t.m_velocity);
        t.SetTarget(7, bInstant: true);
        Assert.True(t.Step(0.1f));
        Assert.Equal(7, t.GetCurrentValue());
        // The stopping distance is the speed squared over the braking rate: a new tween brakes at
        // -1, so a speed of 2 needs 4.
        Assert.Equal(-(2f * 2f) / -1f, t.StoppingDistance(2));
    }

    /// <summary>
    /// The curve is (1 - cos(π × time / max)) / 2, so a quarter of the way gives (1 - 0.7071) / 2 =
    /// 0.1464. From time = max on the result is -1, which marks the end and is not a position, so a
    /// caller must test for it before using the value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 1f, -1f)]
    [InlineData(3f, 2f, -1f)]
    [InlineData(0.25f, 1f, 0.1464466f)]
    public void TheCosineEaseRisesFromZeroToOneThenEnds(float time, float max, float expected) =>
        Assert.Equal(expected, tUtils.Tween(time, max), 5);

    [Fact]
    public void CurvesClampTheirParameterAndHitTheirEndPointsExactly()
    {
        var p0 = new Vector3(0.1f, 0.7f, 0);
        var p3 = new Vector3(3.3f, -1.9f, 0.5f);
        var p1 = new Vector3(1, 2, 0);
        var p2 = new Vector3(2, 2, 0);
        Assert.Equal(p0, tCurve.GetPoint(p0, p1, p2, p3, -0.5f));
        Assert.Equal(p0, tCurve.GetPoint(p0, p1, p2, p3, 0));
        Assert.True(System.Numerics.Vector3.Distance(p3, tCurve.GetPoint(p0, p1, p2, p3, 1.5f)) < 1e-6f);
        // At one half the four points weigh 1/8, 3/8, 3/8 and 1/8, so x is 3/8 + 1/8 = 0.5 and y
        // is 3/8 + 3/8 = 0.75.
        var mid = tCurve.GetPoint(Vector3.Zero, new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0), 0.5f);
        Assert.Equal(new Vector3(0.5f, 0.75f, 0), mid);
    }

    [Fact]
    public void GridCoordinatesCompareByValue()
    {
        Assert.Equal(new tIVector2(2, 3), new tIVector2(2, 3));
        Assert.True(new tIVector2(2, 3) == new tIVector2(2, 3));
        Assert.True(new tIVector2() != new tIVector2(0, 1));
        // The set keeps one entry only if equal coordinates also have equal hash codes, which
        // their use as keys depends on.
        Assert.Single(new HashSet<tIVector2> { new(1, 1), new(1, 1) });
    }
}
