/*
 * Plays the skills of two bosses, 親分 and 試練の竜, against the thief and checks the lines they return,
 * the hit points left and the draw that picks a skill. A test builds a scene with
 * RulesScene.Battle, puts a shield or weapon to use through skill.Attack with an item number, then
 * calls one boss skill directly or lets the boss's Attack choose. Skills both return lines and
 * change the records, so the two are checked separately and can differ. The thief starts at 150
 * hit points, 親分 at 250 and the dragon at 300, and Sethp takes a change, not a target.
 */
using Thief.Game.Tests.Core;
namespace Thief.Game.Tests.Battle;

public class BossSkillTests
{
    // ---- blows against the shields ----

    [Fact]
    public void The_miracle_shield_says_the_full_blow_and_half_of_it_back_and_the_thief_loses_the_half()
    {
        // With downDefense at 1 the sword's 30 grows by half to 45, and the shield's defence of 20
        // leaves the 25 that is reported. Half of 25 in whole numbers is 12, and that 12 is also
        // the real loss: 150 ends at 138, not at the 137 that 25 taken and 12 given back would
        // leave.
        var s = RulesScene.Battle("親分");
        s.skill.Attack(29);
        s.skill.downDefense = 1;
        Check.Lines(s.oyabun.Sword(), "親分は剣で切りかかってきた", "盗賊は25のダメージを受けた", "盗賊は12回復した", null, null);
        Assert.Equal(150 - 12, s.Thief.hp);
    }

    [Fact]
    public void The_mirror_shield_reflects_a_weakened_thiefs_blow_at_its_full_size()
    {
        // The blow of 40 becomes 60 because downDefense is 1, and the reflection returns all 60
        // without taking off any defence: the dragon goes from 300 to 240 while the thief stays at
        // 150.
        var s = RulesScene.Battle("試練の竜");
        s.skill.Attack(26);
        s.skill.downDefense = 1;
        Check.Lines(s.maou.Strike(), "試練の竜は大きな拳で殴り掛かってきた", "しかし鏡の盾によって攻撃は跳ね返された", "試練の竜は60ダメージ受けた", null, null);
        Assert.Equal(240, s.Maou.hp);
        Assert.Equal(150, s.Thief.hp);
    }

    [Fact]
    public void A_reflection_can_bring_the_boss_to_zero()
    {
        // The boss is brought down to 20 first. The full blow is worth 50, so its reflection
        // overshoots by 30 and the record must stop at 0 rather than go negative.
        var s = RulesScene.Battle("親分");
        s.Oyabun.Sethp(-230);
        s.skill.Attack(26);
        s.oyabun.FullAttack();
        Assert.Equal(0, s.Oyabun.hp);
    }

    [Theory]
    [InlineData(150, 130)]
    [InlineData(15, 0)]
    public void The_devil_shield_always_costs_twenty(int hp, int left)
    {
        // hp - 150 turns the wanted hit points into the change Sethp expects. The row with 15
        // shows the cost stopping at 0, while the line still says 20.
        var s = RulesScene.Battle("親分");
        s.Thief.Sethp(hp - 150);
        s.skill.Attack(28);
        Check.Lines(s.oyabun.FullAttack(), "親分は思い切り殴りかかってきた", "しかし悪魔の盾の力によって攻撃がかき消された", "盗賊は20のダメージを受けた", null, null);
        Assert.Equal(left, s.Thief.hp);
        Assert.Equal(250, s.Oyabun.hp);
    }

    [Fact]
    public void The_devil_shield_costs_twenty_against_a_blow_of_less()
    {
        var s = RulesScene.Battle("試練の竜");
        s.skill.Attack(28);
        s.maou.Breath();
        Assert.Equal(130, s.Thief.hp);
    }

    [Fact]
    public void The_sun_shield_cancels_the_blow()
    {
        // A cancelled blow ends after its second line: neither side loses hit points, and no
        // damage line follows.
        var s = RulesScene.Battle("親分");
        s.skill.Attack(67);
        Check.Lines(s.oyabun.Sword(), "親分は剣で切りかかってきた", "しかし太陽の盾によって攻撃がかき消された", null, null, null);
        Assert.Equal((150, 250), (s.Thief.hp, s.Oyabun.hp));
    }

