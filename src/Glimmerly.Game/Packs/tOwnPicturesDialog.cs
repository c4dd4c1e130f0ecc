using System.Globalization;
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The chooser of the player's own pictures: it lists the folders of the player's pictures folder that hold
/// pictures (read on a worker), makes the chosen folder, or the pictures dropped onto the window, into a pack
/// on a worker with its progress shown, and then tells the player what went in and what was left out.
/// Mouse: tap a folder. Keyboard: the number keys pick a folder on the page; Tab, the arrows and Enter reach its
/// rows and buttons as they reach every button; Escape closes.
/// </summary>
public sealed class tOwnPicturesDialog : Component
{
    public enum eState { Closed = 0, Listing = 1, Choosing = 2, Importing = 3, Telling = 4 }

    public const int c_rowsPerPage = 6;
    public const string c_rowName = "FolderRow";
    public const float c_slideTime = 0.3f;

    private static tOwnPicturesDialog? s_instance;
    private readonly tCommonLinks m_common = new();

    public GameObject? m_dialogObj;
    public GameObject? m_panel;
    public tWideText? m_hintText;
    public tWideText? m_emptyText;
    public tButton?[] m_rows = new tButton?[c_rowsPerPage];
    public tWideText?[] m_rowNames = new tWideText?[c_rowsPerPage];
    public tWideText?[] m_rowCounts = new tWideText?[c_rowsPerPage];
    public GameObject? m_pageSet;
    public TextMesh? m_pageText;
    public GameObject? m_listSet;
    public GameObject? m_progressSet;
    public tWideText? m_progressTitle;
    public Transform? m_progressBar;
    public TextMesh? m_percentText;
    public tState<eState> m_state = new();

    /// <summary>Where the folders are looked for; tests may point it elsewhere.</summary>
    public static Func<string> s_picturesFolder = tPicturesFolder.FindForUser;

    public List<tPictureFolder> m_folders = new();
    public int m_page;
    public string m_root = "";
    /// <summary>What the last import made: shown to the player, kept for tests.</summary>
    public tOwnPackResult? m_lastResult;
    public string m_lastTitle = "";

    private Task<List<tPictureFolder>>? m_listing;
    private Task<tOwnPackResult>? m_import;
    private volatile float m_progress;
    private int m_importID = -1;
    private tPackManager? m_packs;
    private float m_slide;

    public static tOwnPicturesDialog? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        m_dialogObj?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public bool IsOpen() => !m_state.Is(eState.Closed);

    /// <summary>Whether work is under way that the player must wait for (an import).</summary>
    public bool IsBusy() => m_state.Is(eState.Importing);

    /// <summary>Opens the chooser and starts reading the pictures folder.</summary>
    public void Open()
    {
        if (IsOpen()) return;
        m_root = s_picturesFolder();
        var root = m_root;
        m_listing = Task.Run(() => tPicturesFolder.ListFolders(root));
        m_folders = new List<tPictureFolder>();
        m_page = 0;
        Show();
        m_state.SetMain(eState.Listing);
    }

    /// <summary>Makes a pack of what was dropped onto the window, the chooser open or not.</summary>
    public void ImportDrop(IReadOnlyList<string> paths)
    {
        if (IsBusy()) return;
        var (title, files) = tPicturesFolder.FromDrop(paths);
        if (!IsOpen()) Show();
        StartImport(title, files);
    }

    /// <summary>Closes the chooser; an import under way keeps it open.</summary>
    public void Close()
    {
        if (IsBusy() || !IsOpen()) return;
        m_state.SetMain(eState.Closed);
        m_slide = 0;
    }

    private void Show()
    {
        m_dialogObj?.SetActive(true);
        m_slide = 0;
        m_listSet?.SetActive(true);
        m_progressSet?.SetActive(false);
        FillRows();
    }

    // ----- Choosing -----

    public void OnFolderRowClicked(tButton button)
    {
        if (!m_state.Is(eState.Choosing)) return;
        var row = Array.IndexOf(m_rows, button);
        if (row >= 0) Choose(m_page * c_rowsPerPage + row);
    }

    public void OnButtonPrevPageClicked(tButton button) => TurnPage(-1);
    public void OnButtonNextPageClicked(tButton button) => TurnPage(1);
    public void OnButtonCloseOwnPicturesClicked(tButton button) => Close();

