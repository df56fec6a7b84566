/*
 * Holds the fixed item catalogue as a static table of name, kind and description, and turns it
 * into one shared array of ItemData when the component awakes. A row's position in the table
 * becomes the item's index, so nothing stores the index separately. ItemStatus searches the array
 * by name to find an index and sizes its ownership flags from the same total, while
 * PlayerSkill.Attack switches on that index without consulting the catalogue. Names can be looked
 * up only after Awake has filled the array.
 */
using Thief.Platform;

namespace Thief.Game;

/// <summary>One catalogue entry: the name scripts refer to, its battle kind and its description.</summary>
public sealed class ItemData
{
    /// <summary>
    /// Lookup key as well as display text: ItemStatus.SearchItem compares it ordinally and returns
    /// the first match, so a repeated name would hide the later entry. PlayerSkill.Steal passes
    /// literals such as "竜の爪", which resolves to 82; if the two spellings drift apart, the search
    /// gives -1 and the gain becomes only a logged warning.
    /// </summary>
    public string itemName;
    public ItemDataBase.ItemType itemType;
    /// <summary>
    /// Display text with its line break embedded as \n; the rows from 82 on are a single line.
    /// </summary>
    public string itemInformation;

    public ItemData(string itemName, ItemDataBase.ItemType itemType, string information)
    {
        // The "this." is required here and on the next assignment, because the parameters hide the
        // fields of the same name; without it each would assign to itself and leave the field at
        // its default.
        this.itemName = itemName;
        this.itemType = itemType;
        itemInformation = information;
    }

    public string GetItemName() => itemName;
    public ItemDataBase.ItemType GetItemType() => itemType;
    public string GetItemInformation() => itemInformation;
}

/// <summary>
/// The fixed catalogue of everything the thief can own. An item's index is its identity
/// everywhere (inventory flags, collection string, battle actions, rows, the book).
/// Indices 0-51 belong to stage 1, 52-81 to stage 2, 82-90 are only met in battle.
/// </summary>
public sealed class ItemDataBase : Component
{
    /// <summary>
    /// Other marks exactly the rows for which PlayerSkill.Attack has no case, 45-51 and 77-81.
    /// Attack goes by index and never reads this kind, so changing a row's kind does not give it a
    /// battle action or take one away.
    /// </summary>
    public enum ItemType
    {
        Weapon = 0,
        Shield = 1,
        Item = 2,
        Other = 3,
    }

    /// <summary>
    /// Sizes both the catalogue and ItemStatus.itemFlags, and must agree with the number of table
    /// rows and with Prefs.CollectionLength, which is written out separately. If only this rose to
    /// 92, gaining item 91 would pass the index check, but the collection string would still have
    /// 91 characters, so Remove(91, 1) would throw after the flag had been set.
    /// </summary>
    public const int ItemTotal = 91;

    /// <summary>Shared with every reader; nobody writes to it after creation.</summary>
    public ItemData[] itemLists = new ItemData[ItemTotal];

    /// <summary>
    /// Until this runs the array has its full length but holds only nulls: SearchItem skips those
    /// and returns -1, whereas GetItemType would throw. The existing array is filled rather than
    /// replaced, so a reference taken earlier sees the entries too.
    /// </summary>
    protected override void Awake()
    {
        // Bounded by the table, not by ItemTotal. A 92nd row would write to slot 91 and throw,
        // while a missing last row would leave slot 90 null.
        for (int i = 0; i < Table.Length; i++)
        {
            // Position alone links a row to its rules: row 14 is 大金槌, and Attack(14) runs Hammer.
            // The number after each row is only a comment, so inserting a row midway would shift
            // every later item onto another item's action, so new rows belong at the end.
            var (name, type, information) = Table[i];
            itemLists[i] = new ItemData(name, type, information);
        }
    }

    /// <summary>
    /// Hands out the live array, not a copy, so a write through it would also change what
    /// SearchItem finds.
    /// </summary>
    public ItemData[] GetItemData() => itemLists;
    /// <summary>
    /// Counts slots, filled or not, so it gives 91 even before Awake.
    /// </summary>
    public int GetItemTotal() => itemLists.Length;
    /// <summary>
    /// Needs an index from 0 to 90 and a filled slot; unlike the ItemStatus methods, which log a
    /// warning and carry on, it throws for anything outside the array.
    /// </summary>
    public ItemType GetItemType(int n) => itemLists[n].itemType;

