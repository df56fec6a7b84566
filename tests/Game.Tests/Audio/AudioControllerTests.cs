/*
 * Tests how background music and effects behave across scene loads. Scenes builds a table in which
 * each scene brings its own audio object, and Boot starts an engine on one of them with a
 * recording device and a trace that keeps its lines. The tests then load scenes or call the
 * surviving controller and compare both records: device.log for what reached the sound device, and
 * Events for what the game reported. Boot has to come first, since it attaches both before the
 * opening music plays.
 */
using Thief.Game;
using Thief.Platform;
using Thief.Game.Tests.Core;

namespace Thief.Game.Tests.Audio;

public class AudioControllerTests
{
    static GameObject AudioObject(Engine e)
    {
        var go = e.CreateObject("AudioController");
        go.AddComponent<AudioSource>();
        var a = go.AddComponent<AudioController>();
        // The number in a clip's name is its list index, which lets the expected logs name tracks
        // directly. Track numbers used in the tests must stay within 0 to 9, and effects within 0
        // to 42.
        for (int i = 0; i < 10; i++) a.bgm.Add(new AudioClip("m" + i));
        for (int i = 0; i < 43; i++) a.se.Add(new AudioClip("s" + i));
        return go;
    }

    /// <summary>Every scene carries its own audio object, as the real ones do; "Event" and "Battle" start their own music.</summary>
    static CodeScenes Scenes()
    {
        var scenes = new CodeScenes();
        foreach (var n in new[] { "Boot", "StageSelect", "Tutorial", "Stage1", "StartStage2", "Stage2", "S1_Map2", "Event", "Battle" })
            scenes.Add(n, e =>
            {
                AudioObject(e);
                // Event asks for track 3 and Battle for track 4. The other scenes get -1 and no
                // controller object, so their music depends on the load alone.
                int own = n == "Event" ? 3 : n == "Battle" ? 4 : -1;
                if (own >= 0) e.CreateObject("Controller").Add(new OnStart(c => c.engine.Find("AudioController")!.GetComponent<AudioController>()!.PlayBGM(own)));
            });
        return scenes;
    }

    static (Engine e, AudioController audio, RecordingAudio device, List<string> trace) Boot(string first = "Boot")
    {
        var e = Kit.NewEngine(Scenes());
        var device = new RecordingAudio();
        e.Audio = device;
        var writer = new TraceWriter(Stream.Null, e.Time, keepLines: true);
        e.Trace = writer;
        // A starting value other than 60, so that the later check of 60 proves a change.
        e.Time.targetFrameRate = 30;
        e.Scenes.SetInitialScene(first);
        e.Frames(1);
        // Fetched after the first frame. Later loads keep this same object, so tests may hold the
        // reference across them.
        var audio = e.Find("AudioController")!.GetComponent<AudioController>()!;
        return (e, audio, device, writer.keep!);
    }

    /// <summary>
    /// Reduces the trace to short texts so that order and number can be compared together. The
    /// number is optional, as a stop has none.
    /// </summary>
    static List<string> Events(List<string> trace) =>
        trace.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(r => r.GetProperty("e").GetString() + (r.TryGetProperty("n", out var n) ? " " + n.GetInt32() : ""))
            .ToList();

    [Fact]
    public void The_audio_object_plays_music_0_on_creation_and_sets_sixty_frames_a_second()
    {
        var (e, _, device, trace) = Boot();
        Assert.Equal(["music m0"], device.log);
        Assert.Equal(["bgm 0"], Events(trace));
        Assert.Equal(60, e.Time.targetFrameRate);
    }

    [Fact]
    public void As_the_first_scene_a_stage_still_starts_with_music_0()
    {
        // Opening on Stage1 does not count as a switch to it, so "bgm 2" is absent here.
        var (_, _, device, trace) = Boot("Stage1");
        Assert.Equal(["bgm 0"], Events(trace));
        Assert.Equal(["music m0"], device.log);
    }

    [Fact]
    public void PlayBGM_with_the_assigned_clip_does_nothing_even_after_a_stop()
    {
        var (_, audio, device, trace) = Boot();
        audio.PlayBGM(0);
        Assert.Equal(["music m0"], device.log);
        audio.MusicStop();
        Assert.False(audio.audioPlayer!.isPlaying);
        // Still silent, because m0 remains the assigned clip after the stop. Only a different
        // track, as with 5 below, starts playback again.
        audio.PlayBGM(0);
        Assert.False(audio.audioPlayer.isPlaying);
        audio.PlayBGM(5);
        Assert.True(audio.audioPlayer.isPlaying);
        Assert.Equal(["music m0", "stop", "music m5"], device.log);
        Assert.Equal(["bgm 0", "stop", "bgm 5"], Events(trace));
        Assert.Equal("m0", audio.bgm[0].name);
        Assert.Same(audio.bgm[5], audio.audioPlayer.clip);
    }

