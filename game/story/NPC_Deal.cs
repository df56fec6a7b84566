using System.Collections;

namespace Thief.Game;

/// <summary>
/// A townsman who wants one item handed over: asks only when the hero owns it, stops its
/// patrol while asking, gives the patrol back on No, and marks its quest on the deal.
/// </summary>
public abstract class NPC_Deal : NPC_Question
{
    public int questNum;
    public bool copyMoveFlag;

    /// <summary>The item asked for.</summary>
    protected abstract string WantedItem { get; }

    protected IEnumerator AskForItem(string[] messe) =>
        Ask(messe, () => Owns(WantedItem), AskToHandOver(WantedItem), PausePatrol, ResumePatrol);

    void PausePatrol()
    {
        if (nController == null) return;
        copyMoveFlag = nController.moveFlag;
        nController.moveFlag = false;
    }

    protected void ResumePatrol()
    {
        if (nController != null) nController.moveFlag = copyMoveFlag;
    }

    public override void No()
    {
        base.No();
        ResumePatrol();
    }

    public void SetFlag() => SetQuestFlag(questNum);
}
