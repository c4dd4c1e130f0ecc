using System.Runtime.InteropServices;

namespace Glimmerly.Engine.MonoGame;

/// <summary>Brings an SDL window to the front with the input focus, restoring it first when it is minimised. Call on
/// the window's thread. Where SDL cannot be reached, nothing happens.</summary>
internal static class SdlWindowRaise
{
    private const uint Minimized = 0x00000040;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowCall(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowFlags(IntPtr window);

    private static WindowCall? s_raise;
    private static WindowCall? s_restore;
    private static WindowFlags? s_flags;
    private static bool s_looked;

    public static void Raise(IntPtr window)
    {
        if (window == IntPtr.Zero) return;
        if (!s_looked)
        {
            s_looked = true;
            s_raise = Find<WindowCall>("SDL_RaiseWindow");
            s_restore = Find<WindowCall>("SDL_RestoreWindow");
            s_flags = Find<WindowFlags>("SDL_GetWindowFlags");
        }
        if (s_flags != null && s_restore != null && (s_flags(window) & Minimized) != 0) s_restore(window);
        s_raise?.Invoke(window);
    }

    private static T? Find<T>(string name) where T : Delegate =>
        SdlLibrary.TryGetExport(name, out var export) ? Marshal.GetDelegateForFunctionPointer<T>(export) : null;
}
