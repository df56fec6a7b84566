namespace Thief.Game;

// Shields: defence for the coming enemy phase (added to what the thief already has this
// turn, reset at the next turn start) and, for some, a flag the bosses' blows test first.
public sealed partial class PlayerSkill
{
    string?[] Guard(int defence, string line)
    {
        var list = new string?[1];
        Thief?.Setdef(defence);
        list[0] = line;
        return list;
    }

    internal string?[] LeatherShield() => Guard(10, "盗賊は皮の盾で身を守っている");
    internal string?[] IronShield() => Guard(20, "盗賊は鉄の盾で身を守っている");

    internal string?[] MirrorShield()
    {
        mirrorShield = true;
        return Guard(99999, "盗賊は鏡の盾で身を守っている");
    }

    internal string?[] WaterShield()
    {
        waterShield = true;
        return Guard(20, "盗賊は水精の盾で身を守っている");
    }

    internal string?[] DevilShield()
    {
        devilShield = true;
        return Guard(99999, "盗賊は悪魔の盾で身を守っている");
    }

    internal string?[] MiracleShield()
    {
        miracleShield = true;
        return Guard(20, "盗賊は奇跡の盾で身を守っている");
    }

    internal string?[] ToyShield() => Guard(1, "盗賊はおもちゃの盾で身を守っている");
    internal string?[] SteelShield() => Guard(30, "盗賊は鋼の盾で身を守っている");
    internal string?[] StonePlate() => Guard(5, "盗賊は石板で身を守っている");
    internal string?[] StoneShield() => Guard(10, "盗賊は石の盾で身を守っている");

    internal string?[] CactusShield()
    {
        cactusShield = true;
        return Guard(5, "盗賊はサボテンの盾で身を守っている");
    }

    internal string?[] SunShield()
    {
        sunShield = true;
        return Guard(99999, "盗賊は太陽の盾で身を守っている");
    }

    /// <summary>Guards this enemy phase and boosts the next turn's blow instead of setting a flag.</summary>
    internal string?[] GotBeastShield()
    {
        var list = new string?[2];
        Thief?.Setdef(50);
        upAttack = 2;
        list[0] = "盗賊は獣神の盾で身を守っている";
        list[1] = "次に与えるダメージが増えた";
        return list;
    }

    internal string?[] DragonScale() => Guard(30, "盗賊は竜の鱗で身を守っている。");
    internal string?[] PracticeShield() => Guard(10, "盗賊は練習用の盾で身を守っている。");
    internal string?[] ChiefShield() => Guard(20, "盗賊は親分の盾で身を守っている。");
}
