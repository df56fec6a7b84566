/*
 * Exercises talking to townsmen and robbing them, from the press of A to the closed window. Town
 * builds a field with the hero and one townsman of the wanted type; the tests then tap through the
 * lines and compare the window, the hero's items, the sounds and the trace. For NPC_Steal the
 * hero's side relative to the townsman's facing decides between theft and talk, while NPC_Talk
 * only talks. The hero's pose is false while a window holds him and true again when it has closed.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;
using Thief.Game.Tests.Field;
using HeroFacing = Thief.Game.PlayerController.RayType;
using Facing = Thief.Game.NPCController.RayType;

namespace Thief.Game.Tests.Story;

public class TalkAndStealTests
{
    const string Loot = "薬草";

    /// <summary>
    /// Puts a townsman of type T at (0, 0). The item is set for a plain talker too, so a test that
    /// he gives nothing is not passed merely because he had nothing. Only a null talk brings in the
    /// three default lines; an empty array stays empty.
    /// </summary>
    static (FieldScene f, GameObject man) Town<T>(Vector2 hero, HeroFacing heroFacing, Facing facing = Facing.DOWN, string[]? talk = null, bool areas = true)
        where T : NPC, new()
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            Build.Field(s.engine, hero.X, hero.Y, heroFacing);
            man = Build.Npc(s.engine, "Man", 0, 0, facing);
            // Done before the townsman's component is added, so that it starts life without areas
            // and its iconArea is null.
            if (!areas)
            {
                s.engine.Destroy(man.transform.Find("StealArea")!.gameObject);
                s.engine.Destroy(man.transform.Find("TalkArea")!.gameObject);
            }
            var npc = man.AddComponent<T>();
            npc.name = "村人";
            npc.talk = talk ?? ["こんにちは。", "いい天気だ。", "またね。"];
            npc.stealItemName = Loot;
        });
        return (f, man);
    }

    [Fact]
    public void From_behind_the_thief_takes_the_item_once()
    {
        // He faces down, so the cell above him, (0, 1), is at his back.
        var (f, man) = Town<NPC_Steal>(new(0, 1), HeroFacing.DOWN);
        var icon = man.transform.Find("StealArea/Icon")!.gameObject;
        f.Run(2);
        Assert.True(icon.activeSelf); // the hero stands in the steal area
        int mark = f.Mark;
        f.PressA();
        Assert.True(f.WindowShown);
        Assert.False(f.Hero.pose);
        Assert.Equal("<color=aqua>薬草</color>を盗んだ。", f.TextBox);
        Assert.Equal("村人", f.NameBox);
        Assert.True(f.Owns(Loot));
        Assert.False(icon.activeSelf);
        Assert.False(man.GetComponent<NPC_Steal>()!.stealItemFlug);
        Assert.Equal([11], f.SoundsSince(mark));
        // the theft sound comes before the line
        var order = f.trace.keep!.Skip(mark).Where(l => l.Contains("\"se\"") || l.Contains("\"line\"")).ToList();
        Assert.Contains("\"n\":11", order[0]);
        Assert.Contains("を盗んだ。", order[1]);

        f.Tap();
        Assert.False(f.WindowShown);
        Assert.True(f.Hero.pose);
        Assert.Equal("", f.TextBox);
        // The list still counts from the first mark: 11 from the theft, then 0 from the tap that
        // closed the line.
        Assert.Equal([11, 0], f.SoundsSince(mark));

        // a second try from behind shows nothing at all
        mark = f.Mark;
        // Once robbed, he does not fall back to talking when addressed from behind, although he
        // has lines to say.
        f.PressA();
        Assert.False(f.WindowShown);
        Assert.Empty(f.SoundsSince(mark));
        // and leaving and entering the area shows no icon any more
        f.Hold(2, Key.Up);
        f.Run(20);
        f.Hold(2, Key.Down);
        f.Run(20);
        Assert.False(icon.activeSelf);
    }

    [Theory]
    [InlineData(0, -1, HeroFacing.UP, Facing.DOWN)]
    [InlineData(1, 0, HeroFacing.LEFT, Facing.RIGHT)]
    [InlineData(-1, 0, HeroFacing.RIGHT, Facing.LEFT)]
    public void From_any_other_side_it_talks_and_turns_to_the_hero(float x, float y, HeroFacing heroFacing, Facing turned)
    {
        var (f, man) = Town<NPC_Steal>(new(x, y), heroFacing, talk: ["やあ。"]);
        f.PressA();
        Assert.Equal("やあ。", f.TextBox);
        // He starts out facing DOWN, so the cases from the right and from the left are the ones
        // that show a turn.
        Assert.Equal(turned, man.GetComponent<NPCController>()!.direction);
        f.Tap();
        Assert.False(f.WindowShown);
        Assert.False(f.Owns(Loot));
        Assert.True(man.GetComponent<NPC_Steal>()!.stealItemFlug);
        Assert.DoesNotContain(11, f.Sounds());
    }

    [Theory]
    [InlineData(0, 1, HeroFacing.DOWN)]
    [InlineData(0, -1, HeroFacing.UP)]
    [InlineData(1, 0, HeroFacing.LEFT)]
    public void A_plain_talker_talks_from_every_side_and_gives_nothing(float x, float y, HeroFacing heroFacing)
    {
        var (f, man) = Town<NPC_Talk>(new(x, y), heroFacing, talk: ["ようこそ。"]);
        f.PressA();
        Assert.Equal("ようこそ。", f.TextBox);
        f.Tap();
        Assert.False(f.Owns(Loot));
        Assert.Equal(["ようこそ。"], f.Lines());
    }

    [Fact]
    public void Three_lines_need_three_taps()
    {
        var (f, _) = Town<NPC_Talk>(new(0, -1), HeroFacing.UP);
        f.PressA();
        Assert.Equal("こんにちは。", f.TextBox);
        // one long press turns one page only
        f.world.Down(new Vector2(2, 2));
        // The pointer stays down for all ten frames, so a page turned on every held frame would
        // run through the speech and close it.
        f.Run(10);
        f.world.Up(new Vector2(2, 2));
        f.Run();
        Assert.Equal("いい天気だ。", f.TextBox);
        f.Tap();
        Assert.Equal("またね。", f.TextBox);
        Assert.True(f.WindowShown);
        f.Tap();
        Assert.False(f.WindowShown);
        Assert.Equal(["こんにちは。", "いい天気だ。", "またね。"], f.Lines());
        // One page sound for each tap, the closing one included. The filter drops any other sound.
        Assert.Equal([0, 0, 0], f.Sounds().Where(n => n == 0));
        // The name is traced once for the whole speech, not once a line.
        Assert.Equal(["村人"], f.Names());
    }

    [Fact]
    public void Each_line_shows_one_frame_after_the_tap_that_closed_the_previous_one()
    {
        // Tap would run the press and the release frame together, so the pointer is moved by hand
        // to look between the two.
        var (f, _) = Town<NPC_Talk>(new(0, -1), HeroFacing.UP);
        f.PressA();
        f.world.Down(new Vector2(2, 2));
        f.Run();
        Assert.Equal("こんにちは。", f.TextBox); // the tap frame turns the page but shows nothing new
        f.world.Up(new Vector2(2, 2));
        f.Run();
        Assert.Equal("いい天気だ。", f.TextBox);
    }

    [Fact]
    public void A_walking_townsman_stops_for_the_talk_and_walks_on_after_it()
    {
        var (f, man) = Town<NPC_Talk>(new(0, 5), HeroFacing.UP, talk: ["忙しいんだ。"]);
        var patrol = man.GetComponent<NPCController>()!;
        patrol.movePos = [new(3, 0), new(-3, 0)];
        patrol.copyMovePos = [new(3, 0), new(-3, 0)];
        patrol.loop = true;
        patrol.moveFlag = true;
        f.Run(5); // mid-step
        // The hero at (0, 5) is too far away for the A key, so Action is called directly. He is
        // above the townsman, who therefore turns UP although he was walking right.
        man.GetComponent<NPC_Talk>()!.Action();
        Assert.False(patrol.moveFlag);
        Assert.Equal(Facing.UP, patrol.direction);
        // Long enough for another step to show if he were still walking. He ends at (1, 0), one
        // cell into a leg of three.
        f.Run(60);
        var stood = man.transform.position;
        Assert.Equal(GridStep.Snap(stood), stood);
        Assert.Equal(new Vector2(1, 0), stood); // the step under way still ends
        f.Tap();
        // The talk gives back the moveFlag it found: true here, false for the standing townsman in
        // the next test.
        Assert.True(patrol.moveFlag);
        f.Run(30);
        Assert.NotEqual(stood, man.transform.position);
    }

    [Fact]
    public void A_standing_townsman_stays_standing_after_the_talk()
    {
        var (f, man) = Town<NPC_Talk>(new(0, -1), HeroFacing.UP);
        var patrol = man.GetComponent<NPCController>()!;
        // He has a route but moveFlag is left off. A talk that switched it on at the end, instead
        // of restoring it, would send him walking.
        patrol.movePos = [new(3, 0)];
        patrol.copyMovePos = [new(3, 0)];
        f.PressA();
        f.Tap(3);
        Assert.False(patrol.moveFlag);
        f.Run(40);
        Assert.Equal(new Vector2(0, 0), man.transform.position);
    }

    [Fact]
    public void Acting_under_an_open_window_opens_no_second_one()
    {
        GameObject other = null!;
        var (f, man) = Town<NPC_Talk>(new(0, -1), HeroFacing.UP, talk: ["一つ目。"]);
        other = Build.Npc(f.engine, "Other", 4, 4);
        var second = other.AddComponent<NPC_Steal>();
        second.name = "旅人";
        second.talk = ["二つ目。"];
        second.stealItemName = "金貨";
        // The second townsman joined a running scene, so he gets a frame before he is used.
        f.Run();
        f.PressA();
        second.Action();
        f.Run(3);
        Assert.Equal("一つ目。", f.TextBox);
        Assert.Equal("旅人", f.NameBox); // only the name box has changed
        // Facing up, he has the hero on the side of his back. Steal must still hand over nothing
        // while the first window is open.
        other.GetComponent<NPCController>()!.direction = Facing.UP;
        second.Steal();
        Assert.False(f.Owns("金貨"));
        f.Tap();
        Assert.False(f.WindowShown);
        Assert.Equal(["一つ目。"], f.Lines());
    }

    [Fact]
    public void A_townsman_without_areas_can_still_be_robbed()
    {
        var (f, man) = Town<NPC_Steal>(new(0, 1), HeroFacing.DOWN, areas: false);
        Assert.Null(man.GetComponent<NPC_Steal>()!.iconArea);
        f.PressA();
        Assert.True(f.Owns(Loot));
        f.Tap();
        Assert.False(f.WindowShown);
    }

    [Fact]
    public void An_empty_speech_opens_and_closes_at_once()
    {
        // No frame runs between Action and the checks, so the hero must not be left held even for
        // a moment by a speech without lines.
        var (f, man) = Town<NPC_Talk>(new(0, -1), HeroFacing.UP, talk: []);
        man.GetComponent<NPC_Talk>()!.Action();
        Assert.False(f.WindowShown);
        Assert.True(f.Hero.pose);
    }

    [Fact]
    public void A_battle_loaded_under_an_open_question_finds_the_field_window_closed_and_its_buttons_unbound()
    {
        // The open question is put together by hand, without a townsman: panel, window, text and
        // yes button are switched on one by one. The checks after the load look at these same
        // objects, so loading the battle has to reset the message tree itself.
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 2, PlayerController.RayType.DOWN);
            Build.Message(s.engine);
        });
        var holder = f.Find("Message")!.transform.GetChild(0);
        holder.GetChild(0).gameObject.SetActive(true);
        f.Window.gameObject.SetActive(true);
        f.Window.GetChild(1).gameObject.GetComponent<Text>()!.text = "どうする？";
        var yes = f.Window.GetChild(2).gameObject;
        yes.SetActive(true);
        // An empty listener is enough: it raises the count to 1, so the 0 at the end proves that
        // the load unbound it.
        yes.GetComponent<Button>()!.onClick.AddListener(() => { });

        f.engine.Scenes.LoadScene("Battle");
        f.Run();

        Assert.Equal("Battle", f.engine.Scenes.activeSceneName);
        Assert.False(f.WindowShown);
        Assert.False(f.YesShown);
        Assert.False(holder.GetChild(0).gameObject.activeSelf);
        Assert.Equal("", f.TextBox);
        Assert.Equal(0, yes.GetComponent<Button>()!.onClick.Count);
    }
}
