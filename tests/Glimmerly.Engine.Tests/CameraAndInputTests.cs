/*
 * Checks how screen positions become world positions, ray hits, clicks and typed text, and how
 * input scripts become pointer frames. TestWorld.Create comes first in the tests that build
 * objects, because new GameObjects are not handed a world. Pointer and camera coordinates count y
 * from the bottom of the screen, while GUI rectangles and scripts count it from the top, so
 * several tests flip y. GUI tests push one PointerFrame through each world.Step; script tests call
 * Poll once per frame and need no world.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.TestSupport;

namespace Glimmerly.Engine.Tests;

public class CameraAndInputTests
{
    /// <summary>
    /// Sets the screen to 800x1000 and so the aspect to 0.8. With size 5 the view reaches 5 units
    /// up and down and 4 to each side of (1, 2): x from -3 to 5, y from -3 to 7. The tag is what
    /// lets Camera.Main find it.
    /// </summary>
    private static Camera MakeCamera(World world, float size = 5f)
    {
        world.Screen.Width = 800;
        world.Screen.Height = 1000;
        var obj = new GameObject("cam") { Tag = Camera.MainCameraTag };
        obj.Transform.LocalPosition = new Vector3(1, 2, -10);
        var cam = obj.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    [Fact]
    public void ScreenAndWorldPointsConvertBothWays()
    {
        var world = TestWorld.Create();
        // The z of a screen point is its distance in front of the camera: 10 from a camera at z =
        // -10 lands on z = 0.
        var cam = MakeCamera(world);
        // The screen centre looks at the camera's own x and y; the top-right corner is size × aspect away.
        var centre = cam.ScreenToWorldPoint(new Vector3(400, 500, 10));
        Assert.Equal(new Vector3(1, 2, 0), centre);
        var corner = cam.ScreenToWorldPoint(new Vector3(800, 1000, 10));
        Assert.Equal(1 + 5 * 0.8f, corner.X, 4);
        Assert.Equal(7, corner.Y, 4);
        // Off-centre in x, y and depth, so a swapped axis or a lost depth shows up in the round
        // trip. The point is 14 units in front of the camera, and that depth must survive for z to
        // come back as 4.
        var back = cam.WorldToScreenPoint(new Vector3(3, -1, 4));
        var again = cam.ScreenToWorldPoint(back);
        Assert.True(Vector3.Distance(new Vector3(3, -1, 4), again) < 1e-4f);
        Assert.Same(cam, Camera.Main(world));
    }

    /// <summary>
    /// The three boxes stand one behind another on the ray through the screen's centre: "other" at
    /// z = -2, "near" at 1, "far" at 5. They are created out of that order, so the hit must be
    /// chosen by distance and not by age.
    /// </summary>
    [Fact]
    public void RaycastsHitTheNearestColliderWithinDistanceOnTheMaskedLayers()
    {
        var world = TestWorld.Create();
        var cam = MakeCamera(world);
        BoxCollider Box(string name, float z, int layer)
        {
            var o = new GameObject(name) { Layer = layer };
            o.Transform.LocalPosition = new Vector3(1, 2, z);
            return o.AddComponent<BoxCollider>();
        }
        var far = Box("far", 5, 0);
        var near = Box("near", 1, 0);
        var otherLayer = Box("other", -2, 3);
        var ray = cam.ScreenPointToRay(new Vector3(400, 500, 0));

        // The mask has one bit per layer. ~(1 << 3) drops layer 3, so the closer "other" box is
        // passed over; the next call gives no mask and finds it.
        Assert.True(Physics.Raycast(world, ray, out var hit, 1500, ~(1 << 3)));
        Assert.Same(near, hit.Collider);
        Assert.True(Physics.Raycast(world, ray, out hit));
        Assert.Same(otherLayer, hit.Collider);
        // Mask 1 is layer 0 alone, whose nearer box is about ten units from the camera, beyond the
        // limit of 5.
        Assert.False(Physics.Raycast(world, ray, out _, maxDistance: 5f, layerMask: 1));
        near.GameObject.SetActive(false);
        Assert.True(Physics.Raycast(world, ray, out hit, 1500, 1));
        Assert.Same(far, hit.Collider);
        // The screen's bottom-left corner is (-3, -3) in the world, well away from the boxes at
        // (1, 2).
        Assert.False(Physics.Raycast(world, cam.ScreenPointToRay(new Vector3(0, 0, 0)), out _));
    }

    [Fact]
    public void AGuiButtonClicksOnlyWhenPressedAndReleasedInsideIt()
    {
        var world = TestWorld.Create();
        world.Screen.Width = 800;
        world.Screen.Height = 600;
        var clicks = 0;
        var button = new GameObject("ui").AddComponent<GuiProbe>();
        button.OnGui = gui => { if (gui.Button(new Rect(100, 100, 50, 20), "Go")) clicks++; };
        // Takes y from the top, as the button's rectangle does, and turns it over for the pointer:
        // 110 from the top of 600 becomes 490.
        PointerFrame At(bool held, float x, float yTop) => new(held, new Vector2(x, 600 - yTop));

        // A click needs three states in turn: up, down, up. The release is at another point than
        // the press, yet still within x 100 to 150 and y 100 to 120, so it counts.
        world.Step(0.016f, At(false, 110, 110));
        world.Step(0.016f, At(true, 110, 110));
        world.Step(0.016f, At(false, 120, 115));
        Assert.Equal(1, clicks);

        world.Step(0.016f, At(true, 10, 10));   // pressed outside, released inside: no click
        world.Step(0.016f, At(false, 110, 110));
        world.Step(0.016f, At(true, 110, 110)); // pressed inside, released outside: no click
        world.Step(0.016f, At(false, 300, 300));
        Assert.Equal(1, clicks);
        Assert.Contains(world.Gui.Commands, c => c.Kind == GuiCommandKind.Button && c.Text == "Go");
    }

    private sealed class GuiProbe : Component
    {
        public Action<Gui>? OnGui;
        protected internal override void OnGUI() => OnGui?.Invoke(World.Gui);
    }

    /// <summary>
    /// With a height of 100, a script's y of 20 becomes 80. Frame 1 has no event and keeps the last
    /// position; frame 3 has two, and both take effect. A back press lasts one frame only. Comments
    /// and blank lines are passed over.
    /// </summary>
    [Fact]
    public void ScriptedPointerReplaysEventsByFrameInScreenshotCoordinates()
    {
        var events = ScriptedPointer.Parse("# a drag\n0 press 10 20\n2 move 30 40\n\n3 release 30 40\n3 back\n");
        var pointer = new ScriptedPointer(events, () => 100);
        var frames = Enumerable.Range(0, 5).Select(_ => pointer.Poll()).ToArray();
        Assert.True(frames[0].Held);
        Assert.Equal(new Vector2(10, 80), frames[1].Position);
        Assert.Equal(new Vector2(30, 60), frames[2].Position);
        Assert.False(frames[3].Held);
        Assert.True(frames[3].BackPressed);
        Assert.False(frames[4].BackPressed);
    }

    /// <summary>
    /// A chord holds its modifier just for its own frame, whereas "hold" lasts from frame 3 until
    /// "hold none" at frame 5. Key presses and wheel turns are gone in the next frame.
    /// </summary>
    [Fact]
    public void ScriptedKeysGoDownInTheirFrameWithTheirModifiersHeldAndTheWheelTurns()
    {
        var pointer = new ScriptedPointer(ScriptedPointer.Parse("1 key control+z\n2 wheel -2\n2 key Tab\n3 hold Control\n5 hold none"), () => 100);
        var frames = Enumerable.Range(0, 6).Select(_ => pointer.Poll()).ToArray();
        Assert.Equal(InputKeys.None, frames[0].KeysDown);
        Assert.Equal(InputKeys.Control | InputKeys.Z, frames[1].KeysDown);
        Assert.Equal(InputKeys.Control, frames[1].KeysHeld);
        Assert.Equal((InputKeys.Tab, -2f), (frames[2].KeysDown, frames[2].Wheel));
        Assert.Equal((InputKeys.None, 0f), (frames[3].KeysDown, frames[3].Wheel));
        Assert.Equal([InputKeys.None, InputKeys.Control, InputKeys.Control, InputKeys.None], frames[2..].Select(f => f.KeysHeld));
    }

    /// <summary>
    /// The script's own frame count stands still at the "until" line, so the release written for
    /// frame 2 does not fall due during the six polls. It comes on the second poll after the
    /// milestone is set.
    /// </summary>
    [Fact]
    public void AnUntilLineHoldsTheScriptUntilTheWorldReachesItsMilestone()
    {
        string? milestone = null;
        var pointer = new ScriptedPointer(ScriptedPointer.Parse("0 press 5 5\n1 until playing\n2 release 7 7"), () => 100) { Milestone = () => milestone };
        var held = new List<bool>();
        for (var i = 0; i < 6; i++) held.Add(pointer.Poll().Held);
        // However long the game takes, the release waits for the milestone; then it comes a frame later.
        Assert.All(held, Assert.True);
        milestone = "playing";
        Assert.True(pointer.Poll().Held);
        Assert.False(pointer.Poll().Held);
    }

    /// <summary>
    /// Lines are counted from 1 and blank ones count too, so the message leads to the right place
    /// in the script file.
    /// </summary>
    [Theory]
    [InlineData("x press 1 2", "line 1")]
    [InlineData("1 press 1", "line 1")]
    [InlineData("\n1 jump 1 2", "line 2")]
    [InlineData("1 key Banana", "line 1")]
    [InlineData("1 wheel", "line 1")]
    public void ABadScriptLineIsNamed(string script, string where)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedPointer.Parse(script));
        Assert.Contains(where, e.Message);
    }
}

public class TextAndGuiTests
{
    /// <summary>
    /// World size is font pixels times CharacterSize times the object's scale, and the anchor
    /// decides which point of that box sits on the object's position. A second line doubles the
    /// height: 240 pixels give 2.4 units, then 4.8.
    /// </summary>
    [Fact]
    public void TextBoundsFollowTheAnchorAndTheObjectsScale()
    {
        var world = TestWorld.Create();
        var obj = new GameObject("title");
        obj.Transform.LocalPosition = new Vector3(1, 2, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        var text = obj.AddComponent<TextMesh>();
        text.Text = "abcd";
        text.FontSize = 100;
        text.CharacterSize = 0.01f;
        // The fixed measurer makes 4 letters 220 × 120 font pixels: 2.2 × 1.2 units, doubled by the scale.
        text.Anchor = TextAnchor.MiddleCenter;
        Assert.Equal(4.4f, text.WorldBounds.Size.X, 4);
        Assert.Equal(new Vector3(1, 2, 0), text.WorldBounds.Center);
        text.Anchor = TextAnchor.UpperLeft;
        Assert.Equal(1f, text.WorldBounds.Min.X, 4);
        Assert.Equal(2f, text.WorldBounds.Max.Y, 4);
        text.Text = "ab\nabcd";
        Assert.Equal(4.8f, text.WorldBounds.Size.Y, 4);
    }

    private sealed class FieldProbe : Component
    {
        public string Value = "ab";
        /// <summary>
        /// The field keeps no text of its own here: it returns the edited text, which must be
        /// stored and passed in again at the next frame.
        /// </summary>
        protected internal override void OnGUI() => Value = World.Gui.TextField(new Rect(10, 10, 100, 20), Value);
    }

    [Fact]
    public void ATextFieldTakesTypingOnlyOnceClicked()
    {
        var world = TestWorld.Create();
        world.Screen.Height = 200;
        var probe = new GameObject("f").AddComponent<FieldProbe>();
        // Typing before any click must be dropped. The press then gives the field the keyboard,
        // and "c\bde" is applied in order: "abc", back to "ab", then "abde".
        world.Step(0.016f, new PointerFrame(false, Vector2.Zero, TypedText: "x"));
        Assert.Equal("ab", probe.Value);
        world.Step(0.016f, new PointerFrame(true, new Vector2(20, 200 - 15)));
        world.Step(0.016f, new PointerFrame(false, new Vector2(20, 200 - 15), TypedText: "c\bde"));
        Assert.Equal("abde", probe.Value);
    }
}
