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
        s_set = SdlLibrary.TryGetExport("SDL_SetClipboardText", out var export)
            ? Marshal.GetDelegateForFunctionPointer<SetClipboardText>(export)
            : null;
        return s_set;
    }
}
