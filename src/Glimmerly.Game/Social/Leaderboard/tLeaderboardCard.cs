using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Social.Leaderboard;

/// <summary>One row of the friends leaderboard: the place, the friend's picture, name and score, with a
/// highlight behind the player's own row.</summary>
public sealed class tLeaderboardCard : Component
{
    public GameObject? m_background;
    public tWideText? m_positionText;
    public MeshRenderer? m_profilePic;
    public tWideText? m_nameText;
    public tWideText? m_scoreText;
    /// <summary>Shown behind the picture while the friend's picture has not loaded.</summary>
    public GameObject? m_placeholder;

    // The row's own picture material, made on the first fill (the template's is shared by every copy).
    [NonSerialized] private Material? m_pictureMaterial;

    /// <summary>Shows entry <paramref name="index"/> of the leaderboard, with its true place.</summary>
    public void Populate(tLeaderboardManager board, int index, Material[] fontMaterials)
    {
        var entry = board.GetEntry(index);
        var mine = tLeaderboardManager.IsPlayer(entry);
        m_background?.SetActive(mine);
        var font = fontMaterials.Length == 0 ? null : fontMaterials[Math.Min(mine ? 1 : 0, fontMaterials.Length - 1)];
        Write(m_positionText, (index + 1).ToString(CultureInfo.InvariantCulture) + ".", font);
        Write(m_nameText, entry.m_name, font);
        Write(m_scoreText, entry.m_score.ToString(CultureInfo.InvariantCulture), font);
        if (m_profilePic != null)
        {
            if (m_pictureMaterial == null)
            {
                m_pictureMaterial = new Material { Name = "LeaderPicture" };
                m_profilePic.Material = m_pictureMaterial;
            }
            m_pictureMaterial.MainTexture = entry.m_profilePic;
            m_profilePic.Enabled = entry.m_profilePic != null;
        }
        m_placeholder?.SetActive(entry.m_profilePic == null);
    }

    /// <summary>The text shown in a row's field (tests and the window check read it).</summary>
    public static string TextOf(tWideText? text) => text?.m_string ?? text?.m_textMesh?.Text ?? "";

    private static void Write(tWideText? text, string value, Material? font)
    {
        if (text == null) return;
        if (text.m_string != value) text.SetString(value);
        if (font != null && text.m_textMesh != null) text.m_textMesh.Color = font.Color;
    }
}
