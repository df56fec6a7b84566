using System.Collections;
using System.Globalization;
using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The staged scene around each boss battle: the boss and its speech before, the closing
/// speech and the stage's result panel after. What it plays is chosen by the next-enemy name.
/// </summary>
public sealed class Event : Component
{
    public GameObject? textWindow;
    /// <summary>The result panel; its child "Canvas" holds the count (child 1) and completion (child 2) lines.</summary>
    public GameObject? dark;
    public GameObject? stage1;
    public GameObject? stage1Boss;
    public string[] stage1BeforeBattleMessage = [];
    public string[] stage1AfterBattleMessage = [];
    public GameObject? stage2;
    public GameObject? stage2Boss;
    public GameObject? stage2Thief;
    public string[] stage2BeforeBattleMessage = [];
    public string[] stage2AfterBattleMessage = [];
    public PlayerController? playerController;
    public PlayerStatus? playerStatus;
    public Text? textbox;
    public Text? namebox;
    public AudioController? audioController;

    /// <summary>The twenty stage-1 items that also count toward the stage-2 collection.</summary>
    static readonly int[] stage2Extras = [0, 5, 6, 7, 10, 11, 12, 15, 17, 18, 25, 31, 34, 36, 37, 38, 43, 46, 50, 51];

    protected override void Start()
    {
        var w = FieldWindow.Locate(engine);
        textWindow = w.textWindow;
        textbox = w.textbox;
        namebox = w.namebox;
        var player = Find("Player");
        playerController = player?.GetComponent<PlayerController>();
        playerStatus = player?.GetComponent<PlayerStatus>();
        audioController = Find("AudioController")?.GetComponent<AudioController>();

        // the hero has just been put where the last map left him; the staging wants him here
        if (player != null) player.transform.position = Vector2.Zero;

        switch (playerStatus?.enemyName)
        {
            case "S1クリア":
                StartSequence(Stage1AfterBattle());
                audioController?.PlayBGM(3);
                break;
            case "S2クリア":
                StartSequence(Stage2AfterBattle());
                audioController?.PlayBGM(6);
                break;
            case "親分":
                StartSequence(Stage1BeforeBattle());
                audioController?.PlayBGM(3);
                break;
            case "試練の竜":
                StartSequence(Stage2BeforeBattle());
                audioController?.PlayBGM(7);
                break;
        }
    }

    /// <summary>
    /// The field window's lines without the lock check and without giving the hero back:
    /// he stays still for the rest of the scene. The caller has set the name box.
    /// </summary>
    public IEnumerator Message(string[] messe)
    {
        playerController?.SetPose(false);
        textWindow?.SetActive(true);
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        if (textbox != null) textbox.text = "";
        textWindow?.SetActive(false);
    }

    public IEnumerator Stage1BeforeBattle() =>
        BeforeBattle(stage1, stage1Boss, "親分", stage1BeforeBattleMessage);

    public IEnumerator Stage2BeforeBattle() =>
        BeforeBattle(stage2, stage2Boss, "試練の竜", stage2BeforeBattleMessage);

    IEnumerator BeforeBattle(GameObject? scenery, GameObject? figure, string speaker, string[] lines)
    {
        scenery?.SetActive(true);
        figure?.SetActive(true);
        playerController?.ChangeDirection(PlayerController.RayType.UP);
        SetName(speaker);
        yield return Message(lines);
        // the next-enemy name already names this boss
        engine.Scenes.LoadScene("Battle");
    }

    public IEnumerator Stage1AfterBattle() =>
        AfterBattle(stage1, stage1Boss, PlayerController.RayType.UP, "親分", stage1AfterBattleMessage, CompleteItemS1(), "/52", unlockStage2: true);

    public IEnumerator Stage2AfterBattle() =>
        AfterBattle(stage2, stage2Thief, PlayerController.RayType.LEFT, "下っ端", stage2AfterBattleMessage, CompleteItemS2(), "/50", unlockStage2: false);

    IEnumerator AfterBattle(GameObject? scenery, GameObject? figure, PlayerController.RayType facing, string speaker,
        string[] lines, int completed, string outOf, bool unlockStage2)
    {
        scenery?.SetActive(true);
        figure?.SetActive(true);
        playerController?.ChangeDirection(facing);
        SetName(speaker);
        yield return Message(lines);

        dark?.SetActive(true);
        var canvas = dark?.transform.Find("Canvas");
        var inv = CultureInfo.InvariantCulture;
        SetResult(canvas?.TryGetChild(1), "集めたアイテムの数  " + engine.Prefs.GetItemQty().ToString(inv) + "個");
        SetResult(canvas?.TryGetChild(2), "アイテムコンプ率  " + completed.ToString(inv) + outOf);
        audioController?.MusicStop();
        audioController?.PlaySE(42);
        // kept by the next explicit save (or the flush when the window closes)
        if (unlockStage2) engine.Prefs.SetInt(Prefs.Stage2, 1);
        Destroy(Find("Message"));
    }

    void SetName(string speaker)
    {
        if (namebox != null) namebox.text = speaker;
    }

    void SetResult(Transform? line, string text)
    {
        var t = line?.gameObject.GetComponent<Text>();
        if (t != null) t.text = text;
        engine.Trace?.Emit(TraceEvents.Result, "text", text);
    }

    /// <summary>Stage-1 items (0 to 51) ever collected.</summary>
    public int CompleteItemS1()
    {
        var collection = ItemStatus.ReadCollection(engine.Prefs);
        int n = 0;
        for (int i = 0; i <= 51; i++) if (Collected(collection, i)) n++;
        return n;
    }

    /// <summary>Stage-2 items (52 to 81) and the twenty stage-1 items the desert also offers, ever collected.</summary>
    public int CompleteItemS2()
    {
        var collection = ItemStatus.ReadCollection(engine.Prefs);
        int n = 0;
        for (int i = 52; i <= 81; i++) if (Collected(collection, i)) n++;
        foreach (var i in stage2Extras) if (Collected(collection, i)) n++;
        return n;
    }

    static bool Collected(string collection, int i) => collection[i] == '1';

    /// <summary>The result panel's button: back to the stage select, ending the run.</summary>
    public void GoStageSelect()
    {
        engine.Scenes.LoadScene("StageSelect");
        Erase();
    }

    /// <summary>Ends the run's surviving objects; the sound player stays.</summary>
    public void Erase()
    {
        Destroy(Find("Player"));
        Destroy(Find("Property"));
        var timer = Find("TimeCanvas");
        if (timer != null) Destroy(timer);
    }
}
