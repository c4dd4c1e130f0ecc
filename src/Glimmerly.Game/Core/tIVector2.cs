/*
 * Compares coordinates by value although they are a class, so separate instances with the same x
 * and y are equal.
 */
namespace Glimmerly.Game.Core;

/// <summary>The column and row of a puzzle cell.</summary>
public sealed class tIVector2 : IEquatable<tIVector2>
{
#pragma warning disable IDE1006 // the grid coordinate's components are plain x and y everywhere in the game
    public int x;
    public int y;
#pragma warning restore IDE1006

    public tIVector2() { }

    public tIVector2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public bool Equals(tIVector2? other) => other is not null && other.x == x && other.y == y;
    public override bool Equals(object? obj) => Equals(obj as tIVector2);
    /// <summary>
    /// Built from mutable fields: don't change x or y while the object is a dictionary or set key,
    /// or lookups miss it.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(x, y);
    /// <summary>
    /// Two nulls are equal; null and (0, 0) are not.
    /// </summary>
    public static bool operator ==(tIVector2? a, tIVector2? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(tIVector2? a, tIVector2? b) => !(a == b);
    public override string ToString() => $"({x}, {y})";
}
