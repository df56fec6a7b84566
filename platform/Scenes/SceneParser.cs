/*
 * Reads the YAML text of scenes, templates and shared tile legends into plain definition objects,
 * without touching the running game. Each of the three public entry points gets a node tree from
 * ContentYaml.Read, then walks it downwards, with ParseObject calling itself for children and
 * handing components, overrides and maps to their own methods. What is wrong goes into the
 * SceneProblems the caller passes in, and parsing goes on with the next key or item where it can,
 * so one pass can report several mistakes. A returned definition may therefore be incomplete, and
 * the problem list tells whether the text was good. Most values stay as nodes with their lines, to
 * be converted later.
 */
using YamlDotNet.Core;

namespace Thief.Platform;

/// <summary>
/// Turns the node tree of a scene or template file into definitions, checking its shape
/// (known keys, lists where lists belong, a name on every object, even map rows).
/// </summary>
public static class SceneParser
{
    /// <summary>
    /// These three sets only supply the lists of known keys in the messages; the switch statements
    /// decide what is accepted. A new key has to be added both here and in the matching switch.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = ["name", "active", "tag", "layer", "position", "scale", "rotation", "components", "children", "map", "template", "inside"];
    static readonly HashSet<string> InsideKeys = ["active", "tag", "layer", "position", "scale", "rotation", "components", "name"];
    static readonly HashSet<string> MapKeys = ["sheet", "legend", "rows", "overlay", "origin", "sortingOrder"];

    /// <summary>
    /// Gives null when there is no mapping to read at all, and otherwise a scene, even one with no
    /// objects because its list was missing or of the wrong kind.
    /// </summary>
    public static SceneDefinition? ParseScene(string text, string file, SceneProblems problems)
    {
        var root = ContentYaml.Read(text, file, problems);
        if (root == null)
        {
            // Only told when nothing else was, so that a text whose reading already left a problem
            // is not called empty as well.
            if (problems.Count == 0) problems.Add(file, 1, "the scene file is empty");
            return null;
        }
        if (root.kind != NodeKind.Mapping) { problems.Add(file, root.line, "a scene file is a mapping with an 'objects' list"); return null; }
        var scene = new SceneDefinition { file = file };
        ContentNode? objects = null;
        foreach (var (key, value) in Pairs(root, file, problems))
        {
            // The list is only remembered here and parsed after the loop, so unknown keys are
            // reported before the problems inside the objects.
            if (key.text == "objects") objects = value;
            else problems.Add(file, key.line, $"unknown key '{key.text}' (a scene file has 'objects')");
        }
        if (objects == null) { problems.Add(file, root.line, "the scene has no 'objects' list"); return scene; }
        // An 'objects' key with nothing under it is a valid scene without objects, so this test
        // has to come before the check for a list, which would report it.
        if (objects.IsEmpty) return scene;
        if (objects.kind != NodeKind.Sequence) { problems.Add(file, objects.line, "'objects' must be a list"); return scene; }
        foreach (var item in objects.items)
        {
            var o = ParseObject(item, file, problems);
            // An item that is not a mapping gives null and is left out, while the items after it
            // are still read.
            if (o != null) scene.objects.Add(o);
        }
        return scene;
    }

    /// <summary>A template file is one object (which may itself be based on another template).</summary>
    public static ObjectDefinition? ParseTemplate(string text, string file, SceneProblems problems)
    {
        var root = ContentYaml.Read(text, file, problems);
        if (root == null)
        {
            if (problems.Count == 0) problems.Add(file, 1, "the template file is empty");
            return null;
        }
        return ParseObject(root, file, problems);
    }

    /// <summary>The pairs of a mapping, each key once (a repeated key is reported and skipped).</summary>
    static IEnumerable<(ContentNode key, ContentNode value)> Pairs(ContentNode map, string file, SceneProblems problems)
    {
        // Runs as the caller loops: each problem is added when its pair is reached, so it falls in
        // order among those of the caller. The set is new for each mapping, so the same key may
        // appear again in a nested one. With 'tag' written twice, the first value is kept and the
        // second never reaches the caller.
        var seen = new HashSet<string>();
        foreach (var (key, value) in map.pairs)
        {
            if (!key.IsScalar) { problems.Add(file, key.line, "a key must be a plain name"); continue; }
            if (!seen.Add(key.text)) { problems.Add(file, key.line, $"duplicate key '{key.text}'"); continue; }
            yield return (key, value);
        }
    }

