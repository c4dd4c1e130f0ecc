/*
 * Pins down the saved form of a pack: the JSON text that tPackState writes for a puzzle in play,
 * how it reads that text back, and the store keys tPack uses. Loading has two steps: InitFromJSON
 * takes the text and the puzzle number, and DecriptJSON later applies the piece records to a built
 * puzzle. Between the two, CreateJSON hands back the loaded text, so a save cannot overwrite a
 * puzzle that is not rebuilt yet. FakePuzzle and FakePiece stand in for the scene, with pieces
 * indexed by column, then row.
 */
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Data;

[Collection(DataCollection.Name)]
public sealed class PackStateTests : IDisposable
{
    private readonly DataWorld _w = DataWorld.Create();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Covers the three piece states. The first piece has a tray slot and is also locked, and is
    /// expected to be written as InScroll, so the tray wins over the lock. The -1.239 shows
    /// truncation: it is stored as -123, where rounding would give -124.
    /// </summary>
    private static FakePuzzle TwoByTwo()
    {
        var puzzle = new FakePuzzle(2);
        puzzle.Pieces[0, 0] = new FakePiece { TraySlot = 3, Locked = true };
        puzzle.Pieces[1, 0] = new FakePiece { Locked = true };
        puzzle.Pieces[0, 1] = new FakePiece { X = -1.5f, Y = 0.75f };
        puzzle.Pieces[1, 1] = new FakePiece { X = -1.239f, Y = 0.5f };
        return puzzle;
    }

    [Fact]
    public void A_live_puzzle_is_written_rows_from_the_top_in_the_saved_layout()
    {
        // The pack's ID must equal currentPackID and a puzzle number must be set, or the live
        // puzzle would not be written.
        var pack = new tPack(4);
        pack.m_packState.SetPuzzleNumber(2);
        var text = pack.m_packState.CreateJSON(TwoByTwo(), currentPackID: 4, picHintTimer: 7.9f);
        Assert.Equal(
            "{\n" +
            " \"Version\": \"1.00\",\n" +
            " \"PuzzleNum\": \"2\",\n" +
            " \"HintTime\": \"7\",\n" +
            " \"Pieces\": [\n" +
            "  {\n   \"Status\": \"InScroll\",\n   \"Val\": \"3\"\n  },\n" +
            "  {\n   \"Status\": \"Locked\",\n   \"Val\": \"0\"\n  },\n" +
            "  {\n   \"Status\": \"InPlay\",\n   \"Val\": \"-150,75\"\n  },\n" +
            "  {\n   \"Status\": \"InPlay\",\n   \"Val\": \"-123,50\"\n  }\n" +
            " ]\n" +
            "}\n", text);
        // The text is also kept in m_json, which is what later calls return when they cannot write
        // a live puzzle.
        Assert.Equal(text, pack.m_packState.m_json);
    }

    /// <summary>
    /// -0.5 must give "0", neither "-0" nor the "-1" that rounding down would give.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, "0")]
    [InlineData(-1f, "-1")]
    [InlineData(12.99f, "12")]
    public void The_hint_timer_is_truncated_toward_zero(float timer, string stored)
    {
        var pack = new tPack(4);
        pack.m_packState.SetPuzzleNumber(0);
        Assert.Contains($"\"HintTime\": \"{stored}\"", pack.m_packState.CreateJSON(TwoByTwo(), 4, timer), StringComparison.Ordinal);
    }

    [Fact]
    public void A_finished_puzzle_leaves_only_version_and_puzzle_number()
    {
        var pack = new tPack(4);
        pack.m_packState.SetPuzzleNumber(1);
        // Finishing turns the puzzle number into -1, so the pieces and the timer are left out
        // although both are passed in.
        pack.m_packState.SetFinished();
        Assert.Equal("{\n \"Version\": \"1.00\",\n \"PuzzleNum\": \"-1\"\n}\n", pack.m_packState.CreateJSON(TwoByTwo(), 4, 3));
    }

