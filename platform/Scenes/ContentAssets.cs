/*
 * Turns the names used in scenes into sprites, audio clips, tile sheets and walking controllers by
 * looking under the content root, and hands back null with a problem text when that fails. A
 * sprite or tile sheet request first needs the picture's size from the PNG header, then reads the
 * JSON beside it, and both low-level reads are shared by the lookups. Results are remembered in
 * plain dictionaries without locks, failures mostly included, so a file changed after its first
 * use is not noticed by the same instance. CharacterSheet reads no files: it builds a controller
 * from fixed frame sizes once CharacterController has checked the picture's dimensions.
 */
using System.Numerics;
using System.Text.Json;

namespace Thief.Platform;

/// <summary>
/// Art and sound that scene values name, resolved through the files under the content root:
/// PNGs with optional sidecars and atlases under art/, tile sheet atlases under art/tiles/,
/// sound definitions under audio/. Each lookup returns null with the problem when a file or
/// region is missing. Texture names are paths under art/ without ".png" ("ui/window").
/// </summary>
public sealed class ContentAssets(string contentRoot)
{
    public string root { get; } = contentRoot;
    /// <summary>
    /// A null value records a picture that is absent or has no usable header, so a failed lookup is
    /// not repeated on disk.
    /// </summary>
    readonly Dictionary<string, (int w, int h)?> pngSizes = new();
    /// <summary>
    /// The documents must stay undisposed while they are held here, because later lookups read on
    /// through their RootElement.
    /// </summary>
    readonly Dictionary<string, (JsonDocument? doc, string? problem)> jsons = new();
    readonly Dictionary<string, TileSheet?> sheets = new();
    /// <summary>
    /// Filled together with sheets: Sheet indexes this one for any name found in the other, so an
    /// entry in only one of them would throw.
    /// </summary>
    readonly Dictionary<string, string?> sheetProblems = new();
    /// <summary>
    /// Holds successes only. A failed sheet is judged again on each request, though from the size
    /// already remembered.
    /// </summary>
    readonly Dictionary<string, AnimatorController?> controllers = new();
    readonly Dictionary<string, bool> clipFiles = new(StringComparer.Ordinal);
    readonly Dictionary<string, string?> sidecars = new(StringComparer.Ordinal);
    /// <summary>
    /// The sprite kept here is a pattern that callers never receive; Sprite copies it.
    /// </summary>
    readonly Dictionary<string, (Sprite? sprite, string? problem)> sprites = new(StringComparer.Ordinal);

    public const float PixelsPerUnit = 16f;

