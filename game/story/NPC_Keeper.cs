using System.Collections;

namespace Thief.Game;

/// <summary>A keeper who blocks the way until he is given an item; then he pushes the hero back and walks off.</summary>
public sealed class NPC_Keeper : NPC_Deal
{
    public string[] negotiation = [];
    public string[] yes = [];
    public string giveItemName = "";
    public bool negotiationFlag = true;

    protected override string WantedItem => giveItemName;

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

    public IEnumerator NegotiationMessage(string[] messe) => AskForItem(messe);

    /// <summary>The patrol is not given back here: the keeper's last words end by sending it off.</summary>
    public override void Yes()
    {
        Answered();
        StartSequence(Move(yes));
        itemStatus?.ReleaseItemData(giveItemName);
        negotiationFlag = false;
        SetFlag();
    }

    /// <summary>The keeper's last words; then the hero steps back and the keeper walks its route.</summary>
    public IEnumerator Move(string[] messe)
    {
        if (!Begin(name)) yield break;
        Open();
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        Close();
        playerController?.Back();
        if (nController != null) nController.moveFlag = true;
    }
}
