namespace Thief.Platform;

/// <summary>A scene file: its root objects in order.</summary>
public sealed class SceneDefinition
{
    public required string file;
    public readonly List<ObjectDefinition> objects = new();
}

/// <summary>
/// One object of a scene or template file, or an instance of a template with overrides.
/// Values stay as nodes until the builder knows the C# types they go into.
/// </summary>
public sealed class ObjectDefinition
{
    public required string file;
    public int line;
    public string? name;
    public ContentNode? active, tag, layer, position, scale, rotation;
    public readonly List<ComponentDefinition> components = new();
    public readonly List<ObjectDefinition> children = new();
    public MapDefinition? map;
    /// <summary>Set for an instance of a template; then <see cref="components"/> are overrides.</summary>
    public string? template;
    public int templateLine;
    /// <summary>Overrides of objects inside a template instance, by path from its root.</summary>
    public readonly List<(string path, int line, ObjectDefinition values)> inside = new();
    /// <summary>"file:line" of the object (and of the template instance), written once for every load that builds it.</summary>
    internal string? origin, instanceOrigin;
}

public sealed class ComponentDefinition
{
    public required string kind;
    public int line;
    public readonly List<FieldDefinition> fields = new();
    /// <summary>The class the kind names, found once by the registry that built it; one reference, so threads may race on it harmlessly.</summary>
    internal FoundKind? found;
    /// <summary>The member each field names, found once by the registry for the kind's class (null: no such member).</summary>
    internal FoundSlots? slots;
}

internal sealed record FoundKind(ComponentRegistry registry, Type type);

internal sealed record FoundSlots(ComponentRegistry registry, Type type, FieldSlot?[] slots);

public sealed record FieldDefinition(string name, int line, ContentNode value);

/// <summary>
/// A tile grid drawn in characters, with the legend naming each character's tile. The
/// sheet's shared legend comes first; the map's own entries add characters or change one.
/// </summary>
public sealed class MapDefinition
{
    public int line;
    public ContentNode? sheet, origin, sortingOrder;
    public readonly List<LegendEntry> legend = new();
    /// <summary>False when the map wrote no legend of its own.</summary>
    public bool ownLegend;
    public List<(string text, int line)> rows = new();
    public List<(string text, int line)>? overlay;
    public int rowsLine, overlayLine;
}

/// <summary>A legend character: its tile (null is an empty cell) and an optional solid override.</summary>
public sealed record LegendEntry(string character, int line, string? tile, int tileLine, bool? solid);