    [Fact]
    public void Packs_that_are_not_being_played_write_back_the_text_they_loaded()
    {
        const string loaded = "{ \"Version\": \"1.00\", \"PuzzleNum\": \"1\", \"HintTime\": \"4\", \"Pieces\": [] }";
        // The loaded text has spacing that CreateJSON would not produce itself, so equality proves
        // it was handed back and not rebuilt.
        var other = new tPack(9);
        other.m_packState.InitFromJSON(loaded);
        Assert.Equal(loaded, other.m_packState.CreateJSON(TwoByTwo(), currentPackID: 4, 1));
        Assert.Equal(loaded, other.m_packState.CreateJSON(null, currentPackID: 9, 1));
        // Current pack, but its stored puzzle has not been rebuilt yet: saving it is forbidden.
        Assert.Equal(loaded, other.m_packState.CreateJSON(TwoByTwo(), currentPackID: 9, 1));
        // No puzzle built (no piece at the top left).
        other.m_packState.CanSavePuzzle(true);
        // Saving is now allowed and the pack is the current one, so the missing top left piece is
        // the one reason left to keep the old text.
        Assert.Equal(loaded, other.m_packState.CreateJSON(new FakePuzzle(0), currentPackID: 9, 1));
    }

    [Fact]
    public void A_puzzle_that_cannot_be_written_keeps_the_last_good_text()
    {
        var pack = new tPack(4);
        pack.m_packState.InitFromJSON("{\"Version\": \"1.00\"}");
        // Loading a text without a PuzzleNum leaves the number at -1; a real number is needed for
        // the write to reach the pieces.
        pack.m_packState.SetPuzzleNumber(0);
        var puzzle = TwoByTwo();
        // Pieces are written row by row, so the failure comes at the last record, after three good
        // ones. None of that partial text may replace the old one.
        puzzle.Pieces[1, 1] = null;
        Assert.Equal("{\"Version\": \"1.00\"}", pack.m_packState.CreateJSON(puzzle, 4, 0));
        Assert.True(_w.ConsoleHas("tPackState.CreateJSON | pack 4 | Exception"));
    }

    /// <summary>
    /// Text that is unreadable, of another version, without a number or with a repeated key gives
    /// -1 and leaves saving open, as there is nothing to restore. A PuzzleNum that is present
    /// closes saving until the restore, even when it is " -1 ". One that does not parse, such as
    /// "x", reads as 0, which is a usable puzzle number. The text is kept in all cases.
    /// </summary>
    [Theory]
    [InlineData("", -1, true)]
    [InlineData("not json at all", -1, true)]
    [InlineData("{\"Version\": \"0.99\", \"PuzzleNum\": \"2\"}", -1, true)]
    [InlineData("{\"Version\": \"1.00\"}", -1, true)]
    [InlineData("{\"Version\": \"1.00\", \"PuzzleNum\": \"3\"}", 3, false)]
    [InlineData("{\"Version\": \"1.00\", \"PuzzleNum\": \"x\"}", 0, false)]
    [InlineData("{\"Version\": \"1.00\", \"PuzzleNum\": \" -1 \"}", -1, false)]
    [InlineData("{\"Version\": \"1.00\", \"PuzzleNum\": \"1\", \"PuzzleNum\": \"2\"}", -1, true)]
    public void Loading_text_decides_the_puzzle_number_and_whether_saving_waits(string json, int number, bool canSave)
    {
        var pack = new tPack(1);
        pack.m_packState.InitFromJSON(json);
        Assert.Equal(number, pack.m_packState.GetPuzzleNumber());
        Assert.Equal(canSave, pack.m_packState.m_bCanSavePuzzle);
        Assert.Equal(json, pack.m_packState.m_json);
    }

    [Fact]
    public void A_saved_puzzle_is_restored_piece_by_piece()
    {
        // The restored hint time goes to the tPlayerGame singleton, so a player must exist for the
        // check below to read it.
        var player = _w.CreatePlayer();
        var saved = DataFixtures.PuzzleText(puzzleNum: 2, n: 5, hintTime: 7, seed: 11);
        var pack = new tPack(1);
        pack.m_packState.InitFromJSON(saved);

        var puzzle = new FakePuzzle(5);
        Assert.Equal(1, pack.m_packState.DecriptJSON(puzzle));
        Assert.Equal(7f, tPlayerGame.Get()!.GetPicHintTimer());
        Assert.Equal(1, puzzle.ClearedSlots);
        // A successful restore opens saving again and drops the loaded text, since the live puzzle
        // is now the source for the next save.
        Assert.True(pack.m_packState.m_bCanSavePuzzle);
        Assert.Equal("", pack.m_packState.m_json);
        Assert.NotNull(player);

        // Written again, the restored puzzle gives the very same text.
        pack.m_packState.SetPuzzleNumber(2);
        Assert.Equal(saved, pack.m_packState.CreateJSON(puzzle, 1, 7));
    }

