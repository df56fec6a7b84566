/*
 * Checks how a battle opens and how DisplayMessage paces its lines. OpeningTests starts a battle
 * against a named opponent and follows music, picture, lines and taps up to the first command.
 * DisplayMessageTests begins at the command, runs the sequence by itself and steps it by frames.
 * Both read the scene's ordered event list, where "se" is a sound, "line" a shown text and "bgm" a
 * music change, so the order of events is tested as well as their presence.
 */
namespace Thief.Game.Tests.Battle;

public class OpeningTests
{
    [Theory]
    [InlineData("試練の竜", 8, "Maou")]
    [InlineData("親分", 4, "Oyabun")]
    [InlineData("門番", 5, "GateKeeper")]
    public void Each_opponent_has_its_music_and_picture(string enemy, int music, string figure)
    {
        var s = BattleScene.Start(enemy, "鉄の剣");
        Assert.Equal(enemy, s.battle.enemy);
        // the field's music stops on the load, then the battle's own starts
        Assert.Equal([0, music], s.Music());
        // The order counts: a stop that came after the battle's music would silence it.
        Assert.Equal(["bgm:0", "stop", "bgm:" + music], s.Since(0).Where(x => x is "stop" || x.StartsWith("bgm")));
        var shown = new[] { s.maouFigure, s.oyabunFigure, s.gateKeeperFigure }.Where(f => f.activeSelf).Select(f => f.name);
        Assert.Equal([figure], shown);
        Assert.Same(s.engine.Find(figure)!.GetComponent<Thief.Platform.Image>(), s.battle.opponentSprite);
        // The gate keeper's lesson starts at turn 1; with the other opponents the value stands at
        // 5, which means the lesson is over.
        Assert.Equal(enemy == "門番" ? 1 : 5, s.gateKeeper.turn);
    }

    [Fact]
    public void An_opponent_outside_the_three_appears_by_name_in_silence_with_the_lesson_over()
    {
        var s = BattleScene.Start("スライム");
        Assert.Equal([0], s.Music());
        Assert.Null(s.battle.opponentSprite);
        Assert.False(s.maouFigure.activeSelf || s.oyabunFigure.activeSelf || s.gateKeeperFigure.activeSelf);
        Assert.Equal(5, s.gateKeeper.turn);
        Assert.Equal("スライムが現れた", s.line.text);
    }

    [Fact]
    public void The_thief_acts_first_after_the_opening_and_the_panel_waits_until_then()
    {
        var s = BattleScene.Start("親分", "鉄の剣");
        Assert.False(s.panel.activeSelf);
        Assert.Equal("親分が現れた", s.line.text);
        s.Frame(30);
        Assert.False(s.panel.activeSelf);
        // The one tap gives its sound, the turn line and the rows in this order. Unchanged hit
        // points on both sides show that the opponent has not acted first.
        int mark = s.Mark;
        s.Tap();
        Assert.Equal(["se:0", "line:自分のターン", "rows: ・ 鉄の剣| ・ 盗む"], s.Since(mark));
        Assert.True(s.panel.activeSelf);
        Assert.Equal(250, s.Oyabun.hp);
        Assert.Equal(150, s.Thief.hp);
    }

    [Fact]
    public void The_gate_keeper_opens_with_the_lesson_and_lends_a_sword_to_a_thief_without_one()
    {
        var s = BattleScene.Start("門番");
        Assert.Equal(1, s.TapUntil("よし、じゃあまずは攻撃の方法だ。"));
        s.TapUntilTurn();
        Assert.Equal([
            "門番が現れた",
            "よし、じゃあまずは攻撃の方法だ。\n剣を選んでみろ。",
            "なんだお前、剣を持っていないじゃないか。\n仕方ない、これを使え。",
            "盗賊は練習用の剣を手に入れた。",
            "受け取ったな？じゃあその剣を使って攻撃してみろ。",
            "自分のターン",
        ], s.Lines());
        // The lent sword is owned by the time the rows are built, so it can be chosen at once.
        Assert.Equal([" ・ 練習用の剣", " ・ 盗む"], s.Labels());
    }

