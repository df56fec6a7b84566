/*
 * Checks what a battle line sets off besides its text: a sound, the blink of the opponent's
 * figure, the shake of the two panels, and the tint and hit point readout. Tests start at the
 * command panel with BattleScene.AtCommand, take a Mark in the scene's event log, run one step of
 * the battle controller and compare the entries logged since. SearchMessage reacts to a line by
 * the phrases in it, and DisplayMessage does the same before it shows the line. The effects are
 * coroutines, so their tests advance frame by frame.
 */
using System.Numerics;
using Thief.Platform;

namespace Thief.Game.Tests.Battle;

public class CueTests
{
    /// <summary>
    /// Each row pairs a line with its sound number, or -1 for silence. Near misses matter when a
    /// phrase is changed: a line ending in 包まれた sounds 32 but 包まれている is silent, and a damage cut
    /// that lasts 3 turns sounds 28 while the boss's cut for the next blow is silent.
    /// </summary>
    [Theory]
    [InlineData("親分に30のダメージを与えた", 12)]
    [InlineData("盗賊は30のダメージを受けた", 13)]
    [InlineData("盗賊は聖なる石の効果でHPが30回復した", 14)]
    [InlineData("盗賊は鉄の剣で切りつけた", 15)]
    [InlineData("盗賊は鉄の槍で強く突いた", 16)]
    [InlineData("盗賊は炎精の杖で火の魔法を放った", 17)]
    [InlineData("盗賊は風精の杖で風の魔法を放った", 18)]
    [InlineData("盗賊は水精の杖で水の魔法を放った", 19)]
    [InlineData("盗賊は石のオノを振り下ろした", 20)]
    [InlineData("盗賊は大きな魚で叩きつけた", 21)]
    [InlineData("盗賊の攻撃は外れた", 22)]
    [InlineData("盗賊はピストルを使用した", 23)]
    [InlineData("盗賊はダガ―ナイフで切り裂いた", 24)]
    [InlineData("親分は盾で身を守っている", 25)]
    [InlineData("親分の攻撃は跳ね返された", 26)]
    [InlineData("親分の攻撃はかき消された", 27)]
    [InlineData("盗賊の与えるダメージが増えた", 28)]
    [InlineData("盗賊は3ターンの間受けるダメージが減った", 28)]
    [InlineData("神秘の粘土は鉄の剣に変化した", 29)]
    [InlineData("親分は興味津々だ", 30)]
    [InlineData("盗賊は釣り竿を振った", 31)]
    [InlineData("盗賊は親分の剣を盗んだ", 11)]
    [InlineData("盗賊は聖なる石を使用した", 32)]
    [InlineData("親分は毒状態になった", 35)]
    [InlineData("親分は毒で10ダメージ受けた", 35)]
    [InlineData("盗賊は冥界の杖を振りかざした", 36)]
    [InlineData("盗賊は女神の涙を飲んだ", 37)]
    [InlineData("盗賊は聖なる光に包まれた", 32)]
    [InlineData("盗賊は古びたランプをこすった", 38)]
    [InlineData("盗賊は蛇呼びの笛を使用した", 39)]
    [InlineData("盗賊は砂漠の砂を投げつけた", 40)]
    [InlineData("盗賊は2ターンの間受けるダメージが増えた", 41)]
    // the first row that matches decides
    [InlineData("盗賊は鉄の剣で切りつけ、親分に30のダメージを与えた", 12)]
    // the stage-1 boss's guard: only its first line sounds
    [InlineData("親分の次に受けるダメージが減った", -1)]
    [InlineData("盗賊は聖なる光に包まれている", -1)]
    [InlineData("門番が現れた", -1)]
    [InlineData("しかし親分はダメージを受けなかった", -1)]
    public void A_line_sounds_with_its_first_cue_phrase_only(string line, int se)
    {
        // The sound is checked twice: as played by SearchMessage, where one entry at most may
        // appear, and as looked up by CueSound. Other log entries are filtered out, since some
        // lines refresh the readout too.
        var s = BattleScene.AtCommand("親分");
        int mark = s.Mark;
        s.Do(() => s.battle.SearchMessage(line));
        Assert.Equal(se < 0 ? [] : ["se:" + se], s.Since(mark).Where(x => x.StartsWith("se:")));
        Assert.Equal(se, BattleController.CueSound(line));
    }

