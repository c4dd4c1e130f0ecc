namespace Glimmerly.Game.Platform;

/// <summary>A component that lays out the text it is given (the wrapping text mesh, tWideText, implements it).</summary>
public interface ITextTarget
{
    void SetText(string text);
}
