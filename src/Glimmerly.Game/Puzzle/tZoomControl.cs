using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// Fits the square board into the area the scene's four markers leave for it: as large as fits, centred
/// between the side markers and hanging from the upper one (1.5 units lower on screens taller than 2:1).
/// The tray hangs from the board's lower edge.
/// </summary>
public sealed class tZoomControl : Component
{
    /// <summary>The board's width, frame included, at scale 1.</summary>
    public const float c_boardWidth = 12.5f;

    private static tZoomControl? s_instance;

    public GameObject? m_puzzleUpperLimit;
    public GameObject? m_puzzleLowerLimit;
    public GameObject? m_puzzleLeftLimit;
    public GameObject? m_puzzleRightLimit;
    public float m_scale = 1f;
    public float m_bottomY;

    public static tZoomControl? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        Fit();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public float GetScale() => m_scale;
    public float GetBottomY() => m_bottomY;

    protected override void Update() => Fit();

    public void Fit()
    {
        if (m_puzzleUpperLimit == null || m_puzzleLowerLimit == null || m_puzzleLeftLimit == null || m_puzzleRightLimit == null) return;
        var screen = World.Screen;
        var c = screen.Width > 0 && (float)screen.Height / screen.Width > 2f ? 1.5f : 0f;
        var upper = m_puzzleUpperLimit.Transform.Position.Y;
        var left = m_puzzleLeftLimit.Transform.Position.X;
        var top = upper - c;
        var height = upper - m_puzzleLowerLimit.Transform.Position.Y;
        var width = m_puzzleRightLimit.Transform.Position.X - left;
        var size = width < height ? width : height;
        m_scale = size / c_boardWidth;
        m_bottomY = top - size;
        Transform.LocalScale = new Vector3(m_scale, m_scale, 1);
        Transform.Position = new Vector3(left + width / 2, top - size / 2, 0);
    }
}
