using Thief.Platform;

namespace Thief.Game;

/// <summary>Shows a hint icon while the hero stands in a talk or steal area; a theft removes it for good.</summary>
public sealed class IconArea : Component
{
    public GameObject? Icon;
    public bool iconFlag = true;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.CompareTag("Player") && iconFlag) Icon?.SetActive(true);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.gameObject.CompareTag("Player")) Icon?.SetActive(false);
    }

    // a map left while the hero stood in the area hears no leave; when it is shown again the
    // hero is elsewhere, and an enter follows if he is not
    protected override void OnDisable() => Icon?.SetActive(false);

    public void DeleteIcon()
    {
        Icon?.SetActive(false);
        iconFlag = false;
    }
}
