using System.Globalization;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// Tells the player why a pack download ended without a pack when trying again at once would not help: the
/// archive arrived broken, or the disk had no room for it. A broken transfer is not told here: the preview
/// dialog offers to try it again.
/// </summary>
public static class tPackArrivalMessage
{
    public const string titleID = "PackBrokenTitle";
    public const string brokenID = "PackBroken";
    public const string diskFullID = "PackDiskFull";

    /// <summary>Whether a failure of this kind ends the download with a message rather than a retry.</summary>
    public static bool IsTold(tStoreItem.ePackFailure failure) => failure is tStoreItem.ePackFailure.Broken or tStoreItem.ePackFailure.DiskFull;

    /// <summary>Logs the failed download and, when it is one the player is told of, opens the message box.</summary>
    public static void Tell(int packID, tStoreItem.ePackFailure failure)
    {
        tLog.Log(tLog.eType.Firebase, "Download pack failed (" + failure + ") | PackID: " + packID.ToString(CultureInfo.InvariantCulture));
        if (!IsTold(failure)) return;
        var localization = tLocalization.Get();
        string Text(string id) => localization?.GetLocalizedString(id) ?? id;
        tMessageBox.Get()?.Open(tMessageBox.eType.Ok, Text(titleID), Text(failure == tStoreItem.ePackFailure.Broken ? brokenID : diskFullID), false);
    }
}
