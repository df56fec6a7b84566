using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The guide at the desert's edge: in "StartStage2" he tells of the dragon, names it as the
/// next opponent and sends the thief on to "Stage2"; elsewhere he greets once and then talks.
/// </summary>
public sealed class NPC_Event : NPC
{
    public string[] talk2 = [];
    public GameObject? dark;
    public PlayerStatus? playerStatus;
    public bool flg = true;

    protected override void Start()
    {
        base.Start();
        playerStatus = Find("Player")?.GetComponent<PlayerStatus>();
        dark = window.dark;
        if (engine.Scenes.activeSceneName == "StartStage2")
        {
            dark?.SetActive(true);
            StartSequence(StartStage2());
        }
        else if (flg)
        {
            flg = false;
            dark?.SetActive(false);
            playerController?.ChangeDirection(PlayerController.RayType.LEFT);
            StartSequence(Message(talk2));
        }
    }

    public override void Action() => Talk();

    public void Talk()
    {
        StartSequence(Message(talk));
        nController?.LookPlayer();
    }

    /// <summary>The first speech over the dark panel, the second with the map shown, then off to the desert.</summary>
    public IEnumerator StartStage2()
    {
        yield return Message(talk);
        dark?.SetActive(false);
        yield return Message(talk2);
        dark?.SetActive(true);
        if (playerStatus != null) playerStatus.enemyName = "試練の竜";
        engine.Scenes.LoadScene("Stage2");
    }
}
