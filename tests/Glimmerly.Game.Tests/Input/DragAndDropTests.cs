/*
 * Tests dragging buttons and dropping them on targets, driven through the dispatcher with a
 * ButtonRig built by each test. Targets are marked as receiving before Ready, because that call
 * gathers them. A press grabs a button, moves carry it and the release drops it; Settle then gives
 * two frames for the drop to be recorded and for the button to snap, go home or stay. A target and
 * the button on it point at each other through m_objectOn and m_onTarget, so both ends have to
 * change together.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Tests.Input;

public class DragAndDropTests
{
    /// <summary>
    /// Compares by distance, because positions that pass through screen pixels and back can pick up
    /// rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // Whichever of the dispatcher and the button steps first, the button keeps its grab offset every frame
    // and comes to rest exactly where the pointer was let go.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADraggedButtonFollowsThePointerWithItsOffsetAndDropsExactlyWhereLetGo(bool managerFirst)
    {
        var rig = new ButtonRig(managerFirst);
        var piece = rig.Add<CountingButton>("Piece", 1, 1, z: -2);
        piece.m_bCanDrag = true;
        piece.m_bSnapToTarget = false;
        rig.Ready();

        rig.Press(1.2f, 0.9f); // grabbed 0.2 right of and 0.1 below its centre
        Assert.Equal(1, piece.Starts);
        Assert.True(piece.IsDragging());
        // The depth of 10 is the distance from the camera at z −10 to the plane z = 0. The piece's
        // own depth goes into the offset: (1, 1, −2) − (1.2, 0.9, 0) = (−0.2, 0.1, −2).
        Assert.Equal(10f, piece.m_mouseZ);
        Assert.Equal(-2f, piece.m_draggingZ);
        AssertNear(new Vector3(-0.2f, 0.1f, -2f), piece.m_mouseOffset);

        for (var i = 1; i <= 5; i++)
        {
            // For i = 1 the pointer goes to (0.7, 1.2), and adding the offset gives (0.5, 1.3).
            // The check follows the same frame, so a button lagging one frame behind would fail.
            rig.Move(1.2f - i * 0.5f, 0.9f + i * 0.3f);
            AssertNear(new Vector3(1f - i * 0.5f, 1f + i * 0.3f, -2f), piece.Transform.Position);
        }
        rig.Release(-3.3f, -1.7f); // the last pointer move comes with the release
        AssertNear(new Vector3(-3.5f, -1.6f, -2f), piece.Transform.Position);
        Assert.Equal(1, piece.Ends);
        rig.Settle();

        Assert.False(piece.IsDragging());
        Assert.Same(piece, rig.Manager.m_droppedObject);
        AssertNear(new Vector3(-3.5f, -1.6f, -2f), rig.Manager.m_droppedPos);
        Assert.Null(rig.Manager.m_droppedTarget);
        AssertNear(new Vector3(-3.5f, -1.6f, -2f), piece.Transform.Position);
        Assert.Equal("Released:Piece", rig.Screen.Joined);
    }

    [Fact]
    public void ADropOutOfReachOfEveryTargetGoesBackToTheOrigin()
    {
        var rig = new ButtonRig();
        var piece = rig.Add("Piece", 0, 0);
        piece.m_bCanDrag = true;
        var slot = rig.Add("Outline", 3, 0, z: 1);
        slot.m_bCanReceive = true;
        rig.Ready();
        Assert.Equal(0.5f, piece.m_snapDistance); // half the 1 × 1 box

        rig.Press(0, 0);
        rig.Move(2.5f, 0); // exactly the snap distance away: not in reach
        rig.Release();
        rig.Settle();
        Assert.Same(piece, rig.Manager.m_droppedObject);
        // The dispatcher keeps the place where the piece was let go, even though the piece itself
        // has gone back to its origin.
        AssertNear(new Vector3(2.5f, 0, 0), rig.Manager.m_droppedPos);
        Assert.Null(rig.Manager.m_droppedTarget);
        AssertNear(Vector3.Zero, piece.Transform.Position);
        Assert.Null(slot.m_objectOn);
    }

    [Fact]
    public void ADropSnapsToTheNearestTargetKeepingItsDepthAndTheFirstListedWinsATie()
    {
        var rig = new ButtonRig();
        var piece = rig.Add("Piece", 0, 0, z: -1);
        piece.m_bCanDrag = true;
        // Reach is measured in x and y alone. At (0, 3) the piece is 1 from left in the plane but
        // 2 away in depth, about 2.24 in full, which is beyond this limit, and yet it must snap.
        piece.m_snapDistance = 2;
        var left = rig.Add("Outline", -1, 3, z: 1);
        var right = rig.Add("Outline", 1, 3, z: 1);
        var near = rig.Add("Outline", 4.1f, 3.1f, z: 1);
        var hidden = rig.Add("Outline", 4f, 3f, z: 1);
        var plain = rig.Add("Plain", 4f, 3f, z: 1); // not receiving
        foreach (var t in new[] { left, right, near, hidden }) t.m_bCanReceive = true;
        rig.Ready();
        // Hidden after Ready has gathered the targets, so it has to be skipped when the drop is
        // judged. At (4, 3) its distance would be 0, against about 0.14 for near.
        hidden.GameObject.SetActive(false);
        _ = plain;

        rig.Press(0, 0);
        rig.Move(0, 3); // halfway between left and right
        rig.Release();
        rig.Settle();
        Assert.Same(left, rig.Manager.m_droppedTarget);
        AssertNear(new Vector3(-1, 3, -1), piece.Transform.Position);
        Assert.Same(left, piece.m_onTarget);
        Assert.Same(piece, left.m_objectOn);

        // Lifting it off the target frees the target; a hidden target and a plain button are passed over.
        rig.Press(-1, 3);
        // The target is freed at the press, not at the drop, and m_wasOnTarget remembers where the
        // piece came from.
        Assert.Null(left.m_objectOn);
        Assert.Same(left, piece.m_wasOnTarget);
        rig.Move(4, 3);
        rig.Release();
        rig.Settle();
        Assert.Same(near, rig.Manager.m_droppedTarget);
        AssertNear(new Vector3(4.1f, 3.1f, -1), piece.Transform.Position);
        Assert.Null(left.m_objectOn);
    }

    [Fact]
    public void DroppingOntoAnOccupiedTargetSendsThePreviousOccupantHomeAndRecallEmptiesEveryTarget()
    {
        var rig = new ButtonRig();
        var first = rig.Add("Piece", -2, 0);
        var second = rig.Add("Piece", 2, 0);
        first.m_bCanDrag = second.m_bCanDrag = true;
        var slot = rig.Add("Outline", 0, 3, z: 1);
        slot.m_bCanReceive = true;
        rig.Ready();

        rig.Press(-2, 0);
        rig.Move(0.1f, 3);
        rig.Release();
        rig.Settle();
        Assert.Same(first, slot.m_objectOn);

        rig.Press(2, 0);
        rig.Move(-0.1f, 3);
        rig.Release();
        rig.Settle();
        Assert.Same(second, slot.m_objectOn);
        Assert.Same(slot, second.m_onTarget);
        // The old occupant's link must go too, or first would still claim a slot that now belongs
        // to second.
        Assert.Null(first.m_onTarget);
        AssertNear(new Vector3(-2, 0, 0), first.Transform.Position);
        AssertNear(new Vector3(0, 3, 0), second.Transform.Position);

        // Recall clears both ends of the link and sends the piece to the origin that Add set
        // through SetOrigin, here (2, 0, 0).
        rig.Manager.OnRecall();
        Assert.Null(slot.m_objectOn);
        Assert.Null(second.m_onTarget);
        AssertNear(new Vector3(2, 0, 0), second.Transform.Position);
    }

    [Fact]
    public void ATargetDestroyedSinceTheListWasGatheredIsNoTarget()
    {
        var rig = new ButtonRig();
        var piece = rig.Add("Piece", 0, 0);
        piece.m_bCanDrag = true;
        var slot = rig.Add("Outline", 0, 3);
        slot.m_bCanReceive = true;
        rig.Ready();
        rig.World.Destroy(slot.GameObject);
        rig.Frame();

        rig.Press(0, 0);
        rig.Move(0, 3);
        rig.Release();
        rig.Settle();
        Assert.Same(piece, rig.Manager.m_droppedObject);
        AssertNear(Vector3.Zero, piece.Transform.Position);
    }

    [Fact]
    public void DebouncingDuringADragDropsTheButtonWhereItIsInsteadOfLeavingItOnThePointer()
    {
        var rig = new ButtonRig();
        var piece = rig.Add<CountingButton>("Piece", 0, 0);
        piece.m_bCanDrag = true;
        piece.m_bSnapToTarget = false;
        rig.Ready();

        rig.Press(0, 0);
        rig.Move(1, 1);
        // Ends the drag between frames, with the pointer at (1, 1). Snapping is off, so the piece
        // stays there instead of going home, and the later release sends no event.
        rig.Manager.Debounce();
        rig.Move(2, 2); // the pointer moves on; the piece no longer follows
        rig.Settle();
        Assert.Equal(1, piece.Ends);
        Assert.False(piece.IsDragging());
        Assert.Same(piece, rig.Manager.m_droppedObject);
        AssertNear(new Vector3(1, 1, 0), piece.Transform.Position);
        rig.Release();
        Assert.Empty(rig.Screen.Events);
    }

    // The owner of a pressed button (the tray, with a piece inside it) hands the dispatcher a button to drag:
    // from then on the dispatcher drags it by its centre, and the release is that button's drop, recorded in
    // the release's own frame. With no press held there is nothing to hand over.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHandedOverDragFollowsThePointerByItsCentreAndItsReleaseIsRecordedInThatFrame(bool managerFirst)
    {
        var rig = new ButtonRig(managerFirst);
        var holder = rig.Add("Plain", 0, 0);
        var piece = rig.Add<CountingButton>("Piece", 3, 3, z: -1);
        piece.m_bSnapToTarget = false;
        rig.Ready();

        rig.Manager.BeginDrag(piece);
        Assert.False(piece.IsDragging());

        rig.Press(0.2f, 0.1f);
        piece.m_bCanDrag = true;
        rig.Manager.BeginDrag(piece);
        Assert.Equal(1, piece.Starts);
        rig.Move(-1f, 2f);
        // The pointer was about 4 units from the piece at the handover, and none of that is kept
        // as an offset: the centre goes to the pointer, with the piece's own z of −1.
        AssertNear(new Vector3(-1f, 2f, -1f), piece.Transform.Position);

        rig.Release(-2f, 1.5f);
        // There is no Settle before these checks, so the drop has to be complete when the release
        // frame ends.
        Assert.Equal(1, piece.Ends);
        Assert.False(piece.IsDragging());
        Assert.Same(piece, rig.Manager.m_droppedObject);
        AssertNear(new Vector3(-2f, 1.5f, -1f), rig.Manager.m_droppedPos);
        AssertNear(new Vector3(0, 0, 0), holder.Transform.Position);
    }

    [Fact]
    public void SetDraggingStartsADragFromThePointerWithoutLeavingTheTarget()
    {
        var rig = new ButtonRig();
        var piece = rig.Add<CountingButton>("Piece", 0, 0);
        piece.m_bCanDrag = true;
        piece.m_bSnapToTarget = false;
        var slot = rig.Add("Outline", 0, 0, z: 1);
        slot.m_bCanReceive = true;
        rig.Ready();
        piece.SetToTarget(slot);
        Assert.Same(piece, slot.m_objectOn);
        AssertNear(new Vector3(0, 0, 1), piece.Transform.Position); // a target's position in all three axes

        // The pointer moves without being held, so the drag that follows rests on SetDragging and
        // not on a press.
        rig.Move(0.3f, 0);
        piece.SetDragging(true);
        // SetDragging does not call StartDrag and keeps the link to the slot, which a press on the
        // piece would have cleared.
        Assert.Equal(0, piece.Starts);
        Assert.Same(piece, slot.m_objectOn);
        AssertNear(new Vector3(-0.3f, 0, 1), piece.m_mouseOffset);
        rig.Move(1.3f, 1);
        AssertNear(new Vector3(1, 1, 1), piece.Transform.Position);
        piece.SetDragging(false);
        rig.Move(2, 2);
        AssertNear(new Vector3(1, 1, 1), piece.Transform.Position);
        Assert.False(piece.IsDragging());
    }

    /// <summary>
    /// Wide measures 2 × 1 scaled by 1 × 3, so its halves are 1 and 1.5 and the smaller wins; the
    /// half depth of 0.5 does not count. Set keeps 0.25 where its box would give 0.5, and a button
    /// without a box gets 0. The values are read after Ready, so a size changed after Add still
    /// counts.
    /// </summary>
    [Fact]
    public void TheSnapDistanceComesFromTheSmallerHalfOfTheScaledBoxUnlessSet()
    {
        var rig = new ButtonRig();
        var wide = rig.Add("Wide", 0, 0);
        wide.GetComponent<BoxCollider>()!.Size = new Vector3(2, 1, 1);
        wide.Transform.LocalScale = new Vector3(1, 3, 1);
        var set = rig.Add("Set", 2, 0);
        set.m_snapDistance = 0.25f;
        var noBox = new GameObject("NoBox").AddComponent<tButton>();
        rig.Ready();
        Assert.Equal(1f, wide.m_snapDistance);
        Assert.Equal(0.25f, set.m_snapDistance);
        Assert.Equal(0f, noBox.m_snapDistance);
    }
}
