using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Geometry;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle.Effects;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The controller of the puzzle on the game screen. This file builds a puzzle: the grid size, the seeds of
/// every inner edge, the cut pieces and slots, a restored layout or the deal into the tray, the rims of
/// placed pieces, and the teardown. Snapping and islands, and the per-frame state machine with the hints,
/// are in the other parts of the class.
/// </summary>
public sealed partial class tPuzzleManager : Component, ISavedPuzzle
{
    public const int bit0 = tSeedGrid.bit0;
    public const int bit1 = tSeedGrid.bit1;
    public const int bit2 = tSeedGrid.bit2;
    public const int bit3 = tSeedGrid.bit3;
#pragma warning disable IDE1006 // the snapping distance keeps the name the game knows it by
    public const float m_snapDist = 0.5f;
#pragma warning restore IDE1006

    /// <summary>Board width in the puzzle root's parent space: the root is scaled by 12 / grid width.</summary>
    public const float c_boardUnits = 12f;
    /// <summary>Local depth of placed pieces and of the slots; free pieces lie at 0 or nearer.</summary>
    public const float c_lockedZ = 1.0f;
    public const float c_slotZ = 1.1f;
    /// <summary>World depth of a dragged piece: nearer the camera than every free piece and island
    /// (the board stacks them from −1 towards the camera, 0.1 apart).</summary>
    public const float c_dragZ = -90f;
    /// <summary>How far inside the visible area a dragged piece's centre must stay.</summary>
    public const float c_dragMargin = 0.25f;
    /// <summary>How far down from the top of the screen the top bar reaches: a dragged piece's centre stays
    /// below it, so that no piece is left hidden under the bar's store button, where a tap leaves the game.</summary>
    public const float c_topBarReach = 1.0f;

    private static tPuzzleManager? s_instance;
    private readonly tCommonLinks m_common = new();

    public GameObject? m_puzzleRoot;
    /// <summary>The zoomed board's area, within which the pieces lying on the board are drawn.</summary>
    [NonSerialized] public ClipArea? m_boardClip;
    public tPiece? m_pieceTemplate;
    public tOutline? m_slotTemplate;
    public GameObject? m_islandTemplate;
    public Material? m_pictureMat;
    public tLockedFill? m_lockedFill;
    public Material? m_pictureUnlitMat;
    public GameObject? m_backgroundPicture;
    public int m_gridWidth = 3;
    public int m_gridHeight = 3;
    public tSeed?[,] m_hSeeds = new tSeed?[0, 0];
    public tSeed?[,] m_vSeeds = new tSeed?[0, 0];
    public tPiece?[,] m_pieces = new tPiece?[0, 0];
    public tOutline?[,] m_outlines = new tOutline?[0, 0];
    public float m_puzzleScale = 4f;
    public bool m_bAbortPuzzle;
    public List<GameObject> m_floaters = new();
    public GameObject? m_floater;
    public tCutter? m_cutter;
    public tSeedGrid m_seedGrid = new();
    public tPuzzleBuilder? m_builder;
    public readonly tIntroPicture m_introPicture = new();

    /// <summary>Ring drawn by the lock flash, the hint highlight, and the slots' two looks.</summary>
    public Material? m_outlineLockMat;
    public Material? m_highlightMat;
    public Material? m_outlineMat;
    public Material? m_outlineHighlightMat;
    public float m_outlineAlpha;
    /// <summary>Pieces the player has let go on the board (not back into the tray) in this puzzle.</summary>
    public int m_boardDrops;

