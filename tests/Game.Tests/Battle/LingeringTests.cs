/*
 * Follows effects that outlast the command that caused them, by playing whole turns in a battle
 * scene and reading the traced lines. ClayTests covers the clay, which turns into another item and
 * acts as that item in the same turn. CounterTests covers sand, holy stone, goddess water and
 * poison, which count down over enemy phases. The rigged values are consumed in the order of play,
 * the thief's draws first and the boss's afterwards, so their order in Rig has to match the turn.
 */
namespace Thief.Game.Tests.Battle;

public class ClayTests
{
    /// <summary>
    /// The rigged draw that makes the boss raise his shield. He then deals no damage, which keeps
    /// hit points and lines predictable.
    /// </summary>
    const int BossGuards = 5;

    [Fact]
    public void The_clay_never_becomes_the_wooden_sword_or_the_coin_and_acts_as_the_item_it_became()
    {
        var s = BattleScene.AtCommand("親分", "神秘の粘土");
        // 1 and 46 are drawn again; then the boss guards
        s.engine.Random.Rig(1, 46, 0, BossGuards);
        int mark = s.Mark;
        s.Command("神秘の粘土");
        s.TapUntilTurn();
        // Four draws are used up: two refused, one accepted and one for the boss. A clay that
        // accepted 1 or 46 would leave values over.
        Assert.Equal(0, s.engine.Random.RiggedCount);
        Assert.Equal([
            "盗賊は神秘の粘土を使用した",
            "神秘の粘土は鉄の剣に変化した",
            "盗賊は鉄の剣で切りつけた",
            "親分に30のダメージを与えた",
            "親分は盾で身を守っている",
            "親分の次に受けるダメージが減った",
            "自分のターン",
        ], s.Since(mark).Where(x => x.StartsWith("line:")).Select(x => x[5..]));
        Assert.Equal(220, s.Oyabun.hp);
        // the clay is used up; the sword was neither gained nor lost
        Assert.Equal(["release:42"], s.Since(mark).Where(x => x.StartsWith("gain:") || x.StartsWith("release:")));
        // Takes the first event after sound 29, so the sound must come directly before the line
        // that announces the change.
        Assert.Equal(["line:神秘の粘土は鉄の剣に変化した"], s.Since(mark).SkipWhile(x => x != "se:29").Skip(1).Take(1));
        Assert.False(s.skill.mysteriousClay);
        // The panel of the next turn offers neither clay nor sword, since becoming an item does
        // not put it among the thief's belongings.
        Assert.Equal([" ・ 盗む"], s.Labels());
    }

    [Theory]
    [InlineData(45, "おいしそうなパン")]
    [InlineData(47, "太い骨")]
    [InlineData(48, "古びたカギ")]
    public void A_clay_that_becomes_an_item_without_an_action_spends_the_turn(int r, string name)
    {
        var s = BattleScene.AtCommand("親分", "神秘の粘土");
        // The first value picks the item and the second serves the boss, who still gets his phase
        // although the thief achieved nothing.
        s.engine.Random.Rig(r, BossGuards);
        int mark = s.Mark;
        s.Command("神秘の粘土");
        s.TapUntilTurn();
        Assert.Equal([
            "盗賊は神秘の粘土を使用した",
            "神秘の粘土は" + name + "に変化した",
            "親分は盾で身を守っている",
            "親分の次に受けるダメージが減った",
            "自分のターン",
        ], s.Since(mark).Where(x => x.StartsWith("line:")).Select(x => x[5..]));
        Assert.False(s.items.GetItemFlag(r));
    }

    [Fact]
    public void A_clay_that_becomes_the_clay_changes_once_more()
    {
        var s = BattleScene.AtCommand("親分", "神秘の粘土");
        // 42 is the clay's own number, so a second draw is needed; 5 then gives the iron spear,
        // whose blow follows within the same turn.
        s.engine.Random.Rig(42, 5, BossGuards);
        int mark = s.Mark;
        s.Command("神秘の粘土");
        s.TapUntilTurn();
        Assert.Equal([
            "盗賊は神秘の粘土を使用した",
            "神秘の粘土は神秘の粘土に変化した",
            "盗賊は神秘の粘土を使用した",
            "神秘の粘土は鉄の槍に変化した",
            "盗賊は鉄の槍で強く突いた",
            "親分に30のダメージを与えた",
            "親分は盾で身を守っている",
            "親分の次に受けるダメージが減った",
            "自分のターン",
        ], s.Since(mark).Where(x => x.StartsWith("line:")).Select(x => x[5..]));
    }

    [Fact]
    public void The_clay_draws_from_the_first_forty_nine_items()
    {
        var s = BattleScene.AtCommand("親分", "神秘の粘土");
        var ranges = new List<(int, int)>();
        s.engine.Random.onRigOutOfRange = (_, min, max) => ranges.Add((min, max));
        // 49 lies one past the last allowed value, which triggers the callback and so reveals the
        // limits of the draw: from 0 up to, but not including, 49.
        s.engine.Random.Rig(49);
        s.Command("神秘の粘土");
        s.TapUntil("変化した");
        Assert.Equal([(0, 49)], ranges);
    }

