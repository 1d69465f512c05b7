using System.Runtime.InteropServices;

namespace GoStop.Desktop;

/// <summary>
/// Sees the system input method's pre-edit text (SDL's text-editing events) so the focused field can
/// show the syllable being composed. Without it, typing still works through the text-input events
/// and the game's own Hangul composition.
/// </summary>
internal static class SdlTextEditWatch
{
    const uint TextEditing = 0x302;
    // SDL_TextEditingEvent: type, timestamp, windowID, char text[32], start, length
    const int TextOffset = 12, TextSize = 32;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void AddEventWatchFn(IntPtr filter, IntPtr userdata);

    // SDL holds only the raw function pointer: the delegate must outlive the window.
    static EventFilter? _filter;
    static Action<string>? _sink;

    /// <summary>Starts passing pre-edit text to <paramref name="sink"/>; false (logged once) when SDL cannot be reached.</summary>
    public static bool TryInstall(Action<string> sink)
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
            GoStop.Engine.Debug.Log($"text: SDL text-editing events unavailable ({e.GetType().Name}); the input method's pre-edit is not shown, Hangul composes in the game");
            return false;
        }
    }

    static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try
        {
            if (ReadEditing(ev) is { } text) _sink?.Invoke(text);
        }
        catch (Exception e)
        {
            // never let an exception cross into SDL
            GoStop.Engine.Debug.Log($"text: editing event dropped: {e.Message}");
        }
        return 1;
    }

    /// <summary>The pre-edit text of a text-editing event (UTF-8, NUL-ended in 32 bytes); null for any other event.</summary>
    internal static string? ReadEditing(IntPtr ev)
    {
        if ((uint)Marshal.ReadInt32(ev, 0) != TextEditing) return null;
        var bytes = new byte[TextSize];
        Marshal.Copy(ev + TextOffset, bytes, 0, TextSize);
        int n = Array.IndexOf(bytes, (byte)0);
        return System.Text.Encoding.UTF8.GetString(bytes, 0, n < 0 ? TextSize : n);
    }
}
