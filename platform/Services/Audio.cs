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

    public bool isPlaying => playing;

    public void Play()
    {
        Stop();
        if (clip == null || IsDestroyed) return;
        playing = true;
        voice = engine.Audio.PlayVoice(clip, loop, volume);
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
        engine.Audio.PlayVoice(oneShot, false, volume);
    }

    protected override void OnDestroy() => Stop();
}
