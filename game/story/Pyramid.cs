using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The mysterious pedestal beside the pyramid's sealed door: set the stone tablet into its
/// hollow and the door slides down out of sight.
/// </summary>
public sealed class Pyramid : FieldSpot, IActionable
{
    const string Speaker = "謎の台";
    const string Tablet = "石板";
    /// <summary>World height at which the sliding door has gone.</summary>
    const float DoorGoneAt = 6.5f;
    const float SlidePerFrame = 0.01f;

    public GameObject? yesIcon, noIcon;
    public string[] openDoor = new string[2];
    public string[] openDoor2 = new string[1];
    public string[] openedDoor = new string[1];
    public string[] closeDoor = new string[1];
    public bool lockDoor = true;
    public bool openingDoor;
    public GameObject? door;

    protected override void Start()
    {
        base.Start();
        yesIcon = window.yesIcon;
        noIcon = window.noIcon;
        door = FindDoor();
        openDoor = ["盗賊は<color=aqua>石板</color>をはめ込んだ。", "謎の台は光を放ち始めた。"];
        openDoor2 = ["トビラが開いたようだ。"];
        openedDoor = ["石板が淡く光っている。"];
        closeDoor = ["何かをはめられそうなくぼみがある。"];
    }

    /// <summary>Shown again on a revisited map, it finds that map's door and keeps it open.</summary>
    protected override void OnEnable()
    {
        door = FindDoor();
        if (!lockDoor) door?.SetActive(false);
    }

    GameObject? FindDoor() => Find("S2_Map2-2")?.transform.Find("Door")?.gameObject;

    protected override void Update()
    {
        if (!openingDoor) return;
        // a map without its door has nothing to slide: the way is open at once
        bool gone = door == null || door.IsDestroyed;
        if (!gone)
        {
            door!.transform.position -= new System.Numerics.Vector2(0, SlidePerFrame);
            gone = door.transform.position.Y <= DoorGoneAt;
        }
        if (!gone) return;
        playerController?.SetPose(true);
        StartSequence(Message(openDoor2));
        door?.SetActive(false);
        openingDoor = false;
    }

    public void Action() => OpenPyramid();

    public void OpenPyramid()
    {
        if (lockDoor) StartSequence(QuestionMessage(closeDoor));
        else StartSequence(Message(openedDoor));
    }

    public IEnumerator QuestionMessage(string[] messe)
    {
        if (!Begin(Speaker)) yield break;
        Open();
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        if (itemStatus == null || !itemStatus.GetItemFlag(Tablet))
        {
            Close();
            yield break;
        }
        yield return FieldWindow.ShowLines(["<color=aqua>石板</color>をはめこみますか？"], textbox, audioController);
        FieldWindow.OfferChoices(yesIcon, noIcon, Yes, No);
    }

    /// <summary>The tablet goes into the hollow; the hero stays held while the door moves.</summary>
    public void Yes()
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        StartSequence(OpenDoor(openDoor));
        itemStatus?.ReleaseItemData(Tablet);
        lockDoor = false;
    }

    public void No()
    {
        FieldWindow.ClearChoices(yesIcon, noIcon);
        Close();
    }

    public IEnumerator OpenDoor(string[] messe)
    {
        Open();
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        audioController?.PlaySE(33);
        openingDoor = true;
    }

    public IEnumerator Message(string[] messe)
    {
        if (!Begin(Speaker)) yield break;
        Open();
        yield return FieldWindow.ShowLines(messe, textbox, audioController);
        Close();
    }
}
