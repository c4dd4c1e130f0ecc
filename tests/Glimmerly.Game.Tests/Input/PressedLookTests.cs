/*
 * Checks the pressed look of a tButton by driving it through a ButtonRig. A test adds the button,
 * gives it a shadow or materials, calls PreserveOffState to record the released look, and only
 * then readies the rig and presses. Each test compares the held button with that record and then
 * expects the release to bring it back exactly.
 */
using System.Numerics;
using Glimmerly.Engine;

namespace Glimmerly.Game.Tests.Input;

public class PressedLookTests
{
    [Fact]
    public void PressingSlidesTheFaceOntoItsChildShadowWhichStaysPutAndReleasingUndoesIt()
    {
        var rig = new ButtonRig();
        var ok = rig.Add("Ok", 1, 1);
        var shadow = new GameObject("Shadow", ok.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.1f, -0.1f, 0.5f);
        ok.m_shadow = shadow;
        ok.PreserveOffState();
        // Only X and Y are kept: the shadow's 0.5 of depth is dropped, so a press slides the face
        // without moving it in depth.
        Assert.Equal(new Vector3(0.1f, -0.1f, 0), ok.m_shadowOffset);
        var shadowWorld = shadow.Transform.Position;
        rig.Ready();

        rig.Press(1, 1);
        // From (1, 1, 0), the offset (0.1, -0.1, 0) gives (1.1, 0.9, 0).
        Assert.Equal(new Vector3(1.1f, 0.9f, 0), ok.Transform.Position);
        // As a child, the shadow would travel with the face; it holds its world place only if its
        // local position is moved back by the same offset.
        Assert.True(Vector3.Distance(shadowWorld, shadow.Transform.Position) < 1e-5f);
        ok.SetPressedState(true); // a second apply changes nothing
        Assert.Equal(new Vector3(1.1f, 0.9f, 0), ok.Transform.Position);
        rig.Release();
        Assert.Equal(new Vector3(1, 1, 0), ok.Transform.Position);
        Assert.Equal(new Vector3(0.1f, -0.1f, 0.5f), shadow.Transform.LocalPosition);
    }

    [Fact]
    public void APressedButtonDarkensItsOwnCopyOfASharedMaterialAndReleasingRestoresIt()
    {
        var rig = new ButtonRig();
        var shared = new Material { Color = new Color(0.8f, 0.6f, 0.4f, 0.9f) };
        MeshRenderer Face(Glimmerly.Game.UI.tButton b)
        {
            var r = b.GameObject.AddComponent<MeshRenderer>();
            r.Material = shared;
            b.m_materialSwitchObjects = [r];
            b.PreserveOffState();
            return r;
        }
        var ok = rig.Add("Ok", 0, 0);
        var other = rig.Add("Ok", 2, 0);
        var face = Face(ok);
        var otherFace = Face(other);
        rig.Ready();

        rig.Press(0, 0);
        Assert.NotSame(shared, face.Material);
        // Red, green and blue are halved (0.8 to 0.4, 0.6 to 0.3, 0.4 to 0.2) while alpha stays
        // 0.9.
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 0.9f), face.Material!.Color);
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 0.9f), shared.Color);
        // Both buttons start on one material instance, so darkening it in place would dim this
        // unpressed one too.
        Assert.Same(shared, otherFace.Material);
        rig.Release();
        Assert.Same(shared, face.Material);
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 0.9f), shared.Color);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)] // a count that does not match the renderers falls back to darkening
    public void PressedMaterialsReplaceTheirRenderersMaterialsWhenThereIsOnePerRenderer(int onCount, bool swaps)
    {
        var rig = new ButtonRig();
        var ok = rig.Add("Ok", 0, 0);
        var off = new Material { Color = Color.White };
        var on = new Material { Color = new Color(0, 1, 0) };
        var face = ok.GameObject.AddComponent<MeshRenderer>();
        face.Material = off;
        ok.m_materialSwitchObjects = [face];
        ok.m_onMaterials = Enumerable.Repeat(on, onCount).ToArray();
        ok.PreserveOffState();
        rig.Ready();

        rig.Press(0, 0);
        if (swaps) Assert.Same(on, face.Material);
        else Assert.Equal(new Color(0.5f, 0.5f, 0.5f), face.Material!.Color);
        rig.Release();
        Assert.Same(off, face.Material);
    }
}
