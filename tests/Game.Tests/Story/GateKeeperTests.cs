/*
 * Follows the gatekeeper through the tutorial and stage 1, with the speeches taken from StandIns.
 * In the tutorial he opens with a speech over a dark panel, then says his own lines and starts to
 * walk; afterwards his answer depends on how many apprentices are marked as visited. Tests that
 * talk to him later first go through ThroughTheOpening, because he starts no speech while a window
 * is open. In stage 1 he greets on arrival and then only repeats his short answer.
 */
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Story;

public class GateKeeperTests
{
    static StoryWorld Tutorial()
    {
        var w = new StoryWorld().WithMaps().Start("Tutorial");
        w.Run();
        return w;
    }

    static GateKeeper Keeper(StoryWorld w) => w.Find("GateKeeper")!.GetComponent<GateKeeper>()!;

    /// <summary>Taps through an opening: the speech over the dark panel, then his own lines.</summary>
    static void ThroughTheOpening(StoryWorld w)
    {
        // The number of taps comes from the arrays, one for each line, so the texts can change
        // length without breaking the tests.
        w.Tap(StandIns.StartMesse.Length);
        w.Tap(StandIns.GateTalk.Length);
        // Guards the tests that build on this: if the hero were still held, their later talks
        // would not start.
        Assert.True(w.HeroController.pose);
    }

    [Fact]
    public void The_tutorial_opens_in_the_dark_and_the_keeper_walks_only_after_his_own_lines()
    {
        var w = Tutorial();
        var keeper = Keeper(w);
        Assert.True(w.DarkPanel.activeSelf);
        Assert.Equal("門番", w.NameBox);
        Assert.Equal(StandIns.StartMesse[0], w.TextBox);
        Assert.False(w.HeroController.pose);

        w.Tap();
        Assert.Equal(StandIns.StartMesse[1], w.TextBox);
        Assert.True(w.DarkPanel.activeSelf);
        w.Tap();
        // the map shows when the last opening line is gone; his own lines follow at once
        Assert.False(w.DarkPanel.activeSelf);
        Assert.Equal(StandIns.GateTalk[0], w.TextBox);
        // He must stand still until his own lines are through; the dark panel going away is not
        // yet the signal to walk.
        Assert.False(keeper.nController!.moveFlag);
        Assert.False(w.HeroController.pose);
        w.Tap(StandIns.GateTalk.Length);
        Assert.True(keeper.nController.moveFlag);
        Assert.True(w.HeroController.pose);
        Assert.False(w.WindowShown);
        Assert.Equal("", w.TextBox);
        // Both speeches appear in full, in order and without repeats, although the second starts
        // on the tap that ends the first.
        Assert.Equal([.. StandIns.StartMesse, .. StandIns.GateTalk], w.Lines());
    }

    [Fact]
    public void Acting_on_an_apprentice_marks_him_visited_and_he_still_talks()
    {
        var w = Tutorial();
        ThroughTheOpening(w);
        var keeper = Keeper(w);
        Assert.Equal(["Thief1", "Thief2", "Thief3", "Thief4"], keeper.flags.Select(f => f!.gameObject.name));
        Assert.All(keeper.flags, f => Assert.False(f!.flag));

        // Thief1 stands two cells to the left; step next to him and face him
        w.Find("Player")!.transform.position = new System.Numerics.Vector2(-1, 0);
        w.HeroController.ChangeDirection(PlayerController.RayType.LEFT);
        int mark = w.Mark;
        // One press has to reach two things on the same apprentice: the flag that marks the visit
        // and his line of speech.
        w.PressA();
        Assert.True(keeper.flags[0]!.flag);
        Assert.False(keeper.flags[1]!.flag);
        Assert.Equal(["見習い1です。"], w.Lines(mark));
    }

    [Fact]
    public void With_three_apprentices_visited_he_sends_the_thief_back_and_with_four_he_fights()
    {
        var w = Tutorial();
        ThroughTheOpening(w);
        var keeper = Keeper(w);
        // Calls the flag's own Action, which marks the visit without a line of speech. That is why
        // the fourth call, made after the mark, leaves no trace in the lines compared at the end.
        foreach (var f in keeper.flags.Take(3)) f!.Action();

        int mark = w.Mark;
        keeper.Action();
        w.Run();
        Assert.Equal(StandIns.GateTalk2[0], w.TextBox);
        w.Tap(StandIns.GateTalk2.Length);
        Assert.True(w.HeroController.pose);

        keeper.flags[3]!.Action();
        keeper.Action();
        w.Run();
        Assert.Equal(StandIns.GateTalk3[0], w.TextBox);
        // The name for the battle changes only when the line is tapped away; while he speaks it
        // still holds its earlier value.
        Assert.Equal("親分", w.HeroStatus.enemyName);
        w.Tap();
        Assert.Equal("門番", w.HeroStatus.enemyName);
        // The hero stays held after the window closes, so he cannot walk off in the frame before
        // the battle loads.
        Assert.False(w.HeroController.pose);
        Assert.False(w.WindowShown);
        w.Run();
        Assert.Equal("Battle", w.engine.Scenes.activeSceneName);
        Assert.Equal([.. StandIns.GateTalk2, .. StandIns.GateTalk3], w.Lines(mark));
    }

    [Fact]
    public void Talked_to_while_a_window_is_open_he_only_sets_the_name()
    {
        var w = Tutorial();
        // the opening holds the hero
        Assert.False(w.HeroController.pose);
        int mark = w.Mark;
        Keeper(w).Action();
        w.Run();
        Assert.Equal("門番", w.NameBox);
        // The opening line is still there: his new speech was dropped, not queued, and left no
        // line after the mark.
        Assert.Equal(StandIns.StartMesse[0], w.TextBox);
        Assert.Empty(w.Lines(mark));
    }

    [Fact]
    public void In_stage_1_he_greets_once_with_the_thief_facing_up_and_then_only_talks()
    {
        var w = new StoryWorld().WithMaps();
        // The hero starts facing down, so that facing up in stage 1 must come from the greeting.
        w.Add("Yard", s => s.FieldBasics(0, 0, PlayerController.RayType.DOWN));
        w.Start("Yard");
        // a dark panel left shown by an earlier scene is put away
        w.DarkPanel.SetActive(true);
        w.Load("Stage1");
        w.Run();
        Assert.Equal(PlayerController.RayType.UP, w.HeroController.dir);
        Assert.False(w.DarkPanel.activeSelf);
        Assert.Equal(StandIns.GateTalk4[0], w.TextBox);
        var keeper = Keeper(w);
        // The flag is already down while the greeting shows, so the later talks cannot bring it
        // back.
        Assert.False(keeper.flg);
        w.Tap(StandIns.GateTalk4.Length);
        Assert.True(w.HeroController.pose);

        int mark = w.Mark;
        // Talks twice, as one answer alone would not show that he goes on repeating it.
        keeper.Action();
        w.Run();
        w.Tap();
        keeper.Action();
        w.Run();
        w.Tap();
        Assert.Equal([StandIns.GateTalk2[0], StandIns.GateTalk2[0]], w.Lines(mark));
        Assert.Equal("Stage1", w.engine.Scenes.activeSceneName);
    }
}
