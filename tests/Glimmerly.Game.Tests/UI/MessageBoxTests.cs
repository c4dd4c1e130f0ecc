/*
 * Tests the message box in a small world with two cameras: one for the scene and one above it for
 * the layer the box is on. Make builds that world and the hidden box; a test then opens the box,
 * runs frames until the slide has settled, and taps at world positions. The box reports through a
 * result that stays until it is cleared or the box is opened again, so the tests read it after the
 * tap and after closing. Taps that get past the box show up as click events on the rig's screen.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.Tests.Input;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

/// <summary>
/// A frame of the rig lasts a sixteenth of a second, so 10 frames are about 0.63 s and 15 are 0.94
/// s.
/// </summary>
public class MessageBoxTests
{
    /// <summary>The button rig's world with the scene camera drawing everything but the common layer, and an
    /// overlay camera above it that draws the common layer, where the box is built.</summary>
    private static (ButtonRig Rig, tMessageBox Box, Camera Overlay) Make()
    {
        var rig = new ButtonRig();
        // The scene camera must leave out the common layer, so that taps can reach the box through
        // the overlay camera alone.
        rig.Camera.CullingMask = tSceneKit.c_mainCullingMask;
        var cam = new GameObject("Overlay") { Layer = tSceneKit.c_commonLayer };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var overlay = cam.AddComponent<Camera>();
        overlay.OrthographicSize = 5;
        overlay.NearClip = 0.1f;
        // The mask has one bit per layer, so the layer's number is shifted into place.
        overlay.CullingMask = 1 << tSceneKit.c_commonLayer;
        // Clearing nothing leaves the scene's picture visible around the box.
        overlay.ClearFlags = CameraClear.Nothing;
        overlay.Depth = 10;
        var box = tToolkitObjects.BuildMessageBox(new GameObject("Common").Transform);
        rig.Ready();
        return (rig, box, overlay);
    }

    /// <summary>
    /// The order is that of the button array: 0 and 1 are the pair side by side, 2 is the single
    /// button.
    /// </summary>
    private static bool[] Shown(tMessageBox box) => box.m_buttons.Select(b => b!.GameObject.ActiveSelf).ToArray();
    private static string Label(tButton? b) => b!.m_textMesh!.m_textMesh!.Text;

    [Theory]
    [InlineData(tMessageBox.eType.YesNo, new[] { true, true, false }, "Yes", "No", "")]
    [InlineData(tMessageBox.eType.OkCancel, new[] { true, true, false }, "OK", "Cancel", "")]
    [InlineData(tMessageBox.eType.Ok, new[] { false, false, true }, "", "", "OK")]
    [InlineData(tMessageBox.eType.Info, new[] { false, false, false }, "", "", "")]
    public void EachTypeShowsItsButtonsWithTheirLabels(tMessageBox.eType type, bool[] shown, string a, string b, string single)
    {
        var (rig, box, _) = Make();
        Assert.False(box.GameObject.ActiveSelf); // hidden at creation
        box.Open(type, "Title", "Some words", false);
        rig.Frame();
        Assert.True(box.GameObject.ActiveSelf);
        Assert.Equal(shown, Shown(box));
        string[] labels = [a, b, single];
        // A hidden button's label is not compared; the empty strings in the cases merely fill its
        // place.
        for (var i = 0; i < 3; i++)
            if (shown[i]) Assert.Equal(labels[i], Label(box.m_buttons[i]));
        Assert.Equal("Title", box.m_title!.m_textMesh!.Text);
        Assert.Equal(tMessageBox.eButtonID.None, box.GetResult());
        Assert.Equal(tMessageBox.eState.Open, box.m_state.GetMain());
    }

    /// <summary>
    /// The left button of OkCancel gives Yes although it reads "OK"; the result Ok comes from the
    /// single button. That single-button type is also the one that closes on its own, while the
    /// others stay open until their caller closes them.
    /// </summary>
    [Theory]
    // Which button of the box is pressed, the result, and whether the box closes by itself.
    [InlineData(tMessageBox.eType.YesNo, 0, tMessageBox.eButtonID.Yes, false)]
    [InlineData(tMessageBox.eType.YesNo, 1, tMessageBox.eButtonID.No, false)]
    [InlineData(tMessageBox.eType.OkCancel, 0, tMessageBox.eButtonID.Yes, false)]
    [InlineData(tMessageBox.eType.OkCancel, 1, tMessageBox.eButtonID.Cancel, false)]
    [InlineData(tMessageBox.eType.Ok, 2, tMessageBox.eButtonID.Ok, true)]
    public void ATapOnAButtonReachesTheBoxThroughTheOverlayAndLeavesItsResult(tMessageBox.eType type, int index, tMessageBox.eButtonID result, bool closes)
    {
        var (rig, box, _) = Make();
        box.Open(type, "Title", "Words", false);
        rig.Frames(10); // the slide has settled
        // Read after the slide, because the buttons move with the box and an earlier position
        // would make the tap miss.
        var p = box.m_buttons[index]!.Transform.Position;
        rig.Tap(p.X, p.Y);
        Assert.Equal(result, box.GetResult());
        Assert.Equal(closes ? tMessageBox.eState.Closed : tMessageBox.eState.Open, box.m_state.GetMain());

        // The result stays until it is cleared or the box opens again; a closed box is switched off after a second.
        box.Close();
        rig.Frames(15); // 0.94 s
        Assert.True(box.GameObject.ActiveSelf);
        // Now 17 frames, or 1.06 s, have passed since Close, just over the second.
        rig.Frames(2);
        Assert.False(box.GameObject.ActiveSelf);
        // Switching the object off does not clear the result, so a caller may still read it
        // afterwards.
        Assert.Equal(result, box.GetResult());
        box.ClearResult();
        Assert.Equal(tMessageBox.eButtonID.None, box.m_result);
    }

    [Fact]
    public void AnOpenBoxKeepsTouchesFromTheSceneBehindItAndAnInfoBoxWaitsForItsCaller()
    {
        var (rig, box, _) = Make();
        var behind = rig.Add("Ok", 0, 0);
        rig.Ready();
        rig.Tap(0, 0);
        // Shows that the button behind can be reached while the box is closed; without this the
        // unchanged count below would mean little.
        Assert.Equal(1, Clicks(rig));

        box.Open(tMessageBox.eType.Info, "Login", "Please wait", false);
        rig.Frames(10);
        rig.Tap(0, 0);
        // An info box has no buttons, and a tap away from its middle is swallowed as well.
        rig.Tap(3, -3);
        Assert.Equal(1, Clicks(rig));
        Assert.Equal(tMessageBox.eButtonID.None, box.GetResult());
        Assert.Equal(tMessageBox.eState.Open, box.m_state.GetMain());

        // While the box slides away the screen behind takes taps again.
        box.Close();
        // Two frames are 0.13 s: the box is still active and sliding, but has already stopped
        // blocking touches.
        rig.Frames(2);
        Assert.True(box.GameObject.ActiveSelf);
        rig.Tap(0, 0);
        Assert.Equal(2, Clicks(rig));
        Assert.NotNull(behind);

        // And an opened box keeps them from it again.
        box.Open(tMessageBox.eType.YesNo, "Again", "Sure?", false);
        rig.Frames(10);
        rig.Tap(0, 0);
        Assert.Equal(2, Clicks(rig));
    }

    /// <summary>
    /// Matches the name given to the button behind, so presses on the box's own buttons are not
    /// what it is meant to count.
    /// </summary>
    private static int Clicks(ButtonRig rig) => rig.Screen.Events.Count(e => e == "Clicked:Ok");

    [Theory]
    [InlineData(true, TextAnchor.MiddleLeft, TextAlignment.Left, 1.2f)]
    [InlineData(false, TextAnchor.MiddleCenter, TextAlignment.Center, 0.8f)]
    public void TheDescriptionIsJustifiedAsAsked(bool left, TextAnchor anchor, TextAlignment alignment, float spacing)
    {
        var (rig, box, _) = Make();
        box.Open(tMessageBox.eType.Ok, "Help", "One two three", left);
        rig.Frame();
        var d = box.m_description!;
        // Left-aligned text starts at its anchor, so it is moved by half the wrap width to the
        // left: a width of 8 would give -4. Centred text stays at 0.
        Assert.Equal(left ? -d.m_wordWrapWidth / 2 : 0f, d.Transform.LocalPosition.X, 5);
        Assert.Equal(anchor, d.m_textMesh!.Anchor);
        Assert.Equal(alignment, d.m_textMesh.Alignment);
        Assert.Equal(spacing, d.m_textMesh.LineSpacing);
    }

    [Fact]
    public void TheBoxOpensInFrontOfItsCameraSlidingDownAndGrowsToHoldItsText()
    {
        var (rig, box, overlay) = Make();
        // The camera is moved before opening, so the position below shows that Open follows the
        // camera in x and y and sets the depth to 0.
        overlay.Transform.Position = new Vector3(2, 1, -10);
        box.Open(tMessageBox.eType.YesNo, "Title", "Short", false);
        // No frame has run yet: Open itself places the box and puts its panel at the start of the
        // slide.
        Assert.Equal(new Vector3(2, 1, 0), box.Transform.Position);
        Assert.True(box.m_panel!.Transform.LocalPosition.Y > 10); // the slide starts above the screen
        rig.Frames(10);
        Assert.Equal(0f, box.m_panel.Transform.LocalPosition.Y, 4);
        var shortHeight = box.m_panelQuad!.m_height;

        // Opens the box again without closing it; 12 times three words make 36, enough to wrap
        // over several lines.
        box.Open(tMessageBox.eType.YesNo, "Title", string.Join(' ', Enumerable.Repeat("many words here", 12)), false);
        // The height is right as soon as Open returns, so the layout does not wait for a frame.
        var tallHeight = box.m_panelQuad.m_height;
        Assert.True(tallHeight > shortHeight);
        var descBounds = box.m_description!.m_textMesh!.WorldBounds;
        // The button's top edge is taken as 0.41 above its centre.
        var buttonTop = box.m_buttons[0]!.Transform.Position.Y + 0.41f;
        Assert.True(descBounds.Min.Y > buttonTop, "the description stays clear of the buttons");
        Assert.True(descBounds.Max.Y < box.m_title!.Transform.Position.Y, "and below the title");
    }
}
