using System.Text;
using System.Text.Json;
using Thief.App.Script;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>
/// Script runs over the real stage select, event scene and templates, with small stand-in
/// maps for the tutorial and the stages and a bare battle.
/// </summary>
public class StoryRunTests
{

    public static RunResult Run(string script, PreferenceStore? prefs = null, CheatSwitches? cheat = null, string first = "StageSelect", int seed = 1,
        bool standIns = true)
    {
        var world = World.Game(prefs, seed, traced: false, wrap: cheat == null ? null : scenes => new CheatScenes(scenes, cheat));
        if (standIns) StandIns.AddTo(world);
        return Harness.Run(world.First(first), script);
    }

    /// <summary>
    /// Keeps the order of recording, so comparing with a list checks the sequence and the number of
    /// events as well as the wording. An event without a text property makes GetProperty throw.
    /// </summary>
    static List<string> Texts(RunResult r, string e) => r.Of(e).Select(x => x.GetProperty("text").GetString()!).ToList();
    /// <summary>
    /// The scene a run begins in is recorded too, so a run from StageSelect into the tutorial gives
    /// two names.
    /// </summary>
    static List<string> Scenes(RunResult r) => r.Of("scene").Select(x => x.GetProperty("name").GetString()!).ToList();
    /// <summary>
    /// Inside this class the name hides the game's Prefs class, which is why the tests write
    /// Thief.Game.Prefs in full for the preference keys.
    /// </summary>
    static JsonElement Prefs(RunResult r) => r.State.GetProperty("prefs");
    /// <summary>
    /// Reads the number of living objects of that name at the end of the script. GetProperty throws
    /// for a name the state does not list, so a zero is a reported zero and not a missing entry.
    /// </summary>
    static int Persistent(RunResult r, string name) => r.State.GetProperty("persistent").GetProperty(name).GetInt32();

    [Fact]
    public void A_fresh_installs_first_stage_1_start_goes_through_the_tutorial_and_marks_it_seen()
    {
        // The two rigged draws, 5 and 42, are what make the new ID 542; without them it would
        // depend on the seed.
        var r = Run("""
            rig 5 42
            frames 2
            click Stage1Button
            click YesButton
            wait-until-scene Tutorial
            frames 2
            """);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(["StageSelect", "Tutorial"], Scenes(r));
        Assert.Equal(["ID:542"], Texts(r, "id"));
        Assert.Equal(1, Prefs(r).GetProperty("Tutorial").GetInt32());
        Assert.Equal("542", Prefs(r).GetProperty("ID").GetString());
        // one save for the ID, one for the tutorial mark, the second before the load
        var kinds = r.Events.Select(e => e.GetProperty("e").GetString()).Where(k => k is "save" or "scene").ToList();
        // The first scene event is StageSelect and the last is the tutorial, so both saves must
        // come before the load; one made after it would stand last in the list.
        Assert.Equal(["scene", "save", "save", "scene"], kinds);
        Assert.Equal(["門番"], Texts(r, "name"));
        // The script never taps in the tutorial, so just the first line of the talk has been
        // shown.
        Assert.Equal([StandIns.StartMesse[0]], Texts(r, "line"));
        Assert.Equal("Tutorial", r.State.GetProperty("scene").GetString());
    }

    [Fact]
    public void The_real_tutorial_yard_opens_with_the_gate_keeper_in_the_dark()
    {
        var r = Run("""
            frames 2
            click Stage1Button
            click YesButton
            wait-until-scene Tutorial
            frames 2
            """, standIns: false);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Taken from the live engine, so the expected line is the one in the real scene's data and
        // a change of wording there does not break the test.
        var keeper = r.Engine.FindObjectOfType<GateKeeper>()!;
        Assert.Equal([keeper.startMesse[0]], Texts(r, "line"));
        Assert.Equal("門番", Texts(r, "name").Single());
        // Finds the object by its place, the first child of the first child of Message, so
        // reordering those children in the scene breaks this check.
        Assert.True(r.Engine.Find("Message")!.transform.GetChild(0).GetChild(0).gameObject.activeSelf);
        Assert.Equal(["Thief1", "Thief2", "Thief3", "Thief4"], keeper.flags.Select(f => f!.gameObject.name));
    }

