/*
 * Plays two guided scenes through StoryWorld: the guide's speeches around Stage2, and the sleeper
 * in Stage1 who offers to skip the waiting time. Stage1 and Offer bring the game to the open
 * yes/no question, and the tests then click an answer and follow window, clock and black panel.
 * Taps must match the number of lines on show, since one too many or too few leaves the following
 * checks on the wrong page. A mark limits the trace to what happened after it.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Story;

public class StageTwoAndSkipTests
{
    [Fact]
    public void The_desert_opening_speaks_in_the_dark_then_in_the_light_then_sends_the_thief_to_the_dragon()
    {
        var w = new StoryWorld().WithMaps();
        // a desert without the guide, so nothing puts the dark panel away on arrival
        w.Add("Stage2", s => s.FieldBasics());
        w.Start("StartStage2");
        w.Run();
        Assert.True(w.DarkPanel.activeSelf);
        Assert.Equal("案内人", w.NameBox);
        Assert.Equal(StandIns.GuideTalk[0], w.TextBox);
        w.Tap();
        Assert.False(w.DarkPanel.activeSelf);
        Assert.Equal(StandIns.GuideTalk2[0], w.TextBox);
        w.Tap();
        Assert.Equal(StandIns.GuideTalk2[1], w.TextBox);
        Assert.Equal("親分", w.HeroStatus.enemyName);
        // Taken after StartStage2 was loaded, so the list below holds just the load that the last
        // tap causes.
        int mark = w.Mark;
        w.Tap();
        Assert.True(w.DarkPanel.activeSelf);
        Assert.Equal("試練の竜", w.HeroStatus.enemyName);
        Assert.Equal(["Stage2"], w.ScenesLoaded(mark));
        Assert.Equal("Stage2", w.engine.Scenes.activeSceneName);
    }

    [Fact]
    public void Elsewhere_the_guide_greets_once_with_the_thief_facing_left_then_talks_and_turns()
    {
        var w = new StoryWorld().WithMaps().Start("StartStage2");
        w.Run();
        // The three taps close GuideTalk[0], GuideTalk2[0] and GuideTalk2[1]; the third one loads
        // Stage2.
        w.Tap(3);
        w.Run();
        // in "Stage2" a fresh guide greets with his second speech in the light
        Assert.Equal("Stage2", w.engine.Scenes.activeSceneName);
        Assert.False(w.DarkPanel.activeSelf);
        Assert.Equal(PlayerController.RayType.LEFT, w.HeroController.dir);
        Assert.Equal(StandIns.GuideTalk2[0], w.TextBox);
        w.Tap(2);
        Assert.True(w.HeroController.pose);

        var guide = w.Find("Guide")!.GetComponent<NPC_Event>()!;
        // Turned away from the hero first, so that RIGHT afterwards can only come from the talk.
        guide.nController!.direction = NPCController.RayType.UP;
        int mark = w.Mark;
        guide.Action();
        w.Run();
        Assert.Equal(StandIns.GuideTalk, w.Lines(mark));
        // the hero is to his right
        Assert.Equal(NPCController.RayType.RIGHT, guide.nController.direction);
        Assert.Equal("試練の竜", w.HeroStatus.enemyName);
    }

    /// <summary>
    /// Enters Stage1 by a load from a small yard and taps the greeting away, one tap a line, so the
    /// hero is free (pose is true) and the sleeper can be addressed.
    /// </summary>
    static (StoryWorld w, NPC_Skip sleeper, TestTimer clock) Stage1()
    {
        var w = new StoryWorld().WithMaps();
        w.Add("Yard", s => s.FieldBasics());
        w.Start("Yard");
        w.Load("Stage1");
        w.Run();
        // the gate keeper's greeting first
        w.Tap(StandIns.GateTalk4.Length);
        Assert.True(w.HeroController.pose);
        return (w, w.Find("Sleeper")!.GetComponent<NPC_Skip>()!, w.Find("TimeCanvas")!.GetComponent<TestTimer>()!);
    }

    /// <summary>
    /// Leaves the question open with both buttons shown and the hero held. The caller has to click
    /// one of them, and no other window may be open when it is called.
    /// </summary>
    static void Offer(StoryWorld w, NPC_Skip sleeper)
    {
        sleeper.Action();
        w.Run();
        Assert.Equal(SkipOfferFirst, w.TextBox);
        // With n lines the first is already up, so n - 1 taps reach the last. One tap more brings
        // the buttons and keeps that line on screen.
        w.Tap(StandIns.SkipOffer.Length - 1);
        Assert.Equal(StandIns.SkipOffer[^1], w.TextBox);
        // the question waits for an answer
        w.Tap();
        Assert.True(w.YesButton.activeSelf && w.NoButton.activeSelf);
        Assert.Equal(StandIns.SkipOffer[^1], w.TextBox);
        Assert.False(w.HeroController.pose);
    }

    static readonly string SkipOfferFirst = StandIns.SkipOffer[0];

    [Fact]
    public void No_closes_the_offer_and_the_next_talk_asks_again()
    {
        var (w, sleeper, clock) = Stage1();
        // Set walking so that the check after the offer can tell a stop from a sleeper who never
        // moved.
        sleeper.nController!.moveFlag = true;
        Offer(w, sleeper);
        Assert.False(sleeper.nController.moveFlag);
        int mark = w.Mark;
        w.Click(w.NoButton);
        w.Run();
        Assert.False(w.YesButton.activeSelf || w.NoButton.activeSelf);
        // Both answers are unbound, not just the clicked one; a listener left behind would fire
        // again when the next offer is answered.
        Assert.Equal(0, w.YesButton.GetComponent<Button>()!.onClick.Count);
        Assert.Equal(0, w.NoButton.GetComponent<Button>()!.onClick.Count);
        Assert.Equal(StandIns.SkipNo[0], w.TextBox);
        w.Tap();
        Assert.True(w.HeroController.pose);
        Assert.False(w.WindowShown);
        Assert.True(sleeper.skipFlag);
        // stopped for good by the offer
        Assert.False(sleeper.nController.moveFlag);
        Assert.Equal(1, clock.minute);

        mark = w.Mark;
        Offer(w, sleeper);
        Assert.Equal(StandIns.SkipOffer, w.Lines(mark));
    }

    [Fact]
    public void Yes_blacks_out_for_half_a_second_and_leaves_the_clock_at_six_seconds_then_he_only_talks()
    {
        var (w, sleeper, clock) = Stage1();
        Offer(w, sleeper);
        int mark = w.Mark;
        w.Click(w.YesButton);
        w.Run();
        Assert.False(w.YesButton.activeSelf || w.NoButton.activeSelf);
        Assert.False(sleeper.skipFlag);
        Assert.Equal(StandIns.SkipYes[0], w.TextBox);
        Assert.False(w.HeroController.pose);
        // the jump happened while the yes lines held the clock still
        Assert.Equal(0, clock.minute);
        Assert.Equal(6f, clock.seconds);

        w.Tap();
        Assert.True(w.BlackOut.activeSelf);
        Assert.False(w.HeroController.pose);
        // Half a second is 30 frames at 60 a second, with two either way allowed. The cap of 100
        // ends the loop if the panel never goes away.
        int frames = 0;
        while (w.BlackOut.activeSelf && frames < 100) { w.Run(); frames++; }
        Assert.InRange(frames, 28, 32);
        w.Run();
        Assert.Equal(StandIns.SkipWake[0], w.TextBox);
        Assert.Equal(0, clock.minute);
        Assert.Equal(6f, clock.seconds);
        w.Tap();
        Assert.True(w.HeroController.pose);
        Assert.Equal([StandIns.SkipYes[0], StandIns.SkipWake[0]], w.Lines(mark));

        // the clock runs on from its last six seconds
        w.Run(10);
        // Ten frames take about 0.17 s, leaving some 5.8 s. The display cuts to whole seconds;
        // rounding would still give 00:06.
        Assert.Equal("00:05", w.Texts("timer").Last());

        mark = w.Mark;
        sleeper.Action();
        w.Run();
        w.Tap();
        Assert.Equal(StandIns.SkipTalk, w.Lines(mark));
        Assert.False(w.YesButton.activeSelf);
    }

    [Fact]
    public void The_skip_offer_turns_the_sleeper_to_the_thief()
    {
        var (w, sleeper, _) = Stage1();
        // The hero is placed directly and no frame runs after Action, so the turn has to happen
        // inside that call.
        w.Find("Player")!.transform.position = new Vector2(2, -1);
        sleeper.Action();
        Assert.Equal(NPCController.RayType.DOWN, sleeper.nController!.direction);
    }
}
