using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Daily;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// The store's two entries after the player's own packs: today's daily puzzle (its picture, the streak and
/// whether it is done) and "Your pictures", which opens the chooser of the player's own photos. It also takes
/// the pictures dropped onto the window, the keys D (daily) and P (pictures), and the removal of an own pack
/// (a long press on its card).
/// </summary>
public sealed class tStoreEntries : Component
{
    private readonly tCommonLinks m_common = new();
    public enum eState { Idle = 0, ConfirmRemove = 1, TellDaily = 2 }

    public const string c_dailyName = "DailyEntry";
    public const string c_picturesName = "OwnPicturesEntry";
    public const int c_numCards = 2;

    public GameObject? m_dailyTemplate;
    public GameObject? m_picturesTemplate;
    public tOwnPicturesDialog? m_dialog;
    public tStoreScene? m_store;
    public tState<eState> m_state = new();
    public int m_removeID = -1;

    private FileDrops? m_drops;
    private bool m_bDropsLooked;

    /// <summary>The entry card at a position after the player's packs: 0 the daily, 1 the pictures.</summary>
    public GameObject CreateCard(int index)
    {
        var template = index == 0 ? m_dailyTemplate! : m_picturesTemplate!;
        var card = World.Instantiate(template);
        card.Name = index == 0 ? c_dailyName : c_picturesName;
        card.SetActive(true);
        card.GetComponent<tButton>()?.PreserveOffState();
        return card;
    }

    private bool AcceptsTaps() =>
        m_state.Is(eState.Idle) && (m_store?.m_state.Is(tStoreScene.eState.Open) ?? false)
        && !(tPreviewDialog.Get()?.IsUp() ?? false) && !(m_dialog?.IsOpen() ?? false)
        && !(m_common.MessageBox is { } box && box.m_state.Is(tMessageBox.eState.Open))
        && !IsCommonDialogOpen();

    // The dialogs of the common overlay take the keys typed over the store (a user name with a "d" in it on the
    // sign-in screen opened the daily puzzle).
    private static bool IsCommonDialogOpen() =>
        (Settings.tSettingsDialog.Get()?.IsOpen() ?? false) || (Social.tNetworkSignIn.Get()?.IsOpen() ?? false)
        || (Social.Leaderboard.tLeaderboardDialog.Get()?.IsOpen() ?? false) || (Ads.tConsentDialog.Get()?.IsOpen() ?? false);

    public void OnDailyEntryClicked(tButton button) => OpenDaily();
    public void OnOwnPicturesEntryClicked(tButton button) => OpenPictures();

    public void OpenDaily()
    {
        if (!AcceptsTaps()) return;
        var daily = tDailyPuzzle.Get();
        if (daily == null) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        if (daily.IsReady() && !daily.IsDone() && daily.Launch()) return;
        m_state.SetMain(eState.TellDaily);
    }

    public void OpenPictures()
    {
        if (!AcceptsTaps()) return;
        m_common.StoreSound?.PlaySFX(tStoreSound.eSfx.Select);
        m_dialog?.Open();
    }

    /// <summary>Asks whether to remove an own pack.</summary>
    public void OfferRemove(int packID)
    {
        if (!AcceptsTaps() || !tPackManager.IsOwnPackID(packID)) return;
        m_removeID = packID;
        m_state.SetMain(eState.ConfirmRemove);
    }

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        TakeDrops();
        switch (m_state.GetMain())
        {
            case eState.Idle:
                StepKeys();
                MarkMilestone();
                break;
            case eState.ConfirmRemove:
                StepConfirmRemove();
                break;
            case eState.TellDaily:
                StepTellDaily();
                break;
        }
    }

    private void TakeDrops()
    {
        if (!m_bDropsLooked)
        {
            m_bDropsLooked = true;
            m_drops = World.Services.Find<FileDrops>();
            // Drops made while the game scene was up were for nothing the player could see: they are let go.
            while (m_drops != null && m_drops.TryTake(out _)) tLog.Log(tLog.eType.Default, "tStoreEntries | a drop from before the store opened is ignored");
        }
        if (m_drops == null || !m_drops.TryTake(out var paths)) return;
        // A drop while something else has the screen waits for nothing: it is dropped, and said so in the log.
        if (m_dialog == null || m_dialog.IsBusy() || !(m_store?.m_state.Is(tStoreScene.eState.Open) ?? false))
        {
            tLog.Log(tLog.eType.Default, "tStoreEntries | a drop arrived while the store was busy; it is ignored");
            return;
        }
        m_dialog.ImportDrop(paths);
    }

    /// <summary>The milestone of a run played by script: the store takes taps, and today's daily puzzle is ready to launch.</summary>
    public const string c_storeMilestone = "store";
    public const string c_dailyReadyMilestone = "store-daily-ready";

    private void MarkMilestone()
    {
        if (!AcceptsTaps()) return;
        World.Milestone = tDailyPuzzle.Get() is { } daily && daily.IsReady() && !daily.IsDone() ? c_dailyReadyMilestone : c_storeMilestone;
    }

    private void StepKeys()
    {
        var typed = World.Input.TypedText;
        // Delete (or Backspace) on one of the player's own packs, given the focus by the keyboard, offers its
        // removal, as a long press on it does.
        if ((World.Input.KeyDown(InputKeys.Delete) || typed.Contains('\b')) && AcceptsTaps()
            && tKeyboardFocus.Get()?.GetFocus() is tPackButton { } focused && tPackManager.IsOwnPackID(focused.m_ID))
        {
            OfferRemove(focused.m_ID);
            return;
        }
        if (typed.Length == 0 || !AcceptsTaps()) return;
        foreach (var c in typed)
        {
            if (c is 'd' or 'D')
            {
                OpenDaily();
                return;
            }
            if (c is 'p' or 'P')
            {
                OpenPictures();
                return;
            }
        }
    }

    private void StepConfirmRemove()
    {
        var box = m_common.MessageBox;
        if (m_state.GetSub() == 0)
        {
            var title = m_common.Packs?.GetStoreItemFromID(m_removeID)?.GetTitle() ?? "";
            box?.Open(tMessageBox.eType.YesNo, Text("RemovePackTitle"), string.Format(CultureInfo.InvariantCulture, Text("RemovePackQuestion"), title), false);
            m_state.IncSub();
            return;
        }
        var result = box?.GetResult() ?? tMessageBox.eButtonID.No;
        if (result == tMessageBox.eButtonID.None) return;
        box?.Close();
        if (result == tMessageBox.eButtonID.Yes) m_common.Packs?.RemoveOwnPack(m_removeID);
        m_removeID = -1;
        m_state.SetMain(eState.Idle);
    }

    private void StepTellDaily()
    {
        var box = m_common.MessageBox;
        if (m_state.GetSub() == 0)
        {
            var daily = tDailyPuzzle.Get();
            var text = daily != null && daily.IsDone()
                ? string.Format(CultureInfo.InvariantCulture, Text("DailyDoneMessage"), daily.CurrentStreak())
                : Text("DailyNotReady");
            box?.Open(tMessageBox.eType.Ok, Text(tDailyPuzzle.c_titleID), text, false);
            m_state.IncSub();
            return;
        }
        var result = box?.GetResult() ?? tMessageBox.eButtonID.Ok;
        if (result == tMessageBox.eButtonID.None) return;
        box?.Close();
        m_state.SetMain(eState.Idle);
    }

    private string Text(string id) => m_common.Localization?.GetLocalizedString(id) ?? id;
}