    [Fact]
    public void Fewer_records_than_pieces_fail_the_restore()
    {
        var pack = new tPack(1);
        // A 4 by 4 text holds 16 records for the 25 pieces of a 5 by 5 puzzle. The restore reports
        // -1, and the text is dropped all the same.
        pack.m_packState.InitFromJSON(DataFixtures.PuzzleText(0, 4, 0, seed: 2));
        Assert.Equal(-1, pack.m_packState.DecriptJSON(new FakePuzzle(5)));
        Assert.Equal("", pack.m_packState.m_json);
    }

    /// <summary>
    /// 2.37f and 0.29f lie slightly below their decimal values, so truncating their exact
    /// hundredfold would give 236 and 28; 237 and 29 are expected.
    /// </summary>
    [Theory]
    [InlineData(2.37f, 237)]
    [InlineData(-1.239f, -123)]
    [InlineData(0.29f, 29)]
    [InlineData(-0.004f, 0)]
    public void Board_positions_are_hundredths_truncated_toward_zero_and_survive_a_round_trip(float v, int stored)
    {
        Assert.Equal(stored, tPackState.Hundredths(v));
        // A stored value must convert back to itself, or a piece would creep a little with each
        // save and load.
        Assert.Equal(stored, tPackState.Hundredths(stored / 100f));
    }

    [Fact]
    public void More_records_than_pieces_use_the_first_ones()
    {
        var big = new FakePuzzle(3);
        // Numbers the slots in writing order, 0 to 8, so that a slot tells which record a piece
        // received.
        for (var y = 0; y < 3; y++) for (var x = 0; x < 3; x++) big.Pieces[x, y] = new FakePiece { TraySlot = y * 3 + x };
        var pack = new tPack(1);
        pack.m_packState.SetPuzzleNumber(0);
        var text = pack.m_packState.CreateJSON(big, 1, 0);
        pack.m_packState.InitFromJSON(text);

        var small = new FakePuzzle(2);
        Assert.Equal(1, pack.m_packState.DecriptJSON(small));
        // Records are matched by order, not by position: the small puzzle's lower left piece gets
        // record 2, which came from the top right of the big one.
        Assert.Equal([0, 1, 2, 3], new[] { small.Pieces[0, 0]!.TraySlot, small.Pieces[1, 0]!.TraySlot, small.Pieces[0, 1]!.TraySlot, small.Pieces[1, 1]!.TraySlot });
    }

