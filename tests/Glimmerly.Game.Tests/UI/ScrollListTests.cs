/*
 * Tests the horizontal scroll list: how items are laid out, where the container is placed, and how
 * dragging, end stops, flinging and clicks behave. ScrollRig builds the world, camera, list,
 * container and button manager, and turns a finger position in world units into a pointer frame. A
 * test calls Init first, then Grab, MoveTo and LetGo, each of which runs one frame, and reads the
 * container's x. One test goes through the button dispatcher instead of calling the list's press
 * and release handlers directly. In the expected numbers L and R are the ends of the span, −5 and
 * 5 without markers, and W is the summed item width.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

/// <summary>
/// A list at the world origin under a main camera of 100 pixels per unit (world 0 at pixel 500), with
/// frames of 1/60 s. The pointer is given in world units.
/// </summary>
internal sealed class ScrollRig
{
    public const float Dt = 1f / 60f;
    public readonly World World;
    public readonly tScrollList List;
    public readonly GameObject Container;
    /// <summary>
    /// Held state and finger position persist between calls, so a plain Frame repeats the last
    /// pointer input.
    /// </summary>
    private bool m_held;
    private float m_x;

    public ScrollRig()
    {
        World = UiRig.CreateWorld();
        UiRig.MainCamera(World);
        var obj = new GameObject("List");
        Container = new GameObject("Container", obj.Transform);
        List = obj.AddComponent<tScrollList>();
        // The list has to know its container before Init, which fills and places it.
        List.m_scrollObject = Container;
        new GameObject("ButtonManager").AddComponent<tButtonManager>();
    }

    public float X => Container.Transform.LocalPosition.X;

    /// <summary>
    /// The index goes into the object's name, which is what ties ClickCounter's handler to the
    /// second item. The collider's width is the item's width in the layout.
    /// </summary>
    public static GameObject Item(int index, float width)
    {
        var item = new GameObject("Item" + index);
        item.AddComponent<BoxCollider>().Size = new Vector3(width, 1, 0.1f);
        item.AddComponent<tButton>();
        return item;
    }

    public void Init(float[] widths, bool reset = true, bool centre = false) =>
        List.Init(widths.Length, i => Item(i, widths[i]), reset, centre);

    /// <summary>
    /// World x becomes pixel 500 + 100x, so x = 1.5 is pixel 650. The vertical position stays at
    /// pixel 500, which is world 0.
    /// </summary>
    public void Frame() => World.Step(Dt, new PointerFrame(m_held, new Vector2(500 + m_x * 100, 500)));

    /// <summary>Starts a drag of the list with the finger at x (as an item press would).</summary>
    public void Grab(float x)
    {
        m_held = true;
        m_x = x;
        // The press is reported before the frame, so that this frame can record the distance
        // between finger and container. Movement starts with the next one.
        List.OnScrollPressed(null!);
        Frame();
    }

    public void MoveTo(float x)
    {
        m_x = x;
        Frame();
    }

    public void LetGo()
    {
        m_held = false;
        // Releasing before the frame makes this frame the first one of coasting, which the fling
        // test counts.
        List.OnScrollReleased(null!);
        Frame();
    }
}

public class ScrollListTests
{
    [Fact]
    public void ItemsAreLaidOutByTheirWidthsAsScrollButtonsOfTheContainer()
    {
        var rig = new ScrollRig();
        rig.Init([2f, 4f]);
        Assert.Equal(6f, rig.List.m_totalItemsHeight);
        Assert.Equal(2, rig.Container.Transform.ChildCount);
        // A gap of 0.06 precedes each item and positions are item centres: 0.06 + 1 = 1.06, then
        // 0.06 + 2 + 0.06 + 2 = 4.12. The total of 6 counts the widths without the gaps.
        Assert.Equal(1.06f, rig.Container.Transform.GetChild(0).LocalPosition.X, 5);
        Assert.Equal(4.12f, rig.Container.Transform.GetChild(1).LocalPosition.X, 5);
        Assert.All(rig.List.m_listItems, b => Assert.True(b!.GameObject.GetComponent<tButton>()!.m_bIsScrollObject));
        Assert.True(rig.List.IsInitialised());

        // A rebuild destroys the previous items.
        var old = rig.List.m_listItems[0]!;
        rig.Init([1f]);
        rig.Frame();
        Assert.True(old.IsDestroyed);
        Assert.Equal(1, rig.Container.Transform.ChildCount);
    }

    /// <summary>
    /// Centring puts the container at (L + R) / 2 − W / 2, so widths adding up to 6 give −3. The
    /// last row asks for centring without reset and still lands on −5, so centring takes effect
    /// only together with reset.
    /// </summary>
    [Theory]
    // widths, reset, centre, container x before, expected x
    [InlineData(new float[0], true, false, 2f, -5f)]
    [InlineData(new float[0], true, true, 2f, 0f)]
    [InlineData(new[] { 2f, 2f, 2f }, true, true, 0f, -3f)]
    [InlineData(new[] { 2f, 2f, 2f }, true, false, 0f, -5f)]
    // A list as wide as the span is not centred.
    [InlineData(new[] { 5f, 5f }, true, true, 0f, -5f)]
    // Without reset the position is kept inside the span (ends included) and snaps to its left edge outside it.
    [InlineData(new[] { 2f, 2f, 2f }, false, false, 2f, 2f)]
    [InlineData(new[] { 2f, 2f, 2f }, false, false, 5f, 5f)]
    [InlineData(new[] { 2f, 2f, 2f }, false, true, 7f, -5f)]
    public void TheContainerIsPlacedByResetAndCentring(float[] widths, bool reset, bool centre, float before, float expected)
    {
        var rig = new ScrollRig();
        rig.Container.Transform.LocalPosition = new Vector3(before, 0.5f, 0);
        rig.Init(widths, reset, centre);
        Assert.Equal(expected, rig.X, 5);
        // A reset also clears the vertical offset, while without one the y value is left alone.
        Assert.Equal(reset ? 0f : 0.5f, rig.Container.Transform.LocalPosition.Y);
    }

    [Fact]
    public void TheSpanComesFromTheMarkersRelativeToTheList()
    {
        var rig = new ScrollRig();
        rig.List.Transform.Position = new Vector3(1, 0, 0);
        rig.List.m_leftLimitObject = new GameObject("Left");
        rig.List.m_leftLimitObject.Transform.Position = new Vector3(-3, 0, 0);
        rig.List.m_rightLimitObject = new GameObject("Right");
        rig.List.m_rightLimitObject.Transform.Position = new Vector3(4, 0, 0);
        rig.Init([1f]);
        // The limits are marker positions minus the list's own: −3 − 1 = −4 and 4 − 1 = 3. A reset
        // then starts the container at that left limit.
        Assert.Equal(-4f, rig.List.m_leftPosLimit, 5);
        Assert.Equal(3f, rig.List.m_rightPosLimit, 5);
        Assert.Equal(-4f, rig.X, 5);
    }

    [Fact]
    public void ANarrowListFollowsTheFingerBetweenItsEndsAndTurnsBackAtOnce()
    {
        var rig = new ScrollRig();
        rig.Init([2f, 2f, 2f], centre: true);
        rig.Grab(0f);
        Assert.Equal(-3f, rig.X, 4); // the first frame only records the offset
        rig.MoveTo(1f);
        Assert.Equal(-2f, rig.X, 4);
        Assert.True(rig.List.IsActive() && rig.List.IsMoving());
        // Following the finger would put the container at 3, but its right edge would pass the
        // span, so it stops at 5 − 6 = −1.
        rig.MoveTo(6f);
        Assert.Equal(-1f, rig.X, 4); // pinned at R − W
        rig.MoveTo(8f);
        Assert.Equal(-1f, rig.X, 4);
        // Turning back moves the list at once, though the finger is still right of where it reached the end.
        rig.MoveTo(7.5f);
        // The grip is taken anew while the list is pinned, so moving back from 8 to 7.5 shifts it
        // by 0.5. With the first grip kept, the finger would have to return to 2 first.
        Assert.Equal(-1.5f, rig.X, 4);
        rig.MoveTo(-10f);
        Assert.Equal(-5f, rig.X, 4); // pinned at L
        rig.MoveTo(-9f);
        Assert.Equal(-4f, rig.X, 4);
    }

    [Fact]
    public void AWideListStopsDeadAtEitherEnd()
    {
        var rig = new ScrollRig();
        // For a list wider than the span the limits swap roles: R − W is now the left stop and L
        // the right one. The reset starts it at L, so the first drag to the right cannot move it.
        rig.Init([4f, 4f, 4f, 4f]); // W = 16, between R − W = −11 and L = −5
        rig.Grab(0f);
        rig.MoveTo(3f);
        Assert.Equal(-5f, rig.X, 4);
        Assert.Equal(0f, rig.List.m_velocity);
        rig.MoveTo(2f);
        Assert.Equal(-6f, rig.X, 4);
        rig.MoveTo(-10f);
        Assert.Equal(-11f, rig.X, 4);
        Assert.Equal(0f, rig.List.m_velocity);
        rig.MoveTo(-9f);
        Assert.Equal(-10f, rig.X, 4);
    }

    [Fact]
    public void AFingerThatStaysWithinATenthOfAUnitLeavesTheListStill()
    {
        var rig = new ScrollRig();
        rig.Init([4f, 4f, 4f, 4f]);
        // −8 lies strictly between the stops −11 and −5, so an unwanted move in either direction
        // would show and not be hidden by an end.
        rig.Container.Transform.LocalPosition = new Vector3(-8, 0, 0);
        rig.Grab(0f);
        // The distance counts from where the finger went down, not from the previous frame: the
        // step from −0.09 to 0.09 is 0.18 long, yet the list stays still.
        foreach (var x in new[] { 0.05f, -0.09f, 0.09f, 0f, -0.05f })
        {
            rig.MoveTo(x);
            Assert.Equal(-8f, rig.X);
            Assert.Equal(0f, rig.List.m_velocity);
            Assert.False(rig.List.IsMoving());
            // Active means held or coasting, and is true here although nothing moves; after
            // release without speed it turns false.
            Assert.True(rig.List.IsActive());
        }
        rig.LetGo();
        Assert.Equal(-8f, rig.X);
        Assert.False(rig.List.IsActive());
    }

    [Fact]
    public void AFlungListCoastsAtTheSpeedOfTheFrameBeforeTheLastAndSlowsToAStop()
    {
        var rig = new ScrollRig();
        rig.Init(Enumerable.Repeat(10f, 20).ToArray()); // W = 200: no end in reach
        rig.Container.Transform.LocalPosition = new Vector3(-100, 0, 0);
        rig.Grab(0f);
        rig.MoveTo(0.5f); // 30 units per second
        rig.MoveTo(1.0f);
        rig.List.OnScrollReleased(null!);
        // Half a unit per frame at 60 frames a second is 30 units per second. It is read before
        // another frame runs, because coasting would already have reduced it.
        Assert.Equal(30f, rig.List.m_velocity, 3);
        rig.LetGo();

        var active = 1; // the release frame already coasted
        // The limit of 1000 turns a list that does not come to rest into a failed assertion
        // instead of an endless loop.
        while (rig.List.IsActive() && active < 1000)
        {
            rig.Frame();
            if (rig.List.IsActive()) active++;
        }
        // (30 − 0.1) / 20 s at 60 frames a second.
        Assert.InRange(active, 89, 91);
        Assert.Equal(0f, rig.List.m_velocity);
    }

    [Fact]
    public void NoFrameMovesTheListMoreThanTheLargestStep()
    {
        var rig = new ScrollRig();
        rig.Init(Enumerable.Repeat(10f, 40).ToArray());
        rig.Container.Transform.LocalPosition = new Vector3(-100, 0, 0);
        rig.List.m_velocity = -5000f;
        var before = rig.X;
        rig.Frame();
        // At −5000 units per second one frame would cover about 83 units; the step is cut to 20.
        // The list is 400 wide, so no end interferes.
        Assert.Equal(before - 20f, rig.X, 3);
    }

    [Fact]
    public void DraggingAnItemThroughTheDispatcherScrollsTheListWithoutClickingTheItem()
    {
        var rig = new ScrollRig();
        var screen = rig.List.GameObject.AddComponent<ClickCounter>();
        rig.Init([2f, 2f, 2f], centre: true);
        tButtonManager.Get()!.Initialise();
        rig.Frame();
        rig.Frame();
        // Press the middle item (container at −3: the item spans −1 to 1), drag right by 1.5 and let go.
        var frames = new[] { 0f, 0.5f, 1.0f, 1.5f };
        foreach (var x in frames) rig.World.Step(ScrollRig.Dt, new PointerFrame(true, new Vector2(500 + x * 100, 500)));
        Assert.Equal(tScrollList.eState.Dragging, rig.List.m_state.GetMain());
        rig.World.Step(ScrollRig.Dt, new PointerFrame(false, new Vector2(650, 500)));
        // The state is Idle again while the velocity is still positive: coasting is carried by
        // m_velocity and not by a state of its own.
        Assert.Equal(tScrollList.eState.Idle, rig.List.m_state.GetMain());
        // The finger moved 1.5 from −3, which gives about −1.5, and the right stop at 5 − 6 = −1
        // bounds any coasting.
        Assert.InRange(rig.X, -2f, -1f);
        Assert.True(rig.List.m_velocity > 0);
        Assert.Equal(0, screen.Clicks);
    }

    private sealed class ClickCounter : Component
    {
        public int Clicks;
        /// <summary>
        /// The method name contains Item1, the name of the middle item being dragged, so a click
        /// sent on behalf of that item would be counted here.
        /// </summary>
        public void OnItem1Clicked(tButton b) => Clicks++;
    }
}
