using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Thief.Platform;

/// <summary>Marks a text field that names a scene: the content check reports names no scene file defines.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneNameAttribute : Attribute;

/// <summary>What value conversion needs from the build it is part of.</summary>
public interface IConvertContext
{
    string file { get; }
    ContentAssets assets { get; }
    ComponentRegistry registry { get; }
    /// <summary>The object whose component is being filled (button bindings default to it).</summary>
    GameObject? owner { get; }
    void Problem(int line, string message);
    /// <summary>A template as a prefab, or null (the problem already told) when it cannot be built.</summary>
    Prefab? Template(string name, int line);
    bool SceneExists(string name);
    /// <summary>The legend the maps of a tile sheet share, or null when the sheet has none; its problems join this file's.</summary>
    IReadOnlyList<LegendEntry>? SharedLegend(string sheet);
    /// <summary>Resolves an object path once every object of the file exists.</summary>
    void Later(int line, string path, Action<GameObject> found);
    /// <summary>Runs once every object and component of the file exists.</summary>
    void AfterBuild(Action action);
}

/// <summary>
/// Turns a node of a content file into a value of a field's C# type. References to
/// objects are resolved later, when every object of the file exists.
/// </summary>
public static partial class ValueConverter
{
    /// <summary>
    /// Sets a field or property of a component. Returns false (with the problem told) when
    /// the node does not fit the member's type.
    /// </summary>
    public static bool SetField(object target, FieldSlot slot, ContentNode node, IConvertContext ctx, string where)
    {
        var info = slot.conversion;
        if (info.kind == Kind.Event)
        {
            if (slot.Get(target) is not ButtonEvent ev) { ctx.Problem(node.line, $"{where}: the event is missing"); return false; }
            return Bind(ev, node, ctx, where);
        }
        if (slot.IsReadOnly) { ctx.Problem(node.line, $"{where} is read-only"); return false; }
        // only a reference to an object is assigned later: no closure for the other kinds
        var later = info.IsReference ? v => slot.Set(target, v) : Ignore;
        if (!Convert(node, info, ctx, later, where, out var value)) return false;
        if (value is string scene && slot.NamesScene && scene.Length > 0 && !ctx.SceneExists(scene))
            ctx.Problem(node.line, $"{where}: no scene file defines \"{scene}\"");
        slot.Set(target, value);
        return true;
    }

    static readonly Action<object?> Ignore = _ => { };

    /// <summary>
    /// Converts a node to <paramref name="type"/>. A reference yields null now and is given to
    /// <paramref name="assignLater"/> once resolved.
    /// </summary>
    public static bool TryConvert(ContentNode node, Type type, IConvertContext ctx, Action<object?> assignLater, string where, out object? value) =>
        Convert(node, Conversion.Of(type), ctx, assignLater, where, out value);

