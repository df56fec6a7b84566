namespace Thief.Game;

// Weapon actions. The first line carries the verb the battle sounds by; the damage line
// carries "ダメージを与えた" for the hit effect. A few first lines break the pattern on
// purpose (盗賊の, a closing 。, the dagger written with a bar) and must stay as they are.
public sealed partial class PlayerSkill
{
    /// <summary>Blow, then its damage line.</summary>
    string?[] Blow(int baseDamage, string firstLine)
    {
        var list = new string?[2];
        int d = Damage(baseDamage);
        list[0] = firstLine;
        list[1] = DamageLine(d);
        return list;
    }

    /// <summary>Blow and damage line, with room for a third line.</summary>
    string?[] BlowWithThird(int baseDamage, string firstLine)
    {
        var list = new string?[3];
        int d = Damage(baseDamage);
        list[0] = firstLine;
        list[1] = DamageLine(d);
        return list;
    }

    internal string?[] IronSword() => Blow(30, "盗賊は鉄の剣で切りつけた");
    internal string?[] WoodSword() => Blow(10, "盗賊は木の剣で切りつけた");
    internal string?[] ToySword() => Blow(3, "盗賊はおもちゃの剣で切りつけた");

    internal string?[] SuperAmazingSword()
    {
        var list = new string?[2];
        list[0] = "盗賊は超すごい剣で切りつけた";
        list[1] = "しかし" + Name + "はダメージを受けなかった";
        return list;
    }

    /// <summary>Hits hard and costs the thief 50, past any shield or defence.</summary>
    internal string?[] GrudgeSword()
    {
        var list = BlowWithThird(100, "盗賊は呪怨の剣で切りつけた");
        Thief?.Sethp(-50);
        list[2] = "盗賊は50のダメージを受けた";
        return list;
    }

    internal string?[] IronSpear() => Blow(30, "盗賊は鉄の槍で強く突いた");
    internal string?[] BronzeSpear() => Blow(20, "盗賊は銅の槍で強く突いた");
    internal string?[] BronzeSword() => Blow(20, "盗賊は銅の剣で切りつけた");
    internal string?[] Halberd() => Blow(70, "盗賊は薙刀で切りつけた");
    internal string?[] SteelSword() => Blow(60, "盗賊の鋼の剣で切りつけた");
    internal string?[] FireWand() => Blow(50, "盗賊は炎精の杖を振って火の魔法を放った");
    internal string?[] WaterWand() => Blow(50, "盗賊は水精の杖を振って水の魔法を放った");
    internal string?[] WindWand() => Blow(50, "盗賊は風精の杖を振って風の魔法を放った");
    internal string?[] DragonSword() => Blow(80, "盗賊の竜の剣で切りつけた");

    /// <summary>Hits for 100 one time in two; a miss leaves everything, the boss's guard included.</summary>
    internal string?[] Hammer()
    {
        var list = new string?[2];
        int r = engine.Random.Range(0, 2);
        list[0] = "盗賊は大金槌を振り下ろした";
        list[1] = r == 0 ? DamageLine(Damage(100)) : "しかし盗賊の攻撃は外れた";
        return list;
    }

    internal string?[] RustySword() => Blow(10, "盗賊は錆びた剣で切りつけた");
    // U+2015 in the line, unlike the item's own name
    internal string?[] DaggerKnife() => Blow(40, "盗賊はダガ\u2015ナイフで切り裂いた");
    internal string?[] SilverKnife() => Blow(30, "盗賊はシルバーナイフで切り裂いた");
    internal string?[] HuntingKnife() => Blow(50, "盗賊はハンティングナイフで切り裂いた");

    /// <summary>Heals the thief by the damage dealt; the line states it even when less was missing.</summary>
    internal string?[] MiracleSword()
    {
        var list = new string?[3];
        int d = Damage(40);
        Thief?.Sethp(d);
        list[0] = "盗賊は奇跡の剣で切りつけた";
        list[1] = DamageLine(d);
        list[2] = "盗賊のHPが" + d + "回復した";
        return list;
    }

    internal string?[] BigFish() => Blow(40, "盗賊は大きな魚を叩きつけた");

    /// <summary>Always misfires.</summary>
    internal string?[] Handgun()
    {
        var list = new string?[2];
        list[0] = "盗賊はピストルを使用した";
        list[1] = "しかし火薬が湿気って不発してしまった";
        return list;
    }

    internal string?[] Saber() => Blow(30, "盗賊はサーベルで切りつけた");
    internal string?[] CrackedGlass() => Blow(30, "盗賊は割れたガラスで切り裂いた");

    /// <summary>Poisons for three enemy phases; a fresh poisoning replaces what is left.</summary>
    internal string?[] ViperSnakeKnife()
    {
        var list = BlowWithThird(30, "盗賊は毒蛇のナイフで切りつけた");
        list[2] = Name + "は毒状態になった";
        poison = 3;
        return list;
    }

    internal string?[] StoneSword() => Blow(15, "盗賊は石の剣で切りつけた");
    internal string?[] StoneSpear() => Blow(25, "盗賊は石の槍で強く突いた");
    internal string?[] StoneAxe() => Blow(35, "盗賊は石のオノを振り下ろした");
    internal string?[] IronAxe() => Blow(40, "盗賊は鉄のオノを振り下ろした");
    internal string?[] BattleAxe() => Blow(50, "盗賊はバトルアックスを振り下ろした");
    internal string?[] Scimitar() => Blow(40, "盗賊はシミターで切りつけた");
    internal string?[] GlitteringFan() => Blow(50, "盗賊はきらめく扇を振り下ろした");

    /// <summary>Strikes, then steals as the steal command does and shows only its second line.</summary>
    internal string?[] AlibabasStealKnife()
    {
        var list = BlowWithThird(50, "盗賊はアルババの盗剣で切りつけた");
        list[2] = Steal()[1];
        return list;
    }

    internal string?[] CactusSword() => Blow(15, "盗賊はサボテンの剣を振り下ろした");
    internal string?[] SkyRod() => Blow(100, "盗賊は天空神の剣で切りつけた。");

    /// <summary>The curse costs the opponent this turn's enemy phase.</summary>
    internal string?[] HadesRod()
    {
        var list = BlowWithThird(70, "盗賊は冥界の杖を振りかざした");
        list[2] = Name + "は呪われた";
        curse = true;
        return list;
    }

    internal string?[] DragonNail() => Blow(30, "盗賊は竜の爪で切りつけた");
    internal string?[] PracticeSword() => Blow(20, "盗賊は練習用の剣で切りつけた");
    internal string?[] ChiefSword() => Blow(20, "盗賊は親分の剣で切りつけた");
}
