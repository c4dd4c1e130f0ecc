using System.Globalization;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;

namespace Glimmerly.Game.Puzzle;

/// <summary>The puzzle's progress, pushed to the pack being played: whenever the layout changes (a lock, a join,
/// a piece back in the tray or put down on the board) the pack state gets a plain snapshot of it at the end of the
/// frame and the profile is marked for saving, so the change is on disk a frame or two later.</summary>
public sealed partial class tPuzzleManager
{
    // The layout changed in this frame; it is handed over once, at the frame's end.
    private bool m_bProgressChanged;

    /// <summary>The key under which the saved puzzle keeps its cut (the seeds of its edges).</summary>
    public const string c_seedsKey = "Seeds";

    /// <summary>The key under which the saved puzzle keeps the order its pieces were placed in, for its replay.</summary>
    public const string c_movesKey = "Moves";

    public tReplay? m_replay;

    /// <summary>The replay of the solve, made with the controller.</summary>
    public tReplay GetReplay()
    {
        if (m_replay != null) return m_replay;
        m_replay = GameObject.AddComponent<tReplay>();
        m_replay.SetOwner(this);
        return m_replay;
    }
    // A saved layout is being put back: its locks are no new placings.
    private bool m_bRestoring;

    /// <summary>A piece was locked into its slot (by the player or a hint): the replay records it.</summary>
    public void NotePlaced(tPiece piece)
    {
        if (m_bRestoring) return;
        m_replay?.m_record.NotePlaced(piece.GetCoords().y * m_gridWidth + piece.GetCoords().x);
    }

    // The cut of the puzzle as saved text, made once when the puzzle is built.
    private string m_seedText = "";

    private void ProgressChanged() => m_bProgressChanged = true;

    /// <summary>Hands the pack being played a snapshot of the layout; with bSave the profile saves it soon.</summary>
    public void PushProgress(bool bSave)
    {
        m_bProgressChanged = false;
        if (m_pieces.Length == 0 || GetPiece(0, 0) == null) return;
        var state = m_common.PlayerGame?.GetCurrentPackState();
        if (state == null) return;
        state.SetSnapshot(tPuzzleSnapshot.Of(this, m_gridWidth, SavedExtras()));
        if (!bSave) return;
        m_common.Player?.SetSaveRequired(true);
        tLog.Log(tLog.eType.Debugging, "tPuzzleManager | frame " + World.Time.FrameCount.ToString(CultureInfo.InvariantCulture) + ": the layout is handed to the pack");
    }

    // The values saved beside the pieces.
    private KeyValuePair<string, string>[] SavedExtras() => [new(c_seedsKey, m_seedText), new(c_movesKey, m_replay?.m_record.Encode() ?? "")];

    /// <summary>Saves the profile now with the layout as it stands (the autosave and a pause).</summary>
    private void SaveProgressNow()
    {
        PushProgress(false);
        m_common.Player?.SaveLocal();
    }

    // The puzzle is going: the pack keeps the last layout as its saved text.
    private static void ReleaseProgress() => tPlayerGame.Get()?.GetCurrentPackState()?.ReleaseSnapshot();
}
