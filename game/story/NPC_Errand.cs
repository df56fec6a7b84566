using System.Collections;

namespace Thief.Game;

/// <summary>
/// An errand giver: hands the hero something to deliver and rewards him once the quest flag
/// of the same number has been set by whoever took the delivery.
/// </summary>
public sealed class NPC_Errand : NPC_Question
{
    public string[] errand = [];
    public string[] yes = [];
    public string[] clear = [];
    public string[] nonClear = [];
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
    public IEnumerator ErrandMessage(string[] messe) => Ask(messe, null, null);

    public override void Yes()
    {
        Answered();
        StartSequence(Message(yes));
        itemStatus?.SetItemData(errandItemName);
        errandFlag = false;
    }
}