    static bool Convert(ContentNode node, Conversion info, IConvertContext ctx, Action<object?> assignLater, string where, out object? value)
    {
        value = null;
        var type = info.type;
        // ~ or null empties a reference; so does nothing at all, except for texts (an empty text)
        if (info.kind == Kind.Nullable)
        {
            if (node.IsNull || node.IsEmpty) return true;
            return Convert(node, info.element!, ctx, assignLater, where, out value);
        }
        if (!info.isValueType && (node.IsNull || (node.IsEmpty && info.kind != Kind.String))) return true;

        // a scene loaded again reads the same nodes: a plain value is made from its node once
        if (info.kind is >= Kind.Int and <= Kind.Color)
        {
            if (node.converted is { } known && known.conversion == info) { value = known.value; return true; }
            if (!Plain(node, info, ctx, where, out value)) return false;
            node.converted = new ConvertedValue(info, value!);
            return true;
        }
        switch (info.kind)
        {
            case Kind.String:
                if (!node.IsScalar) return Fail(node, ctx, where, "a text");
                value = node.text;
                return true;
            case Kind.Clip: case Kind.Sprite: case Kind.Controller: return Asset(node, info.kind, ctx, where, out value);
            case Kind.Prefab:
                if (!node.IsScalar) return Fail(node, ctx, where, "a template name");
                value = ctx.Template(node.text, node.line);
                return value != null;
            case Kind.GameObject: case Kind.Transform: case Kind.Component:
            {
                if (!node.IsScalar || node.IsEmpty) return Fail(node, ctx, where, "a path of object names (\"Canvas/Window\")");
                var line = node.line;
                var kind = info.kind;
                ctx.Later(line, node.text, go =>
                {
                    if (kind == Kind.GameObject) assignLater(go);
                    else if (kind == Kind.Transform) assignLater(go.transform);
                    else if (go.GetComponent(type) is { } c) assignLater(c);
                    else ctx.Problem(line, $"{where}: object \"{node.text}\" has no {type.Name}");
                });
                return true;
            }
            case Kind.Array:
            {
                var element = info.element!;
                if (node.kind != NodeKind.Sequence) return Fail(node, ctx, where, "a list");
                var array = Array.CreateInstance(element.type, node.items.Count);
                bool ok = true;
                for (int i = 0; i < node.items.Count; i++)
                {
                    int at = i;
                    var later = element.IsReference ? v => array.SetValue(v, at) : Ignore;
                    if (Convert(node.items[i], element, ctx, later, $"{where}[{i}]", out var item)) array.SetValue(item, i);
                    else ok = false;
                }
                value = array;
                return ok;
            }
            case Kind.List:
            {
                var element = info.element!;
                if (node.kind != NodeKind.Sequence) return Fail(node, ctx, where, "a list");
                var list = (IList)Activator.CreateInstance(type)!;
                bool ok = true;
                for (int i = 0; i < node.items.Count; i++)
                {
                    int at = i;
                    var later = element.IsReference ? v => list[at] = v : Ignore;
                    ok &= Convert(node.items[i], element, ctx, later, $"{where}[{i}]", out var item);
                    list.Add(item is null && element.isValueType ? Activator.CreateInstance(element.type) : item);
                }
                value = list;
                return ok;
            }
        }
        ctx.Problem(node.line, $"{where}: fields of type {Friendly(type)} cannot be set from a scene file");
        return false;
    }

