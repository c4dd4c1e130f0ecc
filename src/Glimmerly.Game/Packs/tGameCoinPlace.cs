using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>
/// Places the coin balance of the top bar's game set, so that the coins a finished picture pays fly to a
/// counter the player can see, wherever it fits without crowding the pack title:
/// <list type="bullet">
/// <item>on a wide enough screen, in the bar's row just left of the store button (the titles wrap before it);</item>
/// <item>on a narrow screen that still leaves the titles some room, in the row all the same (the titles squeeze);</item>
/// <item>on a narrower one, under the store button: a view taller than the reference screen's has the room there,
/// and on a shorter one the game's board starts lower (see <see cref="BelowBottom"/>), so the counter covers
/// neither the board nor the play tools of the bottom row.</item>
/// </list>
/// </summary>
public sealed class tGameCoinPlace : Component
{
    public enum eSpot { Beside = 0, Below = 1 }

    /// <summary>The counter's anchor and the anchor of the titles' right limit.</summary>
    public tEdgeAnchor? m_counter;
    public tEdgeAnchor? m_titleLimit;
    /// <summary>In the row: the counter's offset from the top-right corner, and the titles' limit.</summary>
    public Vector2 m_besideOffset;
    public Vector2 m_besideLimit;
    /// <summary>Under the store button: the counter's offset from the top-right corner.</summary>
    public Vector2 m_belowOffset;
    /// <summary>Half the counter's height.</summary>
    public float m_counterHalfHeight = 0.35f;
    /// <summary>The titles' limit when the counter is not in the row.</summary>
    public Vector2 m_fullLimit;
    /// <summary>Below this half width the row has no room for the counter.</summary>
    public float m_narrowHalfWidth = 3.7f;
    /// <summary>Down to this half width the row keeps the counter when there is no second row without moving the board.</summary>
    public float m_squeezedHalfWidth = 3.0f;
    /// <summary>How much taller than the reference screen's the view must be for a second row above the board as built.</summary>
    public float m_belowRoom = 0.8f;

    public eSpot m_spot = eSpot.Beside;

    protected override void Start() => Place();

    protected override void Update() => Place();

    public void Place()
    {
        if (m_counter == null) return;
        m_spot = SpotFor(m_counter.HalfExtents());
        m_counter.m_horizontal = 1;
        m_counter.m_vertical = 1;
        m_counter.m_offset = m_spot == eSpot.Below ? m_belowOffset : m_besideOffset;
        m_counter.Apply();
        if (m_titleLimit == null) return;
        m_titleLimit.m_offset = m_spot == eSpot.Beside ? m_besideLimit : m_fullLimit;
        m_titleLimit.Apply();
    }

    /// <summary>Where the counter goes on a view of these half extents.</summary>
    public eSpot SpotFor(Vector2 half)
    {
        if (half.X >= m_narrowHalfWidth) return eSpot.Beside;
        if (half.Y - tEdgeAnchor.s_referenceHalfExtents.Y >= m_belowRoom) return eSpot.Below;
        return half.X >= m_squeezedHalfWidth ? eSpot.Beside : eSpot.Below;
    }

    /// <summary>How low the counter reaches on a view of these half extents when it stands under the store button:
    /// the game's board starts below it.</summary>
    public float BelowBottom(Vector2 half) => half.Y + m_belowOffset.Y - m_counterHalfHeight;
}
