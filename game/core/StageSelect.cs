using Thief.Platform;

namespace Thief.Game;

/// <summary>A stage button (and the Yes/No of its confirmation window): starts a stage run.</summary>
public sealed class ScenesChanger : Component
{
    [SceneName] public string sceneName = "";
    public GameObject? kakunin;
    public bool check;

    public void OnClick()
    {
        if (check) kakunin?.SetActive(true);
        else Yes();
    }

    /// <summary>Starts the stage; a first-time player of stage 1 goes through the tutorial.</summary>
    public void Yes()
    {
        if (sceneName != "Stage1")
        {
            engine.Scenes.LoadScene(sceneName);
            return;
        }
        if (engine.Prefs.GetTutorial() == 0)
        {
            engine.Prefs.SetInt(Prefs.Tutorial, 1);
            engine.Prefs.Save();
            engine.Scenes.LoadScene("Tutorial");
            return;
        }
        // the tutorial's own surviving objects are made on the way through
        engine.Scenes.LoadScene("Tutorial");
        engine.Scenes.LoadScene("Stage1");
    }

    public void No() => kakunin?.SetActive(false);

    public void DeleteItem() => engine.Prefs.DeleteKey(Prefs.ItemQty);

    /// <summary>Ends whatever a run left behind: the hero, the inventory, the message canvas and the timer.</summary>
    public void delete()
    {
        Destroy(Find("Player"));
        Destroy(Find("Property"));
        Destroy(Find("Message"));
        Find("TimeCanvas")?.GetComponent<TestTimer>()?.Delete();
    }
}

/// <summary>The cover over the stage-2 button; gone once stage 2 is unlocked.</summary>
public sealed class Stage2Lock : Component
{
    protected override void Start()
    {
        if (engine.Prefs.GetStage2() == 1) Destroy(gameObject);
    }
}

/// <summary>Creates the player's ID on the very first start and shows it.</summary>
public sealed class CreateID : Component
{
    protected override void Start()
    {
        IDGeneration();
        var line = "ID:" + engine.Prefs.GetID();
        var text = GetComponent<Text>();
        if (text != null) text.text = line;
        engine.Trace?.Emit(TraceEvents.Id, "text", line);
    }

    public void IDGeneration()
    {
        if (engine.Prefs.GetID() != Prefs.NoID) return;
        int a = engine.Random.Range(0, 100_000_000);
        int b = engine.Random.Range(0, 100_000_000);
        engine.Prefs.SetString(Prefs.ID, a.ToString(System.Globalization.CultureInfo.InvariantCulture) + b.ToString(System.Globalization.CultureInfo.InvariantCulture));
        engine.Prefs.Save();
    }
}

/// <summary>
/// Tells a player in the window what the console says: a save that was damaged or cannot be
/// written, or no sound device. Each is told once, at the first stage select that can tell it.
/// </summary>
public sealed class Notice : Component
{
    public const string Damaged = "セーブデータの一部が読めず、初期値に戻しました。";
    public const string CannotSave = "セーブできません。進み具合は記録されません。";
    public const string NoSound = "音を出す装置がないので、音なしで遊びます。";

    // told already, per running game
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, HashSet<string>> told = new();

    protected override void Start()
    {
        var seen = told.GetOrCreateValue(engine);
        var lines = new List<string>();
        void Tell(bool when, string line)
        {
            if (when && seen.Add(line)) lines.Add(line);
        }
        Tell(engine.Prefs.Damaged, Damaged);
        Tell(engine.Prefs.CannotSave, CannotSave);
        Tell(engine.Audio.NoDevice, NoSound);
        if (lines.Count == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        var text = string.Join("\n", lines);
        var box = GetComponentInChildren<Text>(true);
        if (box != null) box.text = text;
        gameObject.SetActive(true);
        engine.Trace?.Emit("notice", "text", text);
    }
}
