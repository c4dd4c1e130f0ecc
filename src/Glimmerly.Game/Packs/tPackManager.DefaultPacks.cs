/*
 * Sets up pack storage on disk in two steps. InitLocalData fixes the paths and directories that
 * other code, such as the icon writer, relies on, then has download leftovers cleared.
 * SetupDefaultPacks rebuilds m_defaultPacks from a built-in comma-separated list and copies the
 * matching built-in archives to the device. File errors in either step are logged and not thrown
 * on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>The packs directory and the default packs every player starts with.</summary>
public sealed partial class tPackManager
{
    // ----- Local data -----

    private void InitLocalData()
    {
        var data = World.Services.Application.PersistentDataPath;
        m_packsPath = data + "/Packs";
        m_packPicsPath = data + "/Packs/Pics";
        try
        {
            // CreateDirectory does nothing when the directory exists, so this can run on every
            // start. On failure the paths stay set, and later writes fail and are handled where
            // they happen.
            Directory.CreateDirectory(m_packsPath);
            Directory.CreateDirectory(m_packPicsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tLog.Log(tLog.eType.Error, "tPackManager | the packs directory couldn't be made: " + e.Message);
        }
        tDownloadLeftovers.RemoveFrom(m_packsPath);
        tDownloadLeftovers.RemoveFrom(m_packPicsPath);
        tDownloadLeftovers.RemoveFrom(tPackZip.GetDevicePacksPath());
    }

    /// <summary>Reads the default pack numbers and copies every default archive that is not on the device yet.</summary>
    private void SetupDefaultPacks()
    {
        m_defaultPacks.Clear();
        var resources = World.Services.Resources;
        var list = resources.LoadText("Packs/defaultPacks") ?? "";
        foreach (var piece in list.Split(','))
        {
            // Blank or non-numeric pieces and -1 are skipped: "3, 7,,-1,x" gives 3 and 7. A
            // missing list becomes one empty piece, so no packs.
            if (!int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id == -1) continue;
            m_defaultPacks.Add(id);
        }
        foreach (var id in m_defaultPacks)
        {
            var path = tPackZip.GetZipName(id);
            // An archive already present is kept, even if the built-in bytes differ.
            if (File.Exists(path)) continue;
            var bytes = resources.LoadBytes("Packs/" + id.ToString(CultureInfo.InvariantCulture));
            if (bytes == null)
            {
                tLog.Log(tLog.eType.Default, "tPackManager | default pack " + id + " is not built in");
                continue;
            }
            // The try sits inside the loop so that one failed copy doesn't stop the rest; the
            // number stays in m_defaultPacks either way.
            try
            {
                // Written aside and renamed into place, so an interrupted copy never looks like an archive.
                var temp = path + ".tmp";
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                tLog.Log(tLog.eType.Error, "tPackManager | default pack " + id + " couldn't be copied: " + e.Message);
            }
        }
    }
}
