using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The picture behind the opponent: chosen by the next-enemy name, so the lesson is fought in
/// the hideout yard, the stage-1 boss in the harbour town and the dragon in the desert. A name with no
/// picture of its own keeps the one the scene gives the image.
/// </summary>
public sealed class BattleBackdrop : Component
{
    public string[] enemies = [];
    public Sprite?[] pictures = [];

    protected override void Start()
    {
        var name = Find("Player")?.GetComponent<PlayerStatus>()?.enemyName;
        var image = GetComponent<Image>();
        int i = Array.IndexOf(enemies, name);
        if (image != null && i >= 0 && i < pictures.Length && pictures[i] != null) image.sprite = pictures[i];
    }
}
