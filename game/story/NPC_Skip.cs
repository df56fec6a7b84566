using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// A townsman who offers to pass the time: on Yes the screen blacks out for half a second and
/// the stage clock jumps to its last six seconds. The offer stands until it is taken.
/// </summary>
public sealed class NPC_Skip : NPC_Question
{
    public string[] skip = [];
    public string[] yes = [];
    public string[] no = [];
    public string[] wakeUp = [];
    public GameObject? dark;
    public bool skipFlag = true;

    protected override void Start()
    {
        base.Start();
        dark = window.blackOut;
    }

    public override void Action() => Skip();

    public void Skip()
    {
        nController?.LookPlayer();
        if (skipFlag) StartSequence(TradeMessage(skip));
        else StartSequence(Message(talk));
    }

    /// <summary>The offer: its last line stays up with Yes and No until one is pressed.</summary>
    public IEnumerator TradeMessage(string[] messe) => Ask(messe, null, null, StopForGood);

    // stopped for good: later windows remember it standing
    void StopForGood()
    {
        if (nController != null) nController.moveFlag = false;
    }

    public override void Yes()
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        // its first step runs now: the hero is freed and the yes lines take him again
        StartSequence(Dark());
        Find("TimeCanvas")?.GetComponent<TestTimer>()?.SetTime();
        skipFlag = false;
    }

    public override void No()
    {
        Answered();
        StartSequence(Message(no));
    }

    /// <summary>The yes lines, half a second of black, then the wake-up lines.</summary>
    public IEnumerator Dark()
    {
        playerController?.SetPose(true);
        yield return Message(yes);
        playerController?.SetPose(false);
        dark?.SetActive(true);
        yield return Wait.Seconds(0.5f);
        dark?.SetActive(false);
        playerController?.SetPose(true);
        StartSequence(Message(wakeUp));
    }
}
