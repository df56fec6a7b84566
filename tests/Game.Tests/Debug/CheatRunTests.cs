/*
 * Runs the switches of the Cheat component inside a story world with its maps, inventory and hero.
 * With adds a "Yard" scene holding a Cheat that the test configures, then starts it; gifts of
 * items have already happened when With returns, while skips, battles and refills need a further
 * frame. Owned reads what the inventory holds in the end, and Gains reads the traced gifts in the
 * order they were made, so a test picks the one that shows what it cares about.
 */
using Thief.Game.Tests.Story;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Debug;

public class CheatRunTests
{
    /// <summary>A map with the run's objects, a few owned items and a Cheat set up by <paramref name="set"/>.</summary>
    static StoryWorld With(Action<Cheat> set, Action<StoryWorld>? beforeStart = null, int[]? owned = null)
    {
        var w = new StoryWorld().WithMaps();
        w.Add("Yard", s =>
        {
            s.FieldBasics();
            var cheat = s.engine.CreateObject("Cheat");
            // kept for the whole session, as the command line's cheat is
            s.engine.DontDestroyOnLoad(cheat);
            set(cheat.AddComponent<Cheat>());
        });
        // Runs before the scene starts, so numbers rigged here are already queued when Cheat makes
        // its draws.
        beforeStart?.Invoke(w);
        w.Start("Yard");
        return w;
    }

    /// <summary>
    /// Being a sorted set, it hides both the order of the gifts and repeated ones; Gains shows
    /// these.
    /// </summary>
    static SortedSet<int> Owned(StoryWorld w) =>
        new(Enumerable.Range(0, ItemDataBase.ItemTotal).Where(i => w.Items.GetItemFlag(i)));

    static List<int> Gains(StoryWorld w, int since = 0) => w.Events("gain", since).Select(e => e.GetProperty("item").GetInt32()).ToList();

    /// <summary>
    /// Kept in the order in which the gifts are traced, not by index. All nineteen lie below 52, so
    /// they belong to the stage 1 range.
    /// </summary>
    static readonly int[] DesertExtras = [18, 17, 0, 7, 15, 5, 6, 10, 11, 12, 25, 31, 36, 37, 38, 43, 46, 50, 51];

    [Fact]
    public void With_every_switch_off_nothing_happens()
    {
        var w = With(_ => { });
        w.Run(5);
        Assert.Empty(Owned(w));
        Assert.Empty(w.Events("gain"));
        Assert.Equal(["Yard"], w.ScenesLoaded());
    }

    [Fact]
    public void All_stage_1_items_are_indices_0_to_51()
    {
        var w = With(c => c.allItem_s1 = true);
        Assert.Equal(Enumerable.Range(0, 52), Owned(w));
        Assert.Equal(52, w.engine.Prefs.GetItemQty());
        // 52 + 39 = 91 characters: each gift also marks its own place in the saved collection.
        Assert.Equal(new string('1', 52) + new string('0', 39), w.engine.Prefs.GetCollection());
    }

    [Fact]
    public void All_stage_2_items_are_52_to_81_then_nineteen_earlier_items_by_name()
    {
        var w = With(c => c.allItem_s2 = true);
        Assert.Equal([.. Enumerable.Range(52, 30), .. DesertExtras], Gains(w));
    }

    [Fact]
    public void Both_together_give_everything_up_to_81()
    {
        var w = With(c => { c.allItem_s1 = true; c.allItem_s2 = true; });
        // The nineteen extras are within 0 to 51 and therefore add nothing new here: 52 + 30 = 82
        // different items.
        Assert.Equal(Enumerable.Range(0, 82), Owned(w));
    }

    [Fact]
    public void Random_stage_1_items_are_distinct_draws_given_in_slot_order()
    {
        // Six draws fill four slots: the second 3 and the second 44 are already taken and are
        // drawn again. The count of 0 left over proves that the whole queue was used.
        var w = With(c => { c.randomItem_s1 = true; c.randomItemQty = 4; }, s => s.engine.Random.Rig(3, 3, 44, 0, 44, 12));
        Assert.Equal([3, 44, 0, 12], Gains(w));
        Assert.Equal(0, w.engine.Random.RiggedCount);
    }

    [Fact]
    public void Random_stage_2_draws_above_75_map_back_into_the_catalogue()
    {
        // Draws up to 75 are item indices themselves. From 76 on they stand for a list of other
        // items, so 76 gives 90 and 91 gives 18.
        var w = With(c => { c.randomItem_s2 = true; c.randomItemQty = 4; }, s => s.engine.Random.Rig(52, 75, 76, 91));
        Assert.Equal([52, 75, 90, 18], Gains(w));
    }

