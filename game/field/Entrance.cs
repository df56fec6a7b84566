using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>A door to another map; a locked one opens with its key item, which it takes.</summary>
public sealed class Entrance : Component, IActionable
{
    [SceneName] public string sceneName = "";
    public Vector2 setPos;
    public bool lockDoor;
    public string keyName = "";
    public GameObject? textWindow;
    public string[] openDoor = [];
    public string[] closeDoor = [];
    public PlayerController? playerController;
    public Text? textbox, namebox;
    public ItemStatus? itemStatus;
    public AudioController? audioController;

    protected override void Start()
    {
        var w = FieldWindow.Locate(engine);
        textWindow = w.textWindow;
        textbox = w.textbox;
        namebox = w.namebox;
        playerController = Find("Player")?.GetComponent<PlayerController>();
        itemStatus = Find("Property")?.GetComponent<ItemStatus>();
        audioController = Find("AudioController")?.GetComponent<AudioController>();
    }

    public void Action() => LoadScene();

    public void LoadScene()
    {
        if (playerController != null && !playerController.pose) return;
        if (!lockDoor)
        {
            audioController?.PlaySE(6);
            if (playerController != null) playerController.setPos = setPos;
            engine.Scenes.LoadScene(sceneName);
            return;
        }
        if (itemStatus != null && itemStatus.GetItemFlag(keyName))
        {
            lockDoor = false;
            itemStatus.ReleaseItemData(keyName);
            StartSequence(Message(openDoor));
        }
        else
        {
            StartSequence(Message(closeDoor));
        }
    }

    public IEnumerator Message(string[] messe)
    {
        if (namebox != null) namebox.text = "トビラ";
        if (playerController != null && !playerController.pose) yield break;
        playerController?.SetPose(false);
        textWindow?.SetActive(true);
        yield return FieldWindow.ShowLines(messe, textbox, audioController, DoorSound);
        if (textbox != null) textbox.text = "";
        textWindow?.SetActive(false);
        playerController?.SetPose(true);
    }

    static int DoorSound(string line) =>
        line.Contains("カギがかかっている。") ? 8 : line.Contains("カギが開いたようだ。") ? 7 : -1;
}
