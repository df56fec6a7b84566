using Thief.Platform;

namespace Thief.Game;

/// <summary>Test switches: fill the inventory, keep items or hit points, jump to a stage or a battle.</summary>
public sealed class Cheat : Component
{
    public bool allItem_s1;
    public bool allItem_s2;
    public bool randomItem_s1;
    public bool randomItem_s2;
    public int randomItemQty;
    public bool infiniteItem;
    public bool immortality;
    public bool tutorialSkip;
    public string stage = "";
    public bool battle;
    public string enemyName = "";
    public ItemStatus? itemStatus;
    public ItemDataBase? itemDataBase;
    public PlayerStatus? playerStatus;
    public bool[] itemflg = [];

    static readonly string[] stage2Extras =
    [
        "ハンティングナイフ", "シルバーナイフ", "鉄の剣", "銅の剣", "錆びた剣", "鉄の槍", "銅の槍", "炎精の杖", "水精の杖", "風精の杖",
        "鉄の盾", "鋼の盾", "回復薬", "上回復薬", "特回復薬", "エッチな本", "金貨", "豪華なカギ", "民家のカギ",
    ];

    /// <summary>Drawn values 76 to 91 of the stage-2 random pool and the items they give.</summary>
    static readonly int[] stage2Map = [90, 17, 0, 6, 15, 5, 7, 25, 31, 36, 37, 38, 10, 11, 12, 18];

    protected override void Start()
    {
        var property = Find("Property");
        itemStatus = property?.GetComponent<ItemStatus>();
        itemDataBase = property?.GetComponent<ItemDataBase>();
        playerStatus = Find("Player")?.GetComponent<PlayerStatus>();
        engine.Scenes.Subscribe(this, OnSceneLoaded);
        AllItem();
        InfiniteItem();
        RandomItem();
        TutorialSkip();
        Battle();
    }

    protected override void OnDestroy() => engine.Scenes.Unsubscribe(this);

    void OnSceneLoaded(string scene)
    {
        if (scene == "Battle") InfiniteItem();
    }

    // A cheat that outlives a run meets the next run's inventory and hero, not the ended ones.
    ItemStatus? Items => itemStatus is { IsDestroyed: false } s ? s : itemStatus = Find("Property")?.GetComponent<ItemStatus>();
    ItemDataBase? Catalogue => itemDataBase is { IsDestroyed: false } d ? d : itemDataBase = Find("Property")?.GetComponent<ItemDataBase>();
    PlayerStatus? Hero => playerStatus is { IsDestroyed: false } p ? p : playerStatus = Find("Player")?.GetComponent<PlayerStatus>();

    public void AllItem()
    {
        var items = Items;
        if (items == null) return;
        if (allItem_s1) for (int i = 0; i <= 51; i++) items.SetItemData(i);
        if (allItem_s2)
        {
            for (int i = 52; i <= 81; i++) items.SetItemData(i);
            foreach (var name in stage2Extras) items.SetItemData(name);
        }
    }

    /// <summary>The snapshot of what is owned now; with the switch off it owns nothing.</summary>
    public void InfiniteItem()
    {
        var items = Items;
        int total = Catalogue?.GetItemTotal() ?? ItemDataBase.ItemTotal;
        itemflg = new bool[total];
        if (!infiniteItem || items == null) return;
        for (int i = 0; i < total; i++) itemflg[i] = items.GetItemFlag(i);
    }

    protected override void Update()
    {
        if (infiniteItem && Items is { } items && Catalogue is { } catalogue)
            for (int i = 0; i < itemflg.Length; i++)
                if (itemflg[i]) items.SetItemData(catalogue.itemLists[i].itemName);
        if (immortality) Hero?.playerStatus.Sethp(99999);
    }

    public void RandomItem()
    {
        var items = Items;
        if (randomItem_s1)
            foreach (var v in Draw(0, 45))
                if (v >= 0) items?.SetItemData(v);
        if (randomItem_s2)
            foreach (var v in Draw(52, 92))
            {
                // a slot the draw limit left unfilled gives nothing
                if (v < 0) continue;
                items?.SetItemData(v <= 75 ? v : stage2Map[v - 76]);
            }
    }

    /// <summary>
    /// randomItemQty distinct values from [min, maxExclusive): a repeat is drawn again in the
    /// same slot, and the search gives up after 1001 draws (unfilled slots hold -1).
    /// </summary>
    int[] Draw(int min, int maxExclusive)
    {
        int q = Math.Max(0, randomItemQty);
        var slots = new int[q + 1];
        Array.Fill(slots, -1);
        int c = 0, s = 0;
        while (true)
        {
            int v = engine.Random.Range(min, maxExclusive);
            slots[s] = v;
            bool repeat = false;
            for (int k = 0; k < slots.Length; k++)
                if (k != s && slots[k] == v) { repeat = true; break; }
            if (!repeat) s++;
            if (c >= 1000) break;
            c++;
            if (s >= q) break;
        }
        // given up with the slot still holding a repeat: that slot is as unfilled as the rest
        if (s < q) slots[s] = -1;
        return slots[..q];
    }

    public void TutorialSkip()
    {
        if (!tutorialSkip) return;
        if (Hero != null) Hero.enemyName = stage == "Stage2" ? "魔王" : "親分";
        engine.Scenes.LoadScene(stage);
    }

    public void Battle()
    {
        if (!battle) return;
        if (Hero != null) Hero.enemyName = enemyName;
        engine.Scenes.LoadScene("Battle");
    }
}
