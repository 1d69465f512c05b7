using System.Runtime.InteropServices;

namespace GoStop.Desktop;

/// <summary>
/// Sees left-button presses and releases as SDL queues them (the window's own SDL library), so a
/// tap shorter than a frame is not lost to once-a-frame polling. SDL calls the watch while it pumps
/// events, which the game loop does on its own thread.
/// </summary>
internal static class SdlClickWatch
{
    const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const byte ButtonLeft = 1;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which, button, state, clicks, padding, x, y
    const int ButtonOffset = 16, XOffset = 20, YOffset = 24;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void AddEventWatchFn(IntPtr filter, IntPtr userdata);

    // SDL holds only the raw function pointer: the delegate must outlive the window.
    static EventFilter? _filter;
    static Action<bool, float, float>? _sink;

    /// <summary>Starts passing left-button events to <paramref name="sink"/> (down, window x, window y); false when SDL cannot be reached.</summary>
    public static bool TryInstall(Action<bool, float, float> sink)
    {
        if (_filter != null) { _sink = sink; return true; }
        try
        {
            IntPtr lib = Sdl.Library();
            var add = Marshal.GetDelegateForFunctionPointer<AddEventWatchFn>(NativeLibrary.GetExport(lib, "SDL_AddEventWatch"));
            _sink = sink;
            _filter = OnEvent;
            add(Marshal.GetFunctionPointerForDelegate(_filter), IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            GoStop.Engine.Debug.Log($"mouse: SDL button events unavailable ({e.GetType().Name}); polling only, taps shorter than a frame may be missed");
            return false;
        }
    }

    static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(ev, 0);
            if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(ev, ButtonOffset) == ButtonLeft)
                _sink?.Invoke(type == MouseButtonDown, Marshal.ReadInt32(ev, XOffset), Marshal.ReadInt32(ev, YOffset));
        }
        catch (Exception e)
        {
            // never let an exception cross into SDL
            GoStop.Engine.Debug.Log($"mouse: button event dropped: {e.Message}");
        }
        return 1;
    }
}
