using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>A door to another map; a locked one opens with its key item, which it takes.</summary>
public sealed class Entrance : FieldSpot, IActionable
{
    [SceneName] public string sceneName = "";
    public Vector2 setPos;
    public bool lockDoor;
    public string keyName = "";
    public string[] openDoor = [];
    public string[] closeDoor = [];

    public void Action() => LoadScene();

    public void LoadScene()
    {
        if (!HeroFree) return;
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
        if (!Begin("トビラ")) yield break;
        Open();
        yield return FieldWindow.ShowLines(messe, textbox, audioController, DoorSound);
        // unlike the other spots the door lets the hero go only after the window is away
        if (textbox != null) textbox.text = "";
        textWindow?.SetActive(false);
        playerController?.SetPose(true);
    }

    static int DoorSound(string line) =>
        line.Contains("カギがかかっている。") ? 8 : line.Contains("カギが開いたようだ。") ? 7 : -1;
}
