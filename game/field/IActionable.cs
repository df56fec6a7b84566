namespace Thief.Game;

/// <summary>Something the hero's action probe can act on: a townsman, a door, a chest.</summary>
public interface IActionable
{
    void Action();
}