    [Fact]
    public void A_missed_blow_plays_its_sound_and_nothing_else()
    {
        // At 30 hit points a refresh would turn the panels red, so white panels show that a miss
        // triggers none. The 30 frames give a shake or a blink time to show before positions and
        // colour are compared.
        var s = BattleScene.AtCommand("親分");
        s.Do(() => s.Thief.Sethp(-120));
        var before = (s.information.transform.localPosition, s.status.transform.localPosition, s.oyabunFigure.GetComponent<Image>()!.color);
        int mark = s.Mark;
        s.Do(() => s.battle.SearchMessage("盗賊の攻撃は外れた"));
        s.Frame(30);
        Assert.Equal(["se:22"], s.Since(mark));
        Assert.Equal(before, (s.information.transform.localPosition, s.status.transform.localPosition, s.oyabunFigure.GetComponent<Image>()!.color));
        Assert.Equal(Color.White, s.information.GetComponent<Image>()!.color);
    }

    [Fact]
    public void A_blow_to_the_thief_refreshes_the_readout_and_tint_before_its_line_shows()
    {
        // Sethp alone doesn't update the readout; the cue does. 150 - 110 leaves 40, which tints
        // both panels orange. The line on screen is still the old one, so sound, readout and tint
        // all come before the new text.
        var s = BattleScene.AtCommand("親分");
        s.Do(() => s.Thief.Sethp(-110));
        int mark = s.Mark;
        s.Run(s.battle.DisplayMessage(["盗賊は30のダメージを受けた"]));
        Assert.Equal(["se:13", "status:    盗賊 Lv1    HP40"], s.Since(mark));
        Assert.Equal(new Color(1, 0.4f, 0), s.information.GetComponent<Image>()!.color);
        Assert.Equal(new Color(1, 0.4f, 0), s.status.GetComponent<Image>()!.color);
        Assert.Equal("    盗賊 Lv1    HP40", s.readout.text);
        Assert.Equal("自分のターン", s.line.text);
    }

    [Fact]
    public void A_blow_to_the_opponent_refreshes_neither()
    {
        // The record is at 30 but the readout still says 150 and the panels stay white. The stale
        // values are the proof that a blow to the opponent refreshes nothing on the thief's side.
        var s = BattleScene.AtCommand("親分");
        s.Do(() => s.Thief.Sethp(-120));
        int mark = s.Mark;
        s.Run(s.battle.DisplayMessage(["親分に30のダメージを与えた"]));
        Assert.Equal(["se:12"], s.Since(mark));
        Assert.Equal(Color.White, s.information.GetComponent<Image>()!.color);
        Assert.Equal("    盗賊 Lv1    HP150", s.readout.text);
    }

    /// <summary>
    /// The limits are inclusive on the low side: above 50 is white, 31 to 50 is orange, 30 or less
    /// is red.
    /// </summary>
    [Theory]
    [InlineData(150, 1, 1, 1)]
    [InlineData(51, 1, 1, 1)]
    [InlineData(50, 1, 0.4f, 0)]
    [InlineData(31, 1, 0.4f, 0)]
    [InlineData(30, 1, 0, 0)]
    [InlineData(0, 1, 0, 0)]
    public void The_panels_are_tinted_by_the_thiefs_hit_points(int hp, float r, float g, float b)
    {
        var s = BattleScene.AtCommand("親分");
        // Starts from black, a colour Dying doesn't choose, so the white rows prove that the tint
        // was set and not merely left alone.
        s.information.GetComponent<Image>()!.color = Color.Black;
        s.Do(() =>
        {
            s.Thief.Sethp(hp - 150);
            s.battle.Dying();
        });
        Assert.Equal(new Color(r, g, b, 1), s.information.GetComponent<Image>()!.color);
        Assert.Equal(new Color(r, g, b, 1), s.status.GetComponent<Image>()!.color);
    }

    [Fact]
    public void A_battle_begun_in_danger_keeps_the_scene_colour_until_a_heal_or_a_blow()
    {
        // The thief enters with 20 hit points, yet the tint isn't worked out at the start. A line
        // without a refresh leaves it white. The heal line then gives red, because showing a line
        // doesn't change hit points: the thief still has 20.
        var s = BattleScene.AtCommand("親分", 20);
        var scene = s.information.GetComponent<Image>()!.color;
        Assert.Equal(Color.White, scene);
        s.Run(s.battle.DisplayMessage(["盗賊は身を守っている"]));
        Assert.Equal(scene, s.information.GetComponent<Image>()!.color);
        s.Tap();
        s.Run(s.battle.DisplayMessage(["盗賊のHPが30回復した"]));
        Assert.Equal(new Color(1, 0, 0), s.information.GetComponent<Image>()!.color);
    }
}

