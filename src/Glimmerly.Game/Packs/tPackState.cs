using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The saved puzzle of one pack: the puzzle choice of the unfinished puzzle (−1 for none) and the kept
/// text from which it is rebuilt exactly as it was left. The text is a JSON object of strings: "Version",
/// "PuzzleNum" and, for a saved puzzle, "HintTime" and one "Pieces" record per piece, rows from the top,
/// each row from the left.
/// </summary>
public sealed class tPackState
{
    public const string version = "1.00";

    public string m_version = version;
    public int m_puzzleNumber = -1;
    public bool m_bCanSavePuzzle = true;
    public tPack m_pack;
    public string m_json = "";

    public tPackState(tPack pack) => m_pack = pack;

    public int GetPuzzleNumber() => m_puzzleNumber;
    public void SetPuzzleNumber(int num) => m_puzzleNumber = num;
    public void SetFinished() => m_puzzleNumber = -1;
    public void CanSavePuzzle(bool bCan) => m_bCanSavePuzzle = bCan;

    /// <summary>The layout of the puzzle being played, as the puzzle controller last handed it over; none while
    /// no puzzle of this pack is built.</summary>
    public tPuzzleSnapshot? m_snapshot;

    /// <summary>Takes the latest layout of the pack's puzzle from the puzzle controller.</summary>
    public void SetSnapshot(tPuzzleSnapshot snapshot) => m_snapshot = snapshot;

    /// <summary>The puzzle is gone: its last layout becomes the kept text, and no layout is held any more.</summary>
    public void ReleaseSnapshot()
    {
        if (m_snapshot == null) return;
        CreateJSON();
        m_snapshot = null;
    }

    /// <summary>The text to store: made from the last layout handed over when this is the pack being played and
    /// saving is allowed; otherwise the kept text unchanged.</summary>
    public string CreateJSON() => CreateJSON(m_snapshot, tPlayer.Get()?.m_currentPackID ?? -1, tPlayerGame.Get()?.m_picHintTimer ?? 0f);

    /// <summary>The text to store, made from a live puzzle (when this is the pack being played and saving is allowed).</summary>
    public string CreateJSON(ISavedPuzzle? puzzle, int currentPackID, float picHintTimer)
    {
        if (puzzle == null || m_pack.m_packID != currentPackID || !m_bCanSavePuzzle) return m_json;
        try
        {
            if (puzzle.GetPiece(0, 0) == null) return m_json;
            var snapshot = m_puzzleNumber != -1 ? tPuzzleSnapshot.Of(puzzle, puzzle.GetPuzzleSize(m_puzzleNumber)) : null;
            m_json = BuildJSON(m_version, m_puzzleNumber, (int)picHintTimer, snapshot);
        }
        catch (Exception e)
        {
            // A puzzle that cannot be written keeps the last good text, and the rest of the profile still saves.
            tLog.Log(tLog.eType.Default, $"tPackState.CreateJSON | pack {m_pack.m_packID} | Exception: {e.Message}");
        }
        return m_json;
    }

    private string CreateJSON(tPuzzleSnapshot? snapshot, int currentPackID, float picHintTimer)
    {
        if (snapshot == null || snapshot.m_pieces.Length == 0 || m_pack.m_packID != currentPackID || !m_bCanSavePuzzle) return m_json;
        m_json = BuildJSON(m_version, m_puzzleNumber, (int)picHintTimer, snapshot);
        return m_json;
    }

