namespace Thief.Game;

/// <summary>
/// The stage-1 boss. Above 100 hit points it draws from seven skills, at 100 or less from eight
/// (the heal becomes possible); a turn of charging is always followed by its full blow.
/// </summary>
public sealed class OyabunSkill : Enemy
{
    public OyabunStatus? oyabunStatus;
    public int skillNumber;
    public int skillRange = 8;

    const int TensionSkill = 6;
    const int FullAttackSkill = 8;

    protected override void Start() => Link();

    void Link()
    {
        if (oyabunStatus != null) return;
        oyabunStatus = GetComponent<OyabunStatus>();
        playerSkill = GetComponent<PlayerSkill>();
        playerStatus = Find("Player")?.GetComponent<PlayerStatus>();
    }

    OyabunStatus? Record => oyabunStatus?.oyabunStatus;

    public override void HiDamage(int n) => Record?.Sethp(n);

    /// <summary>The boss's enemy phase: one skill, by draw or forced by a charge.</summary>
    public string?[] Attack()
    {
        Link();
        // a guard not used up by a blow ends with the boss's next turn
        if (oyabunStatus != null) oyabunStatus.defense = false;
        skillRange = (Record?.Gethp() ?? 0) <= 100 ? 8 : 7;
        skillNumber = skillNumber == TensionSkill ? FullAttackSkill : engine.Random.Range(0, skillRange);
        return skillNumber switch
        {
            0 or 1 or 2 => Sword(),
            3 or 4 => Bomb(),
            5 => Defense(),
            TensionSkill => Tension(),
            7 => Heal(),
            _ => FullAttack(),
        };
    }

    internal string?[] Sword()
    {
        int d = Damage(30);
        return ReturnMesse(Blow("親分は剣で切りかかってきた", d), d);
    }

    /// <summary>The blast ignores shield defence and the miracle shield's halving.</summary>
    internal string?[] Bomb()
    {
        playerStatus?.playerStatus.Setdef(0);
        if (playerSkill != null) playerSkill.miracleShield = false;
        int d = Damage(25);
        return ReturnMesse(Blow("親分は爆弾を投げつけてきた", d), d);
    }

    internal string?[] FullAttack()
    {
        int d = Damage(50);
        return ReturnMesse(Blow("親分は思い切り殴りかかってきた", d), d);
    }

    /// <summary>Halves the thief's next blow.</summary>
    internal string?[] Defense()
    {
        if (oyabunStatus != null) oyabunStatus.defense = true;
        return ["親分は盾で身を守っている", "親分の次に受けるダメージが減った"];
    }

    internal string?[] Tension() => ["親分は力を溜めている"];

    /// <summary>The line always says 30, also when less was missing.</summary>
    internal string?[] Heal()
    {
        Record?.Sethp(30);
        return ["親分は薬草を使用した", "親分のHPが" + 30 + "回復した"];
    }
}
