using System.Numerics;

namespace Glimmerly.Game.Geometry;

/// <summary>
/// The random shape of one inner edge of the grid: where along the edge its tab sits (x, bits 0–7), how far
/// the tab is pushed across the edge (y, bits 8–15) and into which of the two cells it bulges (bit 31).
/// An edge joins a first cell (left or upper) and a second cell (right or lower); with the flip clear the tab
/// bulges into the second cell.
/// </summary>
public sealed class tSeed
{
#pragma warning disable IDE1006 // the two scales keep the names the rest of the game knows them by
    /// <summary>The tab centre at x = 0 and y = 0, in cell units.</summary>
    public static readonly Vector2 m_centreMin = new(-0.2f, -0.1f);
    /// <summary>The tab centre at x = 255 and y = 255, in cell units.</summary>
    public static readonly Vector2 m_centreMax = new(0.2f, 0.02f);
#pragma warning restore IDE1006

    /// <summary>The generator of every seed drawn; tests replace it for repeatable puzzles.</summary>
    public static Random s_random = new();

    private const int flipBit = unchecked((int)0x80000000);

    public int m_seed;

    public tSeed() { }

    public tSeed(int x, int y, bool bFlip) => SetSeed(x, y, bFlip);

    public int GetSeed() => m_seed;

    /// <summary>The tab centre along the edge: −0.2 … +0.2.</summary>
    public float GetX() => m_centreMin.X + (m_seed & 0xFF) / 255f * (m_centreMax.X - m_centreMin.X);

    /// <summary>The tab centre across the edge: −0.1 … +0.02.</summary>
    public float GetY() => m_centreMin.Y + ((m_seed >> 8) & 0xFF) / 255f * (m_centreMax.Y - m_centreMin.Y);

    /// <summary>Set: the tab bulges into the first cell.</summary>
    public bool GetFlip() => m_seed < 0;

    public void SetFlip(bool bFlip) => m_seed = bFlip ? m_seed | flipBit : m_seed & ~flipBit;

    public void SetSeed(int x, int y, bool bFlip)
    {
        m_seed = (x & 0xFF) | ((y & 0xFF) << 8);
        if (bFlip) m_seed |= flipBit;
    }

    /// <summary>
    /// Draws a new shape. Bit i of <paramref name="allowedBits"/> frees choice i: 0 and 1 put the tab into the
    /// second cell near end A or end B of the edge, 2 and 3 into the first cell near end B or end A. Returns the
    /// corners the tab claims: bit 0 second cell end A, bit 1 second cell end B, bit 2 first cell end B,
    /// bit 3 first cell end A (end A is the right end of a horizontal edge and the top end of a vertical one).
    /// A tab within 0.1 of the middle claims both corners of its side; one further out only the nearer one.
    /// </summary>
    public int RandomSeed(int allowedBits) => RandomSeed(allowedBits, s_random);

    /// <summary>As <see cref="RandomSeed(int)"/>, drawn from the given source.</summary>
    public int RandomSeed(int allowedBits, Random random)
    {
        Span<int> choices = stackalloc int[4];
        var count = 0;
        for (var i = 0; i < 4; i++)
            if ((allowedBits & (1 << i)) != 0) choices[count++] = i;
        // With nothing allowed the draw from [0, 0) yields 0 and the first choice is taken.
        var pick = random.Next(count);
        var choice = count == 0 ? 0 : choices[pick];

        int x, claims;
        switch (choice)
        {
            case 0:
                x = (allowedBits & 2) != 0 ? random.Next(0, 127) : random.Next(0, 63);
                claims = x < 64 ? 1 : 3;
                break;
            case 1:
                x = (allowedBits & 1) != 0 ? random.Next(128, 255) : random.Next(192, 255);
                claims = x > 191 ? 2 : 3;
                break;
            case 2:
                x = (allowedBits & 8) != 0 ? random.Next(128, 255) : random.Next(192, 255);
                claims = x > 191 ? 8 : 12;
                break;
            default:
                x = (allowedBits & 4) != 0 ? random.Next(0, 127) : random.Next(0, 63);
                claims = x < 64 ? 4 : 12;
                break;
        }
        var y = random.Next(0, 255);
        SetSeed(x, y, choice >= 2);
        return claims;
    }

    public override string ToString() => $"seed(x {m_seed & 0xFF}, y {(m_seed >> 8) & 0xFF}{(GetFlip() ? ", flipped" : "")})";
}
