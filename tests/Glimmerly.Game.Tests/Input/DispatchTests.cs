/*
 * Tests how the button dispatcher turns the pointer into presses, releases, clicks and long
 * presses, and which handlers hear of them. Each test builds its own ButtonRig, adds buttons,
 * calls Ready so that everything reaches idle, and then drives the pointer frame by frame.
 * Handlers are found by name: a button called Ok reaches methods such as OnOkReleased. The
 * Recorder components write the calls down in order, so one joined string checks both what arrived
 * and in which sequence.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Tests.Input;

public class DispatchTests
{
    /// <summary>
    /// The button sits two levels below the screen, with recorders on the button, the panel and the
    /// screen. The same pair of events in all three shows that a notification goes on up the
    /// hierarchy after a handler has taken it.
    /// </summary>
    [Fact]
    public void ATapReleasesThenClicksAndTheNotificationsReachEveryAncestorAndParameterlessHandlers()
    {
        var rig = new ButtonRig();
        var panel = new GameObject("Panel", rig.Screen.Transform);
        var panelRecorder = panel.AddComponent<Recorder>();
        var ok = rig.Add("Ok", 0, 0, parent: panel.Transform);
        var ownRecorder = ok.GameObject.AddComponent<Recorder>();
        var close = rig.Add("Close", 2, 0);
        rig.Ready();

        rig.Press(0.1f, 0.1f);
        Assert.True(rig.Manager.IsMouseClicked());
        Assert.True(rig.Manager.IsDragging());
        Assert.Same(ok, rig.Manager.m_mouseOnObj);
        rig.Frame();
        Assert.False(rig.Manager.IsMouseClicked()); // only in the frame the press began
        Assert.False(rig.Manager.GetDrawMouseButton()); // held, but by a button
        rig.Release();

        Assert.True(ok.IsClicked());
        Assert.Equal("Released:Ok Clicked:Ok", ownRecorder.Joined);
        Assert.Equal("Released:Ok Clicked:Ok", panelRecorder.Joined);
        Assert.Equal("Released:Ok Clicked:Ok", rig.Screen.Joined);
        Assert.False(rig.Manager.IsDragging());
        Assert.Null(rig.Manager.m_mouseOnObj);

        rig.Tap(2, 0);
        // The screen's recorder still holds the first tap, so just the end is compared. It has no
        // handler for the release of Close, which therefore leaves no event.
        Assert.EndsWith("Clicked:-", rig.Screen.Joined);
        Assert.True(close.IsClicked());

        // The next press clears the clicked flag.
        rig.Press(0, 0);
        Assert.False(ok.IsClicked());
    }

    // A 40-pixel click radius (1000 / 25) and a one-second click time, both strict.
    [Theory]
    [InlineData(39.9f, 2, true)]
    [InlineData(40f, 2, false)]
    [InlineData(0f, 15, true)]   // released 15/16 s after the press
    [InlineData(0f, 16, false)]  // released exactly 1.0 s after the press
    public void AClickNeedsLessTravelThanTheRadiusAndLessTimeThanASecond(float travelPixels, int sixteenthsHeld, bool clicks)
    {
        var rig = new ButtonRig();
        rig.Manager.m_longPressTime = 5; // keep long presses out of the way
        var ok = rig.Add("Ok", 0, 0);
        ok.m_bCanDrag = true; // draggable buttons still click, and never long-press
        ok.m_bSnapToTarget = false;
        rig.Ready();

        // The press is at pixel 480 and the farthest move ends at 520, or x 0.2, inside the box
        // edge at 0.5. The 40-pixel case therefore loses its click to the distance, not to leaving
        // the button.
        rig.Press(-0.2f, 0);
        // The move and the release take one frame each, hence the 2 subtracted: for 15 there are
        // 13 idle frames, and 13 + 1 + 1 = 15 frames make 0.9375 s. Values below 2 would not
        // shorten the hold further.
        rig.Frames(sixteenthsHeld - 2);
        rig.MovePixels(travelPixels, 0);
        rig.Release(); // sixteenthsHeld frames after the press

        Assert.Equal(clicks ? "Released:Ok Clicked:Ok" : "Released:Ok", rig.Screen.Joined);
        Assert.Equal(clicks, ok.IsClicked());
    }

    /// <summary>
    /// The pointer ends at y 0.8, which is 80 pixels from the press and 0.3 above the box's top
    /// edge at 0.5. The button that took the press still hears the release, but no click follows.
    /// </summary>
    [Fact]
    public void PressingOnAButtonAndSlidingOffOnlyReleasesIt()
    {
        var rig = new ButtonRig();
        rig.Add("Ok", 0, 0);
        rig.Ready();
        rig.Press(0, 0);
        rig.MovePixels(10, 0);
        rig.Move(0, 0.3f + 0.5f); // off the button, but within the click radius of the press
        rig.Release();
        Assert.Equal("Released:Ok", rig.Screen.Joined);
    }

    /// <summary>
    /// A press that starts on empty space puts the dispatcher in Debounce until the pointer is
    /// lifted. Sliding onto the button and staying there for 30 frames, nearly two seconds, gives
    /// neither a press nor a long press.
    /// </summary>
    [Fact]
    public void APressOnEmptySpaceNeverReachesAButtonUntilThePointerIsLifted()
    {
        var rig = new ButtonRig();
        var ok = rig.Add("Ok", 0, 0);
        rig.Ready();
        rig.Press(3, 3);
        Assert.True(rig.Manager.IsMouseClicked());
        Assert.True(rig.Manager.GetDrawMouseButton());
        Assert.Equal(tButtonManager.eState.Debounce, (tButtonManager.eState)rig.Manager.m_state.GetMain());
        rig.Move(0, 0);
        rig.Frames(30);
        rig.Release();
        Assert.Empty(rig.Screen.Events);
        Assert.False(ok.IsPressedLookOn());

        rig.Tap(0, 0);
        Assert.Equal("Released:Ok Clicked:Ok", rig.Screen.Joined);
    }

    [Fact]
    public void HoldingStillLongPressesThenReleasesAndRepeatsWithoutAClick()
    {
        var rig = new ButtonRig();
        var ok = rig.Add("Ok", 0, 0);
        ok.m_bIsScrollObject = true;
        rig.Ready();

        rig.Press(0, 0);
        Assert.Equal("ScrollPressed:Ok", rig.Screen.Joined);
        rig.Frames(15); // 15/16 s
        rig.MovePixels(5, 0); // 1.0 s: not yet (strictly longer than the long-press time)
        Assert.Equal("ScrollPressed:Ok", rig.Screen.Joined);
        rig.Frame(); // 17/16 s
        Assert.Equal("ScrollPressed:Ok LongPress:Ok ScrollLongPress:Ok Released:Ok ScrollReleased:Ok", rig.Screen.Joined);
        // A long press sets the clicked flag although no Clicked event is sent, so IsClicked and
        // the events differ here.
        Assert.True(ok.IsClicked());
        Assert.False(ok.IsPressedLookOn());

        // Still held: a new press starts on the next frame and long-presses again.
        rig.Screen.Events.Clear();
        rig.Frame();
        Assert.True(rig.Manager.IsMouseClicked());
        rig.Frames(17);
        Assert.Equal("ScrollPressed:Ok LongPress:Ok ScrollLongPress:Ok Released:Ok ScrollReleased:Ok", rig.Screen.Joined);

        // Lifting the finger part-way through the next hold gives a release, never a click.
        rig.Screen.Events.Clear();
        // The first frame starts another press and the next 16 bring the hold to exactly 1.0 s,
        // one frame short of a long press. The release at 17/16 s is then too late for a click and
        // is reported as a plain release.
        rig.Frames(1 + 16);
        rig.Release();
        Assert.Equal("ScrollPressed:Ok Released:Ok ScrollReleased:Ok", rig.Screen.Joined);
    }

    /// <summary>
    /// Forty pixels put the pointer at x 0.4, inside the box edge at 0.5, so the distance alone
    /// prevents the long press, although the hold lasts about two seconds.
    /// </summary>
    [Fact]
    public void ALongPressNeedsTheFingerToStayOnTheButtonAndNear()
    {
        var rig = new ButtonRig();
        rig.Add("Ok", 0, 0);
        rig.Ready();
        rig.Press(0, 0);
        rig.MovePixels(40, 0); // one radius away, still on the button
        rig.Frames(30);
        Assert.Empty(rig.Screen.Events);
        rig.Release();
        Assert.Equal("Released:Ok", rig.Screen.Joined);
    }

    /// <summary>
    /// CanClick returns false until Clickable is set. A short press, a long hold and a drag are
    /// tried in turn, and each must leave no event, no movement and no recorded drop.
    /// </summary>
    [Fact]
    public void AButtonThatCannotBeClickedGetsNothingAtAll()
    {
        var rig = new ButtonRig();
        var locked = rig.Add<LockedButton>("Ok", 0, 0);
        locked.m_bIsScrollObject = true;
        var shadow = new GameObject("Shadow", locked.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.1f, -0.1f, 0.1f);
        locked.m_shadow = shadow;
        locked.PreserveOffState();
        rig.Ready();

        rig.Press(0, 0);
        Assert.False(locked.IsPressedLookOn());
        Assert.Equal(new Vector3(0, 0, 0), locked.Transform.Position);
        rig.Release();
        rig.Press(0, 0);
        rig.Frames(40); // long enough for a long press
        rig.Release();
        locked.m_bCanDrag = true;
        rig.Press(0, 0);
        rig.Move(1, 1);
        rig.Release();
        rig.Settle();

        Assert.Empty(rig.Screen.Events);
        Assert.False(locked.IsClicked());
        Assert.False(locked.IsDragging());
        Assert.Equal(Vector3.Zero, locked.Transform.Position);
        Assert.Null(rig.Manager.m_droppedObject);

        // The same button works at the next press, with no state left over from the refused ones.
        // Both release events come before both click events.
        locked.Clickable = true;
        rig.Tap(0, 0);
        Assert.Equal("ScrollPressed:Ok Released:Ok ScrollReleased:Ok Clicked:Ok ScrollClicked:Ok", rig.Screen.Joined);
    }

    public enum Blocker { NoCamera, CameraDisabled, LayerNotDrawn, NearerPlainObject }

    [Theory]
    [InlineData(Blocker.NoCamera)]
    [InlineData(Blocker.CameraDisabled)]
    [InlineData(Blocker.LayerNotDrawn)]
    [InlineData(Blocker.NearerPlainObject)]
    public void NothingIsHitWithoutAnEnabledMainCameraOrWhenTheNearestHitIsNoButton(Blocker blocker)
    {
        var rig = new ButtonRig();
        var ok = rig.Add("Ok", 0, 0);
        switch (blocker)
        {
            case Blocker.NoCamera:
                rig.Camera.GameObject.Tag = "Untagged";
                break;
            case Blocker.CameraDisabled:
                rig.Camera.Enabled = false;
                break;
            case Blocker.LayerNotDrawn:
                ok.GameObject.Layer = 5;
                // The mask has just bit 0 set, while layer 5 needs the bit of value 32, so this
                // camera does not draw the button.
                rig.Camera.CullingMask = 1;
                break;
            case Blocker.NearerPlainObject:
                var cover = new GameObject("Cover");
                // The camera looks along +z from −10, so it meets the cover at −1 before the
                // button at 0. The nearest hit decides, even when it carries no button.
                cover.Transform.Position = new Vector3(0, 0, -1);
                cover.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.1f);
                break;
        }
        rig.Ready();
        Assert.Null(rig.Manager.GetMouseOnButton(new Vector3(ButtonRig.ToScreen(0, 0), 0)));
        rig.Tap(0, 0);
        Assert.Empty(rig.Screen.Events);
    }

    /// <summary>
    /// The label is a child of the button, half a unit nearer the camera, and covers x from −0.1 to
    /// 0.1. A ray through the centre meets the label, and the search does not climb to the parent's
    /// button. At x 0.4 the ray passes the label and meets the button's own box.
    /// </summary>
    [Fact]
    public void TheHitIsTheButtonOfTheObjectHitItselfAndRemembersTheCamera()
    {
        var rig = new ButtonRig();
        var ok = rig.Add("Ok", 0, 0, z: 1);
        var label = new GameObject("Label", ok.Transform);
        label.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        label.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.1f);
        rig.Ready();

        Assert.Null(rig.Manager.GetMouseOnButton(new Vector3(ButtonRig.ToScreen(0, 0), 0)));
        Assert.Same(ok, rig.Manager.GetMouseOnButton(new Vector3(ButtonRig.ToScreen(0.4f, 0), 0)));
        Assert.Same(rig.Camera, ok.m_camera);
    }

    [Fact]
    public void AHeldButtonThatIsDestroyedReturnsTheDispatcherToIdleWithoutFurtherCalls()
    {
        var rig = new ButtonRig();
        var ok = rig.Add("Ok", 0, 0);
        // It shares the name of the first button, so its tap at the end lands in the same handlers
        // and shows that the dispatcher works again.
        rig.Add("Ok", 2, 0);
        rig.Ready();
        rig.Press(0, 0);
        rig.World.Destroy(ok.GameObject);
        rig.Frame();
        rig.Frame();
        Assert.Equal(tButtonManager.eState.Idle, (tButtonManager.eState)rig.Manager.m_state.GetMain());
        Assert.Null(rig.Manager.m_mouseOnObj);
        rig.Release();
        Assert.Empty(rig.Screen.Events);

        rig.Tap(2, 0);
        Assert.Equal("Released:Ok Clicked:Ok", rig.Screen.Joined);
    }

    [Fact]
    public void DebouncingIgnoresThePointerUntilItIsLiftedAndTheHeldButtonGetsNoRelease()
    {
        var rig = new ButtonRig();
        var ok = rig.Add("Ok", 0, 0);
        var face = new GameObject("Face", ok.Transform).AddComponent<MeshRenderer>();
        face.Material = new Material { Color = new Color(1, 1, 1) };
        ok.m_materialSwitchObjects = [face];
        ok.PreserveOffState();
        rig.Ready();

        rig.Press(0, 0);
        Assert.True(ok.IsPressedLookOn());
        // Called between frames, it must take effect at once: the look and the drag state are
        // checked before another frame runs.
        rig.Manager.Debounce();
        Assert.False(ok.IsPressedLookOn()); // the button does not stay pushed in
        Assert.False(rig.Manager.IsDragging());
        rig.Frames(30);
        rig.Release();
        Assert.Empty(rig.Screen.Events);

        rig.Tap(0, 0);
        Assert.Equal("Released:Ok Clicked:Ok", rig.Screen.Joined);
    }

    /// <summary>
    /// The exception ends up in the world's console. The screen's handlers still get the release
    /// and the click, and the dispatcher returns to idle.
    /// </summary>
    [Fact]
    public void AFailingHandlerDoesNotLeaveTheDispatcherStuck()
    {
        var rig = new ButtonRig();
        var ok = rig.Add("Ok", 0, 0);
        ok.GameObject.AddComponent<Thrower>();
        rig.Ready();
        rig.Tap(0, 0);
        Assert.Equal("Released:Ok Clicked:Ok", rig.Screen.Joined);
        Assert.Equal(tButtonManager.eState.Idle, (tButtonManager.eState)rig.Manager.m_state.GetMain());
        Assert.Contains(rig.World.Console.Recent, l => l.Contains("handler failed"));
    }

    private sealed class Thrower : Component
    {
        public void OnOkReleased() => throw new InvalidOperationException("handler failed");
    }

    /// <summary>
    /// The touch level and the log are static and outlive the rig, so the finally block puts both
    /// back even when an assertion fails. Otherwise they would carry over into other tests.
    /// </summary>
    [Fact]
    public void TouchLoggingWritesTheDispatcherEventsAtLevelThree()
    {
        tLog.ResetStatics();
        var rig = new ButtonRig();
        rig.Add("Ok", 0, 0);
        rig.Ready();
        try
        {
            tButtonManager.s_debugTouches = 3;
            rig.Tap(0, 0);
            rig.Tap(3, 3);
            rig.Frame();
            var lines = rig.World.Console.Recent;
            Assert.Contains("Pressed (on Obj)", lines);
            Assert.Contains("Mouse Pos 500, 500", lines);
            // The release comes one frame after the press, 1/16 = 0.0625 s, with the pointer
            // unmoved.
            Assert.Contains("Clicked : Time 0.0625 : travelled 0 : radius 40", lines);
            Assert.Contains("Pressed (NOT on Obj)", lines);
            Assert.Contains("Debounced", lines);
        }
        finally
        {
            tButtonManager.s_debugTouches = 0;
            tLog.ResetStatics();
        }
    }
}