    [Fact]
    public void The_cactus_shield_pricks_the_boss_for_ten()
    {
        // The shield itself takes 5 off the sword's 30, so the thief loses 25, and the boss then
        // loses a fixed 10 for having struck.
        var s = RulesScene.Battle("親分");
        s.skill.Attack(66);
        Check.Lines(s.oyabun.Sword(), "親分は剣で切りかかってきた", "盗賊は25のダメージを受けた", "親分はサボテンのとげで10ダメージ受けた", null, null);
        Assert.Equal((125, 240), (s.Thief.hp, s.Oyabun.hp));
    }

    [Fact]
    public void Without_a_shield_defence_can_take_the_whole_blow()
    {
        // Defence of 30 equals the sword's 30. The blow still reports its damage line, with 0 in
        // it, instead of dropping the line.
        var s = RulesScene.Battle("親分");
        s.Thief.Setdef(30);
        Check.Lines(s.oyabun.Sword(), "親分は剣で切りかかってきた", "盗賊は0のダメージを受けた");
        Assert.Equal(150, s.Thief.hp);
    }

    [Fact]
    public void The_water_shield_is_only_defence_against_an_ordinary_blow()
    {
        // Defence of 20 halves the strike of 40. The flag has to survive, because the shield's
        // special power is kept for the breath.
        var s = RulesScene.Battle("試練の竜");
        s.skill.Attack(27);
        Check.Lines(s.maou.Strike(), "試練の竜は大きな拳で殴り掛かってきた", "盗賊は20のダメージを受けた");
        Assert.True(s.skill.waterShield);
    }

    // ---- the bomb and the breath ----

    [Fact]
    public void The_bomb_ignores_shield_defence()
    {
        // The bomb does its full 25 and leaves the thief's defence at 0, so the shield's defence
        // is gone after the blow as well as during it.
        var s = RulesScene.Battle("親分");
        s.skill.Attack(25);
        Check.Lines(s.oyabun.Bomb(), "親分は爆弾を投げつけてきた", "盗賊は25のダメージを受けた");
        Assert.Equal((125, 0), (s.Thief.hp, s.Thief.def));
    }

    [Fact]
    public void The_bomb_switches_the_miracle_shield_off()
    {
        // Clearing miracleShield is what keeps the healing line away: the thief takes the whole 25
        // and gets nothing back.
        var s = RulesScene.Battle("親分");
        s.skill.Attack(29);
        Check.Lines(s.oyabun.Bomb(), "親分は爆弾を投げつけてきた", "盗賊は25のダメージを受けた");
        Assert.False(s.skill.miracleShield);
        Assert.Equal(125, s.Thief.hp);
    }

    /// <summary>
    /// Rows hold the shield, then the thief's and the boss's hit points. Against the bomb's 25,
    /// shield 26 reflects it (250 to 225), 28 costs the thief its fixed 20, 67 cancels it, and 66
    /// lets all 25 through, without its usual 5 of defence, but still pricks for 10.
    /// </summary>
    [Theory]
    [InlineData(26, 150, 225)]
    [InlineData(28, 130, 250)]
    [InlineData(67, 150, 250)]
    [InlineData(66, 125, 240)]
    public void The_other_shields_still_act_against_the_bomb(int shield, int thiefHp, int bossHp)
    {
        var s = RulesScene.Battle("親分");
        s.skill.Attack(shield);
        s.oyabun.Bomb();
        Assert.Equal((thiefHp, bossHp), (s.Thief.hp, s.Oyabun.hp));
    }

    [Fact]
    public void The_breath_ignores_defence_and_the_miracle_shield()
    {
        // Two defensive items are used in turn so that there is defence to ignore. The breath
        // clears the defence and the miracle flag, and its 20 arrives unreduced and unhealed.
        var s = RulesScene.Battle("試練の竜");
        s.skill.Attack(40);
        s.skill.Attack(29);
        Check.Lines(s.maou.Breath(), "試練の竜は燃え盛る炎を吐き出した", "盗賊は20のダメージを受けた");
        Assert.Equal((130, 0), (s.Thief.hp, s.Thief.def));
        Assert.False(s.skill.miracleShield);
    }

    [Fact]
    public void The_water_shield_puts_the_breath_out_once()
    {
        // The first breath uses the shield up and the second gets through. That one does 30, the
        // breath's 20 raised by half, because downDefense is still 1.
        var s = RulesScene.Battle("試練の竜");
        s.skill.Attack(27);
        s.skill.downDefense = 1;
        Check.Lines(s.maou.Breath(), "試練の竜は燃え盛る炎を吐き出した", "しかし水精の盾の力によって攻撃がかき消された", null, null, null);
        Assert.Equal(150, s.Thief.hp);
        Assert.False(s.skill.waterShield);
        Check.Lines(s.maou.Breath(), "試練の竜は燃え盛る炎を吐き出した", "盗賊は30のダメージを受けた");
    }

