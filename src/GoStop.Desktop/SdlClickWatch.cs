using System.Reflection;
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
            IntPtr lib = LoadSdl();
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

    /// <summary>The same SDL file the window loaded (a second copy would have its own event queue).</summary>
    internal static IntPtr LoadSdl()
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string rid = OperatingSystem.IsMacOS() ? "osx" : $"{os}-{RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()}";
        var roots = new List<string> { AppContext.BaseDirectory };
        string? monoGameDir = Path.GetDirectoryName(typeof(Microsoft.Xna.Framework.Game).Assembly.Location);
        if (!string.IsNullOrEmpty(monoGameDir)) roots.Add(monoGameDir);
        // the runtime folder first, as the window's loader looks there first
        var dirs = roots.Select(r => Path.Combine(r, "runtimes", rid, "native")).Concat(roots);
        foreach (var dir in dirs)
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle)) return handle;
        }
        // already loaded by the window under its plain name
        return NativeLibrary.Load(name, Assembly.GetExecutingAssembly(), null);
    }
}
