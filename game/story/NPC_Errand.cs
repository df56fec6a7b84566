using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// An errand giver: hands the hero something to deliver and rewards him once the quest flag
/// of the same number has been set by whoever took the delivery.
/// </summary>
public sealed class NPC_Errand : NPC
{
    public string[] errand = [];
    public string[] yes = [];
    public string[] clear = [];
    public string[] nonClear = [];
    public GameObject? yesIcon, noIcon;
    public string errandItemName = "";
    public string ClearItemName = "";
    public int questNum;
    public FlagController? flagController;
    public bool errandFlag = true;
    public bool itemFlag = true;
    public bool clearFlag = true;

    protected override void Start()
    {
        base.Start();
        var w = FieldWindow.Locate(engine);
        yesIcon = w.yesIcon;
        noIcon = w.noIcon;
        flagController = Find("Player")?.GetComponent<FlagController>();
        if (string.IsNullOrEmpty(stealItemName)) itemFlag = false;
    }

    public override void Action()
    {
        if (FromBehind && itemFlag) Steal();
        else Errand();
    }

    public void Errand()
    {
        nController?.LookPlayer();
        if (errandFlag)
        {
            StartSequence(ErrandMessage(errand));
        }
        else if (!clearFlag)
        {
            StartSequence(Message(talk));
        }
        else if (!QuestDone)
        {
            StartSequence(Message(nonClear));
        }
        else
        {
            StartSequence(Message(clear));
            itemStatus?.SetItemData(ClearItemName);
            clearFlag = false;
        }
    }

    bool QuestDone => flagController != null && questNum is >= 0 and <= 9 && flagController.GetClearFlag(questNum);

    /// <summary>The request; its last line stays up as the question.</summary>
    public IEnumerator ErrandMessage(string[] messe) => Question(messe, null, null, yesIcon, noIcon, Yes, No);

    public void Yes()
    {
        Answered(yesIcon, noIcon);
        StartSequence(Message(yes));
        itemStatus?.SetItemData(errandItemName);
        errandFlag = false;
    }

    public void No()
    {
        Answered(yesIcon, noIcon);
        CloseWindow();
    }
}
