using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>A keeper who blocks the way until he is given an item; then he pushes the hero back and walks off.</summary>
public sealed class NPC_Keeper : NPC
{
    public string[] negotiation = [];
    public string[] yes = [];
    public GameObject? yesIcon, noIcon;
    public string giveItemName = "";
    public int questNum;
    public bool copyMoveFlag;
    public bool negotiationFlag = true;

    protected override void Start()
    {
        base.Start();
        var w = FieldWindow.Locate(engine);
        yesIcon = w.yesIcon;
        noIcon = w.noIcon;
    }

    public override void Action()
    {
        if (FromBehind) Steal();
        else Negotiation();
    }

    public void Negotiation()
    {
        nController?.LookPlayer();
        if (negotiationFlag) StartSequence(NegotiationMessage(negotiation));
        else StartSequence(Message(talk));
    }

    public IEnumerator NegotiationMessage(string[] messe) =>
        Question(messe, () => Owns(giveItemName), AskToHandOver(giveItemName), yesIcon, noIcon, Yes, No, PausePatrol, ResumePatrol);

    void PausePatrol()
    {
        if (nController == null) return;
        copyMoveFlag = nController.moveFlag;
        nController.moveFlag = false;
    }

    void ResumePatrol()
    {
        if (nController != null) nController.moveFlag = copyMoveFlag;
    }

    public void Yes()
    {
        Answered(yesIcon, noIcon);
        StartSequence(Move(yes));
        itemStatus?.ReleaseItemData(giveItemName);
        negotiationFlag = false;
        SetFlag();
    }

    public void No()
    {
        Answered(yesIcon, noIcon);
        CloseWindow();
        ResumePatrol();
    }

    public void SetFlag() => SetQuestFlag(questNum);

    /// <summary>The keeper's last words; then the hero steps back and the keeper walks its route.</summary>
    public IEnumerator Move(string[] messe)
    {
        SetName(name);
        if (!HeroFree) yield break;
        playerController?.SetPose(false);
        textWindow?.SetActive(true);
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        playerController?.SetPose(true);
        CloseWindow();
        playerController?.Back();
        if (nController != null) nController.moveFlag = true;
    }
}