    /// <summary>The saved-puzzle text of a layout: the version, the puzzle choice and, for a puzzle in play
    /// (a choice other than −1), the hint time and every piece's record.</summary>
    public static string BuildJSON(string version, int puzzleNumber, int hintTime, tPuzzleSnapshot? snapshot)
    {
        var pieces = puzzleNumber != -1 ? snapshot?.m_pieces ?? [] : [];
        var sb = new StringBuilder(puzzleNumber < 0 ? 64 : 64 + pieces.Length * 50);
        sb.Append("{\n");
        sb.Append(" \"Version\": \"").Append(version).Append("\",\n");
        sb.Append(" \"PuzzleNum\": \"").Append(Int(puzzleNumber)).Append('"');
        if (puzzleNumber != -1)
        {
            sb.Append(",\n");
            sb.Append(" \"HintTime\": \"").Append(Int(hintTime)).Append("\",\n");
            sb.Append(" \"Pieces\": [\n");
            for (var k = 0; k < pieces.Length; k++)
            {
                sb.Append(CreatePieceJSON(pieces[k]));
                sb.Append(k < pieces.Length - 1 ? ",\n" : "\n");
            }
            sb.Append(" ]");
            foreach (var (key, value) in snapshot?.m_extras ?? [])
                sb.Append(",\n \"").Append(JsonEncodedText.Encode(key)).Append("\": \"").Append(JsonEncodedText.Encode(value)).Append('"');
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>One piece's record: in the tray (with its slot), locked, or free on the board (position × 100).</summary>
    public static string CreatePieceJSON(tPieceRecord piece)
    {
        var (status, val) = piece.m_place switch
        {
            tPieceRecord.ePlace.InTray => ("InScroll", Int(piece.m_traySlot)),
            tPieceRecord.ePlace.Locked => ("Locked", "0"),
            _ => ("InPlay", Int(Hundredths(piece.m_x)) + "," + Int(Hundredths(piece.m_y))),
        };
        return "  {\n   \"Status\": \"" + status + "\",\n   \"Val\": \"" + val + "\"\n  }";
    }

    /// <summary>Takes stored text at load time: a text with "PuzzleNum" waits for its puzzle to be rebuilt,
    /// and saving the live puzzle is forbidden until then.</summary>
    public void InitFromJSON(string json)
    {
        m_json = json ?? "";
        m_puzzleNumber = -1;
        var root = Parse(m_json);
        if (root == null) return;
        if (ReadText(root, "Version") != version) return;
        var puzzleNum = ReadText(root, "PuzzleNum", out var present);
        if (!present) return;
        m_puzzleNumber = ParseInt(puzzleNum);
        m_bCanSavePuzzle = false;
    }

    /// <summary>A further value of the stored puzzle awaiting its rebuild (its cut, say), read before
    /// <see cref="DecriptJSON"/> drops the text; null when there is no such puzzle or no such value.</summary>
    public string? GetSavedValue(string key)
    {
        if (m_puzzleNumber == -1) return null;
        var root = Parse(m_json);
        if (root == null || ReadText(root, "Version") != version) return null;
        return ReadText(root, key);
    }

    /// <summary>Applies the kept text to the freshly built puzzle: 1 restored, 0 nothing to restore, −1 the
    /// restore failed (the caller then builds a fresh puzzle). The kept text is dropped unless it was empty.</summary>
    public int DecriptJSON(ISavedPuzzle? puzzle)
    {
        if (string.IsNullOrEmpty(m_json)) return 0;
        var text = m_json;
        m_json = "";
        var root = Parse(text);
        if (root == null)
        {
            tLog.Log(tLog.eType.Default, $"tPackState.DecriptJSON | pack {m_pack.m_packID} | the saved puzzle does not parse");
            return m_puzzleNumber == -1 ? 0 : -1;
        }
        if (ReadText(root, "Version") != version) return -1;
        if (m_puzzleNumber == -1) return 0;
        if (puzzle == null) return -1;
        try
        {
            var hintTime = ParseInt(ReadText(root, "HintTime"));
            tPlayerGame.Get()?.SetPicHintTimer(hintTime);
            var pieces = root["Pieces"] as JsonArray;
            var n = puzzle.GetPuzzleSize(m_puzzleNumber);
            var placed = 0;
            for (var y = 0; y < n; y++)
            {
                for (var x = 0; x < n; x++)
                {
                    var k = y * n + x;
                    var piece = puzzle.GetPiece(x, y);
                    var record = pieces != null && k < pieces.Count ? pieces[k] as JsonObject : null;
                    if (piece != null && ApplyPieceJSON(piece, record, n)) placed++;
                }
            }
            if (n <= 0 || placed != n * n) return -1;
            puzzle.ClearEmptySlots();
            m_bCanSavePuzzle = true;
            return 1;
        }
        catch (Exception e)
        {
            tLog.Log(tLog.eType.Default, $"tPackState.DecriptJSON | pack {m_pack.m_packID} | Exception: {e.Message}");
            return -1;
        }
    }

    /// <summary>Applies one piece record; true when the piece could be placed as recorded.</summary>
    public static bool ApplyPieceJSON(ISavedPiece piece, JsonObject? record, int puzzleSize)
    {
        if (record == null) return false;
        var val = ReadText(record, "Val") ?? "";
        switch (ReadText(record, "Status"))
        {
            case "InScroll":
                piece.PlaceInTray(ParseInt(val));
                return true;
            case "InPlay":
                var comma = val.IndexOf(',', StringComparison.Ordinal);
                if (comma < 0) return false;
                var x = ParseInt(val[..comma]) / 100f;
                var y = ParseInt(val[(comma + 1)..]) / 100f;
                piece.PlaceOnBoard(x, y);
                return VerifyPosition(x, y, puzzleSize);
            case "Locked":
                piece.Lock();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether a board position lies inside the board margin: both coordinates within ±(n + 1.5) / 2.</summary>
    public static bool VerifyPosition(float x, float y, int puzzleSize)
    {
        var margin = (puzzleSize + 1.5f) / 2f;
        return x >= -margin && x <= margin && y >= -margin && y <= margin;
    }

    /// <summary>A decimal integer in the manner of a standard integer parse; 0 when it does not parse.</summary>
    public static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>A board coordinate times 100, truncated toward zero. The product is first rounded to a
    /// thousandth so that a position read back from its record (237 → 2.37, which a float holds as
    /// 2.3699998…) writes the same record again instead of drifting a hundredth at every restore.</summary>
    public static int Hundredths(float v) => (int)Math.Truncate(Math.Round(v * 100.0, 3));

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static JsonObject? Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A value as text: strings as they are, numbers and booleans as written.</summary>
    private static string? ReadText(JsonObject obj, string key) => ReadText(obj, key, out _);

    private static string? ReadText(JsonObject obj, string key, out bool present)
    {
        present = false;
        try
        {
            // A text with a key twice is refused here by the JSON reader; it reads as if the key were absent.
            if (!obj.TryGetPropertyValue(key, out var node)) return null;
            present = true;
            if (node is not JsonValue value) return null;
            return value.TryGetValue<string>(out var s) ? s : value.ToJsonString();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            present = false;
            return null;
        }
    }
}
