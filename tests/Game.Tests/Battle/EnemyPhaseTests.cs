/*
 * Follows the battle controller from the opponent's turn to the end of the battle. EnemyTurn first
 * settles whether the opponent acts (book, curse, sand), then applies poison, judges the result,
 * heals the thief and starts the next turn. Judge compares the hit point records, sets dai on a
 * victory and starts the closing lines, and a tap on the last of them loads the next scene. Tests
 * set the effect fields directly, rig the random draws, and read the order of events from the log
 * kept since a Mark.
 */
namespace Thief.Game.Tests.Battle;

/// <summary>The enemy phase: its checks in order, then the judgement and the next turn.</summary>
public class EnemyPhaseTests
{
    /// <summary>The lines of one enemy phase run from the command panel's state, tapped through to the next turn.</summary>
    static List<string> Phase(BattleScene s)
    {
        // The log mixes sounds, status and lines, so the entries starting with "line:" are picked
        // out and those five characters cut off. The list ends with the line that opens the
        // thief's next turn.
        int mark = s.Mark;
        s.Run(s.battle.EnemyTurn());
        s.Frame();
        s.TapUntilTurn();
        return s.Since(mark).Where(x => x.StartsWith("line:")).Select(x => x[5..]).ToList();
    }

    [Fact]
    public void The_book_wins_over_the_curse_and_the_poison_still_bites_afterwards()
    {
        // Both effects would stop the boss, but just the book's line appears. The rigged 0 is
        // still unused at the end, so neither sand nor a skill made a draw. Poison is applied
        // after the check for acting, so it still takes 250 down to 240.
        var s = BattleScene.AtCommand("親分");
        s.skill.eroticBook = true;
        s.skill.curse = true;
        s.skill.poison = 1;
        int rigged = s.engine.Random.RiggedCount;
        s.engine.Random.Rig(0);
        Assert.Equal(["親分はエッチな本を読んでいる", "親分は毒で10ダメージ受けた", "自分のターン"], Phase(s));
        // the boss made no draw: it did not act
        Assert.Equal(rigged + 1, s.engine.Random.RiggedCount);
        Assert.Equal(240, s.Oyabun.hp);
        Assert.Equal(150, s.Thief.hp);
    }

