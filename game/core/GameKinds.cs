using System.Reflection;
using Thief.Platform;

namespace Thief.Game;

/// <summary>The one registration of the component kinds scene files may name: the platform's and the game's.</summary>
public static class GameKinds
{
    public static readonly ComponentRegistry Registry = new(typeof(GameKinds).Assembly);

    /// <summary>The game's kinds plus those of other assemblies (a test's own components).</summary>
    public static ComponentRegistry With(params Assembly[] more) => new([typeof(GameKinds).Assembly, .. more]);
}