    /// <summary>
    /// Builds one object and, through recursion, everything below it. Gives null only when the node
    /// is not a mapping; any other mistake is reported and the object is still returned.
    /// </summary>
    static ObjectDefinition? ParseObject(ContentNode node, string file, SceneProblems problems)
    {
        if (node.kind != NodeKind.Mapping) { problems.Add(file, node.line, $"an object must be a mapping, not {node.Describe()}"); return null; }
        var o = new ObjectDefinition { file = file, line = node.line };
        // Held back until all the keys are read, because whether 'map' and 'inside' are allowed
        // depends on 'template', which may be written after them.
        ContentNode? components = null, children = null, inside = null, map = null;
        int mapLine = 0;
        foreach (var (key, value) in Pairs(node, file, problems))
        {
            switch (key.text)
            {
                case "name": o.name = Text(value, file, problems, "name"); break;
                // Kept as a node, like the other values below, so a key that was left out stays
                // different from one that was given, and a later conversion can still name its
                // line.
                case "active": o.active = value; break;
                case "tag": o.tag = value; break;
                case "layer": o.layer = value; break;
                case "position": o.position = value; break;
                case "scale": o.scale = value; break;
                case "rotation": o.rotation = value; break;
                case "components": components = value; break;
                case "children": children = value; break;
                // The line of the key is kept too, since the map's value may begin on a later line
                // and the problem below should point at the word 'map'.
                case "map": map = value; mapLine = key.line; break;
                case "inside": inside = value; break;
                case "template":
                    o.template = Text(value, file, problems, "template");
                    o.templateLine = value.line;
                    break;
                default:
                    problems.Add(file, key.line, $"unknown key '{key.text}' (an object has {string.Join(", ", ObjectKeys)})");
                    break;
            }
        }
        // An instance may leave its name out; an object without a template has to have one.
        if (o.template == null && string.IsNullOrEmpty(o.name)) problems.Add(file, node.line, "an object needs a name");
        if (o.template == null && inside != null) problems.Add(file, inside.line, "'inside' belongs to template instances only");
        if (o.template != null && map != null) problems.Add(file, mapLine, "a template instance cannot have its own map");
        // Adds to the list the object already holds, which is also how the overrides in
        // ParseInside are filled.
        if (components != null) ParseComponents(components, o.components, file, problems);
        if (children != null && !children.IsEmpty)
        {
            // A bad child is dropped by itself: its null is not added, and its siblings are still
            // parsed.
            if (children.kind != NodeKind.Sequence) problems.Add(file, children.line, "'children' must be a list of objects");
            else foreach (var c in children.items) { var child = ParseObject(c, file, problems); if (child != null) o.children.Add(child); }
        }
        // This and the next line repeat the conditions of the checks above, so a misplaced map or
        // 'inside' gets its one message and its contents are not examined.
        if (map != null && o.template == null) o.map = ParseMap(map, file, problems);
        if (inside != null && o.template != null) ParseInside(inside, o, file, problems);
        return o;
    }

    /// <summary>
    /// The text of a scalar that is neither null nor empty. A null result means the problem has
    /// already been told, so callers need not report it again.
    /// </summary>
    static string? Text(ContentNode value, string file, SceneProblems problems, string what)
    {
        if (value.IsScalar && !value.IsNull && !value.IsEmpty) return value.text;
        problems.Add(file, value.line, $"'{what}' must be a text, not {value.Describe()}");
        return null;
    }

    /// <summary>
    /// Appends one definition for each well-formed component, in written order. Used for objects
    /// and for overrides inside a template, so both take the same form. Whether the kind exists or
    /// has such fields is not checked here.
    /// </summary>
    static void ParseComponents(ContentNode list, List<ComponentDefinition> into, string file, SceneProblems problems)
    {
        if (list.IsEmpty) return;
        if (list.kind != NodeKind.Sequence) { problems.Add(file, list.line, "'components' must be a list"); return; }
        foreach (var item in list.items)
        {
            if (item.kind != NodeKind.Mapping) { problems.Add(file, item.line, "a component is a mapping with 'kind' and its field values"); continue; }
            string? kind = null;
            // Gathered apart from the definition because 'kind' may come after the fields, and
            // without a kind none is made.
            var fields = new List<FieldDefinition>();
            foreach (var (key, value) in Pairs(item, file, problems))
            {
                if (key.text == "kind") kind = Text(value, file, problems, "kind");
                else fields.Add(new FieldDefinition(key.text, key.line, value));
            }
            // A missing 'kind' and a bad one both end up as null here. Looking for the key tells
            // them apart, as Text has already reported the bad one.
            if (kind == null) { if (!item.pairs.Any(p => p.Key.text == "kind")) problems.Add(file, item.line, "a component needs a 'kind'"); continue; }
            var c = new ComponentDefinition { kind = kind, line = item.line };
            c.fields.AddRange(fields);
            into.Add(c);
        }
    }