    [Fact]
    public void The_curse_holds_the_opponent_for_one_phase_with_two_lines()
    {
        var s = BattleScene.AtCommand("試練の竜");
        // The phase that the curse costs the opponent also clears the flag, so the second line
        // reports it lifted and the next phase is free again.
        s.skill.curse = true;
        Assert.Equal(["試練の竜は呪いで動けなかった", "試練の竜の呪いが解けた", "自分のターン"], Phase(s));
        Assert.False(s.skill.curse);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void Desert_sand_blinds_on_one_draw_in_four(int draw, bool acts)
    {
        // Draw 0 blinds, and the other draws let the boss act. A blinded boss leaves the second
        // rigged value unused, so one remains in the queue.
        var s = BattleScene.AtCommand("親分");
        s.skill.desertSand = 1;
        // the sand's draw, then (if the boss acts) its skill: 0 is the sword
        s.engine.Random.Rig(draw, 0);
        var lines = Phase(s);
        if (acts)
        {
            Assert.Equal(["親分は剣で切りかかってきた", "盗賊は30のダメージを受けた", "自分のターン"], lines);
            Assert.Equal(120, s.Thief.hp);
        }
        else
        {
            Assert.Equal(["親分は目がくらんで行動できない", "自分のターン"], lines);
            Assert.Equal(1, s.engine.Random.RiggedCount);
        }
    }

    [Fact]
    public void Without_sand_the_enemy_acts_with_its_own_skill_and_the_readout_follows()
    {
        // The gate keeper's phase is a scripted lesson that charges and hands over a shield
        // without striking, so the readout still says 150 when it is refreshed.
        var s = BattleScene.AtCommand("門番", "鉄の剣");
        int mark = s.Mark;
        Assert.Equal([
            "いい攻撃だ。",
            "アイテムは一度使用するとなくなるから気を付けるんだぞ。",
            "それと、どんな戦闘でも行動は必ずお前からになる。\nこれは大事だからよく覚えておくんだぜ。",
            "では次はこちらからいかせてもらうぞ。",
            "門番は力をためている。",
            "敵がこういった行動をしてきたら、\n次のターンに強い攻撃をしてくるって証拠だ。",
            "こんな時には盾で防御するんだ\n盾を選んでみろ",
            "なんだお前、盾を持っていないじゃないか。\n仕方ない、これを使え。",
            "盗賊は練習用の盾を手に入れた。",
            "受け取ったな？じゃあその盾を使って防御してみろ。",
            "自分のターン",
        ], Phase(s));
        Assert.Equal(2, s.gateKeeper.turn);
        // the readout is refreshed after the skill's lines, before the next turn
        var events = s.Since(mark);
        Assert.True(events.IndexOf("status:    盗賊 Lv1    HP150") < events.IndexOf("line:自分のターン"));
    }

    [Fact]
    public void Poison_that_takes_the_last_hit_points_ends_the_battle_before_any_heal()
    {
        // The boss has 10 left, just what the poison takes. Both heals are active and would have
        // shown a line, so their absence proves that the judgement after the poison comes before
        // them.
        var s = BattleScene.AtCommand("親分");
        s.Do(() => s.Oyabun.Sethp(-240));
        s.skill.eroticBook = true;
        s.skill.poison = 1;
        s.skill.holyStone = 1;
        s.skill.isisWater = 1;
        int mark = s.Mark;
        s.Run(s.battle.EnemyTurn());
        s.TapUntil("親分をやっつけた");
        var lines = s.Since(mark).Where(x => x.StartsWith("line:")).ToList();
        Assert.Equal(["line:親分はエッチな本を読んでいる", "line:親分は毒で10ダメージ受けた", "line:親分をやっつけた"], lines);
        Assert.True(s.battle.dai);
        Assert.Equal(0, s.Oyabun.hp);
    }

    [Fact]
    public void With_both_heals_active_only_the_holy_stone_heals()
    {
        // The thief goes from 50 to 80, not to 110: an active holy stone shuts the goddess water
        // out for that phase instead of adding to it.
        var s = BattleScene.AtCommand("親分");
        s.Do(() => s.Thief.Sethp(-100));
        s.skill.eroticBook = true;
        s.skill.holyStone = 1;
        s.skill.isisWater = 1;
        Assert.Equal(["親分はエッチな本を読んでいる", "盗賊は聖なる石の効果でHPが30回復した", "自分のターン"], Phase(s));
        Assert.Equal(80, s.Thief.hp);
    }

    [Fact]
    public void The_goddess_water_heals_in_two_lines_when_the_stone_is_not_active()
    {
        var s = BattleScene.AtCommand("親分");
        s.Do(() => s.Thief.Sethp(-100));
        s.skill.eroticBook = true;
        s.skill.holyStone = 0;
        s.skill.isisWater = 1;
        int mark = s.Mark;
        Assert.Equal(["親分はエッチな本を読んでいる", "盗賊は聖なる光に包まれている", "盗賊のHPが30回復した", "自分のターン"], Phase(s));
        var events = s.Since(mark);
        // the first heal line has no cue; the second sounds 14 and refreshes before it shows
        int first = events.IndexOf("line:盗賊は聖なる光に包まれている");
        int second = events.IndexOf("line:盗賊のHPが30回復した");
        Assert.Equal(["se:0", "se:14", "status:    盗賊 Lv1    HP80"], events[(first + 1)..second]);
    }

    [Fact]
    public void A_heal_at_full_hit_points_still_shows_its_line_and_changes_nothing()
    {
        var s = BattleScene.AtCommand("親分");
        s.skill.eroticBook = true;
        s.skill.holyStone = 1;
        int mark = s.Mark;
        Assert.Equal(["親分はエッチな本を読んでいる", "盗賊は聖なる石の効果でHPが30回復した", "自分のターン"], Phase(s));
        Assert.Equal(150, s.Thief.hp);
        Assert.DoesNotContain(s.Since(mark), x => x.StartsWith("hp:"));
    }

    [Fact]
    public void Each_turn_start_counts_the_effects_down_before_the_command()
    {
        // Phase runs on into the next turn's start, where the counting is done: poison drops from
        // 2 to 1 and stays active, while the book and the mirror shield are cleared.
        var s = BattleScene.AtCommand("親分");
        s.skill.eroticBook = true;
        s.skill.poison = 2;
        s.skill.mirrorShield = true;
        Phase(s);
        Assert.Equal(1, s.skill.poison);
        Assert.False(s.skill.eroticBook);
        Assert.False(s.skill.mirrorShield);
    }
}

public class JudgeTests
{
    [Fact]
    public void Defeat_is_tested_first_so_both_falling_is_a_defeat()
    {
        // Both records are brought to 0 before Judge is called once. Were victory tested first,
        // dai would be true. The player object is gone as soon as Judge returns, one frame before
        // the line shows.
        var s = BattleScene.AtCommand("親分");
        s.Do(() =>
        {
            s.Thief.Sethp(-150);
            s.Oyabun.Sethp(-250);
        });
        bool ended = false;
        s.Do(() => ended = s.battle.Judge());
        Assert.True(ended);
        Assert.False(s.battle.dai);
        Assert.Null(s.engine.FindIncludingInactive("Player"));
        s.Frame();
        Assert.Equal("GameOver", s.line.text);
    }

