using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// A townsman who offers to pass the time: on Yes the screen blacks out for half a second and
/// the stage clock jumps to its last six seconds. The offer stands until it is taken.
/// </summary>
public sealed class NPC_Skip : NPC
{
    public string[] skip = [];
    public string[] yes = [];
    public string[] no = [];
    public string[] wakeUp = [];
    public GameObject? yesIcon;
    public GameObject? noIcon;
    public GameObject? dark;
    public bool skipFlag = true;

    protected override void Start()
    {
        base.Start();
        var w = FieldWindow.Locate(engine);
        yesIcon = w.yesIcon;
        noIcon = w.noIcon;
        dark = w.blackOut;
    }

    public override void Action() => Skip();

    public void Skip()
    {
        nController?.LookPlayer();
        if (skipFlag) StartSequence(TradeMessage(skip));
        else StartSequence(Message(talk));
    }

    /// <summary>The offer: its last line stays up with Yes and No until one is pressed.</summary>
    public IEnumerator TradeMessage(string[] messe)
    {
        SetName(name);
        if (!HeroFree) yield break;
        playerController?.SetPose(false);
        textWindow?.SetActive(true);
        // stopped for good: later windows remember it standing
        if (nController != null) nController.moveFlag = false;
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        FieldWindow.OfferChoices(yesIcon, noIcon, Yes, No);
    }

    public void Yes()
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        // its first step runs now: the hero is freed and the yes lines take him again
        StartSequence(Dark());
        Find("TimeCanvas")?.GetComponent<TestTimer>()?.SetTime();
        skipFlag = false;
    }

    public void No()
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        playerController?.SetPose(true);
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
