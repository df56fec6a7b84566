/*
 * Plays the townsmen who ask the hero for something: traders, keepers and errand givers. Town
 * builds a field with the hero looking up at (0, 0), and Trader, Giver and Person put the people
 * there. PressA talks to the one in front, while calling Action followed by Run talks to one who
 * stands elsewhere. The lines are tapped through to a question, Yes or No answers it, and the
 * tests then read items, quest flags and each person's own flag. They share one message window and
 * its two buttons, so what a question leaves behind on them matters to the next.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;
using Thief.Game.Tests.Field;
using HeroFacing = Thief.Game.PlayerController.RayType;
using Facing = Thief.Game.NPCController.RayType;

namespace Thief.Game.Tests.Story;

public class QuestTests
{
    /// <summary>The hero at (0, -1) looks up at townsmen; the first stands at (0, 0).</summary>
    static FieldScene Town(Action<Engine> people) => new(s =>
    {
        Build.Field(s.engine, 0, -1, HeroFacing.UP);
        people(s.engine);
    });

    /// <summary>
    /// Adds the component to a ready-made figure and gives it one line of plain talk, built from
    /// the name, so that a test can tell who spoke once the business is done.
    /// </summary>
    static T Person<T>(Engine e, string name, float x, float y) where T : NPC, new()
    {
        var go = Build.Npc(e, name, x, y);
        var npc = go.AddComponent<T>();
        npc.name = name;
        npc.talk = [name + "「ありがとう。」"];
        return npc;
    }

    static NPC_Trade Trader(Engine e, string name = "商人", float x = 0, float y = 0, int quest = 0, string wants = "金貨", string gives = "鉄の剣")
    {
        var t = Person<NPC_Trade>(e, name, x, y);
        t.trade = [name + "「金貨があれば…」", name + "「剣と取り替えよう。」"];
        t.yes = [name + "「まいど。」"];
        // The first item is the one he takes from the hero, the second the one he gives.
        t.tradeItemName1 = wants;
        t.tradeItemName2 = gives;
        t.questNum = quest;
        t.stealItemName = "薬草";
        return t;
    }

    /// <summary>
    /// The answer buttons are children 2 and 3 of the window; the tests look here for listeners
    /// left behind.
    /// </summary>
    static Button ButtonOf(FieldScene f, int child) => f.Window.GetChild(child).gameObject.GetComponent<Button>()!;

    [Fact]
    public void A_trader_without_the_item_only_asks()
    {
        // Set inside the lambda while the scene is built, so it is filled by the time Town
        // returns.
        NPC_Trade t = null!;
        var f = Town(e => t = Trader(e));
        f.PressA();
        f.Tap(2);
        Assert.False(f.WindowShown);
        Assert.False(f.YesShown);
        Assert.True(f.Hero.pose);
        // The flag stays true while the deal is still open and turns false once it is made.
        Assert.True(t.tradeFlug);
        Assert.Equal(["商人「金貨があれば…」", "商人「剣と取り替えよう。」"], f.Lines());
    }

    [Fact]
    public void A_trader_deal_makes_the_exchange_sets_the_quest_and_then_only_talks()
    {
        NPC_Trade t = null!;
        var f = Town(e => t = Trader(e, quest: 4));
        f.Items.SetItemData("金貨");
        f.PressA();
        // Two taps for his two lines; because the hero owns the gold, the question follows instead
        // of the window closing.
        f.Tap(2);
        Assert.Equal("<color=aqua>金貨</color>を渡しますか？", f.TextBox);
        Assert.False(f.YesShown); // the question takes a tap before the buttons
        f.Tap();
        Assert.True(f.YesShown);
        Assert.True(f.WindowShown);
        // The hero stays held and the question stays readable for as long as the buttons wait.
        Assert.False(f.Hero.pose);
        Assert.Equal("<color=aqua>金貨</color>を渡しますか？", f.TextBox);

        f.Yes();
        Assert.False(f.YesShown);
        Assert.Equal("商人「まいど。」", f.TextBox);
        Assert.False(f.Owns("金貨"));
        Assert.True(f.Owns("鉄の剣"));
        // The item received is also entered in the lasting collection, where the sword has the
        // first place.
        Assert.Equal('1', f.engine.Prefs.GetCollection()[0]);
        Assert.True(f.Find("Player")!.GetComponent<FlagController>()!.GetClearFlag(4));
        Assert.False(t.tradeFlug);
        f.Tap();
        Assert.False(f.WindowShown);
        Assert.True(f.Hero.pose);
        // An answer must take its listeners off both buttons, the unused one too, or they would
        // fire at the next question.
        Assert.Equal(0, ButtonOf(f, 2).onClick.Count);
        Assert.Equal(0, ButtonOf(f, 3).onClick.Count);

        f.PressA();
        Assert.Equal("商人「ありがとう。」", f.TextBox);
        f.Tap();
        Assert.False(f.WindowShown);
    }

    [Fact]
    public void Quest_zero_sets_no_flag()
    {
        // Quest 0 stands for no quest: the exchange works as usual, but not even entry 0 of the
        // flags may be set.
        var f = Town(e => Trader(e, quest: 0));
        f.Items.SetItemData("金貨");
        f.PressA();
        // Three taps: two for his lines and one for the question, after which the buttons show.
        f.Tap(3);
        f.Yes();
        f.Tap();
        Assert.True(f.Owns("鉄の剣"));
        Assert.All(f.Find("Player")!.GetComponent<FlagController>()!.clearFlag, Assert.False);
    }

    [Fact]
    public void No_closes_and_the_next_talk_asks_again()
    {
        NPC_Trade t = null!;
        var f = Town(e => t = Trader(e));
        f.Items.SetItemData("金貨");
        f.PressA();
        f.Tap(3);
        f.No();
        Assert.False(f.WindowShown);
        Assert.False(f.YesShown);
        Assert.Equal("", f.TextBox);
        Assert.True(f.Hero.pose);
        Assert.True(f.Owns("金貨"));
        Assert.True(t.tradeFlug);
        // The whole talk starts over from his first line, so it takes the same three taps to reach
        // the buttons.
        f.PressA();
        f.Tap(3);
        Assert.True(f.YesShown);
    }

    [Fact]
    public void A_question_pauses_a_walking_trader_and_an_answer_gives_its_walk_back()
    {
        NPC_Trade t = null!;
        var f = Town(e => t = Trader(e, x: 3, y: 3));
        var patrol = t.GetComponent<NPCController>()!;
        patrol.movePos = [new(2, 0), new(-2, 0)];
        patrol.copyMovePos = [new(2, 0), new(-2, 0)];
        patrol.loop = true;
        patrol.moveFlag = true;
        f.Items.SetItemData("金貨");
        // Called directly because he stands at (3, 3), out of the hero's reach.
        t.Action();
        f.Run();
        Assert.False(patrol.moveFlag);
        f.Tap(3);
        // Still paused with the buttons showing; the walk resumes with the answer, not when the
        // lines end.
        Assert.False(patrol.moveFlag);
        f.No();
        Assert.True(patrol.moveFlag);
    }

    [Fact]
    public void A_yes_never_reaches_the_townsman_of_an_earlier_question()
    {
        NPC_Trade first = null!, second = null!;
        var f = Town(e =>
        {
            first = Trader(e, "一人目");
            second = Trader(e, "二人目", x: 4, y: 4, wants: "金貨", gives: "鉄の盾");
        });
        f.Items.SetItemData("金貨");
        first.Action();
        f.Run();
        f.Tap(3);
        // The refusal leaves the gold with the hero, so the second trader can ask for the same
        // item.
        f.No();
        second.Action();
        f.Run();
        f.Tap(3);
        // Exactly one listener: with the first trader's still attached this would be 2, and one
        // yes would run both deals.
        Assert.Equal(1, ButtonOf(f, 2).onClick.Count);
        f.Yes();
        f.Tap();
        Assert.True(first.tradeFlug);
        Assert.False(second.tradeFlug);
        Assert.True(f.Owns("鉄の盾"));
        Assert.False(f.Owns("鉄の剣"));
        Assert.DoesNotContain("一人目「まいど。」", f.Lines());
    }

    [Fact]
    public void Traders_and_keepers_can_be_robbed_from_behind()
    {
        NPC_Trade t = null!;
        NPC_Keeper k = null!;
        var f = Town(e =>
        {
            t = Trader(e);
            k = Person<NPC_Keeper>(e, "番人", 4, 4);
            k.stealItemName = "太い骨";
        });
        // Hero and townsman face the same way, which is what counts as being behind him.
        t.GetComponent<NPCController>()!.direction = Facing.UP; // the hero below looks at its back
        t.Action();
        f.Run();
        f.Tap();
        k.GetComponent<NPCController>()!.direction = Facing.UP;
        // The keeper at (4, 4) is not next to the hero; facing alone decides here, as Action is
        // called directly.
        k.Action();
        f.Run();
        f.Tap();
        Assert.True(f.Owns("薬草"));
        Assert.True(f.Owns("太い骨"));
        // A theft leaves the deal open: both flags are still up, so each can be asked again later.
        Assert.True(t.tradeFlug);
        Assert.True(k.negotiationFlag);
        Assert.Equal(2, f.Sounds().Count(n => n == 11));
    }

    [Fact]
    public void A_keeper_takes_its_item_pushes_the_hero_back_and_walks_off()
    {
        NPC_Keeper k = null!;
        var f = Town(e =>
        {
            k = Person<NPC_Keeper>(e, "番人", 0, 0);
            k.negotiation = ["通りたければ骨をよこせ。"];
            k.yes = ["ワンワン！", "どうぞ。"];
            k.giveItemName = "太い骨";
            k.questNum = 2;
            // A route of one step to the side, (0, 0) to (2, 0), frees the cell in front of the
            // hero.
            var patrol = k.GetComponent<NPCController>()!;
            patrol.movePos = [new(2, 0)];
            patrol.movedDirection = Facing.DOWN;
        });
        f.Items.SetItemData("太い骨");
        f.PressA();
        // One tap for his single demand and one for the question.
        f.Tap(2);
        Assert.True(f.YesShown);
        f.Yes();
        Assert.False(f.Owns("太い骨"));
        Assert.True(f.Find("Player")!.GetComponent<FlagController>()!.GetClearFlag(2));
        // The item and the quest are settled at once, but he waits with his walk until both answer
        // lines are tapped away.
        Assert.False(k.GetComponent<NPCController>()!.moveFlag);
        f.Tap();
        Assert.Equal("どうぞ。", f.TextBox);
        Assert.Equal(new Vector2(0, -1), f.HeroCell);
        f.Tap();
        Assert.False(f.WindowShown);
        // Enough frames for the push and the walk to end, so the final places can be compared
        // exactly.
        f.Run(60);
        // Pushed one cell back from (0, -1), yet still facing up, so he has not turned to walk
        // there himself.
        Assert.Equal(new Vector2(0, -2), f.HeroCell);
        Assert.Equal(HeroFacing.UP, f.Hero.dir);
        Assert.Equal(new Vector2(2, 0), k.transform.position);

        // Walking up again shows that the hero has been given back to the player after the push.
        f.Hold(2, Key.Up);
        f.Run(20);
        Assert.Equal(new Vector2(0, -1), f.HeroCell);
        // With the business done he goes on to his plain talk and no longer asks.
        k.Action();
        f.Run();
        Assert.Equal(k.talk[0], f.TextBox);
    }

    [Fact]
    public void A_keeper_without_its_item_stays_in_the_way()
    {
        NPC_Keeper k = null!;
        var f = Town(e =>
        {
            k = Person<NPC_Keeper>(e, "番人", 0, 0);
            k.negotiation = ["通さん。"];
            k.giveItemName = "太い骨";
            k.GetComponent<NPCController>()!.movePos = [new(2, 0)];
        });
        f.PressA();
        f.Tap();
        Assert.False(f.WindowShown);
        // Waits before comparing, because a wrong walk or push would take some frames to show.
        f.Run(40);
        Assert.Equal(new Vector2(0, 0), k.transform.position);
        Assert.Equal(new Vector2(0, -1), f.HeroCell);
        Assert.True(k.negotiationFlag);
    }

    /// <summary>
    /// Builds a giver whose errand item is handed over on a yes and whose ClearItemName is the
    /// reward. Quest 7 links him to whoever sets that flag; he does not set it himself.
    /// </summary>
    static NPC_Errand Giver(Engine e, string steal = "")
    {
        var g = Person<NPC_Errand>(e, "老人", 0, 0);
        g.errand = ["手紙を届けてくれんか。", "頼めるかの？"];
        g.yes = ["頼んだぞ。"];
        g.clear = ["届けてくれたか。", "お礼じゃ。"];
        g.nonClear = ["まだかの？"];
        g.errandItemName = "宝のメモ";
        g.ClearItemName = "金のスコップ";
        g.questNum = 7;
        g.stealItemName = steal;
        return g;
    }

    [Fact]
    public void An_errand_chain_runs_from_request_to_reward()
    {
        NPC_Errand g = null!;
        NPC_Trade courier = null!;
        var f = Town(e =>
        {
            g = Giver(e);
            // The courier wants the very item the giver hands out and carries the same quest
            // number, so his deal is what completes the errand.
            courier = Trader(e, "宿屋", x: 5, y: 5, quest: 7, wants: "宝のメモ", gives: "高級ワイン");
        });
        f.PressA();
        f.Tap();
        Assert.Equal("頼めるかの？", f.TextBox);
        f.Tap();
        Assert.True(f.YesShown);
        Assert.Equal("頼めるかの？", f.TextBox); // the last request line is the question
        f.Yes();
        f.Tap();
        Assert.True(f.Owns("宝のメモ"));
        Assert.False(g.errandFlag);

        // Between the request and the delivery he only reminds the hero, as the quest flag is not
        // set yet.
        f.PressA();
        Assert.Equal("まだかの？", f.TextBox);
        f.Tap();

        courier.Action();
        f.Run();
        f.Tap(3);
        f.Yes();
        f.Tap();
        Assert.True(f.Find("Player")!.GetComponent<FlagController>()!.GetClearFlag(7));

        f.PressA();
        Assert.Equal("届けてくれたか。", f.TextBox);
        // The reward is already owned at the first line of thanks, before any tap.
        Assert.True(f.Owns("金のスコップ"));
        f.Tap(2);
        Assert.False(g.clearFlag);

        // Takes the reward away first, since a second gift would go unnoticed while the hero still
        // owned one.
        f.Items.ReleaseItemData("金のスコップ");
        f.PressA();
        Assert.Equal(g.talk[0], f.TextBox);
        f.Tap();
        Assert.False(f.Owns("金のスコップ")); // the reward comes once
    }

    [Fact]
    public void An_errand_refused_is_offered_again()
    {
        NPC_Errand g = null!;
        var f = Town(e => g = Giver(e));
        f.PressA();
        // Two taps are enough here: the second request line is itself the question, where a trader
        // needs a third.
        f.Tap(2);
        f.No();
        Assert.False(f.WindowShown);
        Assert.False(f.Owns("宝のメモ"));
        Assert.True(g.errandFlag);
        f.PressA();
        Assert.Equal("手紙を届けてくれんか。", f.TextBox);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("薬草", true)]
    public void An_errand_giver_without_loot_talks_even_from_behind(string loot, bool robbed)
    {
        NPC_Errand g = null!;
        var f = Town(e => g = Giver(e, loot));
        // His back is turned in both cases, so the loot alone decides between theft and talk.
        g.GetComponent<NPCController>()!.direction = Facing.UP;
        f.PressA();
        Assert.Equal(robbed, f.Owns("薬草"));
        Assert.Equal(robbed ? "<color=aqua>薬草</color>を盗んだ。" : "手紙を届けてくれんか。", f.TextBox);
    }
}
