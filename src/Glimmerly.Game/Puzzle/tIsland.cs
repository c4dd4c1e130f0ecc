using Glimmerly.Engine;

namespace Glimmerly.Game.Puzzle;

/// <summary>
/// A group of joined pieces that is dragged, placed and stacked as one. Its object lies under the puzzle
/// root at world scale 1, so the places of its pieces inside it are world units; its children are the pieces.
/// </summary>
public sealed class tIsland : Component
{
    /// <summary>The pieces of the group, in child order, into a list the caller owns.</summary>
    public void GetPieces(List<tPiece> into)
    {
        into.Clear();
        foreach (var child in Transform.Children)
        {
            var piece = child.GameObject.GetComponent<tPiece>();
            if (piece != null) into.Add(piece);
        }
    }

    public int GetNumPieces() => Transform.ChildCount;
}
