/*
 * Approached from behind he is robbed; otherwise he makes his offer while tradeFlug is set, and
 * Yes swaps the items and clears it, so later approaches from the front only play the talk lines.
 */
using System.Collections;

namespace Thief.Game;

/// <summary>A trader: asks for one item and gives another for it, once.</summary>
public sealed class NPC_Trade : NPC_Deal
{
    public string[] trade = [];
    public string[] yes = [];
    public string tradeItemName1 = "";
    public string tradeItemName2 = "";
    public bool tradeFlug = true;

    /// <summary>
    /// Yes releases this same item, so what he asks for and what he takes must stay one.
    /// </summary>
    protected override string WantedItem => tradeItemName1;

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

    public IEnumerator TradeMessage(string[] messe) => AskForItem(messe);

    public override void Yes()
    {
        Answered();
        ResumePatrol();
        StartSequence(Message(yes));
        itemStatus?.ReleaseItemData(tradeItemName1);
        itemStatus?.SetItemData(tradeItemName2);
        tradeFlug = false;
        SetFlag();
    }
}
