using Thief.Platform;

namespace Thief.Game;

/// <summary>All music and sound effects, by index; switches the music when a scene has loaded.</summary>
public sealed class AudioController : Singleton<AudioController>
{
    public List<AudioClip> bgm = new();
    public List<AudioClip> se = new();
    public AudioSource? audioPlayer;

    protected override void Creation() => base.Creation();

    protected override void Start()
    {
        audioPlayer = GetComponent<AudioSource>();
        engine.Scenes.Subscribe(this, OnSceneLoaded);
        PlayBGM(0);
        engine.Time.targetFrameRate = 60;
    }

    protected override void OnDestroy() => engine.Scenes.Unsubscribe(this);

    /// <summary>Starts music n unless it is the clip already assigned (even a stopped one).</summary>
    public void PlayBGM(int n)
    {
        if (audioPlayer == null || IsDestroyed) return;
        if ((uint)n >= (uint)bgm.Count) { engine.Log.Warning($"no music {n}"); return; }
        var clip = bgm[n];
        if (audioPlayer.clip != null && audioPlayer.clip.name == clip.name) return;
        audioPlayer.clip = clip;
        audioPlayer.loop = true;
        audioPlayer.Play();
        engine.Trace?.Emit(TraceEvents.Bgm, "n", n);
    }

    /// <summary>Plays effect n once over whatever music is playing.</summary>
    public void PlaySE(int n)
    {
        if (audioPlayer == null || IsDestroyed) return;
        if ((uint)n >= (uint)se.Count) { engine.Log.Warning($"no sound effect {n}"); return; }
        audioPlayer.PlayOneShot(se[n]);
        engine.Trace?.Emit(TraceEvents.Se, "n", n);
    }

    /// <summary>Stops the music; the clip stays assigned.</summary>
    public void MusicStop()
    {
        if (IsDestroyed) return;
        audioPlayer?.Stop();
        engine.Trace?.Emit(TraceEvents.Stop);
    }

    void OnSceneLoaded(string scene)
    {
        switch (scene)
        {
            case "StageSelect": PlayBGM(0); break;
            case "Tutorial": PlayBGM(1); break;
            case "Stage1": PlayBGM(2); break;
            case "StartStage2": PlayBGM(1); break;
            case "Stage2": PlayBGM(6); break;
            case "Event":
            case "Battle": MusicStop(); break;
        }
    }
}

/// <summary>A separate clip list with its own player, for sounds placed on controls in scenes.</summary>
public sealed class SoundController : Component
{
    public List<AudioClip> sound = new();
    public AudioSource? audioPlayer;

    protected override void Start() => audioPlayer = GetComponent<AudioSource>();

    public void PlaySE(int n)
    {
        if (audioPlayer == null || (uint)n >= (uint)sound.Count) return;
        audioPlayer.PlayOneShot(sound[n]);
    }
}
