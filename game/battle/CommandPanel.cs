using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// Builds one row per owned item of the listed kinds (catalogue order), plus the steal row,
/// whenever its panel is shown, and removes them when it is hidden. The field menu's item
/// list uses it too, without the steal row.
/// </summary>
public sealed class CreateItemButton : Component
{
    public Prefab? itemTemplate;
    public Prefab? stealCommand;
    public List<ItemDataBase.ItemType> itemType = new();
    public GameObject? infomationWindow;
    public ItemStatus? itemStatus;
    public ItemDataBase? itemDataBase;
    public GameObject?[] item = [];
    public int itemqty;
    string? shownInfo;
    bool traceRows;

    protected override void OnEnable() => CreateItem();
    protected override void OnDisable() => DestroyItem();

    public void CreateItem()
    {
        itemqty = 0;
        var property = Find("Property");
        itemStatus = property?.GetComponent<ItemStatus>();
        itemDataBase = property?.GetComponent<ItemDataBase>();
        int total = itemDataBase?.GetItemTotal() ?? 91;
        item = new GameObject?[total + 1];
        var container = transform.TryGetChild(1);
        if (itemStatus != null && itemDataBase != null && itemTemplate != null)
        {
            for (int k = 0; k < total; k++)
            {
                foreach (var t in itemType)
                {
                    if (!itemStatus.GetItemFlag(k) || itemDataBase.GetItemType(k) != t) continue;
                    var row = MakeRow(itemTemplate, container, "Item" + itemqty, " ・ " + itemDataBase.itemLists[k].itemName);
                    var button = row.transform.TryGetChild(0)?.gameObject.GetComponent<ItemButton>();
                    if (button != null)
                    {
                        button.SetItemNum(k);
                        button.SetAlignmentNum(itemqty);
                    }
                    item[k] = row;
                    itemqty++;
                    break;
                }
            }
        }
        if (stealCommand != null)
        {
            item[total] = MakeRow(stealCommand, container, "Steal", " ・ 盗む");
            itemqty++;
        }
        // a new list starts at its top
        GetComponent<ScrollRect>()?.SetScroll(0);
        traceRows = true;
    }

    GameObject MakeRow(Prefab template, Transform? container, string rowName, string label)
    {
        var row = Instantiate(template, container);
        row.name = rowName;
        var text = row.transform.TryGetChild(0)?.TryGetChild(0)?.gameObject.GetComponent<Text>();
        if (text != null) text.text = label;
        row.transform.localScale = row.transform.lossyScale;
        return row;
    }

    public void DestroyItem()
    {
        foreach (var row in item) if (row != null) Destroy(row);
    }

    public void SetInfomationWindow(bool b, string s)
    {
        if (infomationWindow == null) return;
        infomationWindow.SetActive(b);
        var text = infomationWindow.transform.TryGetChild(0)?.gameObject.GetComponent<Text>();
        if (text != null) text.text = s;
        var traced = b ? s : "";
        if (traced != shownInfo)
        {
            shownInfo = traced;
            engine.Trace?.Emit(TraceEvents.Info, "text", traced);
        }
    }

    protected override void LateUpdate()
    {
        // rows start after the build; the steal row may have withdrawn itself by now
        if (!traceRows) return;
        traceRows = false;
        TraceRows();
    }

    internal void TraceRows()
    {
        if (engine.Trace == null) return;
        var labels = new List<string>();
        var container = transform.TryGetChild(1);
        if (container != null)
            foreach (var row in container.Children)
            {
                if (row.gameObject.IsDestroyed) continue;
                var text = row.TryGetChild(0)?.TryGetChild(0)?.gameObject.GetComponent<Text>();
                if (text != null) labels.Add(text.text);
            }
        engine.Trace.EmitList(TraceEvents.Rows, "labels", labels);
    }
}

/// <summary>Shared press timing of the rows: a release within half a second is a command, a longer press a look.</summary>
public abstract class CommandRow : Component, IPointerDownHandler, IPointerUpHandler, IDetailsHandler
{
    public PlayerSkill? playerSkill;
    public BattleController? battleController;
    public CreateItemButton? createItemButton;
    public GateKeeperSkill? gateKeeperSkill;
    public FlashButton? flashButton;
    public bool press;
    public float elapsedTime;

    /// <summary>How long a press may last and still be a command (inclusive).</summary>
    public const float CommandSeconds = 0.5f;
    // frame times add up in single precision: thirty frames of 1/60 s come to 0.5000002
    const float Slack = 1e-4f;

    public void Push() => press = true;
    public void Disengage() => press = false;

    public void OnPointerDown(PointerEventData e) => Push();

    public void OnPointerUp(PointerEventData e)
    {
        Disengage();
        // a drag that scrolled the list, or a press let go off the row, is not a choice; a look still ends as usual
        if ((e.dragging || !e.releasedOver) && !IsLook) elapsedTime = 0;
    }

    /// <summary>The details key: the long press at once, for as long as the key is held.</summary>
    public void OnDetails(bool down)
    {
        if (down)
        {
            Push();
            elapsedTime = CommandSeconds + 2 * Slack;
        }
        else Disengage();
    }

    /// <summary>The press has lasted longer than a command may: it shows the description.</summary>
    protected bool IsLook => elapsedTime > CommandSeconds + Slack;

    /// <summary>Released within the time of a command.</summary>
    protected bool IsCommand => elapsedTime > 0 && !IsLook;

    /// <summary>The row's command: an item used, or the steal.</summary>
    protected abstract void CarryOut();

    /// <summary>The row lit while its description shows.</summary>
    protected abstract int LitRow { get; }