    /// <summary>A number, truth value, enum value, vector, rectangle or colour, the first time its node is read as that type.</summary>
    static bool Plain(ContentNode node, Conversion info, IConvertContext ctx, string where, out object? value)
    {
        value = null;
        var type = info.type;
        switch (info.kind)
        {
            case Kind.Int: case Kind.Long: case Kind.Short: case Kind.Byte:
            {
                if (!node.IsScalar || !long.TryParse(node.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                    return Fail(node, ctx, where, "a whole number");
                switch (info.kind)
                {
                    case Kind.Int when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
                    case Kind.Long: value = l; return true;
                    case Kind.Short when l is >= short.MinValue and <= short.MaxValue: value = (short)l; return true;
                    case Kind.Byte when l is >= byte.MinValue and <= byte.MaxValue: value = (byte)l; return true;
                }
                return Fail(node, ctx, where, $"a whole number that fits {type.Name}");
            }
            case Kind.Float: case Kind.Double:
            {
                if (!Number(node, out var d)) return Fail(node, ctx, where, "a number");
                value = info.kind == Kind.Float ? (object)(float)d : d;
                return true;
            }
            case Kind.Bool:
                if (!node.IsScalar || !bool.TryParse(node.text, out var b)) return Fail(node, ctx, where, "true or false");
                value = b ? True : False;
                return true;
            case Kind.Enum:
            {
                var names = info.enumValues!;
                if (!node.IsScalar || !names.TryGetValue(node.text, out var e))
                {
                    ctx.Problem(node.line, $"{where}: unknown {type.Name} value {node.Describe()} (one of {info.enumNames})");
                    return false;
                }
                value = e;
                return true;
            }
            case Kind.Vector2:
            {
                Span<float> v = stackalloc float[2];
                if (Numbers(node, 2, 2, v) < 0) return Fail(node, ctx, where, "[x, y]");
                value = new Vector2(v[0], v[1]);
                return true;
            }
            case Kind.Vector3:
            {
                Span<float> v = stackalloc float[3];
                int n = Numbers(node, 2, 3, v);
                if (n < 0) return Fail(node, ctx, where, "[x, y, z]");
                value = new Vector3(v[0], v[1], n > 2 ? v[2] : 0);
                return true;
            }
            case Kind.Vector4:
            {
                Span<float> v = stackalloc float[4];
                if (Numbers(node, 4, 4, v) < 0) return Fail(node, ctx, where, "[x, y, z, w]");
                value = new Vector4(v[0], v[1], v[2], v[3]);
                return true;
            }
            case Kind.Rect:
            {
                Span<float> v = stackalloc float[4];
                if (Numbers(node, 4, 4, v) < 0) return Fail(node, ctx, where, "[x, y, width, height]");
                value = new Rect(v[0], v[1], v[2], v[3]);
                return true;
            }
            case Kind.Color: return ToColor(node, ctx, where, out value);
        }
        return false;
    }

    static readonly object True = true, False = false;

    static bool IsNumber(ContentNode n) => Number(n, out _);

    // a class for the key, not a tuple: the ahead-of-time image holds the dictionary's code for classes
    sealed record ListenerKey(Type type, string name, int arg);

    static readonly ConcurrentDictionary<ListenerKey, MethodInfo?> listeners = new();

    /// <summary>The method a call names, looked up once: arg 0 takes nothing, 1 a number, 2 another value; null when there is none.</summary>
    static MethodInfo? Listener(Type type, string name, int arg) => listeners.GetOrAdd(new ListenerKey(type, name, arg), static key =>
    {
        var (type, name, arg) = key;
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && m.ReturnType == typeof(void) && m.GetParameters().Length == (arg == 0 ? 0 : 1)).ToList();
        if (methods.Count == 0) return null;
        // ChangeWindow(int) beside ChangeWindow(GameObject): a number goes to the number
        return arg == 0 ? methods[0] : methods.OrderBy(m => TakesNumber(m) == (arg == 1) ? 0 : 1).First();
    });

    static bool TakesNumber(MethodInfo m)
    {
        var t = m.GetParameters()[0].ParameterType;
        return t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(float) || t == typeof(double);
    }

    static string Friendly(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Friendly))}>"
        : t.Name;

    static bool Fail(ContentNode node, IConvertContext ctx, string where, string expected)
    {
        ctx.Problem(node.line, $"{where}: expected {expected}, got {node.Describe()}");
        return false;
    }

    static bool Number(ContentNode node, out double d)
    {
        d = 0;
        return node.IsScalar && double.TryParse(node.text, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d);
    }

    /// <summary>The numbers of a list of <paramref name="min"/> to <paramref name="max"/> of them into <paramref name="values"/>: how many, or -1.</summary>
    static int Numbers(ContentNode node, int min, int max, Span<float> values)
    {
        if (node.kind != NodeKind.Sequence || node.items.Count < min || node.items.Count > max) return -1;
        var items = node.items;
        for (int i = 0; i < items.Count; i++)
        {
            if (!Number(items[i], out var d)) return -1;
            values[i] = (float)d;
        }
        return items.Count;
    }

    static bool ToColor(ContentNode node, IConvertContext ctx, string where, out object? value)
    {
        value = null;
        const string expected = "a colour (\"#RRGGBB\", \"#RRGGBBAA\", a name or [r, g, b, a] from 0 to 1)";
        if (node.IsScalar)
        {
            if (!Color.TryParse(node.text, out var c)) return Fail(node, ctx, where, expected);
            value = c;
            return true;
        }
        Span<float> v = stackalloc float[4];
        int n = Numbers(node, 3, 4, v);
        if (n < 0) return Fail(node, ctx, where, expected);
        for (int i = 0; i < n; i++)
            if (v[i] < 0 || v[i] > 1) return Fail(node, ctx, where, expected);
        value = new Color(v[0], v[1], v[2], n > 3 ? v[3] : 1f);
        return true;
    }

    static bool Asset(ContentNode node, Kind kind, IConvertContext ctx, string where, out object? value)
    {
        value = null;
        if (!node.IsScalar || node.IsEmpty) return Fail(node, ctx, where, "a name");
        string? problem;
        object? found = kind switch
        {
            Kind.Clip => ctx.assets.Clip(node.text, out problem),
            Kind.Sprite => ctx.assets.Sprite(node.text, out problem),
            _ => ctx.assets.CharacterController(node.text, out problem),
        };
        if (found == null) { ctx.Problem(node.line, $"{where}: {problem}"); return false; }
        value = found;
        return true;
    }

    /// <summary>
    /// Button listeners: "Kind.Method" on the button's own object, or
    /// {object: path, call: Kind.Method, arg: value} for another object or an argument.
    /// </summary>
    static bool Bind(ButtonEvent ev, ContentNode node, IConvertContext ctx, string where)
    {
        if (node.IsEmpty) return true;
        if (node.kind != NodeKind.Sequence) return Fail(node, ctx, where, "a list of calls (\"Kind.Method\")");
        bool ok = true;
        var owner = ctx.owner;
        for (int i = 0; i < node.items.Count; i++)
        {
            var item = node.items[i];
            string? path = null, call = null;
            ContentNode? arg = null;
            if (item.IsScalar) call = item.text;
            else if (item.kind == NodeKind.Mapping)
            {
                foreach (var (k, v) in item.pairs)
                {
                    if (k.text == "object" && v.IsScalar) path = v.text;
                    else if (k.text == "call" && v.IsScalar) call = v.text;
                    else if (k.text == "arg") arg = v;
                    else { ctx.Problem(k.line, $"{where}: unknown key '{k.text}' (a call has object, call, arg)"); ok = false; }
                }
            }
            if (call == null) { ok &= Fail(item, ctx, where, "a call \"Kind.Method\""); continue; }
            int dot = call.LastIndexOf('.');
            string? kindProblem = $"a call is \"Kind.Method\", not \"{call}\"";
            var type = dot > 0 ? ctx.registry.Find(call[..dot], out kindProblem) : null;
            if (type == null) { ctx.Problem(item.line, $"{where}: {kindProblem}"); ok = false; continue; }
            var methodName = call[(dot + 1)..];
            var method = Listener(type, methodName, arg == null ? 0 : IsNumber(arg) ? 1 : 2);
            if (method == null)
            {
                ctx.Problem(item.line, $"{where}: {type.Name} has no public method {methodName} taking {(arg == null ? "nothing" : "one value")}");
                ok = false;
                continue;
            }
            object?[] args = [];
            if (arg != null)
            {
                var p = method.GetParameters()[0].ParameterType;
                var held = new object?[1];
                // an object path is resolved after the build and filled in then
                if (!TryConvert(arg, p, ctx, v => held[0] = v, $"{where}[{i}].arg", out var a)) { ok = false; continue; }
                if (a != null) held[0] = a;
                args = held;
            }
            var line = item.line;
            void Attach(GameObject go)
            {
                if (go.GetComponent(type) is not { } target) { ctx.Problem(line, $"{where}: object \"{go.name}\" has no {type.Name}"); return; }
                ev.AddListener(() => { if (!target.IsDestroyed) method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null); });
            }
            if (path != null) ctx.Later(line, path, Attach);
            else if (owner != null) ctx.AfterBuild(() => Attach(owner));
        }
        return ok;
    }
}
