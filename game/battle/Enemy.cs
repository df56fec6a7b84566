using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// What the bosses' damaging skills share: a blow meets the thief's defence and this turn's
/// shield, and the skill's lines are rewritten to tell what the shield did. The tutorial's
/// gate keeper is not one of these; its blows ignore the shields.
/// </summary>
public abstract class Enemy : Component
{
    public PlayerStatus? playerStatus;
    public PlayerSkill? playerSkill;

    /// <summary>Changes the boss's own hit points by n; the shields hurt the boss through it.</summary>
    public virtual void HiDamage(int n) { }

    Status? Thief => playerStatus?.playerStatus;

    /// <summary>The boss's name inside the shield lines.</summary>
    string BossName => playerStatus?.enemyName ?? "";

    /// <summary>Applies a blow of base n; returns the damage the skill reports to the thief.</summary>
    protected int Damage(int n)
    {
        var skill = playerSkill;
        if (skill == null) return 0;
        if (skill.downDefense >= 1) n = PlayerSkill.Boost(n);
        if (skill.mirrorShield)
        {
            HiDamage(-n);
            return n;
        }
        if (skill.sunShield) return 0;
        if (skill.devilShield)
        {
            Thief?.Sethp(-20);
            return 0;
        }
        int d = Math.Max(0, n - (Thief?.def ?? 0));
        if (skill.miracleShield)
        {
            Thief?.Sethp(-(d / 2));
            return d;
        }
        Thief?.Sethp(-d);
        if (skill.cactusShield) HiDamage(-10);
        return d;
    }

    /// <summary>The lines to show for a damaging skill's own two lines under this turn's shield.</summary>
    protected string?[] ReturnMesse(string?[] messe, int damage)
    {
        var skill = playerSkill;
        if (skill == null) return messe;
        if (skill.mirrorShield) return MirrorShield(messe[0], damage);
        if (skill.devilShield) return DevilShield(messe[0]);
        if (skill.miracleShield) return MiracleShield(messe, damage);
        if (skill.cactusShield) return CactusShield(messe);
        if (skill.sunShield) return SunShield(messe[0]);
        return messe;
    }

    // Each builder leaves its last slot free for a line the skill may add (the dragon's drain).

    protected string?[] MirrorShield(string? s, int damage) =>
        [s, "しかし鏡の盾によって攻撃は跳ね返された", BossName + "は" + damage + "ダメージ受けた", null, null];

    protected string?[] DevilShield(string? s) =>
        [s, "しかし悪魔の盾の力によって攻撃がかき消された", "盗賊は20のダメージを受けた", null, null];

    /// <summary>Says the thief took d and regained d / 2; the thief's fall was d / 2.</summary>
    protected string?[] MiracleShield(string?[] s, int damage) =>
        [s[0], s[1], "盗賊は" + damage / 2 + "回復した", null, null];

    protected string?[] CactusShield(string?[] s) =>
        [s[0], s[1], BossName + "はサボテンのとげで10ダメージ受けた", null, null];

    protected string?[] SunShield(string? s) =>
        [s, "しかし太陽の盾によって攻撃がかき消された", null, null, null];

    protected string?[] WaterShield(string? s) =>
        [s, "しかし水精の盾の力によって攻撃がかき消された", null, null, null];

    /// <summary>The damaging skill's two lines: its announcement and what the thief took.</summary>
    protected static string?[] Blow(string announcement, int d) => [announcement, "盗賊は" + d + "のダメージを受けた"];
}