    /// <summary>
    /// Reads the overrides of an instance. Each key is a path to an object in the template, stored
    /// as written with its line; it is not looked up here, because the template is not at hand.
    /// </summary>
    static void ParseInside(ContentNode node, ObjectDefinition o, string file, SceneProblems problems)
    {
        if (node.IsEmpty) return;
        if (node.kind != NodeKind.Mapping) { problems.Add(file, node.line, "'inside' maps paths of objects in the template to their overrides"); return; }
        foreach (var (key, value) in Pairs(node, file, problems))
        {
            if (value.kind != NodeKind.Mapping) { problems.Add(file, value.line, $"the overrides of '{key.text}' must be a mapping"); continue; }
            // An ObjectDefinition serves as the holder of the overrides, so what is left unset
            // means no override. That is also why no name is demanded, and why 'children', 'map',
            // 'template' and 'inside' are reported as unknown keys.
            var values = new ObjectDefinition { file = file, line = value.line };
            ContentNode? components = null;
            foreach (var (k, v) in Pairs(value, file, problems))
            {
                switch (k.text)
                {
                    case "name": values.name = Text(v, file, problems, "name"); break;
                    case "active": values.active = v; break;
                    case "tag": values.tag = v; break;
                    case "layer": values.layer = v; break;
                    case "position": values.position = v; break;
                    case "scale": values.scale = v; break;
                    case "rotation": values.rotation = v; break;
                    case "components": components = v; break;
                    default: problems.Add(file, k.line, $"unknown key '{k.text}' (an override inside a template has {string.Join(", ", InsideKeys)})"); break;
                }
            }
            if (components != null) ParseComponents(components, values.components, file, problems);
            o.inside.Add((key.text, key.line, values));
        }
    }

    /// <summary>
    /// Reads the shape of a map block and leaves the matching of rows against the legend to
    /// TileMapBuilder. Only a node that is not a mapping gives null; missing parts are reported and
    /// the map is returned.
    /// </summary>
    static MapDefinition? ParseMap(ContentNode node, string file, SceneProblems problems)
    {
        if (node.kind != NodeKind.Mapping) { problems.Add(file, node.line, "'map' must be a mapping with sheet, legend and rows"); return null; }
        var map = new MapDefinition { line = node.line };
        // Parsed after the loop, so their problems come in the order legend, rows, overlay,
        // however the keys were written. Writing a legend sets ownLegend even if none of its
        // entries is usable, and the builder then does not ask for another.
        ContentNode? legend = null, rows = null, overlay = null;
        foreach (var (key, value) in Pairs(node, file, problems))
        {
            switch (key.text)
            {
                case "sheet": map.sheet = value; break;
                case "origin": map.origin = value; break;
                case "sortingOrder": map.sortingOrder = value; break;
                case "legend": legend = value; break;
                case "rows": rows = value; break;
                case "overlay": overlay = value; break;
                default: problems.Add(file, key.line, $"unknown key '{key.text}' (a map has {string.Join(", ", MapKeys)})"); break;
            }
        }
        if (map.sheet == null) problems.Add(file, node.line, "the map needs a 'sheet'");
        // without its own legend a map reads its sheet's shared one (checked when it is built)
        if (legend != null) { map.ownLegend = true; map.legend.AddRange(ParseLegend(legend, file, problems)); }
        if (rows == null) problems.Add(file, node.line, "the map needs 'rows'");
        else { map.rows = Rows(rows, file, problems, "rows"); map.rowsLine = rows.line; }
        if (overlay != null) { map.overlay = Rows(overlay, file, problems, "overlay"); map.overlayLine = overlay.line; }
        return map;
    }

