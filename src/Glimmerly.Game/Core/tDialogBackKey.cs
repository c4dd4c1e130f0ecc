using Glimmerly.Game.Packs;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Core;

/// <summary>
/// The back key (Escape on the desktop) belongs to the topmost open dialog first: it answers a message box
/// the way its negative or only button would, and closes the hint question, the hint offer or the pack
/// preview as their close buttons do. Only when nothing is open does it reach the scene as its back.
/// </summary>
public static class tDialogBackKey
{
    /// <summary>Closes the topmost open dialog, if any; true when the key was used up that way.</summary>
    public static bool CloseTopmost()
    {
        // The message box is drawn over everything else, the preview under the game's own dialogs.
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
