using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// Anything on a map that speaks through the field message window (a townsman, a door, a
/// patch of ground, a pedestal): the window parts, the hero, the inventory and the sound
/// player it looks up, and the window's opening and closing.
/// </summary>
public abstract class FieldSpot : Component
{
    public GameObject? textWindow;
    public PlayerController? playerController;
    public Text? textbox, namebox;
    public ItemStatus? itemStatus;
    public AudioController? audioController;
    /// <summary>The window parts found on start, for the parts a kind of spot needs beyond these.</summary>
    protected FieldWindow window = new();

    protected override void Start()
    {
        var w = window = FieldWindow.Locate(engine);
        textWindow = w.textWindow;
        textbox = w.textbox;
        namebox = w.namebox;
        playerController = Find("Player")?.GetComponent<PlayerController>();
        itemStatus = Find("Property")?.GetComponent<ItemStatus>();
        audioController = Find("AudioController")?.GetComponent<AudioController>();
    }

    /// <summary>True while no window, question or menu holds the hero.</summary>
    protected bool HeroFree => playerController == null || playerController.pose;

    /// <summary>Puts the spot's name up; false when another window holds the hero.</summary>
    protected bool Begin(string speaker)
    {
        if (namebox != null) namebox.text = speaker;
        return HeroFree;
    }

    protected void Open()
    {
        playerController?.SetPose(false);
        textWindow?.SetActive(true);
    }

    protected void Close()
    {
        playerController?.SetPose(true);
        if (textbox != null) textbox.text = "";
        textWindow?.SetActive(false);
    }
}
