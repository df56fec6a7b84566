using Thief.Platform;

namespace Thief.Game;

/// <summary>The field menu: opened from the menu icon, travels with the inventory on "Property".</summary>
public sealed class PropertyScript : Singleton<PropertyScript>
{
    public GameObject? menuIcon;
    public GameObject? menuWindow;
    public GameObject?[] windowLists = [];
    public PlayerController? playerController;

    protected override void Creation() => base.Creation();

    protected override void Start()
    {
        playerController = Find("Player")?.GetComponent<PlayerController>();
        engine.Scenes.Subscribe(this, OnSceneLoaded);
    }

    protected override void OnDestroy() => engine.Scenes.Unsubscribe(this);

    void OnSceneLoaded(string scene)
    {
        // a map loaded with the menu open (a stair an NPC stepped on, a script) starts with it
        // shut: left open, the hero would walk under it and its toggles would lose the icon
        if (menuWindow is { activeSelf: true } || AnyShown(windowLists))
        {
            menuWindow?.SetActive(false);
            foreach (var w in windowLists) w?.SetActive(false);
            menuIcon?.SetActive(true);
        }
        // the event is a cut scene before or after a battle: the hero is locked, the icon would do nothing
        if (scene is "Battle" or "Event") menuIcon?.SetActive(false);
        else if (scene == "Stage1") menuIcon?.SetActive(true);
    }

    static bool AnyShown(GameObject?[] windows)
    {
        foreach (var w in windows) if (w is { activeSelf: true }) return true;
        return false;
    }

    PlayerController? Hero => playerController is { IsDestroyed: false } p ? p : playerController = Find("Player")?.GetComponent<PlayerController>();

    protected override void Update()
    {
        // cancel (X, Escape, the pad's B or Start) opens the menu where its icon would; inside
        // the menu it is taken by the window's own way out first
        if (!engine.Input.Pressed(Op.Cancel) || menuIcon == null || !menuIcon.activeInHierarchy) return;
        var hero = Hero;
        if (hero == null || !hero.pose) return;
        engine.Input.Consume(Op.Cancel);
        Menu();
    }

    /// <summary>The settings window over the menu.</summary>
    public void OpenSettings() => SettingsWindow.Open(engine);

    public void Menu()
    {
        var hero = Hero;
        if (hero != null && !hero.pose) return;
        Toggle(menuWindow);
        Toggle(menuIcon);
        hero?.SetPose(false);
    }

    public void BackHome()
    {
        Toggle(menuWindow);
        Toggle(menuIcon);
        Hero?.SetPose(true);
    }

    public void ChangeWindow(GameObject? window)
    {
        foreach (var w in windowLists) if (w != null && w == window) w.SetActive(true);
        menuWindow?.SetActive(false);
    }

    public void ChangeItem() => ChangeWindow(windowLists.Length > 0 ? windowLists[0] : null);

    public void BackMenu()
    {
        foreach (var w in windowLists) w?.SetActive(false);
        menuWindow?.SetActive(true);
    }

    static void Toggle(GameObject? go) => go?.SetActive(!go.activeSelf);
}

/// <summary>A tabbed panel: exactly one of its windows is shown, and a description line.</summary>
public sealed class OperationWindow : Component
{
    public GameObject?[] windowLists = [];

    public void ChangeWindow(int n)
    {
        if (n >= 0 && n < windowLists.Length) ChangeWindow(windowLists[n]);
    }

    public void ChangeWindow(GameObject? window)
    {
        foreach (var w in windowLists) w?.SetActive(w == window);
    }

    public void InformationReset()
    {
        var text = transform.Find("Information/Text")?.gameObject.GetComponent<Text>();
        if (text != null) text.text = "";
    }
}

/// <summary>The item book: 82 entries rebuilt from the saved collection each time it is shown.</summary>
#pragma warning disable CS8981 // the book list keeps its short lower-case name
public sealed class kore : Component
{
    public Prefab? itemTemplate;
    public ItemDataBase? itemDataBase;
    public GameObject?[] item = new GameObject?[82];

    protected override void Awake() => itemDataBase = GetComponent<ItemDataBase>();

    protected override void OnEnable()
    {
        itemDataBase ??= GetComponent<ItemDataBase>();
        var collection = ItemStatus.ReadCollection(engine.Prefs);
        var container = transform.TryGetChild(1);
        var labels = new List<string>(82);
        for (int i = 0; i < 82; i++)
        {
            if (itemTemplate == null) break;
            var entry = Instantiate(itemTemplate, container);
            item[i] = entry;
            entry.name = "Item" + i;
            bool found = collection[i] == '1';
            var label = " No." + (i + 1) + " " + (found ? itemDataBase?.itemLists[i]?.itemName ?? "" : "?????");
            var text = entry.transform.TryGetChild(0)?.gameObject.GetComponent<Text>();
            if (text != null) text.text = label;
            entry.transform.localScale = entry.transform.lossyScale;
            labels.Add(label);
        }
        engine.Trace?.EmitList(TraceEvents.Book, "labels", labels);
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < item.Length; i++)
        {
            Destroy(item[i]);
            item[i] = null;
        }
    }
}
#pragma warning restore CS8981
