using System.Numerics;
using Glimmerly.Engine;

namespace Glimmerly.Game.UI;

/// <summary>
/// A panel, icon or frame that builds its own rectangular mesh: plain, nine-slice or rounded.
/// (Interim: only the plain quad is built; nine-slice and rounded follow with the interface toolkit.)
/// </summary>
public class tQuad : Component
{
    public enum eAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }

    public float m_width = 1f;
    public float m_height = 1f;
    public float m_marginPixSize;
    public float m_marginUVSize;
    public bool m_roundCorners;
    public int m_roundResolution = 64;
#pragma warning disable IDE1006 // names fixed by the scenes that set them
    public Vector2 uvStart = Vector2.Zero;
    public Vector2 uvRange = Vector2.One;
    public eAnchor anchor = eAnchor.MiddleCenter;
    public Mesh? m_Mesh;
#pragma warning restore IDE1006

    protected override void Awake() => AddMesh();

    protected override void OnDestroy() => m_Mesh = null;

    public virtual void AddMesh() => UpdateMesh();

    public void UpdateMesh() => SetMesh(Make1x1());

    public void SetMesh(Mesh mesh)
    {
        m_Mesh = mesh;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Mesh = mesh;
    }

    public Mesh Make1x1()
    {
        var pivot = new Vector2((int)anchor % 3 * 0.5f, 1 - (int)anchor / 3 * 0.5f);
        return MeshFactory.Quad(m_width, m_height, null, null, pivot);
    }

    public void SetSize(float width, float height)
    {
        m_width = width;
        m_height = height;
        AddMesh();
    }

    public void SetUVs(Vector2 start, Vector2 range) { }

    public void setMaterial(Material? m)
    {
        var renderer = GetComponent<MeshRenderer>();
        if (m != null && renderer != null) renderer.Material = m;
    }
}