    [Theory]
    [InlineData("maou")]
    [InlineData("gateKeeper")]
    [InlineData("oyabun")]
    public void Any_of_the_three_records_at_zero_is_a_victory(string fallen)
    {
        // Judge looks at all three opponents' records, whoever is in the battle, so the two not in
        // play must keep hit points above zero or the battle would be won at once. The closing
        // line names the current opponent, 親分, even when another record fell.
        var s = BattleScene.AtCommand("親分");
        // the two not in play keep their starting hit points
        Assert.Equal((300, 40, 250), (s.Maou.hp, s.GateKeeperRecord.hp, s.Oyabun.hp));
        var record = fallen switch { "maou" => s.Maou, "gateKeeper" => s.GateKeeperRecord, _ => s.Oyabun };
        s.Do(() => record.Sethp(-999));
        bool ended = false;
        s.Do(() => ended = s.battle.Judge());
        Assert.True(ended);
        Assert.True(s.battle.dai);
        s.Frame();
        Assert.Equal("親分をやっつけた", s.line.text);
    }

    [Fact]
    public void With_both_sides_standing_the_battle_goes_on()
    {
        // One hit point on each side is enough to go on. ended starts as true so that the false
        // must come from Judge.
        var s = BattleScene.AtCommand("親分");
        s.Do(() =>
        {
            s.Thief.Sethp(-149);
            s.Oyabun.Sethp(-249);
        });
        bool ended = true;
        s.Do(() => ended = s.battle.Judge());
        Assert.False(ended);
        Assert.False(s.battle.dai);
    }

    [Fact]
    public void A_command_that_fells_both_ends_in_defeat()
    {
        // the grudge sword: 100 dealt, 50 taken
        var s = BattleScene.AtCommand("門番", 50, "呪怨の剣");
        // Held from before the blow, because the defeat removes the player object and the hit
        // points are read afterwards. The thief's 50 and the gate keeper's 40 both reach 0 from
        // the one command.
        var thief = s.Thief;
        s.Command("呪怨の剣");
        s.TapUntil("GameOver");
        Assert.Equal(0, thief.hp);
        Assert.Equal(0, s.GateKeeperRecord.hp);
        Assert.False(s.battle.dai);
    }
}

public class EndingTests
{
    [Fact]
    public void After_the_gate_keeper_the_thief_starts_stage_1_with_nothing_full_hit_points_and_the_boss_next()
    {
        // Starts with items, an ItemQty of 12 and 60 hit points so that the reset has something to
        // undo. The collection text is saved first because it must come through unchanged.
        var s = BattleScene.AtCommand("門番", "鉄の剣", "薬草");
        s.Do(() => s.Thief.Sethp(-90));
        s.engine.Prefs.SetInt("ItemQty", 12);
        string collection = s.engine.Prefs.GetCollection();
        s.Do(() => s.GateKeeperRecord.Sethp(-40));
        int mark = s.Mark;
        s.Do(() => s.battle.Judge());
        Assert.Equal(["stop"], s.Since(mark));
        Assert.False(s.gateKeeperFigure.activeSelf);
        s.Frame();
        Assert.Equal("門番をやっつけた", s.line.text);
        // The items are still held while the closing line shows. The reset and the change of scene
        // come with the tap.
        Assert.True(s.items.GetItemFlag("鉄の剣"));
        s.Tap();
        Assert.Equal("Stage1", s.engine.Scenes.activeSceneName);
        Assert.Equal("親分", s.player.enemyName);
        Assert.DoesNotContain(true, s.items.itemFlags);
        Assert.Equal(150, s.Thief.hp);
        Assert.Equal(0, s.engine.Prefs.GetInt("ItemQty"));
        Assert.Equal(collection, s.engine.Prefs.GetCollection());
    }