    [Theory]
    [InlineData("StageSelect", new string[0])]
    [InlineData("Tutorial", new[] { "bgm 1" })]
    [InlineData("Stage1", new[] { "bgm 2" })]
    [InlineData("StartStage2", new[] { "bgm 1" })]
    [InlineData("Stage2", new[] { "bgm 6" })]
    [InlineData("S1_Map2", new string[0])]
    [InlineData("Event", new[] { "stop", "bgm 3" })]
    [InlineData("Battle", new[] { "stop", "bgm 4" })]
    public void A_loaded_scene_switches_the_music_before_the_scene_starts_its_own(string scene, string[] events)
    {
        var (e, _, _, trace) = Boot();
        // Without this the boot's "bgm 0" would stand in front of each expected list. An empty
        // list in the data means the music simply plays on.
        trace.Clear();
        e.Scenes.LoadScene(scene);
        e.Frames(1);
        Assert.Equal(events, Events(trace));
        Assert.Single(e.FindAll("AudioController"));
    }

    [Fact]
    public void A_second_battle_with_the_same_music_in_a_row_stays_silent_and_field_music_goes_on_between_maps()
    {
        var (e, audio, device, trace) = Boot();
        e.Scenes.LoadScene("Stage1");
        e.Frames(1);
        e.Scenes.LoadScene("S1_Map2");
        e.Frames(1);
        Assert.True(audio.audioPlayer!.isPlaying);
        e.Scenes.LoadScene("Battle");
        e.Frames(1);
        e.Scenes.LoadScene("S1_Map2");
        e.Frames(1);
        e.Scenes.LoadScene("Battle");
        e.Frames(1);
        // Track 4 appears once for two battles: the second load stops it, and the repeated request
        // matches the assigned clip and does nothing.
        Assert.Equal(["bgm 0", "bgm 2", "stop", "bgm 4", "stop"], Events(trace));
        Assert.False(audio.audioPlayer.isPlaying);
        // Going from m0 to m2 costs the device a stop that the trace does not show, so the two
        // expected lists differ in length.
        Assert.Equal(["music m0", "stop", "music m2", "stop", "music m4", "stop"], device.log);
    }

    [Fact]
    public void Two_effects_in_one_frame_both_play_over_the_music()
    {
        var (e, audio, device, trace) = Boot();
        e.Find("AudioController")!.Add(new OnUpdate(_ =>
        {
            audio.PlaySE(11);
            audio.PlaySE(0);
        }));
        e.Frames(1);
        Assert.Equal(["music m0", "once s11", "once s0"], device.log);
        Assert.Equal(["bgm 0", "se 11", "se 0"], Events(trace));
        Assert.True(audio.audioPlayer!.isPlaying);
        // One for the music and one for each effect, all sounding together.
        Assert.Equal(3, device.Playing);
    }

    [Fact]
    public void A_kept_reference_to_a_destroyed_audio_object_plays_nothing()
    {
        var (e, audio, device, trace) = Boot();
        // Only the object is destroyed and the C# reference stays usable, so the three calls below
        // run and must leave no mark in either log.
        e.Destroy(audio.gameObject);
        Assert.Equal(["music m0", "stop"], device.log);
        audio.PlaySE(3);
        audio.PlayBGM(7);
        audio.MusicStop();
        Assert.Equal(["music m0", "stop"], device.log);
        Assert.Equal(0, device.Playing);
        Assert.Equal(["bgm 0"], Events(trace));
    }

    [Fact]
    public void The_separate_sound_player_plays_its_own_list_on_its_own_player()
    {
        var e = Kit.NewEngine();
        var device = new RecordingAudio();
        e.Audio = device;
        var go = e.CreateObject("Sounds");
        go.AddComponent<AudioSource>();
        var s = go.AddComponent<SoundController>();
        s.sound.Add(new AudioClip("beep"));
        // Plays straight after being added, with no frame run and no AudioController present.
        s.PlaySE(0);
        Assert.Equal(["once beep"], device.log);
    }
}
