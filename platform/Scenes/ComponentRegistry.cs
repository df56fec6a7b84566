using System.Reflection;

namespace Thief.Platform;

/// <summary>
/// The component kinds a scene file may name: every concrete component class with a
/// parameterless constructor of the platform and of the given assemblies, by class name.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Lazy<(Dictionary<string, Type> kinds, Dictionary<string, List<Type>> clashes)> scan;
    readonly Dictionary<Type, IReadOnlyDictionary<string, FieldSlot>> fields = new();

    /// <remarks>The assemblies are looked through on first use (often on the worker that prepares the first scene).</remarks>
    public ComponentRegistry(params Assembly[] assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies) if (!all.Contains(a)) all.Add(a);
        scan = new Lazy<(Dictionary<string, Type>, Dictionary<string, List<Type>>)>(() => Scan(all));
    }

    static (Dictionary<string, Type>, Dictionary<string, List<Type>>) Scan(List<Assembly> assemblies)
    {
        var kinds = new Dictionary<string, Type>(StringComparer.Ordinal);
        var clashes = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in assemblies)
            foreach (var t in a.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (clashes.TryGetValue(t.Name, out var list)) { list.Add(t); continue; }
                if (kinds.Remove(t.Name, out var other)) { clashes[t.Name] = [other, t]; continue; }
                kinds[t.Name] = t;
            }
        return (kinds, clashes);
    }

    Dictionary<string, Type> kinds => scan.Value.kinds;
    Dictionary<string, List<Type>> clashes => scan.Value.clashes;

    public IEnumerable<string> Kinds => kinds.Keys.OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>The class of a kind; two classes of the same name are told apart by their full names.</summary>
    public Type? Find(string kind, out string? problem)
    {
        problem = null;
        if (kinds.TryGetValue(kind, out var t)) return t;
        if (clashes.TryGetValue(kind, out var list))
        {
            problem = $"kind '{kind}' is ambiguous: write one of {string.Join(", ", list.Select(x => x.FullName))}";
            return null;
        }
        foreach (var c in clashes.Values)
            foreach (var x in c)
                if (x.FullName == kind) return x;
        problem = $"unknown component kind '{kind}'";
        return null;
    }

    /// <summary>What a scene may set on a kind: public fields and settable properties, plus 'enabled'.</summary>
    public IReadOnlyDictionary<string, FieldSlot> FieldsOf(Type type)
    {
        lock (fields)
        {
            if (fields.TryGetValue(type, out var known)) return known;
            var map = new Dictionary<string, FieldSlot>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.IsLiteral || f.DeclaringType == typeof(Component)) continue;
                map[f.Name] = new FieldSlot(f.Name, f.FieldType, f, null) { label = $"{type.Name}.{f.Name}" };
            }
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length > 0 || map.ContainsKey(p.Name)) continue;
                if (p.DeclaringType == typeof(Component) && p.Name != nameof(Component.enabled)) continue;
                if (p.SetMethod is not { IsPublic: true } && !IsBindable(p.PropertyType)) continue;
                map[p.Name] = new FieldSlot(p.Name, p.PropertyType, null, p) { label = $"{type.Name}.{p.Name}" };
            }
            return fields[type] = map;
        }
    }

    static bool IsBindable(Type t) => t == typeof(ButtonEvent);
}

/// <summary>A field or settable property of a component kind.</summary>
public sealed class FieldSlot
{
    readonly FieldInfo? fieldInfo;
    readonly PropertyInfo? propertyInfo;

    public FieldSlot(string name, Type type, FieldInfo? fieldInfo, PropertyInfo? propertyInfo)
    {
        this.name = name;
        this.type = type;
        this.fieldInfo = fieldInfo;
        this.propertyInfo = propertyInfo;
    }

    public string name { get; }
    public Type type { get; }
    /// <summary>"Kind.name", as problems name the member: made once, not at every object built.</summary>
    public string label { get; init; } = "";
    MemberInfo Member => (MemberInfo?)fieldInfo ?? propertyInfo!;

    // 0 not read yet, 1 no, 2 yes, as namesScene below
    int readOnly;

    /// <summary>Read-only members can still be filled in place (a button's click event).</summary>
    public bool IsReadOnly
    {
        get
        {
            if (readOnly == 0) readOnly = (fieldInfo != null ? fieldInfo.IsInitOnly : propertyInfo!.SetMethod is not { IsPublic: true }) ? 2 : 1;
            return readOnly == 2;
        }
    }

    ValueConverter.Conversion? conversionOfType;

    /// <summary>How the member's values are made, shared by every member of its type.</summary>
    internal ValueConverter.Conversion conversion => conversionOfType ??= ValueConverter.Conversion.Of(type);

    public object? Get(object target) => fieldInfo != null ? fieldInfo.GetValue(target) : propertyInfo!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (fieldInfo != null) fieldInfo.SetValue(target, value);
        else propertyInfo!.SetValue(target, value);
    }

    public T? Attribute<T>() where T : Attribute => Member.GetCustomAttribute<T>();

    // 0 not read yet, 1 no, 2 yes: one int, so the worker preparing a scene and the main thread may race on it harmlessly
    int namesScene;

    /// <summary>Whether the member holds a scene's name; read once, as every scene built asks it of every string set.</summary>
    public bool NamesScene
    {
        get
        {
            if (namesScene == 0) namesScene = Member.IsDefined(typeof(SceneNameAttribute), inherit: true) ? 2 : 1;
            return namesScene == 2;
        }
    }
}
