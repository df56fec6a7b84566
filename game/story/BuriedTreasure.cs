/*
 * Runs a dig spot as two sequences joined by a button press. Action starts the question, which
 * ends with the window still open and the buttons bound to Yes and No. Yes swaps the tool for the
 * treasure and clears treasureFlag, so later actions do nothing; No only closes the window, so the
 * spot can ask again.
 */
using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>Something buried: with the digging tool the ground asks whether to use it; Yes uses it up.</summary>
public sealed class BuriedTreasure : FieldSpot, IActionable
{
    const string Ground = "地面";

    public GameObject? yesIcon, noIcon;
    public string[] dig = [];
    public string[] yes = [];
    public string keyItem = "";
    public string treasureItemName = "";
    public bool treasureFlag = true;

    protected override void Start()
    {
        base.Start();
        yesIcon = window.yesIcon;
        noIcon = window.noIcon;
    }

    public void Action() => DigTreasure();

    public void DigTreasure()
    {
        if (treasureFlag) StartSequence(QuestionMessage(dig));
    }

    /// <summary>Without the tool the spot is plain ground: nothing is shown.</summary>
    public IEnumerator QuestionMessage(string[] messe)
    {
        if (!Begin(Ground) || itemStatus == null || !itemStatus.GetItemFlag(keyItem)) yield break;
        Open();
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        yield return FieldWindow.ShowLines(["<color=aqua>" + keyItem + "</color>を使用しますか？"], textbox, audioController);
        FieldWindow.OfferChoices(yesIcon, noIcon, Yes, No);
    }

    public void Yes()
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        // The hero must be free before Message starts, because its Begin check refuses to open a
        // window while he is held.
        playerController?.SetPose(true);
        StartSequence(Message(yes));
        itemStatus?.ReleaseItemData(keyItem);
        itemStatus?.SetItemData(treasureItemName);
        treasureFlag = false;
    }

    public void No()
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        Close();
    }

    public IEnumerator Message(string[] messe)
    {
        if (!Begin(Ground)) yield break;
        Open();
        // A line containing the phrase plays sound 34 just before it appears; -1 is below zero, so
        // ShowLines skips the phrase sound.
        yield return FieldWindow.ShowLines(messe, textbox, audioController, line => line.Contains("掘り起こした") ? 34 : -1);
        Close();
    }
}
