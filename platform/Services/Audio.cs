namespace Thief.Platform;

/// <summary>A sound by name; the backend finds or renders its samples when first played.</summary>
public sealed class AudioClip(string name)
{
    public string name { get; } = name;
    public override string ToString() => name;
}

/// <summary>What the host plays sound through. The silent one is used when there is no device.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip on a voice of its own; returns a handle for <see cref="StopVoice"/>.</summary>
    object? PlayVoice(AudioClip clip, bool loop, float volume);
    void StopVoice(object? voice);
    bool IsVoicePlaying(object? voice);
    /// <summary>Changes the loudness of a voice that is playing (the player's volume setting).</summary>
    void SetVoiceVolume(object? voice, float volume) { }
    /// <summary>Renders or loads clips ahead of use (optional).</summary>
    void Prepare(IEnumerable<AudioClip> clips) { }
    /// <summary>Silent because no sound device could be opened (not by choice, as headless).</summary>
    bool NoDevice => false;
}

/// <param name="noDevice">silent because the machine has no sound device</param>
public sealed class SilentAudio(bool noDevice = false) : IAudioBackend
{
    public bool NoDevice => noDevice;
    public object? PlayVoice(AudioClip clip, bool loop, float volume) => null;
    public void StopVoice(object? voice) { }
    public bool IsVoicePlaying(object? voice) => false;
}

/// <summary>The player's loudness of music and of sound effects, 0 to 1, over every source.</summary>
public sealed class AudioMix
{
    float music = 1f, effects = 1f;
    /// <summary>Rises on every change, so playing voices know to follow.</summary>
    public int version { get; private set; }
    public float Music { get => music; set { music = Math.Clamp(value, 0, 1); version++; } }
    public float Effects { get => effects; set { effects = Math.Clamp(value, 0, 1); version++; } }
}

/// <summary>
/// The audio player of an object: an assignable clip that plays and stops, and one-shot
/// sounds layered over it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop = true;
    public float volume = 1f;
    object? voice;
    bool playing;
    int mixVersion;

    public bool isPlaying => playing;

    /// <summary>The assigned clip is the music: it plays at the music volume.</summary>
    public void Play()
    {
        Stop();
        if (clip == null || IsDestroyed) return;
        playing = true;
        mixVersion = engine.Mix.version;
        voice = engine.Audio.PlayVoice(clip, loop, volume * engine.Mix.Music);
    }

    protected override void LateUpdate()
    {
        // the settings changed the music volume while it plays
        if (voice == null || mixVersion == engine.Mix.version) return;
        mixVersion = engine.Mix.version;
        engine.Audio.SetVoiceVolume(voice, volume * engine.Mix.Music);
    }

    public void Stop()
    {
        if (voice != null) engine.Audio.StopVoice(voice);
        voice = null;
        playing = false;
    }

    public void PlayOneShot(AudioClip? oneShot)
    {
        if (oneShot == null || IsDestroyed) return;
        engine.Audio.PlayVoice(oneShot, false, volume * engine.Mix.Effects);
    }

    protected override void OnDestroy() => Stop();
}
