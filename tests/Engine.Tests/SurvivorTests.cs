/*
 * Checks what outlives a scene load: single-instance components, the player, saved map objects and
 * the audio object with its music. Scenes are builders in a CodeScenes table, so loading a name
 * again builds new copies beside whatever survived. A typical test boots one scene, changes or
 * remembers an object, requests a load, runs one frame and then compares identity and count.
 * Identity shows that the old object was kept, and the count shows what became of the new copy.
 * The audio tests also compare two logs, the sound device's and the trace's, which differ on
 * purpose in places.
 */
using Thief.Game;
using Thief.Platform;

namespace EngineTests;

/// <summary>State that a saved map object carries (an opened chest).</summary>
public sealed class Chest : Component
{
    /// <summary>
    /// False in a newly built chest, so a true value after a reload can only come from the kept
    /// object.
    /// </summary>
    public bool opened;
}

public class SingletonTests
{
    [Fact]
    public void The_lookup_with_nothing_loaded_warns_with_the_type_name_run_into_is_nothing()
    {
        var e = Kit.NewEngine();
        Assert.Null(Singleton<MessageWindow>.InstanceIn(e));
        // Type name and text are joined without a space, and the test pins that exact wording.
        Assert.Equal(["MessageWindowis nothing"], e.Log.Warnings);
        Assert.Null(Singleton<SafeArea>.InstanceIn(e));
        // The first lookup's warning is still in the list, so only the last entry belongs to this
        // lookup.
        Assert.Equal("SafeAreais nothing", e.Log.Warnings[^1]);
    }

    [Fact]
    public void The_lookup_finds_a_component_that_has_not_claimed_the_place_yet()
    {
        var e = Kit.NewEngine();
        var hidden = e.CreateObject("Message");
        // Switched off before the component is added, so the lookup has to find it on an inactive
        // object, and without a warning.
        hidden.SetActive(false);
        var w = hidden.AddComponent<MessageWindow>();
        Assert.Same(w, Singleton<MessageWindow>.InstanceIn(e));
        Assert.Same(w, w.Instance);
        Assert.Empty(e.Log.Warnings);
    }

    /// <summary>
    /// Gives each scene its own "Message" copy, to compete with a survivor, and a "Map" object
    /// named after the scene, which shows what scene is loaded.
    /// </summary>
    static CodeScenes WithMessage(params string[] names)
    {
        var scenes = new CodeScenes();
        foreach (var n in names)
            scenes.Add(n, e =>
            {
                e.CreateObject("Message").AddComponent<MessageWindow>();
                e.CreateObject("Map " + n);
            });
        return scenes;
    }

    [Fact]
    public void The_first_copy_survives_loads_and_later_copies_remove_their_whole_object()
    {
        var e = Kit.Boot(WithMessage("A", "B"), "A");
        var first = e.Find("Message")!;
        // Only the first copy gets this child, since the scene builders make none. Finding
        // "Message/Frame" later shows that the survivor kept its children.
        var child = e.CreateObject("Frame", first.transform);
        e.Scenes.LoadScene("B");
        e.Frames(1);
        e.Scenes.LoadScene("A");
        e.Frames(1);
        // Both loads built another "Message", so one match that is also the first object means the
        // newcomers were removed.
        Assert.Same(first, Assert.Single(e.FindAll("Message")));
        Assert.Same(child, e.Find("Message/Frame"));
        Assert.NotNull(e.Find("Map A"));
        Assert.Null(e.Find("Map B"));
        var w = first.GetComponent<MessageWindow>()!;
        Assert.True(w.CheckInstance());
        Assert.Same(w, Singleton<MessageWindow>.InstanceIn(e));
    }

    [Fact]
    public void After_the_instance_is_destroyed_the_next_copy_takes_its_place()
    {
        var e = Kit.Boot(WithMessage("A", "B"), "A");
        var first = e.Find("Message")!;
        // Frees the place before the load. The copy from scene B then has no rival, and must in
        // turn outlast the load of A below.
        e.Destroy(first);
        e.Scenes.LoadScene("B");
        e.Frames(1);
        var second = Assert.Single(e.FindAll("Message"));
        Assert.NotSame(first, second);
        Assert.True(second.SurvivesLoads);
        e.Scenes.LoadScene("A");
        e.Frames(1);
        Assert.Same(second, Assert.Single(e.FindAll("Message")));
    }