    // ---- the dragon's darkness impact and drain ----

    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 0)]
    public void The_darkness_impact_breaks_the_mirror(int downDefense, int left)
    {
        // This skill clears the mirror instead of being reflected, so the dragon keeps its 300.
        // The full 100 lands, or 150 with downDefense at 1, which takes the thief from 150 exactly
        // to 0.
        var s = RulesScene.Battle("試練の竜");
        s.skill.Attack(26);
        s.skill.downDefense = downDefense;
        var damage = downDefense == 1 ? 150 : 100;
        Check.Lines(s.maou.DarknessImpact(), "試練の竜のダークネスインパクト", "盗賊は" + damage + "のダメージを受けた");
        Assert.Equal(left, s.Thief.hp);
        Assert.Equal(300, s.Maou.hp);
        Assert.False(s.skill.mirrorShield);
    }

    [Fact]
    public void The_darkness_impact_meets_ordinary_defence()
    {
        // Unlike the bomb and the breath, this skill respects defence: shield 31 takes 30 off the
        // 100, and 150 - 70 leaves 80.
        var s = RulesScene.Battle("試練の竜");
        s.skill.Attack(31);
        s.maou.DarknessImpact();
        Assert.Equal(80, s.Thief.hp);
    }

    /// <summary>
    /// The heal follows the damage the blow reports for the mist itself, and its line sits in the
    /// last of five slots. A reflected 30 still heals 30, so the dragon ends where it began at 200.
    /// The cactus row gives 200 - 10 + 25 = 215. The devil shield's 20 is a cost of the shield and
    /// heals nothing, and a blow of 0 leaves the heal line out.
    /// </summary>
    public static TheoryData<int, string?[], int, int> MistCases => new()
    {
        // shield (-1 none), lines, thief hp after, dragon hp after (from 200)
        { -1, ["試練の竜のドレインミスト", "盗賊は30のダメージを受けた", null, null, "魔王のHPが30回復した"], 120, 230 },
        { 26, ["試練の竜のドレインミスト", "しかし鏡の盾によって攻撃は跳ね返された", "試練の竜は30ダメージ受けた", null, "魔王のHPが30回復した"], 150, 200 },
        { 29, ["試練の竜のドレインミスト", "盗賊は10のダメージを受けた", "盗賊は5回復した", null, "魔王のHPが10回復した"], 145, 210 },
        { 28, ["試練の竜のドレインミスト", "しかし悪魔の盾の力によって攻撃がかき消された", "盗賊は20のダメージを受けた", null, null], 130, 200 },
        { 67, ["試練の竜のドレインミスト", "しかし太陽の盾によって攻撃がかき消された", null, null, null], 150, 200 },
        { 66, ["試練の竜のドレインミスト", "盗賊は25のダメージを受けた", "試練の竜はサボテンのとげで10ダメージ受けた", null, "魔王のHPが25回復した"], 125, 215 },
        { 31, ["試練の竜のドレインミスト", "盗賊は0のダメージを受けた", null, null, null], 150, 200 },
    };

    [Theory]
    [MemberData(nameof(MistCases))]
    public void The_mist_drains_what_the_blow_reported(int shield, string?[] lines, int thiefHp, int dragonHp)
    {
        var s = RulesScene.Battle("試練の竜");
        // Starting at 200 leaves room below the maximum of 300, so the heal shows in full and
        // isn't hidden by the clamp.
        s.Maou.Sethp(-100);
        if (shield >= 0) s.skill.Attack(shield);
        Assert.Equal(lines, s.maou.Mist());
        Assert.Equal((thiefHp, dragonHp), (s.Thief.hp, s.Maou.hp));
    }

    [Fact]
    public void The_mist_heal_is_clamped_at_the_maximum()
    {
        // Only 10 hit points are missing, so the line says 30 while the record rises by 10 and
        // stops at 300.
        var s = RulesScene.Battle("試練の竜");
        s.Maou.Sethp(-10);
        Assert.Equal("魔王のHPが30回復した", s.maou.Mist()[4]);
        Assert.Equal(300, s.Maou.hp);
    }

    // ---- the draw policy ----

    [Theory]
    [InlineData(100, 8)]
    [InlineData(101, 7)]
    public void The_stage_one_boss_draws_from_eight_at_100_or_less(int hp, int range)
    {
        // 99 lies outside any range the boss could draw from, so the rig reports the bounds that
        // were asked for, and the callback keeps them. The single entry also proves that one turn
        // makes one draw. The upper bound is exclusive: a range of 8 gives draws 0 to 7, and 7,
        // the healing herb, becomes possible at 100 hit points or less.
        var s = RulesScene.Battle("親分");
        s.Oyabun.Sethp(hp - 250);
        var bounds = new List<(int, int)>();
        s.engine.Random.onRigOutOfRange = (_, min, max) => bounds.Add((min, max));
        s.engine.Random.Rig(99);
        s.oyabun.Attack();
        Assert.Equal(range, s.oyabun.skillRange);
        Assert.Equal([(0, range)], bounds);
    }

    [Theory]
    [InlineData(40, 10)]
    [InlineData(41, 9)]
    public void The_dragon_draws_from_ten_at_40_or_less(int hp, int range)
    {
        // Works as for the stage-1 boss, but the limit is 40 hit points and the range grows from 9
        // to 10, which adds draw 9, the dragon's big heal.
        var s = RulesScene.Battle("試練の竜");
        s.Maou.Sethp(hp - 300);
        var bounds = new List<(int, int)>();
        s.engine.Random.onRigOutOfRange = (_, min, max) => bounds.Add((min, max));
        s.engine.Random.Rig(99);
        s.maou.Attack();
        Assert.Equal(range, s.maou.skillRange);
        Assert.Equal([(0, range)], bounds);
    }

    public static TheoryData<int, string?[]> OyabunDraws => new()
    {
        { 0, ["親分は剣で切りかかってきた", "盗賊は30のダメージを受けた"] },
        { 2, ["親分は剣で切りかかってきた", "盗賊は30のダメージを受けた"] },
        { 3, ["親分は爆弾を投げつけてきた", "盗賊は25のダメージを受けた"] },
        { 4, ["親分は爆弾を投げつけてきた", "盗賊は25のダメージを受けた"] },
        { 5, ["親分は盾で身を守っている", "親分の次に受けるダメージが減った"] },
        { 6, ["親分は力を溜めている"] },
        { 7, ["親分は薬草を使用した", "親分のHPが30回復した"] },
    };

    [Theory]
    [MemberData(nameof(OyabunDraws))]
    public void Each_draw_of_the_stage_one_boss_runs_its_skill(int draw, string?[] lines)
    {
        // At 50 hit points the range is 8, so draw 7 is legal, and there is room for its heal of
        // 30.
        var s = RulesScene.Battle("親分");
        s.Oyabun.Sethp(-200);
        s.engine.Random.Rig(draw);
        Assert.Equal(lines, s.oyabun.Attack());
        Assert.Equal(draw, s.oyabun.skillNumber);
    }

    public static TheoryData<int, string?[]> MaouDraws => new()
    {
        { 0, ["試練の竜は大きな拳で殴り掛かってきた", "盗賊は40のダメージを受けた"] },
        { 2, ["試練の竜は大きな拳で殴り掛かってきた", "盗賊は40のダメージを受けた"] },
        { 3, ["試練の竜は燃え盛る炎を吐き出した", "盗賊は20のダメージを受けた"] },
        { 4, ["試練の竜は燃え盛る炎を吐き出した", "盗賊は20のダメージを受けた"] },
        { 5, ["試練の竜のドレインミスト", "盗賊は30のダメージを受けた", null, null, "魔王のHPが30回復した"] },
        { 6, ["試練の竜は力を溜めている"] },
        { 7, ["試練の竜は次の攻撃に備えて身を守っている"] },
        { 8, ["試練の竜は次の攻撃に備えて身を守っている"] },
        { 9, ["試練の竜はギガ・ヒールを唱えた", "魔王のHPが50回復した"] },
    };

    [Theory]
    [MemberData(nameof(MaouDraws))]
    public void Each_draw_of_the_dragon_runs_its_skill(int draw, string?[] lines)
    {
        // 300 - 270 leaves 30, under the limit of 40, so draw 9 is within range.
        var s = RulesScene.Battle("試練の竜");
        s.Maou.Sethp(-270);
        s.engine.Random.Rig(draw);
        Assert.Equal(lines, s.maou.Attack());
        Assert.Equal(draw, s.maou.skillNumber);
    }

    [Fact]
    public void A_charge_forces_the_full_blow_without_a_draw_and_the_draw_resumes_after()
    {
        // Draw 6 charges. The next turn must leave the rigged 0 unused, which RiggedCount 1 shows,
        // and set skillNumber to 8, a number beyond the largest draw of 7. The third turn then
        // takes the 0 and uses the sword, so the charge lasts for one turn.
        var s = RulesScene.Battle("親分");
        s.engine.Random.Rig(6, 0);
        s.oyabun.Attack();
        Check.Lines(s.oyabun.Attack(), "親分は思い切り殴りかかってきた", "盗賊は50のダメージを受けた");
        Assert.Equal((8, 1), (s.oyabun.skillNumber, s.engine.Random.RiggedCount));
        Check.Lines(s.oyabun.Attack(), "親分は剣で切りかかってきた", "盗賊は30のダメージを受けた");
        Assert.Equal(0, s.engine.Random.RiggedCount);
    }

    [Fact]
    public void A_charge_forces_the_darkness_impact_without_a_draw()
    {
        // The forced skill has number 10 here, one past the dragon's largest draw of 9. The
        // waiting 0 is taken on the turn after.
        var s = RulesScene.Battle("試練の竜");
        s.engine.Random.Rig(6, 0);
        s.maou.Attack();
        Check.Lines(s.maou.Attack(), "試練の竜のダークネスインパクト", "盗賊は100のダメージを受けた");
        Assert.Equal((10, 1), (s.maou.skillNumber, s.engine.Random.RiggedCount));
        s.maou.Attack();
        Assert.Equal(0, s.maou.skillNumber);
    }

    [Fact]
    public void The_boss_guard_ends_at_its_next_turn_if_no_blow_used_it()
    {
        // Draw 5 raises the guard. The second draw is 6, the charge, because another 5 would raise
        // the guard again and hide that the turn had lowered it.
        var s = RulesScene.Battle("親分");
        s.engine.Random.Rig(5, 6);
        s.oyabun.Attack();
        Assert.True(s.OyabunGuard.defense);
        Check.Lines(s.skill.Attack(0), "盗賊は鉄の剣で切りつけた", "親分に15のダメージを与えた");
        // Raised again by hand, so that the blow just struck can't be what lowers it: the last
        // check depends on the boss's own turn alone.
        s.OyabunGuard.defense = true;
        s.oyabun.Attack();
        Assert.False(s.OyabunGuard.defense);
    }

    [Fact]
    public void The_dragon_guard_holds_for_every_blow_until_its_next_turn()
    {
        // The dragon guards with defence, not with a flag that a blow uses up. After one blow has
        // been stopped, Damage(30) still returns 10, so 20 is still taken off. The dragon's next
        // turn puts def back to 0.
        var s = RulesScene.Battle("試練の竜");
        s.engine.Random.Rig(7, 6);
        s.maou.Attack();
        Check.Lines(s.skill.Attack(53), "盗賊は石の剣で切りつけた", "試練の竜に0のダメージを与えた");
        Assert.Equal(10, s.skill.Damage(30));
        s.maou.Attack();
        Assert.Equal(0, s.Maou.def);
    }

    [Fact]
    public void Heals_say_their_full_amount_even_when_clamped()
    {
        // With 10 and 20 hit points missing, heals of 30 and 50 overshoot. The lines keep the full
        // amounts while the records stop at 250 and 300.
        var s = RulesScene.Battle("親分");
        s.Oyabun.Sethp(-10);
        Check.Lines(s.oyabun.Heal(), "親分は薬草を使用した", "親分のHPが30回復した");
        Assert.Equal(250, s.Oyabun.hp);
        var d = RulesScene.Battle("試練の竜");
        d.Maou.Sethp(-20);
        Check.Lines(d.maou.GigaHeal(), "試練の竜はギガ・ヒールを唱えた", "魔王のHPが50回復した");
        Assert.Equal(300, d.Maou.hp);
    }

    [Fact]
    public void Shield_damage_to_the_boss_goes_through_its_own_record()
    {
        // HiDamage takes a signed change and touches the record of the boss it is called on: 250 -
        // 40 = 210 and 300 - 15 = 285, while the gate keeper's 40 stays.
        var s = RulesScene.Battle("親分");
        s.oyabun.HiDamage(-40);
        s.maou.HiDamage(-15);
        Assert.Equal((210, 285, 40), (s.Oyabun.hp, s.Maou.hp, s.GateKeeperRecord.hp));
    }
}
