namespace Thief.Game;

// Recovery items, boosts and the items that act on the opponent. None of them deals damage
// except the snake flute. Setting a counter replaces what is left of it.
public sealed partial class PlayerSkill
{
    /// <summary>Restores <paramref name="amount"/> (99999 fills up); the line states the item's amount.</summary>
    string?[] Recover(int amount, string firstLine, string secondLine)
    {
        var list = new string?[2];
        Thief?.Sethp(amount);
        list[0] = firstLine;
        list[1] = secondLine;
        return list;
    }

    internal string?[] Herb() => Recover(30, "盗賊は薬草を使用した", "HPが30回復した。");
    // The herb restores the 50 its description promises, and its line says so.
    internal string?[] HighHerb() => Recover(50, "盗賊は上薬草を使用した。", "HPが50回復した。");
    internal string?[] SpecialHerb() => Recover(75, "盗賊は特薬草を使用した", "盗賊のHPが75回復した");
    internal string?[] SuperHerb() => Recover(99999, "盗賊は超薬草を使用した", "盗賊のHPが全回復した");
    internal string?[] Portion() => Recover(30, "盗賊は回復薬を使用した", "盗賊のHPが30回復した");
    internal string?[] HighPortion() => Recover(50, "盗賊は上回復薬を使用した", "盗賊のHPが50回復した");
    internal string?[] SpecialPortion() => Recover(75, "盗賊は特回復薬を使用した", "盗賊のHPが75回復した");
    internal string?[] ClearWater() => Recover(30, "盗賊はきれいな水を飲んだ", "HPが30回復した");
    internal string?[] OasisWater() => Recover(50, "盗賊はオアシスの水を飲んだ", "HPが50回復した");
    internal string?[] CactusFruit() => Recover(40, "盗賊はサボテンの実を食べた", "HPが40回復した");
    internal string?[] DragonBlood() => Recover(30, "盗賊は竜の血を使用した", "盗賊のHPが30回復した");
    internal string?[] PracticePortion() => Recover(99999, "盗賊は練習用の回復薬を使用した", "盗賊のHPが全回復した");
    internal string?[] ChiefHerb() => Recover(20, "盗賊は親分の薬草を使用した", "盗賊のHPが20回復した");

    /// <summary>x1.5 on the blows of the next player turn.</summary>
    internal string?[] BerserkerWeed()
    {
        upAttack = 2;
        return ["盗賊は大暴草を使用した", "次に与えるダメージが増えた"];
    }

    /// <summary>Defence 20 now and at the next two turn starts.</summary>
    internal string?[] DefenseWeed()
    {
        Thief?.Setdef(20);
        upDefense = 3;
        return ["盗賊は防御草を使用した", "3ターンの間受けるダメージが減った"];
    }

    /// <summary>Heals at the end of this and the next two enemy phases.</summary>
    internal string?[] HolyStone()
    {
        holyStone = 3;
        return ["盗賊は聖なる石を使用した"];
    }

    /// <summary>The clay turns into a random item once its line has been shown.</summary>
    internal string?[] MysteriousClay()
    {
        mysteriousClay = true;
        return ["盗賊は神秘の粘土を使用した"];
    }

    /// <summary>The opponent spends this turn's enemy phase reading.</summary>
    internal string?[] EroticBook()
    {
        eroticBook = true;
        return ["盗賊はエッチな本を掲げた", Name + "は興味津々だ"];
    }

    /// <summary>Fills hit points now and heals at the end of three enemy phases.</summary>
    internal string?[] IsisWater()
    {
        Thief?.Sethp(99999);
        isisWater = 3;
        return ["盗賊は女神の涙を飲んだ", "HPが全回復した", "盗賊は聖なる光に包まれた"];
    }

    /// <summary>Stronger blows for two turns, harder blows taken in this and the next enemy phase.</summary>
    internal string?[] GoldenMask()
    {
        upAttack = 3;
        downDefense = 2;
        return ["盗賊は黄金の仮面をかかげた", "2ターンの間与えるダメージが増えた", "2ターンの間受けるダメージが増えた"];
    }

    /// <summary>The opponent may lose this and the next enemy phase.</summary>
    internal string?[] DesertSand()
    {
        desertSand = 2;
        return ["盗賊は砂漠の砂を投げつけた", "敵は痛そうに目をこすっている"];
    }

    /// <summary>Takes two different items of the opponent's three.</summary>
    internal string?[] FishingRod()
    {
        var list = new string?[2];
        list[0] = "盗賊は釣り竿を振った";
        if (!RodPairs.TryGetValue(Name, out var pairs))
        {
            // the debug battle's opponent carries nothing
            list[1] = StolenLine(null);
            return list;
        }
        var (first, second) = pairs[engine.Random.Range(0, 3)];
        list[1] = "盗賊は" + first + "と" + second + "を盗んだ";
        itemStatus?.SetItemData(first);
        itemStatus?.SetItemData(second);
        return list;
    }

    /// <summary>The three pairs of each opponent, by draw 0, 1, 2; each pair in the order granted.</summary>
    static readonly Dictionary<string, (string, string)[]> RodPairs = new()
    {
        ["試練の竜"] = [("竜の爪", "竜の鱗"), ("竜の鱗", "竜の血"), ("竜の爪", "竜の血")],
        ["親分"] = [("親分の盾", "親分の薬草"), ("親分の薬草", "親分の剣"), ("親分の剣", "親分の盾")],
        ["門番"] = [("練習用の盾", "練習用の回復薬"), ("練習用の回復薬", "練習用の剣"), ("練習用の剣", "練習用の盾")],
    };

    /// <summary>The genie grants one of three boons.</summary>
    internal string?[] OldRamp()
    {
        var list = new string?[3];
        list[0] = "盗賊は古びたランプをこすった";
        list[1] = "中から魔人が飛び出してきた";
        list[2] = "魔人の力で";
        switch (engine.Random.Range(0, 3))
        {
            case 2:
                Thief?.Sethp(100);
                list[2] += "盗賊のHPが100回復した";
                break;
            case 1:
                Thief?.Setdef(20);
                upDefense = 2;
                list[2] += "2ターンの間受けるダメージが減った";
                break;
            default:
                upAttack = 2;
                list[2] += "次のターン与えるダメージが増えた";
                break;
        }
        return list;
    }

    /// <summary>A snake bites for 20 and poisons for three enemy phases.</summary>
    internal string?[] SnakeCallFlute()
    {
        var list = new string?[4];
        int d = Damage(20);
        list[0] = "盗賊は蛇呼びの笛を使用した";
        list[1] = "毒蛇が" + Name + "にかみついた";
        list[2] = DamageLine(d);
        list[3] = Name + "は毒状態になった";
        poison = 3;
        return list;
    }
}
