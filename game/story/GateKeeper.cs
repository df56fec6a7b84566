using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The gate keeper: in "Tutorial" he opens with a speech over the dark panel, sends the thief
/// to the four apprentices and fights him once all four have been visited; in "Stage1" he
/// greets the thief once and then only talks. He cannot be robbed and does not turn to talk.
/// </summary>
public sealed class GateKeeper : NPC
{
    public string[] talk2 = [];
    public string[] talk3 = [];
    public string[] talk4 = [];
    public string[] startMesse = [];
    public Flag?[] flags = new Flag?[4];
    public GameObject? dark;
    public PlayerStatus? playerStatus;
    public bool flg = true;

    protected override void Start()
    {
        base.Start();
        playerStatus = Find("Player")?.GetComponent<PlayerStatus>();
        dark = window.dark;
        if (engine.Scenes.activeSceneName == "Tutorial")
        {
            dark?.SetActive(true);
            for (int i = 0; i < 4; i++) flags[i] = Find("Thief" + (i + 1))?.GetComponent<Flag>();
            StartSequence(StartTalk());
        }
        else if (flg)
        {
            flg = false;
            playerController?.ChangeDirection(PlayerController.RayType.UP);
            if (dark != null && dark.activeSelf) dark.SetActive(false);
            StartSequence(Message(talk4));
        }
    }

    public override void Action() => Talk();

    public void Talk()
    {
        if (engine.Scenes.activeSceneName == "Stage1")
        {
            StartSequence(Message(talk2));
            return;
        }
        // an apprentice missing from the map counts as not yet visited
        foreach (var f in flags)
        {
            if (f is { IsDestroyed: false, flag: true }) continue;
            StartSequence(Message(talk2));
            return;
        }
        StartSequence(Battle(talk3));
    }

    /// <summary>The tutorial's opening: the speech over the dark panel, his own lines, then his patrol.</summary>
    public IEnumerator StartTalk()
    {
        yield return Dark(startMesse);
        yield return Message(talk);
        if (nController != null) nController.moveFlag = true;
    }

    /// <summary>Lines read over the dark panel; the map shows when the last one is tapped away.</summary>
    public IEnumerator Dark(string[] messe)
    {
        if (!Begin(name)) yield break;
        Open();
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        CloseWindow();
        playerController?.SetPose(true);
        dark?.SetActive(false);
    }

    /// <summary>His challenge, then the lesson battle; the hero stays held for the battle scene.</summary>
    public IEnumerator Battle(string[] messe)
    {
        if (!Begin(name)) yield break;
        Open();
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        CloseWindow();
        if (playerStatus != null) playerStatus.enemyName = "門番";
        engine.Scenes.LoadScene("Battle");
    }
}

/// <summary>Marks a tutorial apprentice as visited the first time the thief acts on him.</summary>
public sealed class Flag : Component, IActionable
{
    public bool flag;

    public void Action() => flag = true;
}
