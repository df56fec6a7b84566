using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The spine of the battle scene. This file holds only the opponent's name that the rule
/// components read; the turn loop and the message display live in the other partial files.
/// </summary>
public sealed partial class BattleController : Component
{
    /// <summary>The opponent of this battle, also its name inside the battle lines.</summary>
    public string enemy = "";
}
