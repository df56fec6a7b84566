using System.Collections;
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
public static class ValueConverter
{
    /// <summary>
    /// Sets a field or property of a component. Returns false (with the problem told) when
    /// the node does not fit the member's type.
    /// </summary>
    public static bool SetField(object target, FieldSlot slot, ContentNode node, IConvertContext ctx, string where)
    {
        if (slot.type == typeof(ButtonEvent))
        {
            if (slot.Get(target) is not ButtonEvent ev) { ctx.Problem(node.line, $"{where}: the event is missing"); return false; }
            return Bind(ev, node, ctx, where);
        }
        if (slot.IsReadOnly) { ctx.Problem(node.line, $"{where} is read-only"); return false; }
        if (!TryConvert(node, slot.type, ctx, v => slot.Set(target, v), where, out var value)) return false;
        if (value is string scene && slot.NamesScene && scene.Length > 0 && !ctx.SceneExists(scene))
            ctx.Problem(node.line, $"{where}: no scene file defines \"{scene}\"");
        slot.Set(target, value);
        return true;
    }

    /// <summary>
    /// Converts a node to <paramref name="type"/>. A reference yields null now and is given to
    /// <paramref name="assignLater"/> once resolved.
    /// </summary>
    public static bool TryConvert(ContentNode node, Type type, IConvertContext ctx, Action<object?> assignLater, string where, out object? value)
    {
        value = null;
        // ~ or null empties a reference; so does nothing at all, except for texts (an empty text)
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (node.IsNull || node.IsEmpty) return true;
            return TryConvert(node, underlying, ctx, assignLater, where, out value);
        }
        if (!type.IsValueType && (node.IsNull || (node.IsEmpty && type != typeof(string)))) return true;

        if (type == typeof(string))
        {
            if (!node.IsScalar) return Fail(node, ctx, where, "a text");
            value = node.text;
            return true;
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
        {
            if (!node.IsScalar || !long.TryParse(node.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                return Fail(node, ctx, where, "a whole number");
            try { value = System.Convert.ChangeType(l, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { return Fail(node, ctx, where, $"a whole number that fits {type.Name}"); }
            return true;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (!Number(node, out var d)) return Fail(node, ctx, where, "a number");
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (type == typeof(bool))
        {
            if (!node.IsScalar || !bool.TryParse(node.text, out var b)) return Fail(node, ctx, where, "true or false");
            value = b;
            return true;
        }
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            if (!node.IsScalar || !names.Contains(node.text))
            {
                ctx.Problem(node.line, $"{where}: unknown {type.Name} value {node.Describe()} (one of {string.Join(", ", names)})");
                return false;
            }
            value = Enum.Parse(type, node.text);
            return true;
        }
        if (type == typeof(Vector2))
        {
            if (!Numbers(node, 2, 2, out var v)) return Fail(node, ctx, where, "[x, y]");
            value = new Vector2(v[0], v[1]);
            return true;
        }
        if (type == typeof(Vector3))
        {
            if (!Numbers(node, 2, 3, out var v)) return Fail(node, ctx, where, "[x, y, z]");
            value = new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
            return true;
        }
        if (type == typeof(Vector4))
        {
            if (!Numbers(node, 4, 4, out var v)) return Fail(node, ctx, where, "[x, y, z, w]");
            value = new Vector4(v[0], v[1], v[2], v[3]);
            return true;
        }
        if (type == typeof(Rect))
        {
            if (!Numbers(node, 4, 4, out var v)) return Fail(node, ctx, where, "[x, y, width, height]");
            value = new Rect(v[0], v[1], v[2], v[3]);
            return true;
        }
        if (type == typeof(Color)) return ToColor(node, ctx, where, out value);
        if (type == typeof(AudioClip)) return Asset(node, ctx, where, n => ctx.assets.Clip(n, out var p) is { } c ? (c, null) : (null, p), out value);
        if (type == typeof(Sprite)) return Asset(node, ctx, where, n => ctx.assets.Sprite(n, out var p) is { } s ? (s, null) : (null, p), out value);
        if (type == typeof(AnimatorController))
            return Asset(node, ctx, where, n => ctx.assets.CharacterController(n, out var p) is { } c ? (c, null) : (null, p), out value);
        if (type == typeof(Prefab))
        {
            if (!node.IsScalar) return Fail(node, ctx, where, "a template name");
            value = ctx.Template(node.text, node.line);
            return value != null;
        }
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            if (!node.IsScalar || node.IsEmpty) return Fail(node, ctx, where, "a path of object names (\"Canvas/Window\")");
            var line = node.line;
            ctx.Later(line, node.text, go =>
            {
                if (type == typeof(GameObject)) assignLater(go);
                else if (type == typeof(Transform)) assignLater(go.transform);
                else if (go.GetComponent(type) is { } c) assignLater(c);
                else ctx.Problem(line, $"{where}: object \"{node.text}\" has no {type.Name}");
            });
            return true;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (node.kind != NodeKind.Sequence) return Fail(node, ctx, where, "a list");
            var array = Array.CreateInstance(element, node.items.Count);
            bool ok = true;
            for (int i = 0; i < node.items.Count; i++)
            {
                int at = i;
                if (TryConvert(node.items[i], element, ctx, v => array.SetValue(v, at), $"{where}[{i}]", out var item)) array.SetValue(item, i);
                else ok = false;
            }
            value = array;
            return ok;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (node.kind != NodeKind.Sequence) return Fail(node, ctx, where, "a list");
            var list = (IList)Activator.CreateInstance(type)!;
            bool ok = true;
            for (int i = 0; i < node.items.Count; i++)
            {
                int at = i;
                ok &= TryConvert(node.items[i], element, ctx, v => list[at] = v, $"{where}[{i}]", out var item);
                list.Add(item is null && element.IsValueType ? Activator.CreateInstance(element) : item);
            }
            value = list;
            return ok;
        }
        ctx.Problem(node.line, $"{where}: fields of type {Friendly(type)} cannot be set from a scene file");
        return false;
    }

    static bool IsNumber(ContentNode n) => Number(n, out _);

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

    static bool Numbers(ContentNode node, int min, int max, out float[] values)
    {
        values = [];
        if (node.kind != NodeKind.Sequence || node.items.Count < min || node.items.Count > max) return false;
        var v = new float[node.items.Count];
        for (int i = 0; i < v.Length; i++)
        {
            if (!Number(node.items[i], out var d)) return false;
            v[i] = (float)d;
        }
        values = v;
        return true;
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
        if (!Numbers(node, 3, 4, out var v) || v.Any(x => x < 0 || x > 1)) return Fail(node, ctx, where, expected);
        value = new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        return true;
    }

    static bool Asset(ContentNode node, IConvertContext ctx, string where, Func<string, (object?, string?)> lookup, out object? value)
    {
        value = null;
        if (!node.IsScalar || node.IsEmpty) return Fail(node, ctx, where, "a name");
        var (found, problem) = lookup(node.text);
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
            var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == methodName && m.ReturnType == typeof(void) && m.GetParameters().Length == (arg == null ? 0 : 1)).ToList();
            if (methods.Count == 0)
            {
                ctx.Problem(item.line, $"{where}: {type.Name} has no public method {methodName} taking {(arg == null ? "nothing" : "one value")}");
                ok = false;
                continue;
            }
            // ChangeWindow(int) beside ChangeWindow(GameObject): a number goes to the number
            var method = arg == null ? methods[0] : methods.OrderBy(m => TakesNumber(m) == IsNumber(arg) ? 0 : 1).First();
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
