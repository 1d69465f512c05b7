namespace GoStop.Engine;

/// <summary>What the backend does with audio sources; tests record these calls.</summary>
public interface IAudioSink
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Mute, volume, loop or pause changed on a source.</summary>
    void Changed(AudioSource source);
}

public sealed class NullAudioSink : IAudioSink
{
    public static readonly NullAudioSink Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Changed(AudioSource source) { }
}

/// <summary>
/// A sound channel: one main clip (looped or not) plus any number of overlapping one-shots.
/// Muting silences it but it keeps playing, so unmuting resumes where it would be.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private bool muteFlag, loopFlag;
    private float volumeValue = 1f;
    private double startedAt, pausedAt;
    private bool playing, paused;

    public AudioClip? clip { get; set; }
    public bool playOnAwake { get; set; }
    public bool loop { get => loopFlag; set { if (loopFlag == value) return; loopFlag = value; EngineLoop.Audio.Changed(this); } }
    public bool mute { get => muteFlag; set { if (muteFlag == value) return; muteFlag = value; EngineLoop.Audio.Changed(this); } }
    public float volume { get => volumeValue; set { value = Mathf.Clamp01(value); if (volumeValue == value) return; volumeValue = value; EngineLoop.Audio.Changed(this); } }
    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    /// <summary>Seconds into the main clip.</summary>
    public float time => playing ? (float)((paused ? pausedAt : EngineLoop.W.clock.Now) - startedAt) : 0f;

    public void Play()
    {
        if (clip is null) return;
        playing = true;
        paused = false;
        startedAt = EngineLoop.W.clock.Now;
        EngineLoop.Audio.Play(this);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        paused = false;
        EngineLoop.Audio.Stop(this);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        pausedAt = EngineLoop.W.clock.Now;
        EngineLoop.Audio.Changed(this);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        startedAt += EngineLoop.W.clock.Now - pausedAt; // the pause does not count towards the clip's end
        EngineLoop.Audio.Changed(this);
    }

    /// <summary>Plays a clip over whatever plays; the main clip is not touched.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        EngineLoop.Audio.PlayOneShot(this, oneShot, volumeScale);
    }

    public override void OnEnable()
    {
        if (playOnAwake && !playing) Play();
    }

    public override void OnDisable() => Stop();

    internal override bool HasEngineTick => true;

    internal override void EngineTick()
    {
        // a clip that is not looped ends by itself
        if (playing && !paused && !loopFlag && clip is not null && clip.length > 0f && EngineLoop.W.clock.Now - startedAt >= clip.length)
        {
            playing = false;
            EngineLoop.Audio.Stop(this);
        }
    }

    internal override void Detached() => Stop();
}