    // The descriptions are display text; where one disagrees with the battle rules
    // (大暴草 is x1.5, 悪魔の盾 costs 20, 練習用の回復薬 heals fully) the rules win.
    static readonly (string name, ItemType type, string information)[] Table =
    [
        ("鉄の剣", ItemType.Weapon, "鉄でできたシンプルな剣。\n意外と軽く扱いやすい。"), // 0
        ("木の剣", ItemType.Weapon, "木で作られた剣。\n見た目通りあまり攻撃力は高くない。"), // 1
        ("おもちゃの剣", ItemType.Weapon, "子供が勇者ごっこをするために作られた剣。\nこれで殴られると少し痛い。"), // 2
        ("超すごい剣", ItemType.Weapon, "何かがすごいらしい剣。\n何がすごいかは誰にもわからない。"), // 3
        ("呪怨の剣", ItemType.Weapon, "無数の怨霊が憑いている剣。\n攻撃力は高いが使ったものもダメージを受ける。"), // 4
        ("鉄の槍", ItemType.Weapon, "鉄でできた扱いやすい槍。\n攻撃力はそれなりである。"), // 5
        ("銅の槍", ItemType.Weapon, "銅でできた槍。\n攻撃力は低め。"), // 6
        ("銅の剣", ItemType.Weapon, "銅でできた剣。\n少し錆びついている。"), // 7
        ("薙刀", ItemType.Weapon, "そり返った刀に長い柄をつけた武器。\n重い一撃を食らわせることができる。"), // 8
        ("鋼の剣", ItemType.Weapon, "鋼を加工して作られた剣。\nシンプルながら高い攻撃力を持つ。"), // 9
        ("炎精の杖", ItemType.Weapon, "炎の精霊の力を宿した杖。\n簡単に炎の魔法を使うことができる。"), // 10
        ("水精の杖", ItemType.Weapon, "水の精霊の力を宿した杖。\n簡単に水の魔法を使うことができる。"), // 11
        ("風精の杖", ItemType.Weapon, "風の精霊の力を宿した杖。\n簡単に風の魔法を使うことができる。"), // 12
        ("竜の剣", ItemType.Weapon, "竜の角を加工して作られた剣。\n竜のように激しい攻撃を繰り出すことができる。"), // 13
        ("大金槌", ItemType.Weapon, "非常に重い大きなハンマー。\n当たればかなりの大ダメージを与えられる。"), // 14
        ("錆びた剣", ItemType.Weapon, "ボロボロになった剣。\nほとんどダメージを与えることはできない。"), // 15
        ("ダガーナイフ", ItemType.Weapon, "とても鋭い刃をしたナイフ。\nリーチは短いがすごく扱いやすい。"), // 16
        ("シルバーナイフ", ItemType.Weapon, "銀で作られたナイフ。\nとても美しいが攻撃力は高くない。"), // 17
        ("ハンティングナイフ", ItemType.Weapon, "対魔物ように作られたナイフ。\n一度当てればかなりの致命傷を負わせることが出来る。"), // 18
        ("奇跡の剣", ItemType.Weapon, "回復の魔法をかけられた剣。\n与えたダメージ分自分のHPを回復することができる。"), // 19
        ("大きな魚", ItemType.Weapon, "活きのいい大きな魚。\n攻撃力は未知数だ。"), // 20
        ("ピストル", ItemType.Weapon, "年季の入ったピストル。\n弾は一発しかないようだ。"), // 21
        ("サーベル", ItemType.Weapon, "曲がった形をした剣。\n軽く扱いやすい。"), // 22
        ("割れたガラス", ItemType.Weapon, "割れた酒瓶の破片。\nとてもキレ味があり、深い傷を負わせることもある。"), // 23
        ("皮の盾", ItemType.Shield, "皮でできた初心者用の盾。\n防御力はそれほど高くはない。"), // 24
        ("鉄の盾", ItemType.Shield, "鉄でできた盾。\nそれなりに高い防御力を持つ。"), // 25
        ("鏡の盾", ItemType.Shield, "鏡のように綺麗に輝く盾。\nその名の通り攻撃を反射させることができる。"), // 26
        ("水精の盾", ItemType.Shield, "水の精霊の力を宿した盾。\nどんなに暑い炎でもかき消すことができる。"), // 27
        ("悪魔の盾", ItemType.Shield, "悪魔の力を宿した盾。\n攻撃を無効化できるが代償として10のダメージを受けてしまう。"), // 28
        ("奇跡の盾", ItemType.Shield, "回復の魔法をかけられた盾。\n受けたダメージの半分のHPを回復することができる。"), // 29
        ("おもちゃの盾", ItemType.Shield, "子供が勇者ごっこをするために作られた盾。\n防御力はほとんどない。"), // 30
        ("鋼の盾", ItemType.Shield, "鋼を加工して作られた盾。\nかなりの防御力を誇る。"), // 31
        ("薬草", ItemType.Item, "傷を癒してくれる草。\n使用するとHPを30回復できる。"), // 32
        ("上薬草", ItemType.Item, "さらに成長した薬草。\n使用するとHPを50回復できる。"), // 33
        ("特薬草", ItemType.Item, "特別な場所で育てられた薬草。\n使用するとHPを75回復できる。"), // 34
        ("超薬草", ItemType.Item, "極稀に生まれてくる希少な薬草。\n使用するとHPを全回復できる。"), // 35
        ("回復薬", ItemType.Item, "擦り下ろした薬草を含んだ薬。\n使用するとHPを30回復する。"), // 36
        ("上回復薬", ItemType.Item, "擦り下ろした上薬草を含んだ薬。\n使用するとHPを50回復する。"), // 37
        ("特回復薬", ItemType.Item, "擦り下ろした特薬草を含んだ薬。\n使用するとHPを75回復する。"), // 38
        ("大暴草", ItemType.Item, "一時的に力が格段にアップする草。\n次のターンに与えるダメージを2倍にする。"), // 39
        ("防御草", ItemType.Item, "一時的に防御力をアップできる草\n3ターンの間受けるダメージを軽減できる。"), // 40
        ("聖なる石", ItemType.Item, "神の加護を受けた神聖な石\n3ターンの間ターン終了時にHPを30回復する。"), // 41
        ("神秘の粘土", ItemType.Item, "作ったものの力を使うことができる神聖な粘土。\nアイテムのなかからランダムなものになれる。"), // 42
        ("エッチな本", ItemType.Item, "男たちの夢が描かれた本。\nモンスターのオスにも人気があるらしい。"), // 43
        ("釣り竿", ItemType.Item, "竹で作られた丈夫な釣り竿。\n敵から物を2種類盗むことができる。"), // 44
        ("おいしそうなパン", ItemType.Other, "とてもいい香りがするパン。\n今すぐにでも食べたくなりそうだ。"), // 45
        ("金貨", ItemType.Other, "とても高く売れそうな金貨。\n実際の値段は神のみぞ知る。"), // 46
        ("太い骨", ItemType.Other, "何かの動物の骨。\n犬が好みそうなサイズである。"), // 47
        ("古びたカギ", ItemType.Other, "少しさび付いたカギ。\n魚のような模様が施されている。"), // 48
        ("倉庫のカギ", ItemType.Other, "小さな金属製のカギ。\n剣のような模様が施されている。"), // 49
        ("豪華なカギ", ItemType.Other, "宝石が埋め込まれた高そうなカギ。\n普通より大きめなサイズだ。"), // 50
        ("民家のカギ", ItemType.Other, "それといった特徴のない普通のカギ。\nサイズも小さく無くしやすそう。"), // 51
        ("毒蛇のナイフ", ItemType.Weapon, "蛇の毒が塗られた短剣。\n触れたものは徐々に体を蝕まれていく。"), // 52
        ("石の剣", ItemType.Weapon, "石から作られた剣。\n切れ味はよくないが当たると痛そう。"), // 53
        ("石の槍", ItemType.Weapon, "石から作られた槍。\n入手しやすいため多く使われる。"), // 54
        ("石のオノ", ItemType.Weapon, "石から作られたオノ。\n切れ味は悪いがダメージはそれなりに与えられる。"), // 55
        ("鉄のオノ", ItemType.Weapon, "鉄で作られたオノ。\n切れ味もよく扱いやすい。"), // 56
        ("バトルアックス", ItemType.Weapon, "小型の戦斧。\nとても扱いやすく小回りが利く。"), // 57
        ("シミター", ItemType.Weapon, "刃先が大きく湾曲した刀。\nシャムシールと呼ばれることもある。"), // 58
        ("きらめく扇", ItemType.Weapon, "きれいに輝いている聖なる扇。\n踊り子が悪魔祓いとして使っていたらしい。"), // 59
        ("アルババの盗剣", ItemType.Weapon, "大盗賊アルババが使っていたとされる剣。\n攻撃と同時に道具を盗むことができる。"), // 60
        ("サボテンの剣", ItemType.Weapon, "砂漠に生えている普通のサボテン。\n触るとチクチクして痛い。"), // 61
        ("天空神の剣", ItemType.Weapon, "天空神の力を宿した剣。\n鳥の姿をした紋章が刻まれている。"), // 62
        ("冥界の杖", ItemType.Weapon, "冥界神の力を宿した杖。\n吸い込まれそうになるほどの魔力を感じる。"), // 63
        ("石板", ItemType.Shield, "とても硬くて大きい石板。\nなんと書いてあるかはさっぱりわからない。"), // 64
        ("石の盾", ItemType.Shield, "石でできた盾。\n一応加工してあるため防御力はそれなりにある。"), // 65
        ("サボテンの盾", ItemType.Shield, "サボテンを加工して作られた盾。\n見た目通りとてももろいが触ると痛い。"), // 66
        ("太陽の盾", ItemType.Shield, "太陽神の力を宿した盾。\nとてつもない熱気を放っている。"), // 67
        ("獣神の盾", ItemType.Shield, "猫神バステトの力を宿した盾。\n肉球のような形の紋章が刻まれている。"), // 68
        ("きれいな水", ItemType.Item, "雨水をろ過したきれいな水。\n少しぬるいがおいしく飲める。"), // 69
        ("オアシスの水", ItemType.Item, "オアシスからとれた新鮮な水。\nかなり冷たく飲めば疲れがとれる。"), // 70
        ("女神の涙", ItemType.Item, "水の女神の加護を受けた希少な水。\n飲んだものの疲れや傷をすべて直すといわれている。"), // 71
        ("サボテンの実", ItemType.Item, "大きくなったサボテンからとれる実。\nとてもジューシーでおいしい。"), // 72
        ("古びたランプ", ItemType.Item, "ホコリを被った古そうなランプ。\n何か使い道はあるだろうか。"), // 73
        ("蛇呼びの笛", ItemType.Item, "道化師が蛇の芸をするときに使用する笛。\n吹くだけでどこからか蛇がやってくるらしい。"), // 74
        ("黄金の仮面", ItemType.Item, "純金でできている謎の仮面。\n見ていると恐ろしい気配を感じる。"), // 75
        ("砂漠の砂", ItemType.Item, "どこからでも取れる砂漠の砂。\nとても細かいため目に入ると痛そう。"), // 76
        ("分厚い本", ItemType.Other, "かなり分厚い本。\n大の読書好きでないと読むのは難しいだろう。"), // 77
        ("高級ワイン", ItemType.Other, "すごく高そうなワイン。\n一口飲めば感動すること間違いなし。"), // 78
        ("宝箱のカギ", ItemType.Other, "カギのかかった宝箱を開けることのできるカギ。\n盗賊の必需品ともいえるものである。"), // 79
        ("金のスコップ", ItemType.Other, "金で作られた派手なスコップ。\n重くて扱いにくいため武器にはならない。"), // 80
        ("宝のメモ", ItemType.Other, "「3つの女神が見つめる地の底に、古の太陽神の力が眠る。」\nと書かれたメモ。"), // 81
        ("竜の爪", ItemType.Weapon, "試練の竜からはぎ取った爪。切れ味抜群。"), // 82
        ("竜の鱗", ItemType.Shield, "試練の竜からはぎ取った鱗。とても固く頑丈。"), // 83
        ("竜の血", ItemType.Item, "試練の竜からはぎ取った血。飲むとHPを少し回復することができる。"), // 84
        ("練習用の剣", ItemType.Weapon, "練習用の剣。敵に20のダメージを与える"), // 85
        ("練習用の盾", ItemType.Shield, "練習用の盾。敵の攻撃を少し防いでくれる"), // 86
        ("練習用の回復薬", ItemType.Item, "練習用の回復薬。HPを少し回復する。"), // 87
        ("親分の剣", ItemType.Weapon, "親分から盗んだ剣。よく磨かれている。"), // 88
        ("親分の盾", ItemType.Shield, "親分から盗んだ盾。とても頑丈にできている。"), // 89
        ("親分の薬草", ItemType.Item, "親分から盗んだ薬草。HPを少し回復する。"), // 90
    ];
}
