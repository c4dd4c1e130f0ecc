using Glimmerly.Engine;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Settings;

/// <summary>One part of the settings dialog's stack: its background quad, which gives the part its size,
/// and the part's button when it has one.</summary>
public class tSettingsPanel : Component
{
    public tButton? m_button;
    public tQuad? m_quad;

    public float GetWidth() => m_quad?.m_width ?? 0f;

    public float GetHeight() => m_quad?.m_height ?? 0f;

    /// <summary>Gives the part's background a material (the dialog alternates two).</summary>
    public void SetBackground(Material material)
    {
        if (m_quad?.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = material;
    }

    public Material? GetBackground() => m_quad?.GetComponent<MeshRenderer>()?.Material;

    /// <summary>Gives the part another height, its divider kept along its bottom edge.</summary>
    public void SetHeight(float height)
    {
        if (m_quad == null || Math.Abs(m_quad.m_height - height) < 1e-4f) return;
        m_quad.SetSize(m_quad.m_width, height);
        if (m_quad.Transform.Find("Divider") is { } divider)
        {
            var p = divider.LocalPosition;
            divider.LocalPosition = new System.Numerics.Vector3(p.X, -height / 2 + 0.01f, p.Z);
        }
    }
}

/// <summary>The sign-in part: one button for each network.</summary>
public sealed class tPanelConnect : tSettingsPanel
{
    public tButton? m_facebookButton;
    public tButton? m_googleButton;
    public tButton? m_twitterButton;
    public tButton? m_amazonButton;
    public tButton? m_gameCenterButton;
    /// <summary>Where the buttons on show are spread across the part (left and right ends of the row).</summary>
    public float m_rowLeft = -2f;
    public float m_rowRight = 2f;
    /// <summary>The invitation to sign in, and the note shown in its place (in a lower part) when this
    /// device has no network to sign in to.</summary>
    public GameObject? m_invitation;
    public GameObject? m_unavailable;
    public float m_fullHeight = 3.2f;
    public float m_emptyHeight = 1.4f;
}

/// <summary>The leaderboard part, with the signed-in network's icon.</summary>
public sealed class tPanelLeader : tSettingsPanel
{
    public GameObject? m_providerIcon;
    public Material[] m_providerMaterials = [];
}
