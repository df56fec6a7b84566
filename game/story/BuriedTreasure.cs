using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>Something buried: with the digging tool the ground asks whether to use it; Yes uses it up.</summary>
public sealed class BuriedTreasure : Component, IActionable
{
    const string Ground = "地面";

    public GameObject? textWindow, yesIcon, noIcon;
    public string[] dig = [];
    public string[] yes = [];
    public string keyItem = "";
    public string treasureItemName = "";
    public bool treasureFlag = true;
    public PlayerController? playerController;
    public Text? textbox, namebox;
    public ItemStatus? itemStatus;
    public AudioController? audioController;

    protected override void Start()
    {
        var w = FieldWindow.Locate(engine);
        textWindow = w.textWindow;
        yesIcon = w.yesIcon;
        noIcon = w.noIcon;
        textbox = w.textbox;
        namebox = w.namebox;
        playerController = Find("Player")?.GetComponent<PlayerController>();
        itemStatus = Find("Property")?.GetComponent<ItemStatus>();
        audioController = Find("AudioController")?.GetComponent<AudioController>();
    }

    public void Action() => DigTreasure();

    public void DigTreasure()
    {
        if (treasureFlag) StartSequence(QuestionMessage(dig));
    }

    bool HeroFree => playerController == null || playerController.pose;

    /// <summary>Without the tool the spot is plain ground: nothing is shown.</summary>
    public IEnumerator QuestionMessage(string[] messe)
    {
        if (namebox != null) namebox.text = Ground;
        if (!HeroFree || itemStatus == null || !itemStatus.GetItemFlag(keyItem)) yield break;
        playerController?.SetPose(false);
        textWindow?.SetActive(true);
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        yield return FieldWindow.ShowLines(["<color=aqua>" + keyItem + "</color>を使用しますか？"], textbox, audioController);
        FieldWindow.OfferChoices(yesIcon, noIcon, Yes, No);
    }

    public void Yes()
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        playerController?.SetPose(true);
        StartSequence(Message(yes));
        itemStatus?.ReleaseItemData(keyItem);
        itemStatus?.SetItemData(treasureItemName);
        treasureFlag = false;
    }

    public void No()
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        playerController?.SetPose(true);
        if (textbox != null) textbox.text = "";
        textWindow?.SetActive(false);
    }

    public IEnumerator Message(string[] messe)
    {
        if (namebox != null) namebox.text = Ground;
        if (!HeroFree) yield break;
        playerController?.SetPose(false);
        textWindow?.SetActive(true);
        yield return FieldWindow.ShowLines(messe, textbox, audioController, line => line.Contains("掘り起こした") ? 34 : -1);
        playerController?.SetPose(true);
        if (textbox != null) textbox.text = "";
        textWindow?.SetActive(false);
    }
}