    private void TurnPage(int by)
    {
        if (!m_state.Is(eState.Choosing)) return;
        var pages = PageCount();
        m_page = Math.Clamp(m_page + by, 0, pages - 1);
        FillRows();
    }

    private int PageCount() => Math.Max(1, (m_folders.Count + c_rowsPerPage - 1) / c_rowsPerPage);

    /// <summary>Makes the pack of a listed folder.</summary>
    public void Choose(int folderIndex)
    {
        if (folderIndex < 0 || folderIndex >= m_folders.Count) return;
        var folder = m_folders[folderIndex];
        StartImport(folder.Name, tPicturesFolder.PicturesOf(folder.Path));
    }

    private void StartImport(string title, List<string> files)
    {
        m_packs ??= m_common.Packs;
        if (m_packs == null) return;
        m_lastTitle = title;
        if (files.Count == 0)
        {
            m_lastResult = new tOwnPackResult(0, []);
            m_state.SetMain(eState.Telling);
            return;
        }
        var id = m_importID = m_packs.NewOwnPackID();
        var packsPath = m_packs.GetPacksPath();
        m_progress = 0;
        var progress = new tImportProgress(this);
        m_import = Task.Run(() => tOwnPackBuilder.Build(packsPath, id, title, files, progress, CancellationToken.None));
        m_listSet?.SetActive(false);
        m_progressSet?.SetActive(true);
        m_progressTitle?.SetString(string.Format(CultureInfo.InvariantCulture, Text("OwnPicturesMaking"), title));
        ShowProgress(0);
        m_state.SetMain(eState.Importing);
    }

    private sealed class tImportProgress(tOwnPicturesDialog dialog) : IProgress<float>
    {
        public void Report(float value) => dialog.m_progress = value;
    }

    // ----- Per frame -----

    protected override void Update()
    {
        var dt = m_common.Clock.Delta();
        m_state.Update(dt);
        Slide(dt);
        switch (m_state.GetMain())
        {
            case eState.Listing:
                if (m_listing is { IsCompleted: true } listing)
                {
                    m_folders = listing.IsCompletedSuccessfully ? listing.Result : [];
                    m_listing = null;
                    m_state.SetMain(eState.Choosing);
                    FillRows();
                }
                break;
            case eState.Choosing:
                StepKeys();
                break;
            case eState.Importing:
                ShowProgress(m_progress);
                if (m_import is { IsCompleted: true } import) Imported(import);
                break;
            case eState.Telling:
                StepTelling();
                break;
        }
    }

    /// <summary>The panel rises into place on opening and sinks away on closing.</summary>
    private void Slide(float dt)
    {
        if (m_dialogObj == null || m_panel == null) return;
        var open = !m_state.Is(eState.Closed);
        m_slide = Math.Clamp(m_slide + dt / c_slideTime, 0, 1);
        var t = open ? m_slide : 1 - m_slide;
        var ease = 1 - (1 - t) * (1 - t) * (1 - t);
        m_panel.Transform.LocalPosition = new Vector3(0, (1 - ease) * -12f, 0);
        var fit = FitScale();
        m_panel.Transform.LocalScale = new Vector3(fit, fit, 1);
        if (!open && m_slide >= 1 && m_dialogObj.ActiveSelf) m_dialogObj.SetActive(false);
    }

    /// <summary>The panel's size with its close button, in world units; a narrow screen shows it smaller.</summary>
    public static readonly Vector2 s_panelSize = new(7.4f, 8.9f);

    /// <summary>The scale that fits the panel on the screen (never above 1).</summary>
    private float FitScale()
    {
        var camera = Camera.Main(World);
        if (camera == null) return 1f;
        var halfHeight = camera.OrthographicSize;
        var halfWidth = halfHeight * camera.Aspect;
        return MathF.Min(1f, MathF.Min(2 * halfWidth / s_panelSize.X, 2 * halfHeight / s_panelSize.Y));
    }

    /// <summary>The number keys take the folders of the page (Tab, the arrows and Enter reach the rows as every button).</summary>
    private void StepKeys()
    {
        foreach (var c in World.Input.TypedText)
        {
            if (c is < '1' or > '9') continue;
            var row = c - '1';
            if (row < c_rowsPerPage) Choose(m_page * c_rowsPerPage + row);
            return;
        }
    }

