using System.Reflection;
using System.Runtime.InteropServices;

namespace Glimmerly.Engine.MonoGame;

/// <summary>The SDL library MonoGame's desktop backend runs on, opened once, for the few calls MonoGame does not make.</summary>
internal static class SdlLibrary
{
    private static IntPtr s_handle;
    private static bool s_looked;
    private static readonly object s_lock = new();

    /// <summary>The address of one of SDL's functions, or false when SDL or the function cannot be found.</summary>
    public static bool TryGetExport(string name, out IntPtr address)
    {
        address = IntPtr.Zero;
        var sdl = Handle();
        return sdl != IntPtr.Zero && NativeLibrary.TryGetExport(sdl, name, out address);
    }

    private static IntPtr Handle()
    {
        lock (s_lock)
        {
            if (s_looked) return s_handle;
            s_looked = true;
            try
            {
                var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
                if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", assembly, null, out s_handle)
                    && !NativeLibrary.TryLoad("SDL2", assembly, null, out s_handle))
                    s_handle = IntPtr.Zero;
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or TargetInvocationException)
            {
                s_handle = IntPtr.Zero;
            }
            return s_handle;
        }
    }
}
