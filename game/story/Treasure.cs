using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>A barrel, pot, chest of drawers or chest: gives its one item (or nothing) the first time.</summary>
public class Treasure : Component, IActionable
{
    /// <summary>Kind of container ("タル", "ツボ", "タンス", "宝箱"): the name box and the opening sound.</summary>
    public new string name = "";
    public string treasureItemName = "";
    public GameObject? textWindow;
    public GameObject? treasureIcon;
    public Sprite? openTreasureSprite;
    public PlayerController? playerController;
    public SpriteRenderer? mainSprite;
    public ItemStatus? itemStatus;
    public Text? textBox;
    public Text? nameBox;
    public bool itemFlag = true;
    public AudioController? audioController;

    protected override void Start()
    {
        var w = FieldWindow.Locate(engine);
        textWindow = w.textWindow;
        textBox = w.textbox;
        nameBox = w.namebox;
        playerController = Find("Player")?.GetComponent<PlayerController>();
        itemStatus = Find("Property")?.GetComponent<ItemStatus>();
        audioController = Find("AudioController")?.GetComponent<AudioController>();
        mainSprite = GetComponent<SpriteRenderer>();
    }

    public virtual void Action() => OpenTreasure();

    public void OpenTreasure()
    {
        if ((playerController != null && !playerController.GetPose()) || !itemFlag) return;
        PlaySound();
        bool full = !string.IsNullOrEmpty(treasureItemName);
        var line = full ? "<color=aqua>" + treasureItemName + "</color>を手に入れた。" : "何も入っていなかった。";
        StartSequence(Message([line]));
        if (openTreasureSprite != null && mainSprite != null) mainSprite.sprite = openTreasureSprite;
        if (full) itemStatus?.SetItemData(treasureItemName);
        itemFlag = false;
        // the sparkle promises something to open: an emptied container has nothing left to promise
        treasureIcon?.SetActive(false);
    }

    /// <summary>The window as for townsmen, without the lock check; the last line stays in the hidden box.</summary>
    public IEnumerator Message(string[] messe)
    {
        if (nameBox != null) nameBox.text = name;
        playerController?.SetPose(false);
        textWindow?.SetActive(true);
        yield return FieldWindow.ShowLines(messe, textBox, audioController, line => line.Contains("カギが開いたようだ") ? 7 : -1);
        playerController?.SetPose(true);
        textWindow?.SetActive(false);
    }

    public void PlaySound()
    {
        int n = name switch { "タル" => 1, "ツボ" => 2, "タンス" => 3, "宝箱" => 4, _ => -1 };
        if (n >= 0) audioController?.PlaySE(n);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.CompareTag("Player") && itemFlag) treasureIcon?.SetActive(true);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.gameObject.CompareTag("Player")) treasureIcon?.SetActive(false);
    }
}
