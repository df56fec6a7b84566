/*
 * Checks the rules of the thief's turn on a scene that each test builds for itself with
 * RulesScene.Battle and the opponent's name. A test may set counters or guards on the scene or
 * queue a number with Random.Rig, then calls Damage for the bare calculation or Attack with an
 * item number for the whole action. Attack returns the message lines and changes hit points,
 * defence and owned items on the same scene. TurnExpiration stands for a turn start, so the number
 * of calls decides which effects are still active.
 */
using Thief.Game.Tests.Core;
namespace Thief.Game.Tests.Battle;

public class PlayerSkillTests
{
    [Theory]
    [InlineData(3, 4)]
    [InlineData(15, 22)]
    [InlineData(25, 37)]
    [InlineData(35, 52)]
    [InlineData(30, 45)]
    [InlineData(100, 150)]
    [InlineData(0, 0)]
    public void A_boost_multiplies_by_one_and_a_half_and_truncates(int baseDamage, int dealt)
    {
        // A base of 25 gives 37.5 and deals 37. The opponent has no defence here, so the full
        // result leaves its 300 hit points.
        var s = RulesScene.Battle("試練の竜");
        s.skill.upAttack = 1;
        Assert.Equal(dealt, s.skill.Damage(baseDamage));
        Assert.Equal(300 - dealt, s.Maou.hp);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-7)]
    public void A_counter_below_one_does_not_boost(int upAttack)
    {
        var s = RulesScene.Battle("試練の竜");
        s.skill.upAttack = upAttack;
        Assert.Equal(25, s.skill.Damage(25));
    }

    [Theory]
    [InlineData(30, 20, 10)]
    [InlineData(15, 20, 0)]
    [InlineData(40, 0, 40)]
    public void The_dragon_and_the_gate_keeper_subtract_their_defence(int baseDamage, int def, int dealt)
    {
        // Both opponents subtract their defence and stop at zero, so 15 against 20 deals 0 and
        // does not heal. A new scene for each name keeps the defence of one from reaching the
        // other.
        foreach (var enemy in new[] { "試練の竜", "門番" })
        {
            var s = RulesScene.Battle(enemy);
            var record = enemy == "門番" ? s.GateKeeperRecord : s.Maou;
            record.Setdef(def);
            int hp = record.hp;
            Assert.Equal(dealt, s.skill.Damage(baseDamage));
            Assert.Equal(Math.Max(0, hp - dealt), record.hp);
        }
    }

    [Fact]
    public void A_blow_the_dragon_guards_entirely_reports_zero()
    {
        var s = RulesScene.Battle("試練の竜");
        s.Maou.Setdef(20);
        Check.Lines(s.skill.Attack(53), "盗賊は石の剣で切りつけた", "試練の竜に0のダメージを与えた");
        Assert.Equal(300, s.Maou.hp);
    }

    [Fact]
    public void The_boss_guard_absorbs_exactly_one_boosted_hit()
    {
        // The boost makes 45 of 30 and the guard halves it to 22, dropping the fraction. That hit
        // clears the flag, so the second one lands with all 45.
        var s = RulesScene.Battle("親分");
        s.OyabunGuard.defense = true;
        s.skill.upAttack = 1;
        Assert.Equal(22, s.skill.Damage(30));
        Assert.False(s.OyabunGuard.defense);
        Assert.Equal(45, s.skill.Damage(30));
        Assert.Equal(250 - 22 - 45, s.Oyabun.hp);
    }

    [Fact]
    public void The_boss_ignores_defence()
    {
        var s = RulesScene.Battle("親分");
        s.Oyabun.Setdef(50);
        Assert.Equal(30, s.skill.Damage(30));
        Assert.Equal(220, s.Oyabun.hp);
    }

    [Theory]
    [InlineData(0, "親分に1のダメージを与えた")]
    [InlineData(1, "親分に2のダメージを与えた")]
    public void The_toy_sword_against_the_guard_deals_half_truncated(int upAttack, string line)
    {
        // The rows fit a base of 3: it halves to 1, while boosted it is 4 and halves to 2. Halving
        // and truncating before the boost would give 1 in both rows.
        var s = RulesScene.Battle("親分");
        s.OyabunGuard.defense = true;
        s.skill.upAttack = upAttack;
        Assert.Equal(line, s.skill.Attack(2)![1]);
    }

    [Fact]
    public void A_missed_hammer_keeps_the_guard()
    {
        var s = RulesScene.Battle("親分");
        s.OyabunGuard.defense = true;
        s.engine.Random.Rig(1);
        s.skill.Attack(14);
        Assert.True(s.OyabunGuard.defense);
        Assert.Equal(250, s.Oyabun.hp);
    }

    [Fact]
    public void The_snake_flute_against_the_guard_deals_ten_and_still_poisons()
    {
        var s = RulesScene.Battle("親分");
        s.OyabunGuard.defense = true;
        // The guard halves the damage only; the poison counter is set to 3 all the same. The
        // flute's damage stands in the third line, not the second.
        Assert.Equal("親分に10のダメージを与えた", s.skill.Attack(74)![2]);
        Assert.Equal(3, s.skill.poison);
    }

    [Fact]
    public void An_opponent_outside_the_three_takes_the_full_blow_and_no_record_changes()
    {
        // The sword's 30 is boosted to 45 and reported, yet no record belongs to this opponent, so
        // the three known ones keep their starting hit points.
        var s = RulesScene.Battle("スライム");
        s.skill.upAttack = 1;
        Check.Lines(s.skill.Attack(0), "盗賊は鉄の剣で切りつけた", "スライムに45のダメージを与えた");
        Assert.Equal((40, 250, 300), (s.GateKeeperRecord.hp, s.Oyabun.hp, s.Maou.hp));
    }

    [Theory]
    [InlineData(0, 20, 20)]
    [InlineData(1, 40, 40)]
    public void The_miracle_sword_heals_what_it_dealt(int upAttack, int dealt, int healed)
    {
        var s = RulesScene.Battle("試練の竜");
        // The base is 40. Boosted it is 60, less 20 defence, so 40; subtracting first would give
        // 30. The heal follows the damage left after defence.
        s.Maou.Setdef(20);
        s.skill.upAttack = upAttack;
        // Sethp adds to the current value: 150 less 100 leaves 50, with room for either heal below
        // the maximum.
        s.Thief.Sethp(-100);
        var lines = s.skill.Attack(19)!;
        Assert.Equal("試練の竜に" + dealt + "のダメージを与えた", lines[1]);
        Assert.Equal("盗賊のHPが" + healed + "回復した", lines[2]);
        Assert.Equal(50 + healed, s.Thief.hp);
    }

    [Fact]
    public void The_miracle_sword_line_states_the_damage_even_at_full_health()
    {
        var s = RulesScene.Battle("親分");
        Assert.Equal("盗賊のHPが40回復した", s.skill.Attack(19)![2]);
        Assert.Equal(150, s.Thief.hp);
    }

    [Theory]
    [InlineData(50, 0)]
    [InlineData(30, 0)]
    [InlineData(51, 1)]
    public void The_cursed_sword_costs_fifty_past_any_shield(int hp, int left)
    {
        var s = RulesScene.Battle("親分");
        s.Thief.Sethp(hp - 150);
        s.skill.Attack(28);
        s.skill.Attack(4);
        Assert.Equal(left, s.Thief.hp);
    }

    [Fact]
    public void The_boost_of_the_berserker_weed_acts_in_the_next_turn_only()
    {
        var s = RulesScene.Battle("試練の竜");
        // The counter starts at 2 because a turn start takes one off: 1 in the next turn still
        // boosts, 0 in the turn after does not.
        s.skill.Attack(39);
        Assert.Equal(2, s.skill.upAttack);
        s.skill.TurnExpiration();
        Assert.Equal(45, s.skill.Damage(30));
        s.skill.TurnExpiration();
        Assert.Equal(30, s.skill.Damage(30));
    }

    [Fact]
    public void The_golden_mask_boosts_the_next_two_turns_and_weakens_two_enemy_phases()
    {
        var s = RulesScene.Battle("試練の竜");
        s.skill.Attack(75);
        Assert.Equal(2, s.skill.downDefense);
        s.skill.TurnExpiration();
        Assert.Equal((45, 1), (s.skill.Damage(30), s.skill.downDefense));
        s.skill.TurnExpiration();
        Assert.Equal((45, 0), (s.skill.Damage(30), s.skill.downDefense));
        s.skill.TurnExpiration();
        Assert.Equal(30, s.skill.Damage(30));
    }

    [Fact]
    public void Counters_keep_falling_below_zero()
    {
        var s = RulesScene.Battle("親分");
        s.skill.Attack(41);
        // Item 41 set holyStone to 3, so five turn starts leave -2, while untouched counters go
        // from 0 to -5. With no floor at zero, an effect must ask for a counter above zero, not
        // merely for one other than zero.
        for (int i = 0; i < 5; i++) s.skill.TurnExpiration();
        Assert.Equal(-2, s.skill.holyStone);
        Assert.Equal(-5, s.skill.upAttack);
        Assert.Equal(-5, s.skill.poison);
        Assert.Equal(0, s.Thief.def);
    }

    [Fact]
    public void Defence_accumulates_within_a_turn_and_resets_at_turn_start()
    {
        var s = RulesScene.Battle("親分");
        // The weed gives 20 at once and again at a turn start while its counter is above zero. A
        // shield used within the turn adds to it, making 40, but the next turn start sets the
        // defence anew and drops the shield's share.
        s.skill.Attack(40);
        Assert.Equal(20, s.Thief.def);
        s.skill.TurnExpiration();
        Assert.Equal(20, s.Thief.def);
        s.skill.Attack(25);
        Assert.Equal(40, s.Thief.def);
        s.skill.TurnExpiration();
        Assert.Equal(20, s.Thief.def);
        s.skill.TurnExpiration();
        Assert.Equal(0, s.Thief.def);
        s.skill.Attack(31);
        Assert.Equal(30, s.Thief.def);
    }

    [Fact]
    public void Turn_start_clears_the_one_turn_flags_but_not_the_clay()
    {
        var s = RulesScene.Battle("親分");
        // The flags are set by field name, so a renamed field fails here and a new flag is covered
        // only once it is added to this list.
        foreach (var f in new[] { "mirrorShield", "devilShield", "waterShield", "miracleShield", "cactusShield", "sunShield", "eroticBook", "curse", "mysteriousClay" })
            typeof(PlayerSkill).GetField(f)!.SetValue(s.skill, true);
        s.skill.TurnExpiration();
        var on = s.Effects().Where(kv => kv.Value is true).Select(kv => kv.Key);
        Assert.Equal(["mysteriousClay"], on);
    }

    [Fact]
    public void Stealing_from_the_gate_keeper_always_takes_the_practice_sword_without_a_draw()
    {
        var s = RulesScene.Battle("門番");
        // The queued number is still waiting afterwards, which shows that no draw was made.
        s.engine.Random.Rig(2);
        Check.Lines(s.skill.Attack(100), "盗賊の盗む", "盗賊は練習用の剣を盗んだ");
        Assert.Equal(1, s.engine.Random.RiggedCount);
        Assert.True(s.Owns("練習用の剣"));
        Assert.Equal([85], s.TracedItems("gain"));
    }

    [Theory]
    [InlineData(0, "竜の爪")]
    [InlineData(1, "竜の鱗")]
    [InlineData(2, "竜の血")]
    public void Stealing_from_the_dragon_takes_the_drawn_part(int r, string loot)
    {
        var s = RulesScene.Battle("試練の竜");
        s.engine.Random.Rig(r);
        Assert.Equal("盗賊は" + loot + "を盗んだ", s.skill.Attack(100)![1]);
        Assert.Equal([loot], s.Owned().Select(i => s.catalogue.itemLists[i].itemName));
        Assert.Equal(0, s.Prefs.GetInt("ItemQty"));
    }

    [Fact]
    public void Stealing_an_owned_loot_keeps_one_and_each_part_comes_up_over_many_draws()
    {
        var s = RulesScene.Battle("試練の竜");
        var seen = new HashSet<string>();
        // Nothing is queued, so the draws are free; at even odds the chance that 200 of them miss
        // a given part is (2/3)^200, practically none. Repeated loot still leaves one of each
        // owned.
        for (int i = 0; i < 200; i++) seen.Add(s.skill.Attack(100)![1]!);
        Assert.Equal(3, seen.Count);
        Assert.Equal([82, 83, 84], s.Owned());
    }

    [Fact]
    public void The_thief_sword_against_the_gate_keeper_deals_and_takes_the_practice_sword()
    {
        var s = RulesScene.Battle("門番");
        Check.Lines(s.skill.Attack(60), "盗賊はアルババの盗剣で切りつけた", "門番に50のダメージを与えた", "盗賊は練習用の剣を盗んだ");
        Assert.Equal(0, s.GateKeeperRecord.hp);
        Assert.True(s.Owns("練習用の剣"));
    }

    [Theory]
    [InlineData("試練の竜", 0, "竜の爪", "竜の鱗")]
    [InlineData("試練の竜", 1, "竜の鱗", "竜の血")]
    [InlineData("試練の竜", 2, "竜の爪", "竜の血")]
    [InlineData("親分", 0, "親分の盾", "親分の薬草")]
    [InlineData("親分", 1, "親分の薬草", "親分の剣")]
    [InlineData("親分", 2, "親分の剣", "親分の盾")]
    [InlineData("門番", 0, "練習用の盾", "練習用の回復薬")]
    [InlineData("門番", 1, "練習用の回復薬", "練習用の剣")]
    [InlineData("門番", 2, "練習用の剣", "練習用の盾")]
    public void The_rod_takes_two_different_items_in_order(string enemy, int r, string first, string second)
    {
        var s = RulesScene.Battle(enemy);
        // One draw picks a whole pair, so the same item cannot come twice. A 2 gives the dragon's
        // first and third part in that order, but for the others the third item comes before the
        // first.
        s.engine.Random.Rig(r);
        Check.Lines(s.skill.Attack(44), "盗賊は釣り竿を振った", "盗賊は" + first + "と" + second + "を盗んだ");
        Assert.Equal([s.items.SearchItem(first), s.items.SearchItem(second)], s.TracedItems("gain"));
        Assert.Equal(2, s.Owned().Length);
    }

    [Fact]
    public void Against_an_unknown_opponent_stealing_and_the_rod_say_plainly_that_nothing_was_taken()
    {
        var s = RulesScene.Battle("スライム");
        // The queued 0 would be used up by any draw. It is still there after all three attempts,
        // so the opponent is ruled out before drawing.
        s.engine.Random.Rig(0);
        Check.Lines(s.skill.Attack(100), "盗賊の盗む", "盗賊は何も盗めなかった");
        Check.Lines(s.skill.Attack(44), "盗賊は釣り竿を振った", "盗賊は何も盗めなかった");
        Assert.Equal("盗賊は何も盗めなかった", s.skill.Attack(60)![2]);
        Assert.Empty(s.Owned());
        Assert.Empty(s.TracedItems("gain"));
        Assert.Equal(1, s.engine.Random.RiggedCount);
        Assert.Equal(0, s.Prefs.SaveCount);
    }

    [Fact]
    public void A_shield_adds_to_an_active_defence_weed_and_the_beast_shield_boosts_next_turn()
    {
        var s = RulesScene.Battle("試練の竜");
        s.skill.upDefense = 2;
        s.skill.TurnExpiration();
        s.skill.Attack(68);
        Assert.Equal(70, s.Thief.def);
        s.skill.TurnExpiration();
        Assert.Equal(30, s.skill.Damage(20));
    }

    [Fact]
    public void A_heal_at_full_health_changes_nothing_and_still_says_both_lines()
    {
        var s = RulesScene.Battle("親分");
        Check.Lines(s.skill.Attack(38), "盗賊は特回復薬を使用した", "盗賊のHPが75回復した");
        Assert.Equal(150, s.Thief.hp);
        // The line states the medicine's full 75, but health that does not change leaves no hp
        // event in the trace.
        Assert.DoesNotContain(s.Events("hp"), e => e.GetProperty("who").GetString() == "盗賊");
    }

    [Fact]
    public void The_super_herb_fills_from_one_hit_point()
    {
        var s = RulesScene.Battle("親分");
        s.Thief.Sethp(-149);
        s.skill.Attack(35);
        Assert.Equal(150, s.Thief.hp);
    }
}
