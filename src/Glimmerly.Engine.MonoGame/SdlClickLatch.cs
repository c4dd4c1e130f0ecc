using System.Reflection;
using System.Runtime.CompilerServices;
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

    private static bool s_started;
    private static int s_presses;

    /// <summary>Starts listening, once; false when SDL's event watch is not available.</summary>
    public static unsafe bool Start()
    {
        if (s_started) return true;
        try
        {
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)
                && !NativeLibrary.TryLoad("SDL2", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out sdl))
                return false;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add)) return false;
            // Plain function pointers both ways: no marshalling stubs to build on the window's thread at start.
            var addEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
            addEventWatch(&OnEvent, IntPtr.Zero);
            s_started = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TargetInvocationException)
        {
            return false;
        }
    }

    /// <summary>Whether the left button went down since the last call; clears the latch.</summary>
    public static bool TakePress() => Interlocked.Exchange(ref s_presses, 0) > 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if (Marshal.ReadInt32(sdlEvent) == MouseButtonDown && Marshal.ReadByte(sdlEvent, ButtonOffset) == LeftButton)
            Interlocked.Increment(ref s_presses);
        return 1;
    }
}