    [Fact]
    public void Forty_random_stage_2_items_are_the_whole_pool_once_each()
    {
        var w = With(c => { c.randomItem_s2 = true; c.randomItemQty = 40; });
        var gains = Gains(w);
        Assert.Equal(40, gains.Count);
        Assert.Equal(40, gains.Distinct().Count());
        // 24 direct indices and 16 mapped ones make 40. The mapped ones stand in draw order, 90
        // for draw 76 through 18 for draw 91.
        int[] pool = [.. Enumerable.Range(52, 24), 90, 17, 0, 6, 15, 5, 7, 25, 31, 36, 37, 38, 10, 11, 12, 18];
        Assert.Equal(pool.Order(), gains.Order());
    }

    [Fact]
    public void More_than_the_pool_stops_after_1001_draws_and_the_unfilled_slot_gives_nothing()
    {
        // 1002 draws cycling through the pool: the search takes 1001 of them
        var rig = Enumerable.Range(0, 1002).Select(i => i % 45).ToArray();
        // Draws 0 to 44 fill 45 slots, and the 46th can find nothing new. It uses up the other 956
        // draws before the search gives up, which leaves one of the 1002 in the queue.
        var w = With(c => { c.randomItem_s1 = true; c.randomItemQty = 46; }, s => s.engine.Random.Rig(rig));
        Assert.Equal(1, w.engine.Random.RiggedCount);
        Assert.Equal(Enumerable.Range(0, 45), Gains(w));
    }

    [Fact]
    public void Infinite_items_keep_coming_back_but_only_those_owned_at_the_snapshot()
    {
        var w = With(c => c.infiniteItem = true);
        // nothing was owned when the cheat started: nothing comes back
        w.Items.SetItemData("鉄の剣");
        w.Items.ReleaseItemData("鉄の剣");
        w.Run(2);
        Assert.False(w.Items.GetItemFlag("鉄の剣"));

        // a battle takes a new snapshot
        w.Items.SetItemData("鉄の剣");
        w.Items.SetItemData(85);
        // Both items must be owned at this point, since the load is what renews the snapshot.
        w.Load("Battle");
        w.Items.ReleaseItemData("鉄の剣");
        w.Items.ReleaseItemData(85);
        // Read after the release, so that the count below covers only the gifts made by the cheat.
        int qty = w.engine.Prefs.GetItemQty();
        w.Run();
        Assert.True(w.Items.GetItemFlag("鉄の剣") && w.Items.GetItemFlag(85));
        // every frame is a full gain again; only the item up to 81 counts
        w.Run(3);
        // One frame and then three more give the sword four times. Item 85 comes back as well but
        // does not raise the quantity.
        Assert.Equal(qty + 4, w.engine.Prefs.GetItemQty());
        // Gained and lost after the battle's snapshot, so it is not brought back.
        w.Items.SetItemData("鉄の盾");
        w.Items.ReleaseItemData("鉄の盾");
        w.Run();
        Assert.False(w.Items.GetItemFlag("鉄の盾"));
    }

    [Fact]
    public void Immortality_refills_the_thief_by_the_next_frame()
    {
        var w = With(c => c.immortality = true);
        var hp = w.HeroStatus.playerStatus;
        // Sethp adds its argument, so 150 - 120 leaves 30 until a frame runs.
        hp.Sethp(-120);
        Assert.Equal(30, hp.hp);
        w.Run();
        Assert.Equal(hp.maxhp, hp.hp);
    }

    [Theory]
    [InlineData("Stage2", "魔王")]
    [InlineData("Stage1", "親分")]
    public void Tutorial_skip_names_the_opponent_and_loads_the_stage(string stage, string enemy)
    {
        // The stage's name decides the opponent. 親分 is also the name a new player starts with, so
        // the "Stage2" row is the one that shows the name being changed.
        var w = With(c => { c.tutorialSkip = true; c.stage = stage; });
        w.Run();
        Assert.Equal(stage, w.engine.Scenes.activeSceneName);
        Assert.Equal(enemy, w.HeroStatus.enemyName);
    }

    [Fact]
    public void Battle_jumps_into_a_battle_against_the_named_opponent()
    {
        var w = With(c => { c.battle = true; c.enemyName = "試練の竜"; });
        w.Run();
        Assert.Equal("Battle", w.engine.Scenes.activeSceneName);
        Assert.Equal("試練の竜", w.HeroStatus.enemyName);
    }
}
