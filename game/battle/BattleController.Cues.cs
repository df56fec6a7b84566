using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>The battle reacts to the words of its lines: sounds, the opponent's blink, the panel shake, the danger tint.</summary>
public sealed partial class BattleController
{
    enum CueEffect { None, Blink, ShakeAndRefresh, Refresh }

    /// <summary>Cue phrases in test order; the first phrase found in a line decides.</summary>
    static readonly (string[] phrases, int se, CueEffect effect)[] cues =
    [
        (["ダメージを与えた"], 12, CueEffect.Blink),
        (["ダメージを受けた"], 13, CueEffect.ShakeAndRefresh),
        (["回復した"], 14, CueEffect.Refresh),
        (["切りつけた"], 15, CueEffect.None),
        (["強く突いた"], 16, CueEffect.None),
        (["火の魔法を放った"], 17, CueEffect.None),
        (["風の魔法を放った"], 18, CueEffect.None),
        (["水の魔法を放った"], 19, CueEffect.None),
        (["振り下ろした"], 20, CueEffect.None),
        (["叩きつけた"], 21, CueEffect.None),
        (["攻撃は外れた"], 22, CueEffect.None),
        (["ピストルを使用した"], 23, CueEffect.None),
        (["切り裂いた"], 24, CueEffect.None),
        (["身を守っている"], 25, CueEffect.None),
        (["跳ね返された"], 26, CueEffect.None),
        (["かき消された"], 27, CueEffect.None),
        (["与えるダメージが増えた", "間受けるダメージが減った"], 28, CueEffect.None),
        (["変化した"], 29, CueEffect.None),
        (["興味津々だ"], 30, CueEffect.None),
        (["釣り竿を振った"], 31, CueEffect.None),
        (["盗んだ"], 11, CueEffect.None),
        (["聖なる石を使用した"], 32, CueEffect.None),
        (["毒状態になった", "毒で10ダメージ受けた"], 35, CueEffect.None),
        (["冥界の杖を振りかざした"], 36, CueEffect.None),
        (["女神の涙を飲んだ"], 37, CueEffect.None),
        (["聖なる光に包まれた"], 32, CueEffect.None),
        (["古びたランプをこすった"], 38, CueEffect.None),
        (["蛇呼びの笛を使用した"], 39, CueEffect.None),
        (["砂漠の砂を投げつけた"], 40, CueEffect.None),
        (["間受けるダメージが増えた"], 41, CueEffect.None),
    ];

    /// <summary>The first row of the table with a phrase in the line, or -1: plain substring tests in table order.</summary>
    static int CueRow(string line)
    {
        for (int i = 0; i < cues.Length; i++)
            foreach (var p in cues[i].phrases)
                if (line.Contains(p, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The sound a line is cued with, or -1 for a silent line.</summary>
    public static int CueSound(string line) => CueRow(line) is var i and >= 0 ? cues[i].se : -1;

    /// <summary>Plays the sound of the first cue phrase in the line and starts its effect; no other row is tried.</summary>
    public void SearchMessage(string line)
    {
        int row = CueRow(line);
        if (row < 0) return;
        var (_, se, effect) = cues[row];
        audioController?.PlaySE(se);
        switch (effect)
        {
            case CueEffect.Blink:
                RunSequence(DamageEffect());
                break;
            case CueEffect.ShakeAndRefresh:
                RunSequence(DamageEffect2());
                Refresh();
                break;
            case CueEffect.Refresh:
                Refresh();
                break;
        }
    }

    void Refresh()
    {
        createStatus?.StateUpdate();
        Dying();
    }

    // every damage line starts one of these: each is one routine used again once it has ended
    Blink? blink;
    Shake? shaking;

    /// <summary>The opponent blinks twice; it always ends fully opaque.</summary>
    public IEnumerator DamageEffect() => blink = (blink ??= new Blink(this)).Next();

    /// <summary>Both panels shake together and end where they began.</summary>
    public IEnumerator DamageEffect2() => shaking = (shaking ??= new Shake(this)).Next();

    /// <summary>
    /// Twice: hidden (once the opponent is beaten), a tenth of a second, faint, a tenth of a
    /// second, opaque. One still running (a second blink begun before the first ended) is
    /// never restarted: <see cref="Next"/> gives a fresh one.
    /// </summary>
    sealed class Blink(BattleController battle) : IEnumerator
    {
        int step = -1;

        public Blink Next()
        {
            var b = step < 0 ? this : new Blink(battle);
            b.step = 0;
            return b;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var sprite = battle.opponentSprite;
            switch (step)
            {
                case 0:
                case 3:
                    if (step == 3 && sprite != null) sprite.color = new Color(1, 1, 1, 1);
                    if (battle.dai && battle.opponentSprite != null) battle.opponentSprite.color = new Color(1, 1, 1, 0);
                    step++;
                    Current = Wait.Seconds(0.1f);
                    return true;
                case 1:
                case 4:
                    if (sprite != null) sprite.color = new Color(1, 1, 1, 0.2f);
                    step++;
                    Current = Wait.Seconds(0.1f);
                    return true;
                case 2:
                    step = 3;
                    goto case 3;
                case 5:
                    if (sprite != null) sprite.color = new Color(1, 1, 1, 1);
                    step = -1;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    static readonly Vector2[] shake = [new(-10, -10), new(0, 20), new(20, -20), new(0, 20), new(-10, -10)];

    /// <summary>Five moves a hundredth of a second apart, both panels together; they end where they began.</summary>
    sealed class Shake(BattleController battle) : IEnumerator
    {
        int step = -1;

        public Shake Next()
        {
            var s = step < 0 ? this : new Shake(battle);
            s.step = 0;
            return s;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (step < 0) return false;
            if (step > 0)
            {
                var d = shake[step - 1];
                if (battle.menuInformationTransform != null) battle.menuInformationTransform.localPosition += d;
                if (battle.menuStatusTransform != null) battle.menuStatusTransform.localPosition += d;
            }
            if (step == shake.Length)
            {
                step = -1;
                Current = null;
                return false;
            }
            step++;
            Current = Wait.Seconds(0.01f);
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Tints both panels by the thief's hit points: white, orange below 51, red from 30.</summary>
    public void Dying()
    {
        if (playerStatus == null) return;
        int hp = playerStatus.playerStatus.Gethp();
        var c = hp > 50 ? new Color(1, 1, 1) : hp > 30 ? new Color(1, 0.4f, 0) : new Color(1, 0, 0);
        var a = menuInformation?.GetComponent<Image>();
        if (a != null) a.color = c;
        var b = menuStatus?.GetComponent<Image>();
        if (b != null) b.color = c;
    }
}
