namespace Thief.Game;

/// <summary>
/// The stage-2 dragon. Above 40 hit points it draws from nine skills, at 40 or less from ten
/// (the great heal becomes possible); a turn of charging is always followed by its strongest blow.
/// </summary>
public sealed class MaouSkill : Enemy
{
    public MaouStatus? maouStatus;
    public int skillNumber;
    public int skillRange;

    const int TensionSkill = 6;
    const int DarknessImpactSkill = 10;

    protected override void Start() => Link();

    void Link()
    {
        if (maouStatus != null) return;
        maouStatus = GetComponent<MaouStatus>();
        playerSkill = GetComponent<PlayerSkill>();
        playerStatus = Find("Player")?.GetComponent<PlayerStatus>();
    }

    MaouStatus? Record => maouStatus?.maouStatus;

    public override void HiDamage(int n) => Record?.Sethp(n);

    /// <summary>The dragon's enemy phase: one skill, by draw or forced by a charge.</summary>
    public string?[] Attack()
    {
        Link();
        // a guard raised in its last turn ends now
        Record?.Setdef(0);
        skillRange = (Record?.Gethp() ?? 0) <= 40 ? 10 : 9;
        skillNumber = skillNumber == TensionSkill ? DarknessImpactSkill : engine.Random.Range(0, skillRange);
        return skillNumber switch
        {
            0 or 1 or 2 => Strike(),
            3 or 4 => Breath(),
            5 => Mist(),
            TensionSkill => Tension(),
            7 or 8 => Protection(),
            9 => GigaHeal(),
            _ => DarknessImpact(),
        };
    }

    internal string?[] Strike()
    {
        int d = Damage(40);
        return ReturnMesse(Blow("試練の竜は大きな拳で殴り掛かってきた", d), d);
    }

    /// <summary>Fire ignores shield defence and the miracle shield; the water shield puts it out.</summary>
    internal string?[] Breath()
    {
        const string announcement = "試練の竜は燃え盛る炎を吐き出した";
        playerStatus?.playerStatus.Setdef(0);
        if (playerSkill != null) playerSkill.miracleShield = false;
        bool water = playerSkill?.waterShield ?? false;
        int d = Damage(water ? 0 : 20);
        if (water)
        {
            playerSkill!.waterShield = false;
            return WaterShield(announcement);
        }
        return ReturnMesse(Blow(announcement, d), d);
    }

    /// <summary>Drains what the blow reported, whatever the shield made of it.</summary>
    internal string?[] Mist()
    {
        int d = Damage(30);
        Record?.Sethp(d);
        var r = ReturnMesse(["試練の竜のドレインミスト", "盗賊は" + d + "のダメージを受けた", null, null, null], d);
        if (d >= 1) r[4] = "魔王のHPが" + d + "回復した";
        return r;
    }

    internal string?[] Tension() => ["試練の竜は力を溜めている"];

    /// <summary>Its defence subtracts from the thief's blows until its next turn.</summary>
    internal string?[] Protection()
    {
        Record?.Setdef(20);
        return ["試練の竜は次の攻撃に備えて身を守っている"];
    }

    /// <summary>The line always says 50, also when less was missing.</summary>
    internal string?[] GigaHeal()
    {
        Record?.Sethp(50);
        return ["試練の竜はギガ・ヒールを唱えた", "魔王のHPが" + 50 + "回復した"];
    }

    /// <summary>Breaks the mirror: the blow is not reflected and meets no defence.</summary>
    internal string?[] DarknessImpact()
    {
        if (playerSkill != null && playerSkill.mirrorShield)
        {
            playerSkill.mirrorShield = false;
            playerStatus?.playerStatus.Setdef(0);
        }
        int d = Damage(100);
        return ReturnMesse(Blow("試練の竜のダークネスインパクト", d), d);
    }
}