    string ArtPath(string relative) => Path.Combine(root, "art", relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Width and height of art/&lt;texture&gt;.png, or null if there is no such PNG.</summary>
    public (int w, int h)? TextureSize(string texture)
    {
        if (pngSizes.TryGetValue(texture, out var known)) return known;
        (int, int)? size = null;
        // Names use '/' on every platform, and ArtPath changes it to the local separator.
        var path = ArtPath(texture + ".png");
        if (File.Exists(path))
        {
            // 24 bytes reach just far enough into a PNG: 8 of signature, 4 of chunk length, 4 of
            // chunk type (\"IHDR\", from offset 12), then width at 16 and height at 20. The
            // picture data itself is not read.
            var head = new byte[24];
            // A file shorter than that leaves an empty array, which fails the length test below
            // before any byte is indexed.
            using (var f = File.OpenRead(path)) { int n = f.ReadAtLeast(head, 24, throwOnEndOfStream: false); if (n < 24) head = []; }
            if (head.Length == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[12] == (byte)'I' && head[13] == (byte)'H')
                size = (BigEndian(head, 16), BigEndian(head, 20));
        }
        pngSizes[texture] = size;
        return size;
    }

    /// <summary>Why a texture has no size: not there, or there but no picture that can be decoded.</summary>
    string TextureProblem(string texture) =>
        File.Exists(ArtPath(texture + ".png"))
            ? $"art/{texture}.png cannot be decoded: {PngCheck.Problem(ArtPath(texture + ".png"), out _) ?? "its header is damaged"}"
            : $"missing texture art/{texture}.png";

    /// <summary>
    /// PNG stores its numbers with the highest byte first: 00 00 00 30 (hex) gives 48.
    /// </summary>
    static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    (JsonDocument? doc, string? problem) Json(string artRelative)
    {
        if (jsons.TryGetValue(artRelative, out var known)) return known;
        var path = ArtPath(artRelative);
        (JsonDocument?, string?) result;
        if (!File.Exists(path)) result = (null, $"missing art/{artRelative}");
        else
        {
            // Only malformed JSON becomes a remembered problem. A failure to read the file passes
            // to the caller, and nothing is stored for it.
            try { result = (JsonDocument.Parse(File.ReadAllText(path)), null); }
            catch (JsonException e) { result = (null, $"art/{artRelative} is not valid JSON: {e.Message}"); }
        }
        return jsons[artRelative] = result;
    }

    /// <summary>
    /// "ui/window" is the whole of art/ui/window.png (border, pivot and pixelsPerUnit from
    /// art/ui/window.png.json when present); "ui/icons#talk" is the region "talk" of
    /// art/ui/icons.atlas.json over art/ui/icons.png.
    /// </summary>
    public Sprite? Sprite(string spec, out string? problem)
    {
        // worked out once a name, as the files under it are read once; each object still gets a sprite of its own
        if (!sprites.TryGetValue(spec, out var known)) sprites[spec] = known = (MakeSprite(spec, out var why), why);
        problem = known.problem;
        // Border, pivot and pixelsPerUnit can be set on a sprite, so handing out the stored one
        // would let a change on one object show on others. An option added to Sprite must be
        // copied here too, or it is lost.
        return known.sprite is { } s ? new Sprite(s.texture, s.rect, s.pivot, s.pixelsPerUnit, s.border) : null;
    }

    Sprite? MakeSprite(string spec, out string? problem)
    {
        problem = null;
        // The first '#' splits the name: in \"ui/icons#talk\" it is at index 8, giving texture
        // \"ui/icons\" and region \"talk\". Without one, the index is -1 and the whole picture is
        // meant.
        int hash = spec.IndexOf('#');
        string texture = hash < 0 ? spec : spec[..hash];
        if (texture.Length == 0 || texture.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            problem = $"sprite \"{spec}\": name a picture as a path under art/ without .png (\"ui/window\", \"ui/icons#talk\")";
            return null;
        }
        // The size comes first because both branches need it: as the rectangle of a whole picture,
        // or as the limit for a region.
        var size = TextureSize(texture);
        if (size == null) { problem = $"sprite \"{spec}\": {TextureProblem(texture)}"; return null; }
        if (hash < 0)
        {
            var sprite = new Sprite(texture, new Rect(0, 0, size.Value.w, size.Value.h));
            // Having no options file is normal and leaves the sprite's defaults. One that exists
            // but is wrong fails the whole sprite.
            if (Sidecar(texture) is { } sidecar)
            {
                var (doc, p) = Json(sidecar);
                if (doc == null) { problem = $"sprite \"{spec}\": {p}"; return null; }
                if (!ApplyOptions(sprite, doc.RootElement, out var why)) { problem = $"sprite \"{spec}\": art/{sidecar}: {why}"; return null; }
            }
            return sprite;
        }
        string region = spec[(hash + 1)..];
        var atlasFile = texture + ".atlas.json";
        var (atlas, ap) = Json(atlasFile);
        if (atlas == null) { problem = $"sprite \"{spec}\": {ap}"; return null; }
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (atlas.RootElement.ValueKind != JsonValueKind.Object || !atlas.RootElement.TryGetProperty(region, out var entry))
        {
            problem = $"sprite \"{spec}\": no region \"{region}\" in art/{atlasFile}";
            return null;
        }
        // A region is either a bare [x, y, w, h] or an object with \"rect\" and options. An object
        // without \"rect\" falls through as itself and is then refused by Numbers, since it is no
        // array.
        var rectNode = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("rect", out var r) ? r : entry;
        if (!Numbers(rectNode, 4, out var rect))
        {
            problem = $"sprite \"{spec}\": the region in art/{atlasFile} must be [x, y, w, h]";
            return null;
        }
        var rr = new Rect(rect[0], rect[1], rect[2], rect[3]);
        // A region may touch the edge but not cross it: in a 48×96 picture [32, 72, 16, 24] ends
        // at exactly 48 and 96 and passes, while x = 33 would end at 49 and fail.
        if (rr.x < 0 || rr.y < 0 || rr.width <= 0 || rr.height <= 0 || rr.xMax > size.Value.w || rr.yMax > size.Value.h)
        {
            problem = $"sprite \"{spec}\": region [{rr.x}, {rr.y}, {rr.width}, {rr.height}] lies outside art/{texture}.png ({size.Value.w}×{size.Value.h})";
            return null;
        }
        var s = new Sprite(texture, rr);
        // Only the object form can carry options; ApplyOptions would refuse a bare array.
        if (entry.ValueKind == JsonValueKind.Object && !ApplyOptions(s, entry, out var bad))
        {
            problem = $"sprite \"{spec}\": art/{atlasFile}: {bad}";
            return null;
        }
        return s;
    }

    /// <summary>The options file of a whole picture, art/&lt;texture&gt;.png.json or else art/&lt;texture&gt;.json, or null; looked for once a picture, as its size is.</summary>
    string? Sidecar(string texture)
    {
        if (sidecars.TryGetValue(texture, out var known)) return known;
        string png = texture + ".png.json", plain = texture + ".json";
        // When both files exist, the .png.json one wins and the other is not read. Null is
        // remembered as well.
        var found = File.Exists(ArtPath(png)) ? png : File.Exists(ArtPath(plain)) ? plain : null;
        sidecars[texture] = found;
        return found;
    }

    /// <summary>
    /// Sets only the options that are present and ignores unknown keys. On false, earlier options
    /// may already be set, so the callers drop the sprite.
    /// </summary>
    static bool ApplyOptions(Sprite sprite, JsonElement e, out string? problem)
    {
        problem = null;
        if (e.ValueKind != JsonValueKind.Object) { problem = "expected an object"; return false; }
        if (e.TryGetProperty("border", out var b))
        {
            if (!Numbers(b, 4, out var v)) { problem = "\"border\" must be [left, top, right, bottom]"; return false; }
            sprite.border = new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (e.TryGetProperty("pivot", out var p))
        {
            if (!Numbers(p, 2, out var v)) { problem = "\"pivot\" must be [x, y] (0..1 from the top-left)"; return false; }
            sprite.pivot = new Vector2(v[0], v[1]);
        }
        if (e.TryGetProperty("pixelsPerUnit", out var ppu))
        {
            // The kind test has to stand before GetSingle, which throws on a value that is not a
            // number.
            if (ppu.ValueKind != JsonValueKind.Number || ppu.GetSingle() <= 0) { problem = "\"pixelsPerUnit\" must be a positive number"; return false; }
            sprite.pixelsPerUnit = ppu.GetSingle();
        }
        return true;
    }

    /// <summary>
    /// True only for an array of exactly count numbers. On false, values is empty, so callers must
    /// not index it.
    /// </summary>
    static bool Numbers(JsonElement e, int count, out float[] values)
    {
        values = [];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return false;
        var v = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            v[i++] = x.GetSingle();
        }
        // Assigned only once every element has passed, so a half-filled array never gets out.
        values = v;
        return true;
    }

    /// <summary>A clip by name ("bgm/00_title"); when audio/ exists, audio/&lt;name&gt;.mml must too.</summary>
    public AudioClip? Clip(string name, out string? problem)
    {
        problem = null;
        if (name.Length == 0) { problem = "an audio clip needs a name"; return null; }
        // asked for every sound of every object built: the disk is asked once a name
        if (!clipFiles.TryGetValue(name, out var present))
        {
            var audio = Path.Combine(root, "audio");
            // Without an audio folder every non-empty name counts as present, so content without
            // sound still builds.
            present = !Directory.Exists(audio) || File.Exists(Path.Combine(audio, name.Replace('/', Path.DirectorySeparatorChar) + ".mml"));
            clipFiles[name] = present;
        }
        if (!present)
        {
            problem = $"missing audio clip audio/{name}.mml";
            return null;
        }
        return new AudioClip(name);
    }

    /// <summary>The tile sheet art/tiles/&lt;name&gt;.png described by art/tiles/&lt;name&gt;.atlas.json.</summary>
    public TileSheet? Sheet(string name, out string? problem)
    {
        // Every request for a name returns the same TileSheet, unlike Sprite, so a change to its
        // tiles or sets reaches all holders.
        if (sheets.TryGetValue(name, out var known)) { problem = sheetProblems[name]; return known; }
        var sheet = LoadSheet(name, out problem);
        sheets[name] = sheet;
        sheetProblems[name] = problem;
        return sheet;
    }

    TileSheet? LoadSheet(string name, out string? problem)
    {
        var texture = "tiles/" + name;
        var file = texture + ".atlas.json";
        var (doc, p) = Json(file);
        if (doc == null) { problem = $"tile sheet \"{name}\": {p}"; return null; }
        if (TextureSize(texture) == null) { problem = $"tile sheet \"{name}\": {TextureProblem(texture)}"; return null; }
        var e = doc.RootElement;
        // Set in advance for the shape test below, which has a single exit for several faults. It
        // must be cleared again before the successful return.
        problem = $"tile sheet \"{name}\": art/{file} needs \"tileSize\", \"columns\" and \"tiles\" {{name: number}}";
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("tileSize", out var ts) || ts.ValueKind != JsonValueKind.Number
            || !e.TryGetProperty("columns", out var cols) || cols.ValueKind != JsonValueKind.Number
            || !e.TryGetProperty("tiles", out var tiles) || tiles.ValueKind != JsonValueKind.Object)
            return null;
        var sheet = new TileSheet(texture, ts.GetInt32(), cols.GetInt32());
        foreach (var t in tiles.EnumerateObject())
        {
            if (t.Value.ValueKind != JsonValueKind.Number || !t.Value.TryGetInt32(out var n) || n < 0)
            {
                problem = $"tile sheet \"{name}\": tile \"{t.Name}\" in art/{file} must be a tile number";
                return null;
            }
            // A tile name given twice keeps its last number.
            sheet.tiles[t.Name] = n;
        }
        // Read after \"tiles\", because names here are looked up in the map just filled.
        if (e.TryGetProperty("solid", out var solid))
        {
            if (solid.ValueKind != JsonValueKind.Array) { problem = $"tile sheet \"{name}\": \"solid\" in art/{file} must be a list of tile names"; return null; }
            foreach (var s in solid.EnumerateArray())
            {
                if (s.ValueKind == JsonValueKind.String && sheet.tiles.TryGetValue(s.GetString()!, out var n)) sheet.solid.Add(n);
                else if (s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var k)) sheet.solid.Add(k);
                else { problem = $"tile sheet \"{name}\": solid tile {s} is not a tile of art/{file}"; return null; }
            }
        }
        if (e.TryGetProperty("glow", out var glow))
        {
            if (glow.ValueKind != JsonValueKind.Array) { problem = $"tile sheet \"{name}\": \"glow\" in art/{file} must be a list of tile names"; return null; }
            foreach (var s in glow.EnumerateArray())
            {
                if (s.ValueKind == JsonValueKind.String && sheet.tiles.TryGetValue(s.GetString()!, out var n)) sheet.glow.Add(n);
                else { problem = $"tile sheet \"{name}\": glowing tile {s} is not a tile of art/{file}"; return null; }
            }
        }
        problem = null;
        return sheet;
    }

    /// <summary>
    /// The walking controller of a character sheet (art/chars/thief.png for "chars/thief"):
    /// 48×96, frames 16×24, columns stand / step / step, rows facing up, down, left, right.
    /// </summary>
    public AnimatorController? CharacterController(string sheet, out string? problem)
    {
        problem = null;
        // The stored controller itself is returned, so objects using the same character sheet
        // share one instance.
        if (controllers.TryGetValue(sheet, out var known)) return known;
        var size = TextureSize(sheet);
        if (size == null) { problem = $"character sheet \"{sheet}\": {TextureProblem(sheet)}"; return null; }
        if (size.Value != (CharacterSheet.Width, CharacterSheet.Height))
        {
            problem = $"character sheet \"{sheet}\": art/{sheet}.png is {size.Value.w}×{size.Value.h}, a character sheet is {CharacterSheet.Width}×{CharacterSheet.Height}";
            return null;
        }
        return controllers[sheet] = CharacterSheet.Controller(sheet);
    }
}