    [Fact]
    public void A_thief_with_a_sword_hears_two_opening_lines_and_the_empty_slots_cost_no_tap()
    {
        var s = BattleScene.Start("門番", "鉄の剣");
        // A slot without a line is skipped, so two shown lines take two taps and make two tap
        // sounds.
        Assert.Equal(2, s.TapUntilTurn());
        Assert.Equal(["門番が現れた", "よし、じゃあまずは攻撃の方法だ。\n剣を選んでみろ。", "自分のターン"], s.Lines());
        Assert.Equal(2, s.Sounds().Count(n => n == 0));
    }
}

public class DisplayMessageTests
{
    [Fact]
    public void Each_line_is_cued_one_frame_before_it_shows_and_costs_one_tap_ending_with_sound_0()
    {
        var s = BattleScene.AtCommand("親分");
        var start = s.Mark;
        long f0 = s.engine.Time.frameCount;
        // Only two of the six entries carry text. The sequence runs up to its first wait as soon
        // as it is started, so the first cue is there before a frame has passed.
        var seq = s.Run(s.battle.DisplayMessage([null, "親分の攻撃は外れた", null, null, "盗賊は身を守っている", null]));
        // the first cue sounds at once, the line itself in the next frame
        Assert.Equal(["se:22"], s.Since(start));
        s.Frame();
        Assert.Equal(["se:22", "line:親分の攻撃は外れた"], s.Since(start));
        s.Frame(20);
        Assert.Equal(2, s.Since(start).Count);
        Assert.False(seq.IsFinished);

        // Press and release are sent apart so that the frame of the press can be looked at alone:
        // the sequence moves on at the press, not at the release.
        s.world.Down(BattleScene.FreeSpot);
        s.Frame();
        // the tap's sound, then the next present line's cue: the absent entries cost nothing
        Assert.Equal(["se:22", "line:親分の攻撃は外れた", "se:0", "se:25"], s.Since(start));
        s.world.Up(BattleScene.FreeSpot);
        s.Frame();
        Assert.Equal("line:盗賊は身を守っている", s.Since(start)[4]);
        Assert.False(seq.IsFinished);
        s.Tap();
        Assert.True(seq.IsFinished);
        Assert.Equal(["se:22", "line:親分の攻撃は外れた", "se:0", "se:25", "line:盗賊は身を守っている", "se:0"], s.Since(start));
        // the last line stays
        Assert.Equal("盗賊は身を守っている", s.line.text);
        // Entries 2 to 4 are the tap's sound, the next cue and the next line, compared by frame
        // number.
        var frames = s.Events().Skip(start).Select(o => o.GetProperty("f").GetInt64() - f0).ToList();
        // the tap's frame sounds and cues, the frame after shows
        Assert.Equal(frames[2], frames[3]);
        Assert.Equal(frames[3] + 1, frames[4]);
    }

    [Fact]
    public void The_tap_that_ends_a_line_does_not_also_end_the_next()
    {
        var s = BattleScene.AtCommand("親分");
        var seq = s.Run(s.battle.DisplayMessage(["一つ目", "二つ目"]));
        s.Frame();
        // held down for many frames: only the frame the press began counts
        s.world.Down(BattleScene.FreeSpot);
        s.Frame(10);
        Assert.Equal("二つ目", s.line.text);
        Assert.False(seq.IsFinished);
        s.world.Up(BattleScene.FreeSpot);
        // The release gets a frame of its own, so that the following tap counts as a new press.
        s.Frame();
        s.Tap();
        Assert.True(seq.IsFinished);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_list_without_present_lines_ends_at_once(int length)
    {
        var s = BattleScene.AtCommand("親分");
        int mark = s.Mark;
        // Length 0 is an empty list and 3 is a list of nothing but nulls; neither makes a sound,
        // waits for a tap or replaces the shown line.
        var seq = s.Run(s.battle.DisplayMessage(new string?[length]));
        Assert.True(seq.IsFinished);
        Assert.Empty(s.Since(mark));
        Assert.Equal("自分のターン", s.line.text);
    }

    [Fact]
    public void No_list_at_all_ends_at_once_too()
    {
        var s = BattleScene.AtCommand("親分");
        Assert.True(s.Run(s.battle.DisplayMessage(null)).IsFinished);
    }
}