    [Fact]
    public void A_copy_on_a_child_object_leaves_with_its_whole_object_and_the_rest_of_the_scene_stays()
    {
        var scenes = new CodeScenes().Add("A", e =>
        {
            var canvas = e.CreateObject("Canvas");
            var safe = e.CreateObject("Safe", canvas.transform);
            safe.AddComponent<SafeArea>();
            e.CreateObject("Inside", safe.transform);
            e.CreateObject("Sibling", canvas.transform);
        });
        var e = Kit.Boot(scenes, "A");
        var survivor = e.Find("Safe")!;
        // It was built under "Canvas" but now has no parent. As a root object it no longer goes
        // when the old canvas is unloaded.
        Assert.Null(survivor.parent);
        e.Scenes.LoadScene("A");
        e.Frames(1);
        Assert.Same(survivor, Assert.Single(e.FindAll("Safe")));
        // The survivor brought its own "Inside" along, so the fresh one must have gone with the
        // rejected copy.
        Assert.Single(e.FindAll("Inside"));
        // The old sibling left with its scene and the new one stays, so removing the copy must not
        // reach up to the canvas.
        Assert.Single(e.FindAll("Sibling"));
    }
}

public class SurvivingPlayerTests
{
    /// <summary>
    /// Each scene builds a complete "Player", so every load sets a new default player against the
    /// one carrying the run's state.
    /// </summary>
    static CodeScenes Field(params string[] names)
    {
        var scenes = new CodeScenes();
        foreach (var n in names)
            scenes.Add(n, e =>
            {
                var p = e.CreateObject("Player");
                p.AddComponent<Keeper>();
                p.AddComponent<PlayerStatus>();
                p.AddComponent<FlagController>();
            });
        return scenes;
    }

    [Fact]
    public void A_field_scene_with_its_own_Player_keeps_the_old_one_with_its_status_and_flags()
    {
        var e = Kit.Boot(Field("Stage1", "S1_Map2", "Battle"), "Stage1");
        var player = e.Find("Player")!;
        var status = player.GetComponent<PlayerStatus>()!;
        // The argument is a change, not a new value: 150 - 70 = 80, the figure checked after the
        // loads.
        status.playerStatus.Sethp(-70);
        status.enemyName = "門番";
        player.GetComponent<FlagController>()!.SetClearFlag(4);
        // The last step returns to the first scene, so a scene loaded a second time is covered
        // too.
        foreach (var scene in new[] { "S1_Map2", "Battle", "Stage1" })
        {
            e.Scenes.LoadScene(scene);
            e.Frames(1);
            Assert.Same(player, Assert.Single(e.FindAll("Player")));
        }
        Assert.Equal(80, status.playerStatus.hp);
        Assert.Equal("門番", status.enemyName);
        Assert.True(player.GetComponent<FlagController>()!.GetClearFlag(4));
    }

    [Fact]
    public void After_the_run_ends_the_next_Player_starts_afresh()
    {
        var e = Kit.Boot(Field("Stage1", "StageSelect"), "Stage1");
        var old = e.Find("Player")!;
        // Leaves the old player at 150 - 100 = 50, so the 150 read below can only belong to a new
        // status.
        old.GetComponent<PlayerStatus>()!.playerStatus.Sethp(-100);
        e.Destroy(old);
        e.Scenes.LoadScene("Stage1");
        e.Frames(1);
        var fresh = Assert.Single(e.FindAll("Player"));
        Assert.NotSame(old, fresh);
        Assert.Equal(150, fresh.GetComponent<PlayerStatus>()!.playerStatus.hp);
        Assert.False(fresh.GetComponent<FlagController>()!.GetClearFlag(4));
    }
}