    public static tPuzzleManager? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        m_builder = GameObject.AddComponent<tPuzzleBuilder>();
        m_builder.Enabled = false;
        GetReplay();
    }

    /// <summary>Gets the next puzzle ready while the size cards close: call when the player has chosen its size.</summary>
    public void PrepareNextPuzzle()
    {
        if (m_builder == null || m_puzzleRoot == null) return;
        m_builder.Begin(this, Math.Max(1, GetPuzzleSize(m_common.PlayerGame?.m_puzzleNumber ?? 0)));
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        ReleaseProgress();
    }

    // ----- Grid size -----

    /// <summary>The grid size for puzzle choice 0–3 at the current pack's level.</summary>
    public static int GetPuzzleSize(int puzzleNum)
    {
        var game = tPlayerGame.Get();
        if (game == null) return 3;
        var level = tPlayer.Get()?.GetCurrentPack()?.GetLevel() ?? 0;
        var stage = level < 99 ? level / 10 : 10;
        var choice = Math.Clamp(puzzleNum, 0, tPlayerGame.numChoices - 1);
        return game.GetPuzzleSize(Math.Clamp(stage, 0, tPlayerGame.numStages - 1), choice);
    }

    int ISavedPuzzle.GetPuzzleSize(int puzzleNum) => GetPuzzleSize(puzzleNum);

    public float GetPuzzleScale() => m_puzzleScale;

    public tPiece? GetPiece(int x, int y)
    {
        if (x < 0 || y < 0 || x >= m_pieces.GetLength(0) || y >= m_pieces.GetLength(1)) return null;
        var p = m_pieces[x, y];
        return p.IsAlive() ? p : null;
    }

    public tPiece? GetPiece(tIVector2 coords) => GetPiece(coords.x, coords.y);

    ISavedPiece? ISavedPuzzle.GetPiece(int x, int y) => GetPiece(x, y);

    void ISavedPuzzle.ClearEmptySlots() => Tray?.ClearEmptySlots();

    // ----- Building -----

    /// <summary>Bands of rows of slots the board is kept in as pictures (<see cref="MeshRenderer.StaticLayer"/>).</summary>
    public const int c_slotBands = 7;
    /// <summary>Slots in one band at most: a band is drawn again in the frame one of them changes (a piece put in its
    /// place), which on a software renderer costs about a tenth of a millisecond a slot.</summary>
    public const int c_maxSlotsInBand = 120;

    /// <summary>
    /// Rows of slots drawn as one kept picture. A row's picture reaches into the rows beside it by the height of a tab,
    /// so pictures of single rows would cover the board about twice over, and on a software renderer blending them is
    /// a good part of every frame of a big board; a band of rows covers it about once. A band is drawn again whenever
    /// one of its slots changes, so bands stay a few rows tall and hold a hundred slots or so.
    /// </summary>
    public int SlotBand() =>
        Math.Max(1, Math.Min((m_gridHeight + c_slotBands - 1) / c_slotBands, c_maxSlotsInBand / Math.Max(1, m_gridWidth)));

    /// <summary>Builds the puzzle for the current picture and puzzle size.</summary>
    public void SetupScreen()
    {
        var size = GetPuzzleSize(m_common.PlayerGame?.m_puzzleNumber ?? 0);
        m_gridWidth = m_gridHeight = Math.Max(1, size);
        var picture = Screen?.GetCurrentPicTexture();
        if (m_pictureMat != null) m_pictureMat.MainTexture = picture;
        if (m_pictureUnlitMat != null) m_pictureUnlitMat.MainTexture = picture;
        if (m_backgroundPicture?.GetComponent<MeshRenderer>() is { Material: { } bg }) bg.MainTexture = picture;

        Tray?.CreateDummyList(m_gridWidth * m_gridHeight);
        CreatePuzzle();
        if (m_bAbortPuzzle)
        {
            tLog.Log(tLog.eType.Default, "tPuzzleManager | the saved puzzle could not be restored; starting afresh");
            DestroyPuzzle();
            Tray?.CreateDummyList(m_gridWidth * m_gridHeight);
            var state = m_common.PlayerGame?.GetCurrentPackState();
            if (state != null)
            {
                state.SetPuzzleNumber(-1);
                state.CreateJSON();
            }
            CreatePuzzle();
            Screen?.m_sliderRoot?.SetTrigger(tGameScreen.c_slideOn);
        }
        SetOutline(null);
        SetHightlightPiece(null);
    }

    /// <summary>Creates the seeds, the pieces and the slots, and restores a saved layout.</summary>
    public void CreatePuzzle()
    {
        int w = m_gridWidth, h = m_gridHeight;
        m_pieces = new tPiece?[w, h];
        m_outlines = new tOutline?[w, h];
        m_cutter ??= tCutter.Get() ?? tCutter.Create(null);
        m_cutter.SetGridSize(w, h);
        m_puzzleScale = c_boardUnits / w;
        if (m_puzzleRoot != null) m_puzzleRoot.Transform.LocalScale = new Vector3(m_puzzleScale, m_puzzleScale, 1);

        // Seeds are drawn row by row under the corner rule, in the order the cells are made; a puzzle prepared
        // at the tap on its size card has them drawn and its pieces cut already.
        // A saved puzzle keeps its cut: its pieces come back with the tabs they were left with.
        var prepared = m_builder?.TakeCut(w, h);
        var savedSeeds = m_common.PlayerGame?.GetCurrentPackState()?.GetSavedValue(c_seedsKey);
        if (savedSeeds != null && prepared != null && new tSeedGrid().TryDecode(savedSeeds, w, h))
        {
            prepared.Finish();
            m_builder?.Discard();
            prepared = null;
        }
        if (prepared == null && !m_seedGrid.TryDecode(savedSeeds, w, h)) m_seedGrid.Create(w, h);
        m_seedText = m_seedGrid.Encode();
        m_hSeeds = m_seedGrid.m_hSeeds;
        m_vSeeds = m_seedGrid.m_vSeeds;

        Settings.tSeeing.ApplyOutlines(m_outlineMat, m_outlineHighlightMat, m_highlightMat, tSlotRim.ForTheme(tColorManager.Get()?.m_colors ?? tColorManager.DefaultTheme()));
        if (m_pieceTemplate != null && m_slotTemplate != null && m_puzzleRoot != null)
        {
            var tray = Tray;
            // Every piece and slot rim is cut at once, on worker threads.
            var (meshes, borders) = prepared?.Finish() ?? m_seedGrid.CutAll(15, w, h);
            var root = m_puzzleRoot.Transform;
            var band = SlotBand();
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var mesh = meshes[y * w + x];
                    var border = borders[y * w + x];
                    var lockPos = new Vector3(x - (w / 2f - 0.5f), (h / 2f - 0.5f) - y, 0);
                    var bEdge = x == 0 || x == w - 1 || y == 0 || y == h - 1;

                    var pieceObj = m_builder?.TakePiece(root) ?? World.Instantiate(m_pieceTemplate.GameObject, root);
                    pieceObj.Name = "Piece";
                    pieceObj.SetActive(true);
                    var piece = pieceObj.GetComponent<tPiece>()!;
                    piece.SetOwners(this, tray);
                    piece.SetEdgeBits(15);
                    piece.SetMesh(mesh);
                    piece.SetHighlightMesh(border);
                    piece.SetCoords(new tIVector2(x, y), bEdge);
                    piece.SetLockPos(lockPos);
                    pieceObj.Transform.LocalPosition = lockPos;
                    pieceObj.Transform.LocalScale = Vector3.One;
                    m_pieces[x, y] = piece;

                    var slotObj = m_builder?.TakeSlot(root) ?? World.Instantiate(m_slotTemplate.GameObject, root);
                    slotObj.Name = "Outline";
                    slotObj.SetActive(true);
                    var slot = slotObj.GetComponent<tOutline>()!;
                    slot.SetFullMesh(mesh);
                    slot.SetBorderMesh(border);
                    slot.ShowBorderMesh();
                    slot.SetCoords(new tIVector2(x, y), bEdge);
                    var slotPos = lockPos with { Z = c_slotZ };
                    slot.SetLockPos(slotPos);
                    slotObj.Transform.LocalPosition = slotPos;
                    slotObj.Transform.LocalScale = Vector3.One;
                    if (slot.m_renderer != null)
                    {
                        slot.m_renderer.Material = m_outlineMat;
                        slot.m_renderer.Enabled = true;
                        // The slots of a band of rows are drawn as one picture while none of them changes.
                        slot.m_renderer.StaticLayer = 1 + y / band;
                    }
                    m_outlines[x, y] = slot;
                    piece.m_outline = slot;
                }
            }
        }

        if (m_puzzleRoot != null)
        {
            var fill = new GameObject("LockedFill", m_puzzleRoot.Transform);
            m_lockedFill = fill.AddComponent<tLockedFill>();
            // While the board is zoomed its slots and pieces are drawn within its area.
            var zoom = tZoomControl.Get();
            m_boardClip = zoom?.m_clip;
            zoom?.ClipToBoard(m_puzzleRoot);
        }

        m_builder?.Discard();
        m_bAbortPuzzle = false;
        m_boardDrops = 0;
        ForgetMoves();
        m_floaters.Clear();
        RestoreSavedLayout();
        Tray?.StartColours(m_pictureMat?.MainTexture, w);
        ControlBar?.SetPicHintTimer(m_common.PlayerGame?.m_picHintTimer ?? -1);
    }

    private void RestoreSavedLayout()
    {
        var state = m_common.PlayerGame?.GetCurrentPackState();
        m_replay?.m_record.Clear();
        if (state == null) return;
        m_replay?.m_record.Decode(state.GetSavedValue(c_movesKey), m_gridWidth * m_gridHeight);
        m_bRestoring = true;
        try
        {
            RestoreSavedLayout(state);
        }
        finally
        {
            m_bRestoring = false;
        }
    }

    private void RestoreSavedLayout(Packs.tPackState state)
    {
        var result = state.DecriptJSON(this);
        if (result < 0)
        {
            m_bAbortPuzzle = true;
            return;
        }
        if (result == 0)
        {
            // Nothing saved: the pieces lie on their solved places until the intro deals them.
            m_introPicture.Show(this);
            return;
        }
        ProgressChanged();
        int w = m_gridWidth, h = m_gridHeight;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = GetPiece(x, y);
                if (p == null) continue;
                if (!CheckForPosition(p, false)) CheckForSnap(p);
            }
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = GetPiece(x, y);
                if (p != null && !p.IsLocked() && !p.IsOnScrollBar() && p.GetParent() == null) AddToFloaters(p.GameObject);
            }
        UpdateFloaters();
    }

    /// <summary>Cuts the mesh of cell (x, y) with bevelled rims on the sides in <paramref name="edgeBits"/>.</summary>
    public Mesh CreatePieceMesh(int x, int y, int edgeBits)
    {
        m_cutter ??= tCutter.Get() ?? tCutter.Create(null);
        return m_seedGrid.CutPiece(m_cutter, x, y, edgeBits);
    }

    /// <summary>Re-cuts placed pieces whose rims must change: a placed piece keeps a bevelled rim only
    /// towards gaps, so a finished region reads as one picture.</summary>
    public void UpdateEdges()
    {
        int w = m_gridWidth, h = m_gridHeight;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = GetPiece(x, y);
                if (p == null || !p.IsLocked()) continue;
                var bits = 0;
                if (y > 0 && !IsLockedAt(x, y - 1)) bits |= 1;
                if (x < w - 1 && !IsLockedAt(x + 1, y)) bits |= 2;
                if (y < h - 1 && !IsLockedAt(x, y + 1)) bits |= 4;
                if (x > 0 && !IsLockedAt(x - 1, y)) bits |= 8;
                if (bits == p.GetEdgeBits()) continue;
                p.SetMesh(CreatePieceMesh(x, y, bits));
                p.SetEdgeBits(bits);
            }
        m_lockedFill?.MarkDirty();
    }

    private bool IsLockedAt(int x, int y) => GetPiece(x, y)?.IsLocked() ?? false;

    /// <summary>Deals every piece into the tray: the border pieces first in random order, then the inner ones.</summary>
    public void ScatterPieces()
    {
        var tray = Tray;
        var trayY = tray != null ? tray.Transform.Position.Y : 0f;
        var left = tray?.m_leftLimitObject != null ? tray.m_leftLimitObject.Transform.Position.X : -3.84f;
        int w = m_gridWidth, h = m_gridHeight;
        var n = w == 1 || h == 1 ? w * h : 2 * w + 2 * h - 4;
        var edges = new int[n];
        var inner = new int[w * h - n];
        tUtils.RandomOrderList(edges);
        tUtils.RandomOrderList(inner);
        int ei = 0, ii = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = GetPiece(x, y);
                if (p == null) continue;
                var slot = p.IsEdge() ? edges[ei++] : inner[ii++] + n;
                p.SetScrolBarPos(slot);
                p.SetTargetPos(new Vector3(left + 0.75f + slot * 1.5f, trayY, 0), false, 0.5f, true);
            }
    }

    /// <summary>Destroys every piece and slot and empties the tray.</summary>
    public void DestroyPuzzle()
    {
        m_introPicture.Hide();
        foreach (var p in m_pieces)
            if (p.IsAlive()) World.Destroy(p!.GameObject);
        foreach (var o in m_outlines)
            if (o.IsAlive()) World.Destroy(o!.GameObject);
        // Islands (empty once locked) go with the puzzle.
        if (m_puzzleRoot != null)
            foreach (var child in m_puzzleRoot.Transform.Children)
                if (child.GameObject.GetComponent<tIsland>() != null) World.Destroy(child.GameObject);
        if (m_lockedFill.IsAlive()) World.Destroy(m_lockedFill!.GameObject);
        m_lockedFill = null;
        m_pieces = new tPiece?[0, 0];
        m_outlines = new tOutline?[0, 0];
        m_floaters.Clear();
        m_hintPiece = null;
        m_showingOutline = null;
        Tray?.Clear();
        ReleaseProgress();
    }

    // ----- The visible area a dragged piece must stay in -----

    /// <summary>Half the width and height of the area a dragged piece's centre may reach: the main
    /// camera's view less a margin, so that no piece is ever dragged off the screen (and, at the top, no
    /// higher than <see cref="GetDragTop"/>).</summary>
    public Vector2 GetDragLimits()
    {
        var camera = Camera.Main(World);
        if (camera == null) return new Vector2(6.5f, 8f);
        // The game scene's camera looks at the origin.
        var half = camera.HalfExtentsAt(-camera.Transform.Position.Z);
        return new Vector2(MathF.Max(0.5f, half.X - c_dragMargin), MathF.Max(0.5f, half.Y - c_dragMargin));
    }

    /// <summary>The highest a dragged piece's centre may go: just below the top bar.</summary>
    public float GetDragTop()
    {
        var camera = Camera.Main(World);
        if (camera == null) return 8f;
        var half = camera.HalfExtentsAt(-camera.Transform.Position.Z);
        return MathF.Max(0.5f, half.Y - c_topBarReach);
    }
}
