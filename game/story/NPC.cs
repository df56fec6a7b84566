using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// A townsman: speaks through the field message window and can be robbed once of one item
/// from behind. The kinds of townsmen derive from this.
/// </summary>
public abstract class NPC : FieldSpot, IActionable
{
    /// <summary>The speaker's name shown in the name box.</summary>
    public new string name = "";
    public string[] talk = [];
    public string stealItemName = "";
    public IconArea? iconArea;
    public NPCController? nController;
    public bool stealItemFlug = true;

    /// <summary>After the common look-ups: the townsman's own patrol and its steal area.</summary>
    protected override void Start()
    {
        base.Start();
        nController = GetComponent<NPCController>();
        iconArea = transform.Find("StealArea")?.gameObject.GetComponent<IconArea>();
    }

    public abstract void Action();

    /// <summary>True when the hero looks the same way as this townsman: he stands behind it.</summary>
    protected bool FromBehind =>
        playerController != null && nController != null && (int)playerController.dir == (int)nController.direction;

    protected void SetName(string text)
    {
        if (namebox != null) namebox.text = text;
    }

    /// <summary>
    /// The field message window: name, hero lock, the patrol paused, one tap per line, then
    /// everything given back. A locked hero means another window is open: nothing happens.
    /// </summary>
    public IEnumerator Message(string[] messe)
    {
        if (!Begin(name)) yield break;
        bool walking = nController != null && nController.moveFlag;
        if (nController != null) nController.moveFlag = false;
        Open();
        yield return FieldWindow.ShowLines(messe, textbox, audioController, StealSound);
        Close();
        if (nController != null) nController.moveFlag = walking;
    }

    /// <summary>
    /// The Yes/No question: name, hero lock, the request lines, the precondition (failing
    /// closes the window), the question line if any, then the two buttons bound to the
    /// answers. The window stays open until one of them is pressed.
    /// </summary>
    protected IEnumerator Question(string[] messe, Func<bool>? precondition, string? question,
        GameObject? yesIcon, GameObject? noIcon, Action yes, Action no, Action? pausePatrol = null, Action? resumePatrol = null)
    {
        if (!Begin(name)) yield break;
        Open();
        pausePatrol?.Invoke();
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        if (precondition != null && !precondition())
        {
            Close();
            resumePatrol?.Invoke();
            yield break;
        }
        if (question != null) yield return FieldWindow.ShowLines([question], textbox, audioController);
        FieldWindow.OfferChoices(yesIcon, noIcon, yes, no);
    }

    /// <summary>How every answer begins: the buttons go and forget their listeners, the hero is free.</summary>
    protected void Answered(GameObject? yesIcon, GameObject? noIcon)
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        playerController?.SetPose(true);
    }

    /// <summary>Closes the window after a No.</summary>
    protected void CloseWindow()
    {
        if (textbox != null) textbox.text = "";
        textWindow?.SetActive(false);
    }

    protected bool Owns(string item) => itemStatus != null && itemStatus.GetItemFlag(item);

    /// <summary>Marks a finished quest on the hero (quest 0 is none).</summary>
    protected void SetQuestFlag(int questNum)
    {
        if (questNum is < 1 or > 9) return;
        Find("Player")?.GetComponent<FlagController>()?.SetClearFlag(questNum);
    }

    protected static string AskToHandOver(string item) => "<color=aqua>" + item + "</color>を渡しますか？";

    static int StealSound(string line) => line.Contains("を盗んだ。") ? 11 : -1;

    /// <summary>Takes the townsman's item, once; the line naming it follows.</summary>
    public void Steal()
    {
        // a theft needs the hero free, as every window does; nothing happens under another window
        if (!stealItemFlug || !HeroFree) return;
        StartSequence(Message(["<color=aqua>" + stealItemName + "</color>を盗んだ。"]));
        itemStatus?.SetItemData(stealItemName);
        stealItemFlug = false;
        iconArea?.DeleteIcon();
    }
}