public class SaveObjectTests
{
    /// <summary>
    /// "Map1" has a chest without a preset scene name, a door with one, and a looker that writes to
    /// the caller's list when it starts. A missing chest would be written as "opened " with nothing
    /// after it, so the list also tells whether the lookup found one. The other scenes are empty.
    /// </summary>
    static CodeScenes Maps(List<string> seen) => new CodeScenes()
        .Add("Map1", e =>
        {
            var chest = e.CreateObject("Chest");
            chest.AddComponent<SaveObject>();
            chest.AddComponent<Chest>();
            var preset = e.CreateObject("Door");
            preset.AddComponent<SaveObject>().LoadingScene = "Map3";
            // a map component that looks the chest up when it starts
            e.CreateObject("Looker").Add(new OnStart(c => seen.Add("opened " + c.engine.Find("Chest")?.GetComponent<Chest>()?.opened)));
        })
        .Add("Map2", _ => { })
        .Add("Map3", _ => { })
        .Add("Battle", _ => { })
        .Add("StageSelect", _ => { });

    /// <summary>
    /// Requests the load and runs the frame after which the tests look at the result.
    /// </summary>
    static void Load(Engine e, string scene)
    {
        e.Scenes.LoadScene(scene);
        e.Frames(1);
    }

    [Fact]
    public void A_saved_object_hides_on_other_maps_and_takes_the_place_of_its_fresh_copy_on_return()
    {
        var seen = new List<string>();
        var e = Kit.Boot(Maps(seen), "Map1");
        var chest = e.Find("Chest")!;
        // The builder gave the chest no scene name, so the component filled in the scene it was
        // created in.
        Assert.Equal("Map1", chest.GetComponent<SaveObject>()!.LoadingScene);
        chest.GetComponent<Chest>()!.opened = true;

        Load(e, "Map2");
        // Find passes over inactive objects, so null here means hidden or gone. The next check,
        // which includes inactive ones, settles that it is hidden.
        Assert.Null(e.Find("Chest"));
        Assert.Same(chest, e.FindIncludingInactive("Chest"));
        Assert.False(chest.activeSelf);

        Load(e, "Map1");
        Assert.Same(chest, Assert.Single(e.FindAll("Chest")));
        Assert.True(chest.activeSelf);
        Assert.True(chest.GetComponent<Chest>()!.opened);
        // the fresh copy never reached its start: the map's own lookup found the kept chest
        Assert.Equal(["opened False", "opened True"], seen);
        Assert.Single(e.FindAll("Looker"));

        // A second round trip shows that the kept chest is still recognised after it has replaced
        // a copy once.
        Load(e, "Map2");
        Load(e, "Map1");
        Assert.Same(chest, Assert.Single(e.FindAll("Chest")));
    }

    [Theory]
    [InlineData("Battle")]
    [InlineData("StageSelect")]
    public void Battle_and_stage_select_end_the_saved_objects(string scene)
    {
        var e = Kit.Boot(Maps([]), "Map1");
        // The chest is already hidden when the next scene loads, so the clean-up has to reach
        // inactive objects too.
        Load(e, "Map2");
        Load(e, scene);
        // FindAll counts hidden objects as well, so an empty result means the chest was destroyed
        // and not merely switched off.
        Assert.Empty(e.FindAll("Chest"));
        Assert.Empty(e.FindAll("Door"));
        Load(e, "Map1");
        Assert.False(Assert.Single(e.FindAll("Chest")).GetComponent<Chest>()!.opened);
    }

    [Fact]
    public void A_preset_scene_name_decides_where_the_object_shows()
    {
        var e = Kit.Boot(Maps([]), "Map1");
        var door = e.Find("Door")!;
        Load(e, "Map2");
        // The door goes by its preset "Map3" and not by the map that built it: hidden on Map2,
        // shown on Map3, hidden again on Map1.
        Assert.False(door.activeSelf);
        Load(e, "Map3");
        Assert.True(door.activeSelf);
        Assert.Same(door, e.Find("Door"));
        Load(e, "Map1");
        Assert.False(door.activeSelf);
        // Map1's fresh door stays: it is not the kept door's scene
        Assert.Equal(2, e.FindAll("Door").Count);
    }
}

