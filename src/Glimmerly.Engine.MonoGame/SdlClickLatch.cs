using System.Reflection;
using System.Runtime.InteropServices;

namespace Glimmerly.Engine.MonoGame;

/// <summary>
/// Remembers that the left mouse button went down since the last frame. The pointer is polled once a frame, so a
/// click that goes down and up within one frame (a touchpad's tap, a quick click on a slow frame) would otherwise
/// never be seen. Listens to SDL's event queue, which MonoGame's desktop backend pumps on the game's thread.
/// Where SDL cannot be reached, the latch stays empty and the polled state alone is used.
/// </summary>
internal static class SdlClickLatch
{
    private const int MouseButtonDown = 0x401;
    private const int ButtonOffset = 16;
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr userData);

    // Kept for the life of the process: SDL holds a pointer to it.
    private static EventFilter? s_filter;
    private static int s_presses;

    /// <summary>Starts listening, once; false when SDL's event watch is not available.</summary>
    public static bool Start()
    {
        if (s_filter != null) return true;
        try
        {
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)
                && !NativeLibrary.TryLoad("SDL2", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out sdl))
                return false;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add)) return false;
            s_filter = OnEvent;
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(Marshal.GetFunctionPointerForDelegate(s_filter), IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TargetInvocationException)
        {
            return false;
        }
    }

    /// <summary>Whether the left button went down since the last call; clears the latch.</summary>
    public static bool TakePress() => Interlocked.Exchange(ref s_presses, 0) > 0;

    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if (Marshal.ReadInt32(sdlEvent) == MouseButtonDown && Marshal.ReadByte(sdlEvent, ButtonOffset) == LeftButton)
            Interlocked.Increment(ref s_presses);
        return 1;
    }
}
