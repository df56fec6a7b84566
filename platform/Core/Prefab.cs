namespace Thief.Platform;

/// <summary>A reusable object template: builds a fresh object tree each time it is instantiated.</summary>
public sealed class Prefab
{
    public string name { get; }
    readonly Func<Engine, Transform?, GameObject> build;

    public Prefab(string name, Func<Engine, Transform?, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    /// <summary>Builds the tree without running any lifecycle (the engine does that).</summary>
    internal GameObject Build(Engine engine, Transform? parent) => build(engine, parent);

    public override string ToString() => name;
}