    private void Imported(Task<tOwnPackResult> import)
    {
        m_import = null;
        if (import.IsCompletedSuccessfully)
        {
            m_lastResult = import.Result;
            if (m_lastResult.Made) m_packs?.AddOwnPack(m_importID, m_lastTitle);
        }
        else
        {
            tLog.Log(tLog.eType.Default, "tOwnPicturesDialog | the pack could not be made: " + import.Exception?.GetBaseException().Message);
            m_lastResult = null;
        }
        ShowProgress(1);
        m_state.SetMain(eState.Telling);
    }

    private void StepTelling()
    {
        var box = m_common.MessageBox;
        if (m_state.GetSub() == 0)
        {
            box?.Open(tMessageBox.eType.Ok, Text("OwnPicturesTitle"), Report(), false);
            m_state.IncSub();
            return;
        }
        var result = box?.GetResult() ?? tMessageBox.eButtonID.Ok;
        if (result == tMessageBox.eButtonID.None) return;
        box?.Close();
        var made = m_lastResult?.Made ?? false;
        if (made || m_folders.Count == 0)
        {
            m_state.SetMain(eState.Closed);
            m_slide = 0;
        }
        else
        {
            // Nothing was made: the player may choose another folder.
            m_listSet?.SetActive(true);
            m_progressSet?.SetActive(false);
            m_state.SetMain(eState.Choosing);
        }
    }

    /// <summary>What the player is told after an import.</summary>
    public string Report()
    {
        var result = m_lastResult;
        if (result == null) return Text("OwnPicturesSaveFailed");
        var text = result.Made
            ? string.Format(CultureInfo.InvariantCulture, Text("OwnPicturesMade"), m_lastTitle, result.Added)
            : Text("OwnPicturesNoneUsable");
        if (result.LeftOut.Count == 0) return text;
        var shown = result.LeftOut.Take(4).Select(l => l.FileName + " (" + Text(ProblemID(l.Problem)) + ")");
        var more = result.LeftOut.Count > 4 ? ", …" : "";
        return text + "\n" + string.Format(CultureInfo.InvariantCulture, Text("OwnPicturesLeftOut"), result.LeftOut.Count, string.Join(", ", shown) + more);
    }

    public static string ProblemID(eOwnPictureProblem problem) => problem switch
    {
        eOwnPictureProblem.TooLarge => "OwnPictureTooLarge",
        eOwnPictureProblem.TooSmall => "OwnPictureTooSmall",
        eOwnPictureProblem.Unreadable => "OwnPictureUnreadable",
        eOwnPictureProblem.TooMany => "OwnPictureTooMany",
        _ => "OwnPictureNotAPicture",
    };

    // ----- Showing -----

    private void FillRows()
    {
        var listing = m_state.Is(eState.Listing) || m_listing != null;
        for (var r = 0; r < c_rowsPerPage; r++)
        {
            var index = m_page * c_rowsPerPage + r;
            var folder = index < m_folders.Count ? m_folders[index] : null;
            m_rows[r]?.GameObject.SetActive(folder != null);
            if (folder == null) continue;
            m_rowNames[r]?.SetString((r + 1).ToString(CultureInfo.InvariantCulture) + "   " + folder.Name);
            var count = Math.Min(folder.PictureCount, tPicturesFolder.c_maxPictures);
            m_rowCounts[r]?.SetString(string.Format(CultureInfo.InvariantCulture, Text("OwnPicturesCount"), count));
        }
        m_pageSet?.SetActive(PageCount() > 1);
        if (m_pageText != null) m_pageText.Text = (m_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount().ToString(CultureInfo.InvariantCulture);
        m_emptyText?.GameObject.SetActive(!listing && m_folders.Count == 0);
        m_emptyText?.SetString(string.Format(CultureInfo.InvariantCulture, Text("OwnPicturesNoFolders"), m_root));
        m_hintText?.SetString(Text(listing ? "OwnPicturesLooking" : "OwnPicturesHint"));
    }

    private void ShowProgress(float fraction)
    {
        var f = Math.Clamp(fraction, 0, 1);
        if (m_progressBar != null) m_progressBar.LocalScale = new Vector3(MathF.Max(0.001f, f), 1, 1);
        if (m_percentText != null) m_percentText.Text = ((int)MathF.Round(f * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private string Text(string id) => m_common.Localization?.GetLocalizedString(id) ?? id;
}
