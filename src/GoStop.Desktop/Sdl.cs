using System.Reflection;
using System.Runtime.InteropServices;

namespace GoStop.Desktop;

/// <summary>The window's own SDL library, for the few calls the window layer does not offer.</summary>
internal static class Sdl
{
    // SDL_WindowFlags
    public const uint WindowHidden = 0x8, WindowMinimized = 0x40, WindowInputFocus = 0x200;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate uint GetWindowFlagsFn(IntPtr window);

    static IntPtr _lib;
    static GetWindowFlagsFn? _getWindowFlags;

    /// <summary>The flags of an SDL window; null when SDL cannot be reached.</summary>
    public static uint? WindowFlags(IntPtr window)
    {
        if (window == IntPtr.Zero) return null;
        try
        {
            _getWindowFlags ??= Marshal.GetDelegateForFunctionPointer<GetWindowFlagsFn>(NativeLibrary.GetExport(Library(), "SDL_GetWindowFlags"));
            return _getWindowFlags(window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The same SDL file the window loaded (a second copy would have its own event queue).</summary>
    public static IntPtr Library()
    {
        if (_lib != IntPtr.Zero) return _lib;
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
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle)) return _lib = handle;
        }
        // already loaded by the window under its plain name
        return _lib = NativeLibrary.Load(name, Assembly.GetExecutingAssembly(), null);
    }
}
