/*
 * Drives a test world frame by frame and checks scene loading, coroutines, failing components and
 * animator states. Each test creates its own world, sets up objects or scenes, then calls Frame
 * with a chosen step, so that timing follows from the steps and not from a real clock. Small
 * private components record what the engine calls on them. The number of Frame calls between
 * assertions is part of each test, since loads, waits and destruction take effect as frames run.
 */
using System.Collections;
using Glimmerly.Engine;
using Glimmerly.TestSupport;

namespace Glimmerly.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void LoadsApplyBetweenFramesAndKeepOnlySurvivors()
    {
        var world = TestWorld.Create();
        world.Scenes.Register("A", _ =>
        {
            new GameObject("plain");
            var keep = new GameObject("kept");
            keep.MarkSurviveSceneLoads();
            // The parent is left unmarked and its child marked, to show that a survivor is lifted
            // out of a tree that goes away.
            var tree = new GameObject("tree");
            new GameObject("rescued", tree.Transform).MarkSurviveSceneLoads();
        });
        world.Scenes.Register("B", _ => new GameObject("fromB"));
        world.Scenes.Register("Overlay", _ => new GameObject("overlay"));

        // The call only queues the load, so the object is still missing until a frame has run.
        world.Scenes.LoadScene("A");
        Assert.Null(world.Find("plain"));
        world.Frame();
        Assert.NotNull(world.Find("plain"));

        world.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        world.Frame();
        Assert.NotNull(world.Find("plain"));
        Assert.NotNull(world.Find("overlay"));

        // Without the additive mode, the load clears both earlier scenes; just the marked objects
        // remain.
        world.Scenes.LoadScene("B");
        world.Frame();
        Assert.Null(world.Find("plain"));
        Assert.Null(world.Find("overlay"));
        Assert.Null(world.Find("tree"));
        Assert.NotNull(world.Find("fromB"));
        // Survivors belong to the persistent scene and not to the new active one, so later loads
        // do not take them either.
        Assert.Equal(world.Scenes.Persistent, world.Find("kept")!.Scene);
        Assert.Null(world.Find("rescued")!.Transform.Parent);
        Assert.Equal("B", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndIgnored()
    {
        var world = TestWorld.Create();
        // The unknown name must not throw, here or in the frame; it shows up as a console line.
        world.Scenes.LoadScene("Nowhere");
        world.Frame();
        Assert.Contains(world.Console.Recent, l => l.Contains("Nowhere"));
    }

    private sealed class Seesaw : Component
    {
        public readonly List<string> Log = new();
        public Coroutine? Running;

        /// <summary>
        /// The handle is kept so that a test can ask whether the coroutine has finished.
        /// </summary>
        protected internal override void Start() => Running = StartCoroutine(Run());

        private IEnumerator Run()
        {
            Log.Add("start");
            yield return null;
            Log.Add("next frame");
            yield return new WaitForSeconds(0.5f);
            Log.Add("after wait");
            // Yielding another enumerator holds this one until it ends, so "end" can only follow
            // "nested".
            yield return Nested();
            Log.Add("end");
        }

        private IEnumerator Nested()
        {
            Log.Add("nested");
            yield return null;
        }
    }

    [Fact]
    public void CoroutinesStepPerFrameWaitOnTheClockAndNest()
    {
        var world = TestWorld.Create();
        var s = new GameObject("s").AddComponent<Seesaw>();
        world.Frame(0.1f);
        Assert.Equal(new[] { "start" }, s.Log);
        world.Frame(0.1f);
        Assert.Equal(new[] { "start", "next frame" }, s.Log);
        // Four steps make 0.4 s of the 0.5 s wait. The two further frames bring 0.6 s, enough for
        // the wait to end and for the nested routine to get past its own one-frame yield.
        for (var i = 0; i < 4; i++) world.Frame(0.1f);
        Assert.DoesNotContain("after wait", s.Log);
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal(new[] { "start", "next frame", "after wait", "nested", "end" }, s.Log);
        Assert.False(s.Running!.IsRunning);
    }

    [Fact]
    public void ACoroutineStopsWithItsObject()
    {
        var world = TestWorld.Create();
        var s = new GameObject("s").AddComponent<Seesaw>();
        world.Frame();
        world.Destroy(s.GameObject);
        world.Frame(); // the object lives to the end of this frame
        // Each step is longer than the 0.5 s wait, so a coroutine still running would have logged
        // "after wait".
        world.Frame(1f);
        world.Frame(1f);
        Assert.Equal(new[] { "start", "next frame" }, s.Log);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheFrameGoesOn()
    {
        var world = TestWorld.Create();
        // The failing component is added first, and the other must still get its one update in the
        // same frame.
        new GameObject("bad").AddComponent<Thrower>();
        var ok = new GameObject("good").AddComponent<Ticker>();
        world.Frame();
        Assert.Equal(1, ok.Ticks);
        Assert.Contains(world.Console.Recent, l => l.Contains("boom"));
    }

    [Fact]
    public void AnimatorTriggersMoveBetweenStatesAndClipsEndIntoTheirNextState()
    {
        var world = TestWorld.Create();
        // The track rises from -5 to 0 in 0.5 s, which is 10 units a second; the positions below
        // follow from that.
        var slide = new AnimationClip("SlideOn", 0.5f, false, new AnimationTrack("", AnimProperty.PositionY, new Keyframe(0, -5), new Keyframe(0.5f, 0)));
        var controller = new AnimatorController("ScreenOff")
            .Add(new AnimatorState("ScreenOff").On("SlideOn", "SlidingOn"))
            .Add(new AnimatorState("SlidingOn", slide, nextOnEnd: "ScreenOn"))
            .Add(new AnimatorState("ScreenOn"));
        var obj = new GameObject("slider");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        world.Frame(0.1f);
        Assert.Equal("ScreenOff", animator.CurrentStateName);

        animator.SetTrigger("SlideOn");
        // The frame that takes the trigger enters the state at clip time 0, hence -5. Three more
        // steps give -5 + 0.3 * 10 = -2.
        world.Frame(0.1f);
        Assert.Equal("SlidingOn", animator.CurrentStateName);
        Assert.Equal(-5, obj.Transform.LocalPosition.Y, 3);
        for (var i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.Equal(-2, obj.Transform.LocalPosition.Y, 3);
        // Clip time passes 0.5 s here, so the state moves on by itself, and the last key's value
        // stays on the transform.
        for (var i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.Equal("ScreenOn", animator.CurrentStateName);
        Assert.Equal(0, obj.Transform.LocalPosition.Y, 3);
    }
}
