using System.Reflection;
using System.Runtime.InteropServices;

namespace Glimmerly.Engine.MonoGame;

/// <summary>
/// The desktop clipboard, through SDL (which MonoGame's desktop backend runs on). Call on the game's thread
/// while the window is open. Where SDL cannot be reached, nothing is copied.
/// </summary>
public static class SdlClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardText(IntPtr utf8);

    private static SetClipboardText? s_set;
    private static bool s_looked;

    /// <summary>Puts the text on the clipboard; false when SDL is not there or refused it.</summary>
    public static bool TrySetText(string text)
    {
        var set = Find();
        if (set == null) return false;
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            return set(utf8) == 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    private static SetClipboardText? Find()
    {
        if (s_looked) return s_set;
        s_looked = true;
        try
        {
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)
                && !NativeLibrary.TryLoad("SDL2", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out sdl))
                return null;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_SetClipboardText", out var export)) return null;
            s_set = Marshal.GetDelegateForFunctionPointer<SetClipboardText>(export);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TargetInvocationException)
        {
            s_set = null;
        }
        return s_set;
    }
}
