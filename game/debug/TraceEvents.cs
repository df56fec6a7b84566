namespace Thief.Game;

/// <summary>
/// The event names of the trace, in one place: the game's components write them, script-mode
/// conditions and the test bench read them. A name changes here or nowhere.
/// </summary>
public static class TraceEvents
{
    /// <summary>A scene finished loading ("name").</summary>
    public const string Scene = "scene";
    /// <summary>The preferences were written to disk.</summary>
    public const string Save = "save";
    /// <summary>The last line: the state the run left the game in ("state").</summary>
    public const string End = "end";
    /// <summary>Music started ("n").</summary>
    public const string Bgm = "bgm";
    /// <summary>A sound effect played ("n").</summary>
    public const string Se = "se";
    /// <summary>The music stopped.</summary>
    public const string Stop = "stop";
    /// <summary>A text put into the battle line or the field box ("box", "text").</summary>
    public const string Line = "line";
    /// <summary>A speaker's name shown over the field box ("text").</summary>
    public const string Name = "name";
    /// <summary>A command's description in the battle info box ("text").</summary>
    public const string Info = "info";
    /// <summary>The row labels of a command panel or item list ("labels").</summary>
    public const string Rows = "rows";
    /// <summary>The labels of the item book ("labels").</summary>
    public const string Book = "book";
    /// <summary>An item gained ("item").</summary>
    public const string Gain = "gain";
    /// <summary>An item used up or lost ("item").</summary>
    public const string Release = "release";
    /// <summary>A hit-point change ("who", "hp").</summary>
    public const string Hp = "hp";
    /// <summary>The status line of the battle ("text").</summary>
    public const string Status = "status";
    /// <summary>The clock's shown text ("text").</summary>
    public const string Timer = "timer";
    /// <summary>The result panel's text ("text").</summary>
    public const string Result = "result";
    /// <summary>The player's ID as shown ("text").</summary>
    public const string Id = "id";
}