    [Fact]
    public void A_clay_blow_that_wins_ends_the_battle_after_its_lines()
    {
        var s = BattleScene.AtCommand("親分", "神秘の粘土");
        // Leaves the boss 250 - 230 = 20 hit points, less than the iron sword's 30, and his hit
        // points end at 0 rather than -10.
        s.Do(() => s.Oyabun.Sethp(-230));
        // No value is rigged for the boss, because he is beaten before his phase.
        s.engine.Random.Rig(0);
        s.Command("神秘の粘土");
        s.TapUntil("親分をやっつけた");
        Assert.Equal(0, s.Oyabun.hp);
        Assert.Equal(0, s.engine.Random.RiggedCount);
    }
}

public class CounterTests
{
    /// <summary>
    /// Rigged for the boss in every turn so that he never strikes; otherwise the hit points and
    /// line counts below would not add up.
    /// </summary>
    const int BossGuards = 5;

    /// <summary>One command per turn, each followed by a guarding boss; the lines of all the turns.</summary>
    static List<string> Turns(BattleScene s, params string[] commands)
    {
        int mark = s.Mark;
        foreach (var c in commands)
        {
            s.Command(c);
            s.TapUntilTurn();
        }
        return s.Since(mark).Where(x => x.StartsWith("line:")).Select(x => x[5..]).ToList();
    }

    [Fact]
    public void Desert_sand_used_once_makes_exactly_two_enemy_phases_draw()
    {
        var s = BattleScene.AtCommand("親分", "砂漠の砂", "鉄の剣", "銅の剣");
        // a sand draw (1 to 3: the boss still acts) and the boss's own, twice; then the boss's alone
        s.engine.Random.Rig(1, BossGuards, 3, BossGuards, BossGuards);
        var lines = Turns(s, "砂漠の砂", "鉄の剣", "銅の剣");
        Assert.Equal(0, s.engine.Random.RiggedCount);
        Assert.Equal(3, lines.Count(l => l == "親分は盾で身を守っている"));
        Assert.DoesNotContain("親分は目がくらんで行動できない", lines);
    }

    [Fact]
    public void A_holy_stone_heals_in_the_phase_of_its_use_and_the_next_two()
    {
        var s = BattleScene.AtCommand("親分", 20, "聖なる石", "鉄の剣", "銅の剣", "鉄の槍");
        s.engine.Random.Rig(BossGuards, BossGuards, BossGuards, BossGuards);
        var lines = Turns(s, "聖なる石", "鉄の剣", "銅の剣", "鉄の槍");
        Assert.Equal(3, lines.Count(l => l == "盗賊は聖なる石の効果でHPが30回復した"));
        // The thief starts at 20 and the stone heals 30 in three phases: 20 + 90 = 110.
        Assert.Equal(110, s.Thief.hp);
        // the fourth turn's enemy phase heals no more
        Assert.DoesNotContain("盗賊は聖なる石の効果でHPが30回復した", lines.Skip(lines.IndexOf("盗賊は鉄の槍で強く突いた")));
    }

    [Fact]
    public void A_goddess_water_drunk_under_the_holy_stone_loses_the_phases_they_share()
    {
        var s = BattleScene.AtCommand("親分", 20, "聖なる石", "女神の涙", "鉄の剣", "銅の剣", "鉄の槍");
        s.engine.Random.Rig(BossGuards, BossGuards, BossGuards, BossGuards, BossGuards);
        var lines = Turns(s, "聖なる石", "女神の涙", "鉄の剣", "銅の剣", "鉄の槍");
        // The stone covers phases one to three and takes precedence over the water in the second
        // and third. Lines are counted instead of hit points because the water already restores
        // the thief fully, so later healing would not show.
        Assert.Equal(3, lines.Count(l => l == "盗賊は聖なる石の効果でHPが30回復した"));
        // the water's own three phases are the second, third and fourth: only the fourth is left to it
        Assert.Equal(1, lines.Count(l => l == "盗賊は聖なる光に包まれている"));
        Assert.Equal(1, lines.Count(l => l == "盗賊のHPが30回復した"));
    }

    [Fact]
    public void Poison_from_the_viper_knife_bites_in_three_enemy_phases()
    {
        var s = BattleScene.AtCommand("親分", "毒蛇のナイフ", "鉄の剣", "銅の剣", "鉄の槍");
        s.engine.Random.Rig(BossGuards, BossGuards, BossGuards, BossGuards);
        var lines = Turns(s, "毒蛇のナイフ", "鉄の剣", "銅の剣", "鉄の槍");
        // The fourth turn is played to show that the poison has ended: three bites in four phases.
        Assert.Equal(3, lines.Count(l => l == "親分は毒で10ダメージ受けた"));
    }
}