    [Fact]
    public void After_the_stage_1_boss_the_event_scene_plays_the_closing()
    {
        // The next scene learns what to play from enemyName, which is changed from the boss's name
        // to S1クリア. Property must outlive the change of scene, unlike after a defeat.
        var s = BattleScene.AtCommand("親分");
        s.Do(() => s.Oyabun.Sethp(-250));
        int mark = s.Mark;
        s.Do(() => s.battle.Judge());
        Assert.Equal(["stop"], s.Since(mark));
        Assert.False(s.oyabunFigure.activeSelf);
        s.Frame();
        Assert.Equal("親分をやっつけた", s.line.text);
        s.Tap();
        Assert.Equal("Event", s.engine.Scenes.activeSceneName);
        Assert.Equal("S1クリア", s.player.enemyName);
        Assert.NotNull(s.engine.FindIncludingInactive("Property"));
    }

    [Fact]
    public void The_dragon_flies_off_between_its_last_words_and_the_closing_line()
    {
        var s = BattleScene.AtCommand("試練の竜");
        s.Do(() => s.Maou.Sethp(-300));
        s.Do(() => s.battle.Judge());
        s.Frame();
        Assert.Equal("まさかここまでとは。どうやら我は自分の力を過信しすぎていたようだな。\nまたいずれ修行を積んで、汝と戦えることを楽しみにしているぞ。", s.line.text);
        Assert.True(s.maouFigure.activeSelf);
        // A tap is split into its press and its release, because the figure vanishes between the
        // two: it is gone while the press is held, and the closing line comes after the release.
        s.world.Down(BattleScene.FreeSpot);
        s.Frame();
        Assert.False(s.maouFigure.activeSelf);
        s.world.Up(BattleScene.FreeSpot);
        s.Frame();
        Assert.Equal("試練の竜は大空に飛び去った。", s.line.text);
        s.Tap();
        Assert.Equal("Event", s.engine.Scenes.activeSceneName);
        Assert.Equal("S2クリア", s.player.enemyName);
    }

    [Fact]
    public void A_defeat_ends_the_run_and_returns_to_the_stage_select()
    {
        // Judge removes the run's objects at once, but the scene waits for the player: 30 frames
        // later it is still Battle, and the tap is what leads to the stage select. The audio
        // controller isn't among the objects removed.
        var s = BattleScene.AtCommand("親分", "鉄の剣");
        s.Do(() => s.Thief.Sethp(-150));
        int mark = s.Mark;
        s.Do(() => s.battle.Judge());
        // the run's objects are gone before the line shows
        Assert.Null(s.engine.FindIncludingInactive("Player"));
        Assert.Null(s.engine.FindIncludingInactive("Property"));
        Assert.Null(s.engine.FindIncludingInactive("TimeCanvas"));
        Assert.Equal(["bgm:9"], s.Since(mark));
        s.Frame();
        Assert.Equal("GameOver", s.line.text);
        s.Frame(30);
        Assert.Equal("Battle", s.engine.Scenes.activeSceneName);
        s.Tap();
        Assert.Equal("StageSelect", s.engine.Scenes.activeSceneName);
        Assert.NotNull(s.engine.FindIncludingInactive("AudioController"));
    }

    [Fact]
    public void Beating_an_opponent_outside_the_story_ends_the_run_at_the_stage_select()
    {
        // スライム has no record of its own here, so the gate keeper's is brought to zero to win. An
        // opponent without a next stage gets the ordinary victory line, then the run's objects are
        // removed as after a defeat.
        var s = BattleScene.AtCommand("スライム");
        s.Do(() => s.GateKeeperRecord.Sethp(-40));
        s.Do(() => s.battle.Judge());
        s.Frame();
        Assert.Equal("スライムをやっつけた", s.line.text);
        s.Tap();
        Assert.Equal("StageSelect", s.engine.Scenes.activeSceneName);
        Assert.Null(s.engine.FindIncludingInactive("Player"));
        Assert.Null(s.engine.FindIncludingInactive("Property"));
    }
}
