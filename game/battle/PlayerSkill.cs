using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The thief's side of a battle: turns a command (an item index, or 100 for stealing) into its
/// action and battle lines, and keeps the effects that commands leave for later turns.
/// Counters fall by one at every player turn start and are never clamped; readers test "at
/// least 1". The one-turn flags last until the next player turn start.
/// </summary>
public sealed partial class PlayerSkill : Component
{
    public int holyStone;
    public int upAttack;
    public int upDefense;
    public int isisWater;
    public int downDefense;
    public int desertSand;
    public int poison;
    public bool mirrorShield;
    public bool devilShield;
    public bool waterShield;
    public bool miracleShield;
    public bool mysteriousClay;
    public bool eroticBook;
    public bool curse;
    public bool cactusShield;
    public bool sunShield;

    public PlayerStatus? playerStatus;
    public MaouStatus? maouStatus;
    public OyabunStatus? oyabunStatus;
    public GateKeeperStatus? gateKeeperStatus;
    public ItemStatus? itemStatus;
    public BattleController? battleController;

    public const int StealCommand = 100;

    protected override void Start() => Link();

    // Also run on first use: the battle may ask for lines while the scene's starts are still running.
    void Link()
    {
        if (battleController != null) return;
        playerStatus = Find("Player")?.GetComponent<PlayerStatus>();
        itemStatus = Find("Property")?.GetComponent<ItemStatus>();
        maouStatus = GetComponent<MaouStatus>();
        oyabunStatus = GetComponent<OyabunStatus>();
        gateKeeperStatus = GetComponent<GateKeeperStatus>();
        battleController = GetComponent<BattleController>();
    }

    /// <summary>The opponent's name as the battle knows it.</summary>
    string Name => battleController?.enemy ?? "";

    /// <summary>The thief's live record (hit points and defence).</summary>
    Status? Thief => playerStatus?.playerStatus;

    /// <summary>
    /// Runs command n and returns its battle lines; no list (and no change) for items without a
    /// battle action and for values that name no command.
    /// </summary>
    public string?[]? Attack(int n)
    {
        Link();
        return n switch
        {
            0 => IronSword(),
            1 => WoodSword(),
            2 => ToySword(),
            3 => SuperAmazingSword(),
            4 => GrudgeSword(),
            5 => IronSpear(),
            6 => BronzeSpear(),
            7 => BronzeSword(),
            8 => Halberd(),
            9 => SteelSword(),
            10 => FireWand(),
            11 => WaterWand(),
            12 => WindWand(),
            13 => DragonSword(),
            14 => Hammer(),
            15 => RustySword(),
            16 => DaggerKnife(),
            17 => SilverKnife(),
            18 => HuntingKnife(),
            19 => MiracleSword(),
            20 => BigFish(),
            21 => Handgun(),
            22 => Saber(),
            23 => CrackedGlass(),
            24 => LeatherShield(),
            25 => IronShield(),
            26 => MirrorShield(),
            27 => WaterShield(),
            28 => DevilShield(),
            29 => MiracleShield(),
            30 => ToyShield(),
            31 => SteelShield(),
            32 => Herb(),
            33 => HighHerb(),
            34 => SpecialHerb(),
            35 => SuperHerb(),
            36 => Portion(),
            37 => HighPortion(),
            38 => SpecialPortion(),
            39 => BerserkerWeed(),
            40 => DefenseWeed(),
            41 => HolyStone(),
            42 => MysteriousClay(),
            43 => EroticBook(),
            44 => FishingRod(),
            52 => ViperSnakeKnife(),
            53 => StoneSword(),
            54 => StoneSpear(),
            55 => StoneAxe(),
            56 => IronAxe(),
            57 => BattleAxe(),
            58 => Scimitar(),
            59 => GlitteringFan(),
            60 => AlibabasStealKnife(),
            61 => CactusSword(),
            62 => SkyRod(),
            63 => HadesRod(),
            64 => StonePlate(),
            65 => StoneShield(),
            66 => CactusShield(),
            67 => SunShield(),
            68 => GotBeastShield(),
            69 => ClearWater(),
            70 => OasisWater(),
            71 => IsisWater(),
            72 => CactusFruit(),
            73 => OldRamp(),
            74 => SnakeCallFlute(),
            75 => GoldenMask(),
            76 => DesertSand(),
            82 => DragonNail(),
            83 => DragonScale(),
            84 => DragonBlood(),
            85 => PracticeSword(),
            86 => PracticeShield(),
            87 => PracticePortion(),
            88 => ChiefSword(),
            89 => ChiefShield(),
            90 => ChiefHerb(),
            StealCommand => Steal(),
            _ => null,
        };
    }

    /// <summary>
    /// Deals the thief's blow of base n to the opponent and returns the damage dealt (may be 0).
    /// A boost multiplies in single precision and truncates; the stage-1 boss ignores defence
    /// but its guard halves exactly one blow.
    /// </summary>
    internal int Damage(int n)
    {
        if (upAttack >= 1) n = Boost(n);
        int d;
        switch (Name)
        {
            case "試練の竜":
                d = HitThroughDefence(maouStatus?.maouStatus, n);
                break;
            case "門番":
                d = HitThroughDefence(gateKeeperStatus?.gateKeeperStatus, n);
                break;
            case "親分":
                d = n;
                if (oyabunStatus != null && oyabunStatus.defense)
                {
                    d = n / 2;
                    oyabunStatus.defense = false;
                }
                oyabunStatus?.oyabunStatus.Sethp(-d);
                break;
            default:
                d = n;
                break;
        }
        return d;
    }

    /// <summary>×1.5 in single precision, truncated toward zero (3 → 4, 15 → 22, 25 → 37).</summary>
    internal static int Boost(int n) => (int)(float)(n * 1.5f);

    static int HitThroughDefence(Status? record, int n)
    {
        if (record == null) return Math.Max(0, n);
        int d = Math.Max(0, n - record.def);
        record.Sethp(-d);
        return d;
    }

    /// <summary>Starts a player turn: one-turn shields end, counters fall, defence restarts.</summary>
    public void TurnExpiration()
    {
        Link();
        mirrorShield = false;
        devilShield = false;
        waterShield = false;
        miracleShield = false;
        cactusShield = false;
        sunShield = false;
        eroticBook = false;
        curse = false;
        holyStone--;
        upAttack--;
        upDefense--;
        isisWater--;
        downDefense--;
        desertSand--;
        poison--;
        Thief?.Setdef(0);
        if (upDefense >= 1) Thief?.Setdef(20);
    }

    /// <summary>The steal command: takes one of the opponent's own items.</summary>
    internal string?[] Steal()
    {
        var loot = Name switch
        {
            "試練の竜" => DrawOne("竜の爪", "竜の鱗", "竜の血"),
            "門番" => "練習用の剣",
            "親分" => DrawOne("親分の剣", "親分の盾", "親分の薬草"),
            _ => null,
        };
        var list = new string?[2];
        list[0] = "盗賊の盗む";
        list[1] = StolenLine(loot);
        if (loot != null) itemStatus?.SetItemData(loot);
        return list;
    }

    string DrawOne(string a, string b, string c) => engine.Random.Range(0, 3) switch
    {
        0 => a,
        1 => b,
        _ => c,
    };

    // An opponent outside the three (the debug battle) carries nothing to take.
    static string StolenLine(string? loot) => loot == null ? "盗賊は何も盗めなかった" : "盗賊は" + loot + "を盗んだ";

    /// <summary>"…に30のダメージを与えた": the line every damaging action reports.</summary>
    string DamageLine(int d) => Name + "に" + d + "のダメージを与えた";
}
