/*
 * Lists the expected outcome of the battle commands as data, which ItemActionTests runs one row at
 * a time against a fresh scene. A row holds the command number, the random draws to rig, the
 * lines, and the state afterwards: the thief's hit points and defence, the boss's loss, the
 * changed effects and the items gained. Small builders fill in what a kind of command leaves
 * alone, so a row states only what is special about it. The figures depend on the start described
 * at ActionRow and must be changed together with the test's set-up.
 */
using Thief.Game.Tests.Core;
namespace Thief.Game.Tests.Battle;

/// <summary>
/// One row per usable command against the stage-1 boss (no guard, 250 hit points), the thief
/// starting at 60 of 150 hit points with defence 0 and owning nothing.
/// </summary>
public sealed record ActionRow(
    int Index, int[] Rig, string?[] Lines, int ThiefHp, int ThiefDef, int BossLoss, string Effects, string[] Granted)
{
    /// <summary>
    /// Names the test case. The rig is included because commands 14, 44, 60, 73 and 100 depend on a
    /// draw, and two of them have several rows: "14 rig 0" is the hammer hitting and "14 rig 1" the
    /// same hammer missing.
    /// </summary>
    public override string ToString() => Index + (Rig.Length > 0 ? " rig " + string.Join(",", Rig) : "");
}

public static class ItemActionTable
{
    /// <summary>
    /// The thief's hit points before the command, and so the expected value for a row that neither
    /// heals nor hurts him. The test sets the same 60 by its own number, so the two must agree.
    /// </summary>
    const int Hp = 60;

    /// <summary>
    /// The general builder behind the others, used directly when a command has a draw, extra lines
    /// or several effects. What is left out means "unchanged": 60 hit points, no defence, no loss,
    /// no effects, and a null rig or granted list becomes an empty one.
    /// </summary>
    static ActionRow Row(int index, string?[] lines, int hp = Hp, int def = 0, int loss = 0, string effects = "", int[]? rig = null, string[]? granted = null) =>
        new(index, rig ?? [], lines, hp, def, loss, effects, granted ?? []);

    /// <summary>A blow and its damage line.</summary>
    static ActionRow Hit(int index, int damage, string firstLine) =>
        Row(index, [firstLine, "親分に" + damage + "のダメージを与えた"], loss: damage);

    /// <summary>
    /// Here def is the thief's defence after the command, which equals the shield's own value
    /// because he starts at 0. Shields with a lasting property also name the flag they raise, such
    /// as "mirrorShield".
    /// </summary>
    static ActionRow Guard(int index, int def, string line, string effects = "") =>
        Row(index, [line], def: def, effects: effects);

    /// <summary>
    /// The hp given is the total after healing, not the amount healed: the herb's 30 is written as
    /// 60 + 30 = 90. A full recovery is written as 150, the thief's maximum.
    /// </summary>
    static ActionRow Heal(int index, int hp, string first, string second) => Row(index, [first, second], hp: hp);

