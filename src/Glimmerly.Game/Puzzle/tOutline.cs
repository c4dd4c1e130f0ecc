using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// The slot on the board where one piece belongs. It shows the rim of its piece's outline while empty, the
/// piece-shaped face while a hint points at it, and is hidden once its piece is locked. Tapping it twice
/// asks for the fill-a-space hint.
/// </summary>
public sealed class tOutline : tButton
{
    public tIVector2 m_coords = new();
    public Vector3 m_lockPos;
    public BoxCollider? m_box;
    public Mesh? m_borderMesh;
    public Mesh? m_fullMesh;
    public bool m_bIsEdge;
    public MeshRenderer? m_renderer;

    protected override void Awake()
    {
        base.Awake();
        m_box = GetComponent<BoxCollider>();
        m_renderer = GetComponent<MeshRenderer>();
    }

    public tIVector2 GetCoords() => m_coords;

    public void SetCoords(tIVector2 coords, bool bEdge)
    {
        m_coords = coords;
        m_bIsEdge = bEdge;
    }

    public bool IsEdge() => m_bIsEdge;
    public void SetLockPos(Vector3 pos) => m_lockPos = pos;
    public Vector3 GetLockPos() => m_lockPos;
    public void SetBorderMesh(Mesh mesh) => m_borderMesh = mesh;
    public void SetFullMesh(Mesh mesh) => m_fullMesh = mesh;

    public void ShowBorderMesh()
    {
        if (m_renderer != null) m_renderer.Mesh = m_borderMesh;
    }

    public void ShowFullMesh()
    {
        if (m_renderer != null) m_renderer.Mesh = m_fullMesh;
    }

    public override void ChildUpdate() { }
}
