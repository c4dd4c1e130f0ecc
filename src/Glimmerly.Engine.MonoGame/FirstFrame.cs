namespace Glimmerly.Engine.MonoGame;

/// <summary>Completes when the window's first frame is on the screen: work that may wait starts after it.</summary>
public static class FirstFrame
{
    private static readonly TaskCompletionSource s_presented = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static Task Presented => s_presented.Task;

    internal static void MarkPresented() => s_presented.TrySetResult();
}
