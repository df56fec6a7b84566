/*
 * Plays the scene "Event" through its branches, which are chosen by the enemyName left in
 * HeroStatus before the load. FromTheField builds a map, sets that name and a target position, and
 * Enter loads the scene and runs it on to its first line. The tests then tap through the speeches
 * and read the outcome from text boxes, active objects, preferences and the recorded events. A
 * mark taken before a step limits those events to what came after it, so it has to be taken before
 * Enter when the load itself is under test.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Story;

/// <summary>The scene "Event" from its file, entered from a stand-in map with the run's surviving objects.</summary>
public class EventTests
{
    /// <summary>A map with the surviving objects and a clock; the hero will be placed at (4, 2) by the next load.</summary>
    static StoryWorld FromTheField(string enemyName, PreferenceStore? prefs = null)
    {
        var w = new StoryWorld(prefs);
        w.Add("Harbour", s =>
        {
            s.FieldBasics(3, 5);
            s.Clock(2, 0);
        });
        w.Start("Harbour");
        w.HeroStatus.enemyName = enemyName;
        // The position is deliberately not the origin: the tests that expect the hero at zero
        // would otherwise pass even if the scene did not move him.
        w.HeroController.SetPos(new Vector2(4, 2));
        return w;
    }

    /// <summary>
    /// Looks the component up in the current scene, so call it after Enter; before that there is no
    /// "Event" object and the lookup fails.
    /// </summary>
    static Event TheEvent(StoryWorld w) => w.Find("Event")!.GetComponent<Event>()!;

    [Fact]
    public void Before_the_stage_1_battle_the_boss_speaks_over_music_3_and_the_last_tap_starts_the_battle()
    {
        var w = FromTheField("親分");
        int mark = w.Mark;
        Enter(w);
        var ev = TheEvent(w);

        Assert.Equal(Vector2.Zero, w.Find("Player")!.transform.position);
        Assert.True(ev.stage1!.activeSelf && ev.stage1Boss!.activeSelf);
        Assert.False(ev.stage2!.activeSelf || ev.stage2Boss!.activeSelf || ev.stage2Thief!.activeSelf);
        Assert.Equal(PlayerController.RayType.UP, w.HeroController.dir);
        Assert.Equal("親分", w.NameBox);
        // A false pose means that the hero is held while the speech runs; the loop below checks
        // that this lasts from line to line.
        Assert.False(w.HeroController.pose);
        // the load stops the field music first, then the scene starts its own
        Assert.Equal(["scene Event", "stop", "bgm 3"], w.Order(mark, "scene", "stop", "bgm"));

        var lines = ev.stage1BeforeBattleMessage;
        Assert.Equal(4, lines.Length);
        for (int i = 0; i < lines.Length - 1; i++)
        {
            Assert.Equal(lines[i], w.TextBox);
            w.Tap();
            Assert.False(w.HeroController.pose);
            Assert.Equal("Event", w.engine.Scenes.activeSceneName);
        }
        Assert.Equal(lines[^1], w.TextBox);
        w.Tap();
        // The last tap only asks for the battle; the scene changes in the run that follows.
        w.Run();
        Assert.Equal("Battle", w.engine.Scenes.activeSceneName);
        Assert.Equal("親分", w.HeroStatus.enemyName);
        Assert.Equal(lines, w.Lines(mark));
        // One sound 0 for each of the four taps, and no other sound in between.
        Assert.Equal([0, 0, 0, 0], w.Sounds(mark));
    }

    [Fact]
    public void Before_the_dragon_battle_the_dragon_speaks_over_music_7()
    {
        var w = FromTheField("試練の竜");
        int mark = w.Mark;
        Enter(w);
        var ev = TheEvent(w);
        Assert.True(ev.stage2!.activeSelf && ev.stage2Boss!.activeSelf);
        Assert.False(ev.stage1!.activeSelf || ev.stage2Thief!.activeSelf);
        Assert.Equal("試練の竜", w.NameBox);
        Assert.Equal([7], w.Music(mark));
        // Looks for the two old-fashioned pronouns in the joined lines, so the check holds
        // wherever in the speech they stand.
        Assert.Contains("我", string.Concat(ev.stage2BeforeBattleMessage));
        Assert.Contains("汝", string.Concat(ev.stage2BeforeBattleMessage));
        w.Tap(ev.stage2BeforeBattleMessage.Length);
        w.Run();
        Assert.Equal("Battle", w.engine.Scenes.activeSceneName);
        Assert.Equal("試練の竜", w.HeroStatus.enemyName);
    }

    /// <summary>
    /// Builds the saved collection: 91 characters, '1' at each given index and '0' elsewhere.
    /// Collection(0, 7) starts with 1, has its second 1 at index 7 and is 0 for the rest. An index
    /// above 90 throws.
    /// </summary>
    static string Collection(params int[] found)
    {
        var c = new char[91];
        Array.Fill(c, '0');
        foreach (var i in found) c[i] = '1';
        return new string(c);
    }

    [Fact]
    public void After_the_stage_1_battle_the_result_panel_counts_the_run_and_the_collection_and_unlocks_stage_2()
    {
        var prefs = new PreferenceStore(null);
        // 0, 51 count for stage 1; 52 and 90 do not
        prefs.SetString(Prefs.Collection, Collection(0, 7, 51, 52, 90));
        prefs.SetInt(Prefs.ItemQty, 12);
        var w = FromTheField("S1クリア", prefs);
        // Taken after the setup, so that a save made by the scene would show as a higher count at
        // the end.
        int saves = prefs.SaveCount;
        int mark = w.Mark;
        Enter(w);
        var ev = TheEvent(w);
        Assert.True(ev.stage1!.activeSelf && ev.stage1Boss!.activeSelf);
        Assert.Equal("親分", w.NameBox);
        Assert.Equal([3], w.Music(mark));
        Assert.False(ev.dark!.activeSelf);

        // A second mark, after the load, keeps the load's own "stop" out of the order checked
        // below.
        int speech = w.Mark;
        w.Tap(ev.stage1AfterBattleMessage.Length);
        Assert.True(ev.dark.activeSelf);
        var canvas = ev.dark.transform.Find("Canvas")!;
        Assert.Equal("集めたアイテムの数  12個", canvas.GetChild(1).gameObject.GetComponent<Text>()!.text);
        // Of the five found items 0, 7 and 51 count, which gives 3; the total of 52 matches the
        // indexes 0 to 51.
        Assert.Equal("アイテムコンプ率  3/52", canvas.GetChild(2).gameObject.GetComponent<Text>()!.text);
        Assert.Equal(["集めたアイテムの数  12個", "アイテムコンプ率  3/52"], w.Texts("result", mark));
        // The taps' own sound 0 is filtered out, since their number depends on the length of the
        // speech. What remains fixes the order: both result lines, then the music stops, then
        // sound 42.
        Assert.Equal(["result 集めたアイテムの数  12個", "result アイテムコンプ率  3/52", "stop", "se 42"],
            w.Order(speech, "result", "stop", "se").Where(x => x != "se 0").ToList());
        Assert.Equal(1, prefs.GetInt(Prefs.Stage2));
        // the unlock waits for the next explicit save
        Assert.Equal(saves, prefs.SaveCount);
        // With the message window gone and the hero still held, the result button is the way on
        // from here.
        Assert.Null(w.Find("Message"));
        Assert.False(w.HeroController.pose);
        Assert.Equal("Event", w.engine.Scenes.activeSceneName);
    }

    [Fact]
    public void After_the_dragon_the_underling_speaks_to_the_thief_who_faces_left_and_stage_2_counts_out_of_50()
    {
        var prefs = new PreferenceStore(null);
        // 52 and 81 are stage-2 items; 0 and 51 are among the twenty that count too; 1 and 82 do not
        prefs.SetString(Prefs.Collection, Collection(0, 1, 51, 52, 81, 82));
        var w = FromTheField("S2クリア", prefs);
        int mark = w.Mark;
        Enter(w);
        var ev = TheEvent(w);
        Assert.True(ev.stage2!.activeSelf && ev.stage2Thief!.activeSelf);
        Assert.False(ev.stage2Boss!.activeSelf || ev.stage1!.activeSelf);
        Assert.Equal(PlayerController.RayType.LEFT, w.HeroController.dir);
        Assert.Equal("下っ端", w.NameBox);
        Assert.Equal([6], w.Music(mark));

        w.Tap(ev.stage2AfterBattleMessage.Length);
        // Items 0, 51, 52 and 81 count, which gives 4. The total of 50 is the 30 indexes from 52
        // to 81 plus the twenty others. The first line says 0 because no item quantity was stored.
        Assert.Equal(["集めたアイテムの数  0個", "アイテムコンプ率  4/50"], w.Texts("result", mark));
        // Stage 2 is unlocked by the first stage's result, not by this one.
        Assert.Equal(0, prefs.GetInt(Prefs.Stage2));
        Assert.Null(w.Find("Message"));
    }

    [Theory]
    [InlineData("S1クリア", "アイテムコンプ率  52/52")]
    [InlineData("S2クリア", "アイテムコンプ率  50/50")]
    public void A_full_collection_completes_both_stages(string marker, string line)
    {
        var prefs = new PreferenceStore(null);
        prefs.SetString(Prefs.Collection, new string('1', 91));
        var w = FromTheField(marker, prefs);
        var ev = TheEvent(Loaded(w));
        // Both counts are asked for in each case, since they depend on the stored collection and
        // not on the marker. The panel line checked last does depend on it.
        Assert.Equal(52, ev.CompleteItemS1());
        Assert.Equal(50, ev.CompleteItemS2());
        w.Tap(marker == "S1クリア" ? ev.stage1AfterBattleMessage.Length : ev.stage2AfterBattleMessage.Length);
        // Index 1 is the completion line; the number of collected items comes before it.
        Assert.Equal(line, w.Texts("result")[1]);
    }

    /// <summary>
    /// Enter as an expression: it hands the same world back, so that it can be nested in a call.
    /// </summary>
    static StoryWorld Loaded(StoryWorld w)
    {
        Enter(w);
        return w;
    }

    /// <summary>Loads "Event"; its first line shows a frame after the load.</summary>
    static void Enter(StoryWorld w)
    {
        w.Load("Event");
        w.Run();
    }

    [Fact]
    public void A_fresh_collection_counts_nothing()
    {
        var w = Loaded(FromTheField("S1クリア"));
        // No preferences were passed, so no collection text was ever stored; both counts must cope
        // with that and give 0.
        Assert.Equal((0, 0), (TheEvent(w).CompleteItemS1(), TheEvent(w).CompleteItemS2()));
    }

    [Fact]
    public void The_result_button_returns_to_the_stage_select_without_the_runs_objects()
    {
        var w = Loaded(FromTheField("S1クリア"));
        var ev = TheEvent(w);
        w.Tap(ev.stage1AfterBattleMessage.Length);
        // the clock ran out on the map before; one left over goes too
        Assert.NotNull(w.Find("TimeCanvas"));
        w.Click("StageSelectButton");
        w.Run();
        Assert.Equal("StageSelect", w.engine.Scenes.activeSceneName);
        // The search includes inactive objects, so an object that was merely hidden instead of
        // destroyed would fail here.
        Assert.Null(w.engine.FindIncludingInactive("Player"));
        Assert.Null(w.engine.FindIncludingInactive("Property"));
        Assert.Null(w.engine.FindIncludingInactive("TimeCanvas"));
        Assert.Null(w.engine.FindIncludingInactive("Message"));
        // The sound player is the exception among the lasting objects: one must exist, and the new
        // scene must not add a second.
        Assert.Single(w.engine.FindAll("AudioController"));
        Assert.NotNull(w.Find("Canvas/Stage1Button"));
    }

    [Fact]
    public void Any_other_name_only_puts_the_thief_at_the_origin()
    {
        // This name belongs to the gatekeeper and matches none of the scene's branches, so no
        // speech, music or stage picture may appear.
        var w = FromTheField("門番");
        int mark = w.Mark;
        Enter(w);
        // Taps with no window open must do nothing, in particular not start a battle.
        w.Tap(3);
        var ev = TheEvent(w);
        Assert.Equal(Vector2.Zero, w.Find("Player")!.transform.position);
        Assert.False(ev.stage1!.activeSelf || ev.stage1Boss!.activeSelf || ev.stage2!.activeSelf || ev.dark!.activeSelf);
        Assert.Empty(w.Music(mark));
        Assert.Empty(w.Lines(mark));
        Assert.False(w.WindowShown);
        Assert.Equal("Event", w.engine.Scenes.activeSceneName);
    }

    [Fact]
    public void Started_alone_the_scene_plays_the_stage_1_boss_with_its_own_thief()
    {
        // Skips FromTheField, so no map brings a hero or a name; the default enemyName leads to
        // the stage 1 branch.
        var w = new StoryWorld().Start("Event");
        w.Run();
        Assert.Equal("親分", w.NameBox);
        Assert.True(TheEvent(w).stage1Boss!.activeSelf);
        // music 0 of the new sound player, then the scene's own
        Assert.Equal([0, 3], w.Music());
    }
}
