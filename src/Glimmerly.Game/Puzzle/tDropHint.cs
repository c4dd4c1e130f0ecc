using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// Teaches a new player the one gesture of the game: until their first piece is let go on the board, a
/// line of text over the tray says what to do and a fingertip glides from a piece in the tray up to that
/// piece's slot, over and over. After that first drop the hint is gone for good (the player's profile
/// remembers it).
/// </summary>
public sealed class tDropHint : Component
{
    public enum eState { Waiting = 0, Showing = 1, Done = 2 }

    public const string c_textID = "Drag a piece up onto the board";
    /// <summary>One glide: fade in on the piece, glide to the slot, fade out there, rest.</summary>
    public const float c_fadeInTime = 0.35f;
    public const float c_glideTime = 1.2f;
    public const float c_fadeOutTime = 0.35f;
    public const float c_restTime = 0.5f;
    public const float c_cycleTime = c_fadeInTime + c_glideTime + c_fadeOutTime + c_restTime;
    /// <summary>How far above the tray's middle the text stands.</summary>
    public const float c_textAboveTray = 1.02f;
    /// <summary>In front of every piece, a dragged one included.</summary>
    public const float c_handZ = -30f;

    private static tDropHint? s_instance;
    private readonly tCommonLinks m_common = new();
    // The puzzle and its tray are built with this hint's scene and go with it.
    [NonSerialized] private tPuzzleManager? m_puzzle;
    [NonSerialized] private tPieceScroll? m_tray;
    private tPuzzleManager? Puzzle => m_puzzle.IsAlive() ? m_puzzle : m_puzzle = tPuzzleManager.Get();
    private tPieceScroll? Tray => m_tray.IsAlive() ? m_tray : m_tray = tPieceScroll.Get();

    public tWideText? m_text;
    public GameObject? m_hand;
    public MeshRenderer[] m_handRenderers = [];
    public tState<eState> m_state = new();

    private tPiece? m_piece;
    private float[] m_handAlphas = [];

    public static tDropHint? Get() => s_instance.IsAlive() ? s_instance : null;

    public eState GetState() => m_state.GetMain();

    protected override void Awake()
    {
        s_instance = this;
        m_handAlphas = m_handRenderers.Select(r => r.Material?.Color.A ?? 1f).ToArray();
        Show(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        var game = m_common.PlayerGame;
        var puzzle = Puzzle;
        switch (GetState())
        {
            case eState.Waiting:
                if (game == null || game.m_bDropHintDone)
                {
                    m_state.SetMain(eState.Done);
                    return;
                }
                if (puzzle != null && puzzle.Enabled && puzzle.GetState() == tPuzzleManager.eState.Playing && PickPiece())
                {
                    m_text?.SetString(m_common.Localization?.GetLocalizedString(c_textID) ?? c_textID);
                    Show(true);
                    m_state.SetMain(eState.Showing);
                }
                break;
            case eState.Showing:
                if (game == null || puzzle == null || !puzzle.Enabled || puzzle.m_boardDrops > 0 || puzzle.GetState() != tPuzzleManager.eState.Playing)
                {
                    if (game != null && puzzle != null && puzzle.m_boardDrops > 0) FirstDropMade(game);
                    else if (game != null && !game.m_bDropHintDone)
                    {
                        // The puzzle ended or closed without a drop: wait for the next one.
                        Show(false);
                        m_state.SetMain(eState.Waiting);
                        return;
                    }
                    Show(false);
                    m_state.SetMain(eState.Done);
                    return;
                }
                StepGlide();
                break;
        }
    }

    /// <summary>The first drop on the board: the hint never comes back for this player. The mark is written
    /// to the save store at once, as the profile would write it.</summary>
    private void FirstDropMade(tPlayerGame game)
    {
        game.m_bDropHintDone = true;
        var store = World.Services.Find<ISaveStore>();
        if (store == null) return;
        store.SetInt(tPlayerGame.c_dropHintDoneKey, 1);
        store.Flush();
    }

    /// <summary>A piece still in the tray and on the screen, nearest the middle, to show the gesture with.</summary>
    private bool PickPiece()
    {
        var tray = Tray;
        if (tray == null) return false;
        tPiece? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < tray.GetNumPieces(); i++)
        {
            var piece = tray.GetPieceFromList(i);
            if (piece == null || !piece.IsOnScrollBar() || piece.m_outline == null) continue;
            var d = MathF.Abs(piece.Transform.Position.X + 1.5f);
            if (d < bestDistance)
            {
                best = piece;
                bestDistance = d;
            }
        }
        m_piece = best;
        return best != null;
    }

    private void StepGlide()
    {
        var tray = Tray;
        if (m_text != null && tray != null)
        {
            var p = m_text.Transform.Position;
            m_text.Transform.Position = new Vector3(tray.Transform.Position.X, tray.Transform.Position.Y + c_textAboveTray, p.Z);
        }
        // Someone is dragging: the fingertip steps aside and the text stays.
        var held = World.Input.PointerHeld;
        if (m_piece == null || !m_piece.IsAlive() || !m_piece.IsOnScrollBar())
        {
            if (!PickPiece()) return;
        }
        if (m_hand == null) return;
        var t = m_state.GetTime() % c_cycleTime;
        var from = m_piece!.Transform.Position;
        var to = m_piece.m_outline!.Transform.Position;
        float glide, alpha;
        if (t < c_fadeInTime)
        {
            glide = 0;
            alpha = t / c_fadeInTime;
        }
        else if (t < c_fadeInTime + c_glideTime)
        {
            glide = tUtils.Tween(t - c_fadeInTime, c_glideTime);
            if (glide < 0) glide = 1;
            alpha = 1;
        }
        else
        {
            glide = 1;
            alpha = MathF.Max(0, 1 - (t - c_fadeInTime - c_glideTime) / c_fadeOutTime);
        }
        if (held) alpha = 0;
        var at = Vector3.Lerp(from, to, glide);
        m_hand.Transform.Position = new Vector3(at.X, at.Y, c_handZ);
        for (var i = 0; i < m_handRenderers.Length; i++)
        {
            var material = m_handRenderers[i].Material;
            if (material != null) material.Color = material.Color.WithAlpha(m_handAlphas[i] * alpha);
        }
    }

    private void Show(bool show)
    {
        m_text?.GameObject.SetActive(show);
        m_hand?.SetActive(show);
    }
}
