/*
 * Checks the gate keeper's lesson at rule level: the lines, lent items and damage are read
 * straight from the return values and state after each call, without panel or taps. The lesson's
 * progress lives in gateKeeper.turn: Turn0 leaves it at 1 and the Attack calls tested here carry
 * it on to 5. Some tests walk the lesson in order, while others write turn directly to begin in
 * the middle. The thief's side is played through skill.Attack with a catalogue number: 85 is the
 * practice sword, 86 the practice shield and 87 the practice potion. The last test builds its own
 * scene to control which component starts first.
 */
using Thief.Game.Tests.Core;
namespace Thief.Game.Tests.Battle;

public class GateKeeperSkillTests
{
    const string Open1 = "門番が現れた";
    const string Open2 = "よし、じゃあまずは攻撃の方法だ。\n剣を選んでみろ。";

    /// <summary>
    /// Owning a practice or copper sword does not count as being armed here; the wooden and iron
    /// ones do. The practice sword row shows that the loan happens again, with its gain traced,
    /// even when the thief already has one.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "練習用の剣" }, true)]
    [InlineData(new[] { "銅の剣" }, true)]
    [InlineData(new[] { "木の剣" }, false)]
    [InlineData(new[] { "鉄の剣" }, false)]
    public void The_opening_lends_a_sword_only_to_a_thief_without_a_wooden_or_iron_one(string[] owned, bool lends)
    {
        var s = RulesScene.Battle("門番", owned);
        // Gains traced before the opening are counted here and skipped below, so that only what
        // Turn0 itself hands out is compared.
        int gains = s.TracedItems("gain").Count;
        var lines = s.gateKeeper.Turn0();
        if (lends)
            Check.Lines(lines, Open1, Open2, "なんだお前、剣を持っていないじゃないか。\n仕方ない、これを使え。", "盗賊は練習用の剣を手に入れた。", "受け取ったな？じゃあその剣を使って攻撃してみろ。");
        else
            Check.Lines(lines, Open1, Open2, null, null, null);
        Assert.Equal(lends, s.Owns("練習用の剣"));
        Assert.Equal(lends ? [85] : [], s.TracedItems("gain").Skip(gains));
        Assert.Equal(1, s.gateKeeper.turn);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "練習用の盾" }, true)]
    [InlineData(new[] { "皮の盾" }, false)]
    [InlineData(new[] { "鉄の盾" }, false)]
    public void The_first_enemy_phase_charges_and_lends_a_shield_when_needed(string[] owned, bool lends)
    {
        var s = RulesScene.Battle("門番", owned);
        // The ten slots are split at index 7: the first seven are the same for every row, the last
        // three hold the loan or nulls.
        var lines = s.gateKeeper.Attack();
        Assert.Equal(10, lines.Length);
        Assert.Equal("いい攻撃だ。", lines[0]);
        Assert.Equal("門番は力をためている。", lines[4]);
        Assert.Equal("こんな時には盾で防御するんだ\n盾を選んでみろ", lines[6]);
        if (lends)
            Check.Lines(lines[7..], "なんだお前、盾を持っていないじゃないか。\n仕方ない、これを使え。", "盗賊は練習用の盾を手に入れた。", "受け取ったな？じゃあその盾を使って防御してみろ。");
        else
            Assert.All(lines[7..], Assert.Null);
        Assert.Equal(lends, s.Owns("練習用の盾"));
        // Gathering strength does no damage, so the thief keeps the full 150 while the turn moves
        // on to 2.
        Assert.Equal(150, s.Thief.hp);
        Assert.Equal(2, s.gateKeeper.turn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_heavy_blow_through_the_practice_shield_leaves_ten_and_lends_a_potion_unless_the_super_herb_is_owned(bool superHerb)
    {
        var s = superHerb ? RulesScene.Battle("門番", "超薬草") : RulesScene.Battle("門番");
        // Jumps to the phase in which the charged blow falls, skipping the sword and shield talk.
        s.gateKeeper.turn = 2;
        // Raising the practice shield gives 10 defence, and the blow then takes 140, so 150 - 140
        // leaves the thief at 10. The order matters: the shield has to be up before the keeper's
        // Attack.
        s.skill.Attack(86);
        var lines = s.gateKeeper.Attack();
        Assert.Equal(8, lines.Length);
        Assert.Equal("盾で身を守ることができたな。\nでは思い切りいくぞ！", lines[0]);
        Assert.Equal("門番は勢いよく斬りかかってきた", lines[1]);
        Assert.Equal("盗賊は140のダメージを受けた", lines[2]);
        Assert.Equal("おっと、言い忘れてたな。\nアイテムを長押しすると効果の確認ができるぜ。\nこれも大事だからよく覚えておけよ", lines[4]);
        Assert.Equal(10, s.Thief.hp);
        Assert.Equal(!superHerb, s.Owns("練習用の回復薬"));
        // Slot 6 names the lent potion. The thief who owns the super herb gets null there, yet the
        // array keeps its eight slots and the turn still becomes 3.
        Assert.Equal(superHerb ? null : "盗賊は練習用の回復薬を手に入れた。", lines[6]);
        Assert.Equal(3, s.gateKeeper.turn);
    }

    [Fact]
    public void The_whole_lesson_runs_with_the_practice_items()
    {
        var s = RulesScene.Battle("門番");
        s.gateKeeper.Turn0();
        // TurnExpiration runs before each command, as between real turns. It must not come between
        // raising the shield and the enemy phase that the shield is meant for.
        s.skill.TurnExpiration();
        s.skill.Attack(85);
        Assert.Equal("いい攻撃だ。", s.gateKeeper.Attack()[0]);
        s.skill.TurnExpiration();
        s.skill.Attack(86);
        Assert.Equal("盗賊は140のダメージを受けた", s.gateKeeper.Attack()[2]);
        s.skill.TurnExpiration();
        s.skill.Attack(87);
        Check.Lines(s.gateKeeper.Attack(),
            "よし、HPが回復したな？\n戦闘ではこれが0になったらゲームオーバーだ。",
            "回復アイテムは特に多く集めておいた方がいいぜ。",
            "もしアイテムがなくなってしまったら相手から盗むんだぞ。\nそれが盗賊ってもんだ。",
            "さて、俺に教えられるのはこんなところだ。\nあとはお前の好きなようにやってみろ。");
        s.skill.TurnExpiration();
        Check.Lines(s.gateKeeper.Attack(), "門番の攻撃", "盗賊は20のダメージを受けた");
        // The hit points run 150, 10 after the heavy blow, 150 again after the potion, then 130.
        // The last hit costs the full 20, so the shield's 10 defence is no longer counted by then.
        Assert.Equal((130, 5), (s.Thief.hp, s.gateKeeper.turn));
        // The three items remain because skill.Attack only performs the action; it does not use
        // the item up.
        Assert.Equal([85, 86, 87], s.Owned());
        Assert.Equal(20, 40 - s.GateKeeperRecord.hp);
    }

    [Fact]
    public void Below_100_the_gate_keeper_holds_back_but_the_lesson_still_advances()
    {
        var s = RulesScene.Battle("門番");
        s.gateKeeper.turn = 3;
        // Sethp takes a change, not a new value: 150 - 51 = 99, one below the limit.
        s.Thief.Sethp(-51);
        Check.Lines(s.gateKeeper.Attack(), "盗んでばかりでは勝てないぞ。攻撃をして来い。");
        Check.Lines(s.gateKeeper.Attack(), "盗んでばかりでは勝てないぞ。攻撃をして来い。");
        // Two held-back phases cost no hit points but carry the turn from 3 to 5.
        Assert.Equal((99, 5), (s.Thief.hp, s.gateKeeper.turn));
        // One point brings the thief to exactly 100, which is enough for the keeper to strike
        // again.
        s.Thief.Sethp(1);
        Check.Lines(s.gateKeeper.Attack(), "門番の攻撃", "盗賊は20のダメージを受けた");
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(15, 5)]
    [InlineData(99999, 0)]
    public void The_ordinary_attack_meets_defence_but_no_shield_flag(int def, int dealt)
    {
        // The battle is against another enemy, but the keeper's skill can still be called; turn 5
        // puts it past the lesson.
        var s = RulesScene.Battle("スライム");
        s.gateKeeper.turn = 5;
        s.skill.mirrorShield = true;
        s.Thief.Setdef(def);
        // Damage is 20 less the defence and stops at zero: 15 defence leaves 5, and 99999 leaves 0
        // rather than healing the thief.
        Check.Lines(s.gateKeeper.Attack(), "門番の攻撃", "盗賊は" + dealt + "のダメージを受けた");
        Assert.Equal(150 - dealt, s.Thief.hp);
        // The raised mirrorShield flag sends nothing back, so the keeper keeps his 40 hit points.
        Assert.Equal(40, s.GateKeeperRecord.hp);
    }

    /// <summary>Stands in for the battle, which asks for the opening from its own start.</summary>
    sealed class OpeningProbe : Thief.Platform.Component
    {
        public string?[]? opening;
        /// <summary>
        /// Holds what the keeper knew of the thief's items just before the opening was asked for;
        /// null proves that its own start had not run yet.
        /// </summary>
        public ItemStatus? seenBefore;
        protected override void Start()
        {
            var keeper = GetComponent<GateKeeperSkill>()!;
            seenBefore = keeper.itemStatus;
            opening = keeper.Turn0();
        }
    }

    [Fact]
    public void The_opening_works_when_asked_for_before_the_gate_keeper_started()
    {
        // Both variables are filled by the scene callback, so they can be read only after the
        // engine has built the scene.
        OpeningProbe probe = null!;
        ItemStatus items = null!;
        var engine = Kit.NewEngine(new Thief.Platform.CodeScenes().Add("Battle", e =>
        {
            e.CreateObject("Player").AddComponent<PlayerStatus>();
            var property = e.CreateObject("Property");
            property.AddComponent<ItemDataBase>();
            items = property.AddComponent<ItemStatus>();
            var battle = e.CreateObject("Battle");
            // The probe is added before GateKeeperSkill so that its Start comes first. Swapping
            // the two would let the keeper prepare itself and the test would lose its point, which
            // the null check on seenBefore would reveal.
            probe = battle.AddComponent<OpeningProbe>();
            battle.AddComponent<GateKeeperStatus>();
            battle.AddComponent<GateKeeperSkill>();
        }));
        engine.Scenes.SetInitialScene("Battle");
        engine.Frames(1);
        Assert.Null(probe.seenBefore);
        Assert.Equal("盗賊は練習用の剣を手に入れた。", probe.opening![3]);
        Assert.True(items.GetItemFlag(85));
    }
}