public class EffectTests
{
    [Fact]
    public void The_blink_fades_twice_in_four_tenths_of_a_second_and_ends_opaque()
    {
        var s = BattleScene.AtCommand("親分");
        var image = s.oyabunFigure.GetComponent<Image>()!;
        var seen = new List<float>();
        // The coroutine runs up to its first wait as soon as it starts, so the first alpha is read
        // before any frame passes. After that a value is stored when it differs from the last,
        // which turns the frames into a list of steps.
        var blink = s.Run(s.battle.DamageEffect());
        seen.Add(image.color.a);
        int frames = 0;
        while (!blink.IsFinished)
        {
            s.Frame();
            frames++;
            if (seen[^1] != image.color.a) seen.Add(image.color.a);
        }
        Assert.Equal([1f, 0.2f, 1f, 0.2f, 1f], seen);
        // four waits of 0.1 s at 60 frames a second
        Assert.InRange(frames, 24, 25);
        Assert.Equal(Color.White, image.color);
    }

    [Fact]
    public void After_the_victory_the_blink_starts_each_pass_from_transparent_and_still_ends_opaque()
    {
        var s = BattleScene.AtCommand("親分");
        var image = s.oyabunFigure.GetComponent<Image>()!;
        // dai is the flag Judge sets on a victory. It changes the alpha that a pass starts from,
        // from 1 to 0, but not the last value, so the figure's image is left opaque either way.
        s.battle.dai = true;
        var seen = new List<float>();
        var blink = s.Run(s.battle.DamageEffect());
        seen.Add(image.color.a);
        while (!blink.IsFinished)
        {
            s.Frame();
            if (seen[^1] != image.color.a) seen.Add(image.color.a);
        }
        // the first pass ends opaque and the second turns transparent in the same step
        Assert.Equal([0f, 0.2f, 0f, 0.2f, 1f], seen);
    }

    [Fact]
    public void The_shake_moves_both_panels_together_over_five_frames_and_puts_them_back()
    {
        var s = BattleScene.AtCommand("親分");
        var info = s.information.transform;
        var stat = s.status.transform;
        // Positions are compared with where each panel rested, since the two rest at different
        // places but must be offset equally. The fifth step returns them to that spot and finishes
        // the coroutine in the same frame.
        var home = (info.localPosition, stat.localPosition);
        var shake = s.Run(s.battle.DamageEffect2());
        var offsets = new List<Vector2>();
        for (int i = 0; i < 5; i++)
        {
            s.Frame();
            offsets.Add(info.localPosition - home.Item1);
            Assert.Equal(info.localPosition - home.Item1, stat.localPosition - home.Item2);
        }
        Assert.True(shake.IsFinished);
        Assert.Equal([new(-10, -10), new(-10, 10), new(10, -10), new(10, 10), new(0, 0)], offsets);
        Assert.Equal(home, (info.localPosition, stat.localPosition));
    }

    [Fact]
    public void Two_shakes_at_once_add_up_and_still_end_where_they_began()
    {
        // The shake has to move the panels by differences, not to fixed places. If the second one
        // remembered the shifted position it found as home, the panels would be left there when it
        // ended.
        var s = BattleScene.AtCommand("親分");
        var info = s.information.transform;
        var home = info.localPosition;
        var first = s.Run(s.battle.DamageEffect2());
        s.Frame(2);
        var second = s.Run(s.battle.DamageEffect2());
        s.Frame();
        // the first is at its third move, the second at its first
        Assert.Equal(home + new Vector2(10, -10) + new Vector2(-10, -10), info.localPosition);
        s.Frame(5);
        Assert.True(first.IsFinished && second.IsFinished);
        Assert.Equal(home, info.localPosition);
        // The status panel rests 40 below the information panel, so this shows that it came back
        // as well.
        Assert.Equal(s.status.transform.localPosition, home + new Vector2(0, -40));
    }
}