public class AudioControllerTests
{
    static GameObject AudioObject(Engine e)
    {
        var go = e.CreateObject("AudioController");
        go.AddComponent<AudioSource>();
        var a = go.AddComponent<AudioController>();
        // Clips are named by index, so "m5" in the device log is bgm[5] and "s11" is se[11]. They
        // are added after the controller, so it cannot use them while it is being added.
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
                // -1 means the scene starts no music. Otherwise a controller object asks for the
                // track when it starts, which puts its request after the load's own switch.
                int own = n == "Event" ? 3 : n == "Battle" ? 4 : -1;
                if (own >= 0) e.CreateObject("Controller").Add(new OnStart(c => c.engine.Find("AudioController")!.GetComponent<AudioController>()!.PlayBGM(own)));
            });
        return scenes;
    }

    static (Engine e, AudioController audio, RecordingAudio device, List<string> trace) Boot(string first = "Boot")
    {
        var e = Kit.NewEngine(Scenes());
        var device = new RecordingAudio();
        // Device and trace are attached before the first frame, because music 0 starts in that
        // frame and would otherwise be missing from both logs.
        e.Audio = device;
        var writer = new TraceWriter(Stream.Null, e.Time, keepLines: true);
        e.Trace = writer;
        // Differs from the 60 expected later, so the test can tell that the audio object set the
        // rate.
        e.Time.targetFrameRate = 30;
        e.Scenes.SetInitialScene(first);
        e.RunFrame(Kit.Dt);
        var audio = e.Find("AudioController")!.GetComponent<AudioController>()!;
        return (e, audio, device, writer.keep!);
    }

    /// <summary>
    /// Turns each JSON line into its event name and, if there is one, its number: an "e" of "bgm"
    /// with an "n" of 2 gives "bgm 2", and a stop without "n" gives "stop".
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
        // Stage1 brings "bgm 2" when it is loaded later, but as the opening scene it gets only
        // music 0.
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
        // Stopping leaves the clip assigned, and PlayBGM compares clips without asking whether one
        // is playing. The same number is therefore ignored until another clip has been set.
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
        // Drops the "bgm 0" written at boot, leaving only what the load causes. The list is the
        // writer's own, so later events still arrive in it.
        trace.Clear();
        e.Scenes.LoadScene(scene);
        e.RunFrame(Kit.Dt);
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
        // The second battle's load stops m4, and its request for track 4 is then ignored because
        // m4 is still the assigned clip. That is why the trace ends in "stop". The map in between
        // adds nothing, so m4 played on there.
        Assert.Equal(["bgm 0", "bgm 2", "stop", "bgm 4", "stop"], Events(trace));
        Assert.False(audio.audioPlayer.isPlaying);
        // The device has a stop between m0 and m2 that the trace lacks: changing a playing clip
        // stops the device, but only an explicit stop is traced.
        Assert.Equal(["music m0", "stop", "music m2", "stop", "music m4", "stop"], device.log);
    }

    [Fact]
    public void Two_effects_in_one_frame_both_play_over_the_music()
    {
        var (e, audio, device, trace) = Boot();
        // The calls are made from an update callback, so both effects fall within one engine
        // frame.
        e.Find("AudioController")!.Add(new OnUpdate(_ =>
        {
            audio.PlaySE(11);
            audio.PlaySE(0);
        }));
        e.RunFrame(Kit.Dt);
        Assert.Equal(["music m0", "once s11", "once s0"], device.log);
        Assert.Equal(["bgm 0", "se 11", "se 0"], Events(trace));
        Assert.True(audio.audioPlayer!.isPlaying);
        // The music and the two effects, so neither effect replaced the other.
        Assert.Equal(3, device.Playing);
    }

    [Fact]
    public void A_kept_reference_to_a_destroyed_audio_object_plays_nothing()
    {
        var (e, audio, device, trace) = Boot();
        e.Destroy(audio.gameObject);
        // Destroying the object silences the device. The trace gets no entry for it, as the last
        // check shows.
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
        // No frame has run yet, so the player must be usable as soon as it is added. The source is
        // added before it.
        s.PlaySE(0);
        Assert.Equal(["once beep"], device.log);
    }
}