    /// <summary>
    /// With size 3 the margin is 2.25, so 2 passes and 4 fails. Coordinates that do not parse count
    /// as 0 and pass. A single number, or an unknown or missing status, fails and leaves the piece
    /// where it was.
    /// </summary>
    [Theory]
    [InlineData("{\"Status\": \"InPlay\", \"Val\": \"-150,75\"}", true, -1.5f, 0.75f)]
    [InlineData("{\"Status\": \"InPlay\", \"Val\": \"200,0\"}", true, 2f, 0f)]
    [InlineData("{\"Status\": \"InPlay\", \"Val\": \"400,0\"}", false, 4f, 0f)] // outside the margin of ±(3 + 1.5) / 2, moved anyway
    [InlineData("{\"Status\": \"InPlay\", \"Val\": \"x,y\"}", true, 0f, 0f)]
    [InlineData("{\"Status\": \"InPlay\", \"Val\": \"150\"}", false, 9f, 9f)]
    [InlineData("{\"Status\": \"Flying\", \"Val\": \"0\"}", false, 9f, 9f)]
    [InlineData("{\"Val\": \"0\"}", false, 9f, 9f)]
    public void Board_records_place_the_piece_and_check_the_margin(string record, bool ok, float x, float y)
    {
        // Starts at 9, 9 so that an untouched piece can be told from one moved to 0, 0.
        var piece = new FakePiece { X = 9, Y = 9 };
        Assert.Equal(ok, tPackState.ApplyPieceJSON(piece, (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(record)!, 3));
        Assert.Equal((x, y), (piece.X, piece.Y));
    }

    [Fact]
    public void Tray_and_lock_records_and_unparsable_slots()
    {
        var piece = new FakePiece();
        // A slot that does not parse becomes 0 and the record still succeeds; a missing record,
        // tried last, fails.
        Assert.True(tPackState.ApplyPieceJSON(piece, new() { ["Status"] = "InScroll", ["Val"] = "oops" }, 3));
        Assert.Equal(0, piece.TraySlot);
        Assert.True(tPackState.ApplyPieceJSON(piece, new() { ["Status"] = "Locked", ["Val"] = "0" }, 3));
        Assert.True(piece.Locked);
        Assert.False(tPackState.ApplyPieceJSON(piece, null, 3));
    }

    /// <summary>
    /// 0 means there was no puzzle to restore, -1 that a puzzle was named but could not be rebuilt.
    /// Truncated text falls under 0, because loading it never yields a puzzle number. The text is
    /// dropped either way.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("{\"Version\": \"1.00\", \"PuzzleNum\": \"-1\"}", 0)]
    [InlineData("{\"Version\": \"2.00\", \"PuzzleNum\": \"1\"}", -1)]
    [InlineData("{\"Version\": \"1.00\", \"PuzzleNum\": \"1\", \"HintTime\": \"3\"}", -1)]
    [InlineData("{\"Version\": \"1.00\", \"PuzzleNum\": \"1\", \"Pieces\": \"none\"}", -1)]
    [InlineData("{ truncated", 0)]
    public void Restores_that_have_nothing_to_do_or_fail(string json, int expected)
    {
        var pack = new tPack(1);
        pack.m_packState.InitFromJSON(json);
        // Loading a text of another version leaves the number at -1, which would end the restore
        // early with 0. Setting it by hand lets the restore get as far as the version and fail on
        // it.
        if (json.Contains("2.00", StringComparison.Ordinal)) pack.m_packState.SetPuzzleNumber(1);
        Assert.Equal(expected, pack.m_packState.DecriptJSON(new FakePuzzle(2)));
        Assert.Equal("", pack.m_packState.m_json);
    }

    [Fact]
    public void Adding_levels_stops_at_one_hundred_and_reports_completion_each_time()
    {
        var player = _w.CreatePlayer();
        var a = player.AddPack(20, true);
        player.AddPack(21, true);
        a.SetLevel(97);
        // 97 + 5 would be 102, so this checks the cap and the completion at once. Completion shows
        // in the list, where pack 20 must now be last.
        a.AddLevel(5);
        Assert.Equal(100, a.GetLevel());
        Assert.True(a.IsCompleted());
        Assert.Equal(20, player.m_packs[^1].m_packID);
        // Takes pack 20 away from the end of the list. It can be last again below only if AddLevel
        // reports completion once more, though the level was already 100.
        player.m_packs.Reverse();
        a.AddLevel(1);
        Assert.Equal(100, a.GetLevel());
        Assert.Equal(20, player.m_packs[^1].m_packID);
    }

    [Fact]
    public void A_record_saves_and_loads_its_five_keys()
    {
        var pack = new tPack(305) { m_level = 42, m_subLevel = 700, m_saveCounter = 3 };
        pack.m_packState.InitFromJSON("{\"Version\": \"1.00\", \"PuzzleNum\": \"2\"}");
        // The 12 is the slot in the store, not the pack's ID, and it forms the key prefix "p12_".
        // Saving also counts up m_saveCounter, from 3 to 4.
        pack.SaveLocal(_w.Store, 12);
        Assert.Equal(305, _w.Store.GetInt("p12_ID"));
        Assert.Equal(4, _w.Store.GetInt("p12_Saves"));
        Assert.Equal(42, _w.Store.GetInt("p12_Level"));
        Assert.Equal(700, _w.Store.GetInt("p12_SubLevel"));

        var loaded = new tPack(305);
        loaded.LoadLocal(_w.Store, 12);
        // The fifth key, the puzzle text, is checked through the puzzle number 2 that it carries.
        Assert.Equal((4, 42, 700, 2), (loaded.m_saveCounter, loaded.m_level, loaded.m_subLevel, loaded.m_packState.GetPuzzleNumber()));
        var empty = new tPack(1);
        // Nothing was saved in slot 13: the numbers load as 0, the text as empty, and the puzzle
        // number as -1, meaning no puzzle.
        empty.LoadLocal(_w.Store, 13);
        Assert.Equal((0, 0, 0, -1, ""), (empty.m_saveCounter, empty.m_level, empty.m_subLevel, empty.m_packState.GetPuzzleNumber(), empty.m_packState.m_json));
    }
}
