using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>A trader: asks for one item and gives another for it, once.</summary>
public sealed class NPC_Trade : NPC
{
    public string[] trade = [];
    public string[] yes = [];
    public GameObject? yesIcon, noIcon;
    public string tradeItemName1 = "";
    public string tradeItemName2 = "";
    public int questNum;
    public bool tradeFlug = true;
    public bool copyMoveFlag;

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
        else Trade();
    }

    public void Trade()
    {
        nController?.LookPlayer();
        if (tradeFlug) StartSequence(TradeMessage(trade));
        else StartSequence(Message(talk));
    }

    public IEnumerator TradeMessage(string[] messe) =>
        Question(messe, () => Owns(tradeItemName1), AskToHandOver(tradeItemName1), yesIcon, noIcon, Yes, No, PausePatrol, ResumePatrol);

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
        ResumePatrol();
        StartSequence(Message(yes));
        itemStatus?.ReleaseItemData(tradeItemName1);
        itemStatus?.SetItemData(tradeItemName2);
        tradeFlug = false;
        SetFlag();
    }

    public void No()
    {
        Answered(yesIcon, noIcon);
        CloseWindow();
        ResumePatrol();
    }

    public void SetFlag() => SetQuestFlag(questNum);
}