/// <summary>The tiles of one sheet by name, and which of them are walls.</summary>
public sealed class TileSheet(string texture, int tileSize, int columns)
{
    public string texture { get; } = texture;
    public int tileSize { get; } = tileSize;
    public int columns { get; } = columns;
    public readonly Dictionary<string, int> tiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds tile numbers, not names: two names for one number are solid together.
    /// </summary>
    public readonly HashSet<int> solid = new();
    /// <summary>Tiles that give their own light (flames, lamps): a map's light leaves them as drawn.</summary>
    public readonly HashSet<int> glow = new();
}

/// <summary>The standard walking animation of a 3×4 character sheet.</summary>
public static class CharacterSheet
{
    /// <summary>
    /// The picture size follows from the grid: 3 columns of 16 make 48, 4 rows of 24 make 96.
    /// Changing one constant means changing its partner.
    /// </summary>
    public const int Width = 48, Height = 96, FrameWidth = 16, FrameHeight = 24;
    /// <summary>
    /// The row numbers must match the order of facings in the picture, and the letters become part
    /// of the state and trigger names.
    /// </summary>
    static readonly (string dir, int row)[] Facings = [("U", 0), ("D", 1), ("L", 2), ("R", 3)];

    public static AnimatorController Controller(string texture)
    {
        // Must equal one of the \"Stay_\" names built in the loop below; this one faces down.
        var c = new AnimatorController { defaultState = "Stay_D" };
        foreach (var (dir, row) in Facings)
        {
            // Column 2 facing down (row 1) gives the rectangle (32, 24, 16, 24). The pivot is a
            // fraction of the frame, here 0.5 across and about 0.67 down.
            Sprite Frame(int column) => new(texture, new Rect(column * FrameWidth, row * FrameHeight, FrameWidth, FrameHeight),
                // the frame point (8, 16) stands on the object's position
                new Vector2(8f / FrameWidth, 16f / FrameHeight), ContentAssets.PixelsPerUnit);
            var stand = Frame(0);
            // The standing frame comes between the two steps, so four frames are played from three
            // pictures; at 6 a second one round takes about 0.67 seconds.
            c.states["Walk_" + dir] = new AnimationClip { name = "Walk_" + dir, frames = [Frame(1), stand, Frame(2), stand], framesPerSecond = 6, loop = true };
            c.states["Stay_" + dir] = new AnimationClip { name = "Stay_" + dir, frames = [stand], framesPerSecond = 6, loop = true };
            // Maps a trigger to the state it names: \"Walk_U_Trigger\" leads to \"Walk_U\". The
            // value must be a key of states.
            c.triggers["Walk_" + dir + "_Trigger"] = "Walk_" + dir;
            c.triggers["Stay_" + dir + "_Trigger"] = "Stay_" + dir;
        }
        return c;
    }
}