    [Fact]
    public void The_second_stage_1_start_passes_through_the_tutorial_into_stage_1()
    {
        var prefs = new PreferenceStore(null);
        // With the tutorial marked as seen and an ID stored, the start has nothing new to write,
        // which is why no save event is expected below. The fresh install above makes two.
        prefs.SetInt(Thief.Game.Prefs.Tutorial, 1);
        prefs.SetString(Thief.Game.Prefs.ID, "1234");
        var r = Run("""
            frames 2
            click Stage1Button
            click YesButton
            wait-until-scene Stage1
            tap-until 港町はこっち
            taps 1
            frames 5
            """, prefs);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(["StageSelect", "Tutorial", "Stage1"], Scenes(r));
        // Skip(1) drops StageSelect. The tutorial and Stage1 must carry the same frame number: if
        // both loaded on frame 9, Distinct leaves one value, while 9 and 10 would leave two and
        // fail.
        var frames = r.Of("scene").Skip(1).Select(e => e.GetProperty("f").GetInt32()).Distinct();
        Assert.Single(frames);
        Assert.Equal(["ID:1234"], Texts(r, "id"));
        Assert.Empty(r.Of("save"));
        Assert.Equal("Stage1", r.State.GetProperty("scene").GetString());
        Assert.True(r.State.GetProperty("pose").GetBoolean());
        // Exactly one of each after two scene changes: these objects are carried over, and a scene
        // that added its own copy would raise the count to 2.
        foreach (var name in new[] { "Player", "Property", "Message", "AudioController", "TimeCanvas" })
            Assert.Equal(1, Persistent(r, name));
        // music of the stage after the tutorial's
        Assert.Equal([0, 1, 2], r.Of("bgm").Select(e => e.GetProperty("n").GetInt32()));
    }