    /// <summary>
    /// The legend every map of a tile sheet shares (scenes/legends/&lt;sheet&gt;.yaml): a mapping
    /// with one key, 'legend', written like a map's.
    /// </summary>
    public static List<LegendEntry> ParseSharedLegend(string text, string file, SceneProblems problems)
    {
        // Failures below give an empty list, never null, with the reason in the problems.
        var root = ContentYaml.Read(text, file, problems);
        if (root == null)
        {
            if (problems.Count == 0) problems.Add(file, 1, "the legend file is empty");
            return [];
        }
        if (root.kind != NodeKind.Mapping) { problems.Add(file, root.line, "a legend file is a mapping with a 'legend'"); return []; }
        ContentNode? legend = null;
        foreach (var (key, value) in Pairs(root, file, problems))
        {
            if (key.text == "legend") legend = value;
            else problems.Add(file, key.line, $"unknown key '{key.text}' (a legend file has 'legend')");
        }
        if (legend == null) { problems.Add(file, root.line, "the legend file has no 'legend'"); return []; }
        return ParseLegend(legend, file, problems);
    }

    /// <summary>
    /// Turns a legend into entries in written order, for a map's own legend and for a shared one.
    /// Tile names are not checked here, since that takes the sheet.
    /// </summary>
    static List<LegendEntry> ParseLegend(ContentNode node, string file, SceneProblems problems)
    {
        var entries = new List<LegendEntry>();
        if (node.kind != NodeKind.Mapping) { problems.Add(file, node.line, "'legend' maps each character to a tile name"); return entries; }
        var seen = new Dictionary<string, int>();
        // Goes over the raw pairs and not through Pairs, so that a repeated character can be told
        // with the line it first stood on.
        foreach (var (key, value) in node.pairs)
        {
            // Counts whole characters, not UTF-16 units: an emoji stored as two units is still one
            // valid key, while "ab" or an empty key is refused.
            if (!key.IsScalar || key.text.EnumerateRunes().Count() != 1)
            {
                problems.Add(file, key.line, $"a legend key must be one character, not {key.Describe()}");
                continue;
            }
            if (seen.TryGetValue(key.text, out var first))
            {
                problems.Add(file, key.line, $"duplicate legend character '{key.text}' (first on line {first})");
                continue;
            }
            // Noted before the value is looked at, so a repeat is reported even when the first
            // entry turns out to be bad.
            seen[key.text] = key.line;
            string? tile = null;
            // Stays null when 'solid' is not written, which lets the builder take the answer from
            // the sheet; an explicit false overrules the sheet.
            bool? solid = null;
            if (value.IsScalar)
            {
                // An entry with no value keeps a null tile, which the builder turns into an empty
                // cell.
                if (!value.IsNull && !value.IsEmpty) tile = value.text;
            }
            else if (value.kind == NodeKind.Mapping)
            {
                foreach (var (k, v) in Pairs(value, file, problems))
                {
                    if (k.text == "tile") tile = v.IsNull || v.IsEmpty ? null : v.text;
                    else if (k.text == "solid")
                    {
                        if (v.IsScalar && bool.TryParse(v.text, out var b)) solid = b;
                        else problems.Add(file, v.line, $"'solid' must be true or false, not {v.Describe()}");
                    }
                    else problems.Add(file, k.line, $"unknown key '{k.text}' (a legend entry has tile, solid)");
                }
            }
            else { problems.Add(file, value.line, $"the legend entry of '{key.text}' must be a tile name"); continue; }
            entries.Add(new LegendEntry(key.text, key.line, tile, value.line, solid));
        }
        return entries;
    }

    /// <summary>Map rows: a literal block (one row a line) or a list of texts.</summary>
    static List<(string, int)> Rows(ContentNode node, string file, SceneProblems problems, string what)
    {
        var rows = new List<(string, int)>();
        if (node.kind == NodeKind.Sequence)
        {
            foreach (var item in node.items)
            {
                if (item.IsScalar) rows.Add((item.text, item.line));
                else problems.Add(file, item.line, $"a row of '{what}' must be a text");
            }
        }
        else if (node.IsScalar && node.style is ScalarStyle.Literal)
        {
            // The text "ab\ncd\n" splits into "ab", "cd" and an empty piece after the last line
            // break; n drops from 3 to 2 so that piece is not taken for a row. Only one is
            // dropped, so further blank lines count as rows.
            var lines = node.text.Split('\n');
            int n = lines.Length;
            if (n > 0 && lines[n - 1].Length == 0) n--;
            for (int i = 0; i < n; i++) rows.Add((lines[i], node.line + 1 + i));
        }
        else problems.Add(file, node.line, $"'{what}' must be a literal block (|) of rows or a list of rows");
        if (rows.Count == 0 && node.kind != NodeKind.Mapping) problems.Add(file, node.line, $"'{what}' has no rows");
        return rows;
    }
}