    /// <summary>
    /// The battle's press timing: held, the time counts and past half a second the
    /// description shows with the row lit; released, a short press carries the command out
    /// and a long one closes the description.
    /// </summary>
    protected void BattlePress(string description)
    {
        if (press)
        {
            elapsedTime += engine.Time.deltaTime;
            if (IsLook)
            {
                createItemButton?.SetInfomationWindow(true, description);
                flashButton?.ChangeFlashButton(LitRow);
            }
            return;
        }
        if (IsCommand) CarryOut();
        else if (IsLook)
        {
            createItemButton?.SetInfomationWindow(false, "");
            flashButton?.ChangeFlashButton(-1);
        }
        elapsedTime = 0;
    }

    protected void FindPanel()
    {
        flashButton = transform.parent?.parent?.gameObject.GetComponent<FlashButton>();
        createItemButton = transform.parent?.parent?.parent?.gameObject.GetComponent<CreateItemButton>();
    }

    protected void FindBattle()
    {
        var battle = Find("Battle");
        playerSkill = battle?.GetComponent<PlayerSkill>();
        gateKeeperSkill = battle?.GetComponent<GateKeeperSkill>();
        battleController = battle?.GetComponent<BattleController>();
    }
}

/// <summary>One item row.</summary>
public sealed class ItemButton : CommandRow
{
    public Text? informationText;
    public ItemDataBase? itemDataBase;
    public ItemStatus? itemStatus;
    public int itemNum;
    public int alignmentNum;

    public void SetItemNum(int n) => itemNum = n;
    public void SetAlignmentNum(int n) => alignmentNum = n;
    public int GetItemNum() => itemNum;

    protected override void Start()
    {
        FindPanel();
        var property = Find("Property");
        itemDataBase = property?.GetComponent<ItemDataBase>();
        itemStatus = property?.GetComponent<ItemStatus>();
        var fifth = transform.parent?.parent?.parent?.parent?.parent;
        informationText = fifth?.Find("Information/Text")?.gameObject.GetComponent<Text>();
        if (engine.Scenes.activeSceneName == "Battle") FindBattle();
    }

    string Description => itemDataBase?.itemLists[itemNum]?.itemInformation ?? "";

    protected override void Update()
    {
        if (engine.Scenes.activeSceneName == "Battle") BattlePress(Description);
        else if (press && informationText != null)
        {
            // the field menu: a press shows the description at once
            informationText.text = Description;
            flashButton?.ChangeFlashButton(alignmentNum);
        }
    }

    protected override void CarryOut() => UseItem();
    protected override int LitRow => alignmentNum;

    public void UseItem()
    {
        if (battleController == null || playerSkill == null || itemDataBase == null) return;
        var kind = itemDataBase.GetItemType(itemNum);
        int turn = gateKeeperSkill?.turn ?? 5;
        if ((turn == 1 && kind != ItemDataBase.ItemType.Weapon)
            || (turn == 2 && kind != ItemDataBase.ItemType.Shield)
            || (turn == 3 && kind != ItemDataBase.ItemType.Item))
        {
            battleController.StartSequence(battleController.MissItem());
            return;
        }
        var list = playerSkill.Attack(itemNum);
        battleController.StartSequence(battleController.PlayerTurnEnd(list));
        itemStatus?.ReleaseItemData(itemNum);
    }
}

/// <summary>The steal row; withdrawn late in the tutorial while any item row exists.</summary>
public sealed class StealCommand : CommandRow
{
    protected override void Start()
    {
        FindPanel();
        if (engine.Scenes.activeSceneName == "Battle") FindBattle();
        if (gateKeeperSkill != null && gateKeeperSkill.turn >= 8 && createItemButton != null && createItemButton.itemqty != 1)
            Destroy(transform.parent?.gameObject ?? gameObject);
    }

    protected override void Update() => BattlePress("敵からものを盗むことができる");

    protected override void CarryOut() => steal();
    // the pressed row lights, as an item row does: the steal row is the last one
    protected override int LitRow => transform.parent?.GetSiblingIndex() ?? 0;

    public void steal()
    {
        if (battleController == null || playerSkill == null) return;
        int turn = gateKeeperSkill?.turn ?? 5;
        if (turn is 1 or 2 or 3)
        {
            battleController.StartSequence(battleController.MissItem());
            return;
        }
        battleController.StartSequence(battleController.PlayerTurnEnd(playerSkill.Attack(100)));
    }
}

/// <summary>The pulsing highlight of the pressed row; its pulse carries over between rows.</summary>
public sealed class FlashButton : Component
{
    public List<GameObject> buttonLists = new();
    public bool[] buttonFlags = [];
    public float alpha = 0.5f;
    public int m = 1;
    public int a;

    protected override void OnEnable()
    {
        a = transform.childCount;
        buttonLists = new List<GameObject>(a);
        for (int i = 0; i < a; i++) buttonLists.Add(transform.GetChild(i).gameObject);
        buttonFlags = new bool[a];
    }

    public void ChangeFlashButton(int n)
    {
        for (int i = 0; i < buttonFlags.Length; i++)
        {
            if (i == n) buttonFlags[i] = true;
            else
            {
                buttonFlags[i] = false;
                var img = i < buttonLists.Count ? buttonLists[i].GetComponent<Image>() : null;
                if (img != null) img.color = new Color(1, 1, 1, 0);
            }
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < buttonFlags.Length; i++)
        {
            if (!buttonFlags[i]) continue;
            if (alpha <= 0.2f || alpha >= 0.5f) m = -m;
            var img = i < buttonLists.Count ? buttonLists[i].GetComponent<Image>() : null;
            if (img != null) img.color = new Color(0.2f, 0.5f, 1.0f, alpha);
            alpha += m * 0.005f;
        }
    }
}
