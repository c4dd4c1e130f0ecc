/*
 * Plays an 8 × 8 puzzle by pointer and checks that what the player did can be read back as saved
 * text. Each test starts a PuzzleRig and drops pieces with it. The first test then fetches the
 * JSON through SavedPieces, picks one piece with Record and compares positions through Hundredths.
 * The second destroys the puzzle and looks at the pack state alone.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Puzzle;

/// <summary>The puzzle's progress reaches the save store as it is made, on an 8 × 8 puzzle.</summary>
public class ProgressTests
{
    private static tPuzzleManager M => PuzzleRig.M;

    /// <summary>
    /// The save key is built from the current pack's index in the player's list, so the text
    /// belongs to the pack being played. The raw text is handed out too, for an exact comparison.
    /// </summary>
    private static JsonArray SavedPieces(PuzzleRig rig, out string text)
    {
        var player = tPlayer.Get()!;
        var index = player.m_packs.IndexOf(player.GetCurrentPack()!);
        var store = rig.Host.World.Services.Find<ISaveStore>()!;
        text = store.GetString(tPack.Key(index, "_Json"));
        return (JsonNode.Parse(text)!["Pieces"] as JsonArray)!;
    }

    /// <summary>
    /// Records lie row by row, eight to a row: piece (5, 4) is entry 4 * 8 + 5 = 37.
    /// </summary>
    private static (string Status, string Val) Record(JsonArray pieces, int x, int y)
    {
        var r = pieces[y * 8 + x]!;
        return (r["Status"]!.GetValue<string>(), r["Val"]!.GetValue<string>());
    }

    /// <summary>
    /// Needs a value of the form "x,y" in whole hundredths of a cell. The "0" of a locked piece has
    /// no second part and would throw here.
    /// </summary>
    private static Vector2 Hundredths(string val)
    {
        var parts = val.Split(',');
        return new Vector2(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AJoinALockAndAReturnToTheTrayAreInTheStoreTwoFramesLater()
    {
        using var rig = PuzzleRig.Start(8);
        var k = M.GetCellSize();
        var at = new Vector3(-1.0f, 0.5f, 0);
        rig.PutOnBoard(rig.Piece(5, 4), at + new Vector3(0, k, 0));

        // The piece below it, let go next to it, joins it: two frames on, both are saved one cell apart.
        rig.PutOnBoard(rig.Piece(5, 5), at + new Vector3(0.15f, -0.1f, 0), settleFrames: 2);
        Assert.NotNull(rig.Piece(5, 5).GetParent());
        var pieces = SavedPieces(rig, out var text);
        var (aboveStatus, aboveVal) = Record(pieces, 5, 4);
        var (belowStatus, belowVal) = Record(pieces, 5, 5);
        Assert.Equal(("InPlay", "InPlay"), (aboveStatus, belowStatus));
        // Rows count downwards while y grows upwards, so above minus below is +100. Each value is
        // rounded by itself, hence the slack of 1.
        var step = Hundredths(aboveVal) - Hundredths(belowVal);
        Assert.True(MathF.Abs(step.X) <= 1 && MathF.Abs(step.Y - 100) <= 1, $"{aboveVal} and {belowVal} are not one cell apart");
        // The saved text is made from the layout the puzzle handed to the pack, by the pure text builder.
        var state = tPlayer.Get()!.GetCurrentPack()!.m_packState;
        Assert.Equal(tPackState.BuildJSON(tPackState.version, state.GetPuzzleNumber(), (int)tPlayerGame.Get()!.m_picHintTimer, state.m_snapshot), text);

        rig.PutOnBoard(rig.Piece(2, 2), PuzzleRig.SlotOf(2, 2), settleFrames: 2);
        Assert.Equal(("Locked", "0"), Record(SavedPieces(rig, out _), 2, 2));

        var tray = PuzzleRig.Tray;
        // Half a unit above the tray's line, under the one-unit height below which a dropped piece
        // goes back into it.
        var low = new Vector3(tray.Transform.Position.X + 0.4f, tray.Transform.Position.Y + 0.5f, 0);
        rig.PutOnBoard(rig.Piece(0, 7), new Vector3(1.5f, 0, 0));
        rig.DragPiece(rig.Piece(0, 7), low, settleFrames: 2);
        Assert.True(rig.Piece(0, 7).IsOnScrollBar());
        Assert.Equal("InScroll", Record(SavedPieces(rig, out _), 0, 7).Status);
    }

    [Fact]
    public void APuzzleThatIsGoneLeavesItsLastLayoutAsTheSavedText()
    {
        using var rig = PuzzleRig.Start(8);
        rig.PutOnBoard(rig.Piece(1, 1), new Vector3(1.2f, -0.8f, 0), settleFrames: 1);
        var state = tPlayer.Get()!.GetCurrentPack()!.m_packState;
        Assert.NotNull(state.m_snapshot);
        // Destroying the puzzle drops the snapshot, so its layout must already have been turned
        // into m_json, which CreateJSON then returns unchanged.
        M.DestroyPuzzle();
        Assert.Null(state.m_snapshot);
        Assert.Contains("\"InPlay\"", state.m_json, StringComparison.Ordinal);
        Assert.Equal(state.m_json, state.CreateJSON());
    }
}
