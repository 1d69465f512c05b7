using Microsoft.Xna.Framework.Audio;

namespace GoStop.Desktop;

/// <summary>
/// Plays clips by resource path through MonoGame. On a machine without an audio device the first
/// failure is logged once and every later call does nothing, so the game runs silently.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    readonly AssetCatalog _assets;
    readonly Dictionary<string, SoundEffect?> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<object, SoundEffectInstance> _loops = new();
    bool _silent;

    public AudioOutput(AssetCatalog assets, bool silent = false)
    {
        _assets = assets;
        _silent = silent;
        // Without a sound card or sound server the audio library would only print a page of
        // driver errors before failing: say it once ourselves and leave it untouched.
        if (!silent && OperatingSystem.IsLinux() && !LinuxDeviceLikely(File.Exists, Directory.Exists, Environment.GetEnvironmentVariable))
            GoSilent("no sound card or sound server");
    }

    /// <summary>Whether a Linux machine has something to play sound through: a sound card or a sound server.</summary>
    internal static bool LinuxDeviceLikely(Func<string, bool> fileExists, Func<string, bool> dirExists, Func<string, string?> env)
    {
        if (dirExists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        string? run = env("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (fileExists(Path.Combine(run, "pulse", "native")) || fileExists(Path.Combine(run, "pipewire-0")));
    }

    public bool IsSilent => _silent;

    SoundEffect? Clip(string path)
    {
        if (_silent) return null;
        if (_clips.TryGetValue(path, out var c)) return c;
        c = null;
        if (_assets.Sounds.TryGetValue(path, out var file))
        {
            try
            {
                using var s = File.OpenRead(file);
                c = SoundEffect.FromStream(s);
            }
            catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
            {
                GoSilent(e);
                return null;
            }
        }
        else GoStop.Engine.Debug.LogWarning($"sound '{path}' not found");
        _clips[path] = c;
        return c;
    }

    void GoSilent(Exception e) => GoSilent(e.GetType().Name);

    void GoSilent(string why)
    {
        if (_silent) return;
        _silent = true;
        Console.Error.WriteLine($"audio: no sound device ({why}); running silently");
    }

    /// <summary>Plays a clip once over whatever is sounding.</summary>
    public void PlayOneShot(string path, float volume = 1f)
    {
        var c = Clip(path);
        if (c == null) return;
        try { c.Play(Math.Clamp(volume, 0, 1), 0, 0); }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException) { GoSilent(e); }
    }

    /// <summary>Starts a clip on a channel (any key: a name or an audio source), replacing what it played; a muted channel keeps its place.</summary>
    public void PlayLoop(object channel, string path, bool muted, bool loop = true, float volume = 1f)
    {
        if (_loops.TryGetValue(channel, out var old)) { old.Stop(); old.Dispose(); _loops.Remove(channel); }
        var c = Clip(path);
        if (c == null) return;
        try
        {
            var inst = c.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = muted ? 0 : Math.Clamp(volume, 0, 1);
            inst.Play();
            _loops[channel] = inst;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException) { GoSilent(e); }
    }

    public void SetMuted(object channel, bool muted, float volume = 1f)
    {
        if (_loops.TryGetValue(channel, out var i)) i.Volume = muted ? 0 : Math.Clamp(volume, 0, 1);
    }

    public void SetLooped(object channel, bool loop)
    {
        if (_loops.TryGetValue(channel, out var i)) i.IsLooped = loop;
    }

    public void SetPaused(object channel, bool paused)
    {
        if (!_loops.TryGetValue(channel, out var i)) return;
        if (paused && i.State == SoundState.Playing) i.Pause();
        else if (!paused && i.State == SoundState.Paused) i.Resume();
    }

    public bool IsPlaying(object channel) => _loops.TryGetValue(channel, out var i) && i.State == SoundState.Playing;

    public void Stop(object channel)
    {
        if (_loops.Remove(channel, out var i)) { i.Stop(); i.Dispose(); }
    }

    public void Dispose()
    {
        foreach (var i in _loops.Values) i.Dispose();
        foreach (var c in _clips.Values) c?.Dispose();
        _loops.Clear();
        _clips.Clear();
    }
}
