using Glimmerly.Game.Packs;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Core;

/// <summary>
/// The back key (Escape on the desktop) belongs to the topmost open dialog first: it answers a message box
/// the way its negative or only button would, and closes the friends leaderboard, the settings, the hint
/// question, the hint offer or the pack preview as their close buttons do. Only when nothing is open does it reach the scene as its back.
/// </summary>
public static class tDialogBackKey
{
    /// <summary>Closes the topmost open dialog, if any; true when the key was used up that way.</summary>
    public static bool CloseTopmost()
    {
        // The networks' screens are drawn over everything, the message box over the rest, the preview under the game's own dialogs.
        if (Social.tNetworkSignIn.Get() is { } signIn && signIn.IsOpen())
        {
            signIn.Close();
            return true;
        }
        if (Social.tGamesScreens.Get() is { } games && games.IsOpen())
        {
            games.Close();
            return true;
        }
        if (tMessageBox.Get() is { } box && box.m_state.Is(tMessageBox.eState.Open))
        {
            switch (box.m_type)
            {
                case tMessageBox.eType.Ok:
                    box.OnOkButtonClicked();
                    break;
                case tMessageBox.eType.YesNo or tMessageBox.eType.OkCancel:
                    box.OnNoButtonClicked();
                    break;
            }
            // A box without buttons waits for work in progress: the key is kept from the scene.
            return true;
        }
        // The friends leaderboard opens over the settings dialog.
        if (Social.Leaderboard.tLeaderboardDialog.Get() is { } leaderboard && leaderboard.IsOpen())
        {
            leaderboard.OnButtonCloseClicked();
            return true;
        }
        if (Settings.tSettingsDialog.Get() is { } settings && settings.IsOpen())
        {
            settings.OnButtonSettingsCloseClicked();
            return true;
        }
        if (tHintMessage.Get() is { } question && question.IsOpen())
        {
            question.OnButtonCloseClicked();
            return true;
        }
        if (tUnlimitedOffer.Get() is { } offer && offer.IsOpen())
        {
            offer.OnCloseUnlimitedOfferClicked();
            return true;
        }
        if (tOwnPicturesDialog.Get() is { } pictures && pictures.IsOpen())
        {
            // An import under way keeps its progress on the screen.
            pictures.Close();
            return true;
        }
        if (tPreviewDialog.Get() is { } preview && preview.GetState() != tPreviewDialog.eState.Closed)
        {
            preview.CloseWithClick();
            return true;
        }
        return false;
    }
}