    /// <summary>
    /// Effects are separated by spaces: a bare name such as "curse" expects true, while "poison=3"
    /// expects the number 3. A rigged value picks the branch, so command 73 has three rows, for
    /// draws 0, 1 and 2. Hit points are worked out from 60: the cursed sword 4 costs 50 and leaves
    /// 10, sword 19 gives back 40 and leaves 100, and the lamp's 100 stops at 150. A new usable
    /// item needs a row here, or the coverage test in ItemActionTests fails.
    /// </summary>
    public static readonly ActionRow[] Rows =
    [
        Hit(0, 30, "盗賊は鉄の剣で切りつけた"),
        Hit(1, 10, "盗賊は木の剣で切りつけた"),
        Hit(2, 3, "盗賊はおもちゃの剣で切りつけた"),
        Row(3, ["盗賊は超すごい剣で切りつけた", "しかし親分はダメージを受けなかった"]),
        Row(4, ["盗賊は呪怨の剣で切りつけた", "親分に100のダメージを与えた", "盗賊は50のダメージを受けた"], hp: 10, loss: 100),
        Hit(5, 30, "盗賊は鉄の槍で強く突いた"),
        Hit(6, 20, "盗賊は銅の槍で強く突いた"),
        Hit(7, 20, "盗賊は銅の剣で切りつけた"),
        Hit(8, 70, "盗賊は薙刀で切りつけた"),
        Hit(9, 60, "盗賊の鋼の剣で切りつけた"),
        Hit(10, 50, "盗賊は炎精の杖を振って火の魔法を放った"),
        Hit(11, 50, "盗賊は水精の杖を振って水の魔法を放った"),
        Hit(12, 50, "盗賊は風精の杖を振って風の魔法を放った"),
        Hit(13, 80, "盗賊の竜の剣で切りつけた"),
        Row(14, ["盗賊は大金槌を振り下ろした", "親分に100のダメージを与えた"], loss: 100, rig: [0]),
        Row(14, ["盗賊は大金槌を振り下ろした", "しかし盗賊の攻撃は外れた"], rig: [1]),
        Hit(15, 10, "盗賊は錆びた剣で切りつけた"),
        Hit(16, 40, "盗賊はダガ\u2015ナイフで切り裂いた"),
        Hit(17, 30, "盗賊はシルバーナイフで切り裂いた"),
        Hit(18, 50, "盗賊はハンティングナイフで切り裂いた"),
        Row(19, ["盗賊は奇跡の剣で切りつけた", "親分に40のダメージを与えた", "盗賊のHPが40回復した"], hp: 100, loss: 40),
        Hit(20, 40, "盗賊は大きな魚を叩きつけた"),
        Row(21, ["盗賊はピストルを使用した", "しかし火薬が湿気って不発してしまった"]),
        Hit(22, 30, "盗賊はサーベルで切りつけた"),
        Hit(23, 30, "盗賊は割れたガラスで切り裂いた"),
        Guard(24, 10, "盗賊は皮の盾で身を守っている"),
        Guard(25, 20, "盗賊は鉄の盾で身を守っている"),
        Guard(26, 99999, "盗賊は鏡の盾で身を守っている", "mirrorShield"),
        Guard(27, 20, "盗賊は水精の盾で身を守っている", "waterShield"),
        Guard(28, 99999, "盗賊は悪魔の盾で身を守っている", "devilShield"),
        Guard(29, 20, "盗賊は奇跡の盾で身を守っている", "miracleShield"),
        Guard(30, 1, "盗賊はおもちゃの盾で身を守っている"),
        Guard(31, 30, "盗賊は鋼の盾で身を守っている"),
        Heal(32, 90, "盗賊は薬草を使用した", "HPが30回復した。"),
        Heal(33, 110, "盗賊は上薬草を使用した。", "HPが50回復した。"),
        Heal(34, 135, "盗賊は特薬草を使用した", "盗賊のHPが75回復した"),
        Heal(35, 150, "盗賊は超薬草を使用した", "盗賊のHPが全回復した"),
        Heal(36, 90, "盗賊は回復薬を使用した", "盗賊のHPが30回復した"),
        Heal(37, 110, "盗賊は上回復薬を使用した", "盗賊のHPが50回復した"),
        Heal(38, 135, "盗賊は特回復薬を使用した", "盗賊のHPが75回復した"),
        Row(39, ["盗賊は大暴草を使用した", "次に与えるダメージが増えた"], effects: "upAttack=2"),
        Row(40, ["盗賊は防御草を使用した", "3ターンの間受けるダメージが減った"], def: 20, effects: "upDefense=3"),
        Row(41, ["盗賊は聖なる石を使用した"], effects: "holyStone=3"),
        Row(42, ["盗賊は神秘の粘土を使用した"], effects: "mysteriousClay"),
        Row(43, ["盗賊はエッチな本を掲げた", "親分は興味津々だ"], effects: "eroticBook"),
        Row(44, ["盗賊は釣り竿を振った", "盗賊は親分の盾と親分の薬草を盗んだ"], rig: [0], granted: ["親分の盾", "親分の薬草"]),
        Row(52, ["盗賊は毒蛇のナイフで切りつけた", "親分に30のダメージを与えた", "親分は毒状態になった"], loss: 30, effects: "poison=3"),
        Hit(53, 15, "盗賊は石の剣で切りつけた"),
        Hit(54, 25, "盗賊は石の槍で強く突いた"),
        Hit(55, 35, "盗賊は石のオノを振り下ろした"),
        Hit(56, 40, "盗賊は鉄のオノを振り下ろした"),
        Hit(57, 50, "盗賊はバトルアックスを振り下ろした"),
        Hit(58, 40, "盗賊はシミターで切りつけた"),
        Hit(59, 50, "盗賊はきらめく扇を振り下ろした"),
        Row(60, ["盗賊はアルババの盗剣で切りつけた", "親分に50のダメージを与えた", "盗賊は親分の薬草を盗んだ"], loss: 50, rig: [2], granted: ["親分の薬草"]),
        Hit(61, 15, "盗賊はサボテンの剣を振り下ろした"),
        Hit(62, 100, "盗賊は天空神の剣で切りつけた。"),
        Row(63, ["盗賊は冥界の杖を振りかざした", "親分に70のダメージを与えた", "親分は呪われた"], loss: 70, effects: "curse"),
        Guard(64, 5, "盗賊は石板で身を守っている"),
        Guard(65, 10, "盗賊は石の盾で身を守っている"),
        Guard(66, 5, "盗賊はサボテンの盾で身を守っている", "cactusShield"),
        Guard(67, 99999, "盗賊は太陽の盾で身を守っている", "sunShield"),
        Row(68, ["盗賊は獣神の盾で身を守っている", "次に与えるダメージが増えた"], def: 50, effects: "upAttack=2"),
        Heal(69, 90, "盗賊はきれいな水を飲んだ", "HPが30回復した"),
        Heal(70, 110, "盗賊はオアシスの水を飲んだ", "HPが50回復した"),
        Row(71, ["盗賊は女神の涙を飲んだ", "HPが全回復した", "盗賊は聖なる光に包まれた"], hp: 150, effects: "isisWater=3"),
        Heal(72, 100, "盗賊はサボテンの実を食べた", "HPが40回復した"),
        Row(73, ["盗賊は古びたランプをこすった", "中から魔人が飛び出してきた", "魔人の力で次のターン与えるダメージが増えた"], effects: "upAttack=2", rig: [0]),
        Row(73, ["盗賊は古びたランプをこすった", "中から魔人が飛び出してきた", "魔人の力で2ターンの間受けるダメージが減った"], def: 20, effects: "upDefense=2", rig: [1]),
        Row(73, ["盗賊は古びたランプをこすった", "中から魔人が飛び出してきた", "魔人の力で盗賊のHPが100回復した"], hp: 150, rig: [2]),
        Row(74, ["盗賊は蛇呼びの笛を使用した", "毒蛇が親分にかみついた", "親分に20のダメージを与えた", "親分は毒状態になった"], loss: 20, effects: "poison=3"),
        Row(75, ["盗賊は黄金の仮面をかかげた", "2ターンの間与えるダメージが増えた", "2ターンの間受けるダメージが増えた"], effects: "upAttack=3 downDefense=2"),
        Row(76, ["盗賊は砂漠の砂を投げつけた", "敵は痛そうに目をこすっている"], effects: "desertSand=2"),
        Hit(82, 30, "盗賊は竜の爪で切りつけた"),
        Guard(83, 30, "盗賊は竜の鱗で身を守っている。"),
        Heal(84, 90, "盗賊は竜の血を使用した", "盗賊のHPが30回復した"),
        Hit(85, 20, "盗賊は練習用の剣で切りつけた"),
        Guard(86, 10, "盗賊は練習用の盾で身を守っている。"),
        Heal(87, 150, "盗賊は練習用の回復薬を使用した", "盗賊のHPが全回復した"),
        Hit(88, 20, "盗賊は親分の剣で切りつけた"),
        Guard(89, 20, "盗賊は親分の盾で身を守っている。"),
        Heal(90, 80, "盗賊は親分の薬草を使用した", "盗賊のHPが20回復した"),
        Row(100, ["盗賊の盗む", "盗賊は親分の盾を盗んだ"], rig: [1], granted: ["親分の盾"]),
    ];

    /// <summary>
    /// Supplies the rows to the theory through MemberData. Each row becomes a separate case, so one
    /// wrong command does not hide the others.
    /// </summary>
    public static TheoryData<ActionRow> Data()
    {
        var data = new TheoryData<ActionRow>();
        foreach (var row in Rows) data.Add(row);
        return data;
    }
}
