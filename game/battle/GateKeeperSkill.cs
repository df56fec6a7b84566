using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The tutorial's gate keeper: a lesson script driven by <see cref="turn"/>. It hands out a
/// practice item when the thief lacks the kind the lesson asks for, and never strikes a thief
/// below 100 hit points. Every other battle sets <see cref="turn"/> to 5, past the lesson.
/// </summary>
public sealed class GateKeeperSkill : Component
{
    public GateKeeperStatus? gateKeeperStatus;
    public PlayerStatus? playerStatus;
    public ItemStatus? itemStatus;
    public int turn = 1;

    protected override void Start() => Link();

    // Also run on first use: the battle's opening asks for Turn0 while the scene's starts run.
    void Link()
    {
        if (gateKeeperStatus != null) return;
        gateKeeperStatus = GetComponent<GateKeeperStatus>();
        playerStatus = Find("Player")?.GetComponent<PlayerStatus>();
        itemStatus = Find("Property")?.GetComponent<ItemStatus>();
    }

    Status? Thief => playerStatus?.playerStatus;

    bool Owns(string item) => itemStatus?.GetItemFlag(item) ?? false;

    void Give(string item) => itemStatus?.SetItemData(item);

    /// <summary>The blow of base n through the thief's defence; returns what the thief lost.</summary>
    int Hit(int n)
    {
        int d = Math.Max(0, n - (Thief?.def ?? 0));
        Thief?.Sethp(-d);
        return d;
    }

    /// <summary>The gate keeper's enemy phase.</summary>
    public string?[] Attack()
    {
        Link();
        if ((Thief?.Gethp() ?? 0) < 100)
        {
            turn++;
            return Turn6();
        }
        var list = turn switch
        {
            1 => Turn1(),
            2 => Turn2(),
            3 => Turn3(),
            _ => Strike(),
        };
        turn++;
        return list;
    }

    /// <summary>The opening: asks for a sword, and lends one to a thief who has none.</summary>
    public string?[] Turn0()
    {
        Link();
        var list = new string?[5];
        list[0] = "門番が現れた";
        list[1] = "よし、じゃあまずは攻撃の方法だ。\n剣を選んでみろ。";
        if (!Owns("木の剣") && !Owns("鉄の剣"))
        {
            list[2] = "なんだお前、剣を持っていないじゃないか。\n仕方ない、これを使え。";
            list[3] = "盗賊は練習用の剣を手に入れた。";
            list[4] = "受け取ったな？じゃあその剣を使って攻撃してみろ。";
            Give("練習用の剣");
        }
        return list;
    }

    /// <summary>After the first attack: the charge, and the call for a shield.</summary>
    public string?[] Turn1()
    {
        var list = new string?[10];
        list[0] = "いい攻撃だ。";
        list[1] = "アイテムは一度使用するとなくなるから気を付けるんだぞ。";
        list[2] = "それと、どんな戦闘でも行動は必ずお前からになる。\nこれは大事だからよく覚えておくんだぜ。";
        list[3] = "では次はこちらからいかせてもらうぞ。";
        list[4] = "門番は力をためている。";
        list[5] = "敵がこういった行動をしてきたら、\n次のターンに強い攻撃をしてくるって証拠だ。";
        list[6] = "こんな時には盾で防御するんだ\n盾を選んでみろ";
        if (!Owns("皮の盾") && !Owns("鉄の盾"))
        {
            list[7] = "なんだお前、盾を持っていないじゃないか。\n仕方ない、これを使え。";
            list[8] = "盗賊は練習用の盾を手に入れた。";
            list[9] = "受け取ったな？じゃあその盾を使って防御してみろ。";
            Give("練習用の盾");
        }
        return list;
    }

    /// <summary>The heavy blow, and the call for a recovery item.</summary>
    public string?[] Turn2()
    {
        var list = new string?[8];
        int d = Hit(150);
        list[0] = "盾で身を守ることができたな。\nでは思い切りいくぞ！";
        list[1] = "門番は勢いよく斬りかかってきた";
        list[2] = "盗賊は" + d + "のダメージを受けた";
        list[3] = "かなりダメージを食らってしまったようだな。\nそんな時は回復だ。回復を選んでみろ。";
        list[4] = "おっと、言い忘れてたな。\nアイテムを長押しすると効果の確認ができるぜ。\nこれも大事だからよく覚えておけよ";
        if (!Owns("超薬草"))
        {
            list[5] = "なんだお前、回復を持っていないじゃないか。\n仕方ない、これを使え。";
            list[6] = "盗賊は練習用の回復薬を手に入れた。";
            list[7] = "受け取ったな？じゃあその回復薬を使って回復してみろ。";
            Give("練習用の回復薬");
        }
        return list;
    }

    /// <summary>The end of the lesson.</summary>
    public string?[] Turn3() =>
    [
        "よし、HPが回復したな？\n戦闘ではこれが0になったらゲームオーバーだ。",
        "回復アイテムは特に多く集めておいた方がいいぜ。",
        "もしアイテムがなくなってしまったら相手から盗むんだぞ。\nそれが盗賊ってもんだ。",
        "さて、俺に教えられるのはこんなところだ。\nあとはお前の好きなようにやってみろ。",
    ];

    /// <summary>The ordinary attack.</summary>
    public string?[] Strike()
    {
        int d = Hit(20);
        return ["門番の攻撃", "盗賊は" + d + "のダメージを受けた"];
    }

    /// <summary>Said instead of attacking while the thief is below 100.</summary>
    public string?[] Turn6() => ["盗んでばかりでは勝てないぞ。攻撃をして来い。"];
}