    [Fact]
    public void A_whole_stage_1_run_ends_on_the_result_panel_and_goes_back_without_the_runs_objects()
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(Thief.Game.Prefs.Tutorial, 1);
        // The enemy's name set before each load of Event picks what that scene plays: 親分 leads on
        // to the battle, S1クリア to the result panel. This lets the script skip both the walk
        // through the stage and the fight.
        var r = Run("""
            frames 2
            click Stage1Button
            click YesButton
            wait-until-scene Stage1
            tap-until 港町はこっち
            taps 1
            give 鉄の剣
            give 薬草
            give 85
            enemy 親分
            load Event
            tap-until さあ、かかってきやがれ
            taps 1
            wait-until-scene Battle
            enemy S1クリア
            load Event
            tap-until 別に悔しくなんか
            taps 1
            frames 2
            click StageSelectButton
            wait-until-scene StageSelect
            frames 2
            """, prefs);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Three things were given but two are counted: item 85 adds neither to the number of items
        // nor to the completion figure, which is out of 52 for this stage.
        Assert.Equal(["集めたアイテムの数  2個", "アイテムコンプ率  2/52"], Texts(r, "result"));
        // This was not set before the run, so reaching the stage-1 result is what wrote it.
        Assert.Equal(1, Prefs(r).GetProperty("Stage2").GetInt32());
        Assert.Equal("StageSelect", r.State.GetProperty("scene").GetString());
        // Going back to the stage select must remove the run's own objects, or the next run would
        // begin with them. The audio controller is the exception and stays.
        Assert.Equal(0, Persistent(r, "Player"));
        Assert.Equal(0, Persistent(r, "Property"));
        Assert.Equal(0, Persistent(r, "Message"));
        Assert.Equal(0, Persistent(r, "TimeCanvas"));
        Assert.Equal(1, Persistent(r, "AudioController"));
        Assert.Contains(42, r.Of("se").Select(e => e.GetProperty("n").GetInt32()));
        // Skip(3) leaves out StageSelect, Tutorial and Stage1, whose order the test before this
        // one checks.
        Assert.Equal(["Event", "Battle", "Event", "StageSelect"], Scenes(r).Skip(3));
    }

    [Fact]
    public void A_new_run_counts_only_its_own_gains_on_the_result_panel()
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(Thief.Game.Prefs.Tutorial, 1);
        prefs.SetInt(Thief.Game.Prefs.Stage2, 1);
        // the counter a lost earlier run left behind
        prefs.SetInt(Thief.Game.Prefs.ItemQty, 30);
        var r = Run("""
            frames 2
            click Stage2Button
            click YesButton
            wait-until-scene StartStage2
            tap-until 気をつけて行け
            taps 1
            wait-until-scene Stage2
            frames 2
            give 毒蛇のナイフ
            enemy S2クリア
            load Event
            tap-until 宴会
            taps 1
            frames 2
            """, prefs);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The count of 30 must be cleared when the run starts; carried over, it would show 31
        // here. The total is 50 for this stage, against 52 for stage 1.
        Assert.Equal(["集めたアイテムの数  1個", "アイテムコンプ率  1/50"], Texts(r, "result"));
        Assert.Equal("下っ端", Texts(r, "name").Last());
    }

    [Fact]
    public void The_command_lines_cheat_waits_for_the_first_scene_with_the_thief()
    {
        var cheat = new CheatSwitches();
        // One string can hold several switches, separated by commas. The run begins in
        // StageSelect, where there is no thief yet, so the switches have to be kept until a later
        // scene.
        cheat.Add("allItem_s1,immortality");
        var prefs = new PreferenceStore(null);
        prefs.SetInt(Thief.Game.Prefs.Tutorial, 1);
        var r = Run("""
            frames 3
            click Stage1Button
            click YesButton
            wait-until-scene Stage1
            frames 2
            hp 1
            frames 1
            """, prefs, cheat);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Items 0 to 51 in ascending order, the same 52 that the stage-1 result panel counts.
        Assert.Equal(Enumerable.Range(0, 52), r.State.GetProperty("owned").EnumerateArray().Select(e => e.GetInt32()));
        // The script sets the hit points to 1 and lets one frame pass; immortality must have
        // filled them up to 150 by then.
        Assert.Equal(150, r.State.GetProperty("hp").GetInt32());
        // The run passes through three scenes, each loaded through the cheat's wrapper, yet there
        // must be a single Cheat object.
        Assert.Single(r.Engine.FindAll("Cheat"));
    }

    [Theory]
    [InlineData("battle=試練の竜", "Battle", "試練の竜")]
    [InlineData("tutorialSkip=Stage2", "Stage2", "魔王")]
    public void The_command_lines_jumps_start_from_a_scene_with_the_thief(string list, string scene, string enemy)
    {
        var cheat = new CheatSwitches();
        cheat.Add(list);
        // The script does nothing but let three frames pass, so both the change of scene and the
        // enemy's name can come only from the switch.
        var r = Run("frames 3\n", cheat: cheat, first: "Stage1");
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(scene, r.State.GetProperty("scene").GetString());
        Assert.Equal(enemy, r.State.GetProperty("enemyName").GetString());
    }

    [Fact]
    public void The_cheat_outlives_a_run_and_serves_the_next_one()
    {
        var cheat = new CheatSwitches();
        // Asks for two random items, and the two rigged draws in the script decide which: 7 and 9
        // come out as the item numbers.
        cheat.Add("randomItem_s1,randomItemQty=2");
        var r = Run("""
            rig 7 9
            frames 3
            take 7
            take 9
            load StageSelect
            load StartStage2
            frames 2
            """, cheat: cheat, first: "Stage1");
        Assert.True(r.ExitCode == 0, r.Stderr);
        // given once, in the first scene with the thief; the new run starts with nothing
        Assert.Equal([7, 9], r.Of("gain").Select(e => e.GetProperty("item").GetInt32()));
        // Reads the state after the new run has begun. Had the cheat given its items again in
        // StartStage2, they would show here and as further gain events above.
        Assert.Empty(r.State.GetProperty("owned").EnumerateArray());
        Assert.Single(r.Engine.FindAll("Cheat"));
    }
}
