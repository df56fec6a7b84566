using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Thief.Platform.Desktop;

/// <summary>
/// Draws the engine's model into the window: the world through the first active camera, then the
/// UI canvases. Everything is placed in whole window pixels so pixel art stays sharp and text is
/// rasterised at the size it is shown.
/// A frame is first written down as a list of quads and clip changes (<see cref="Build"/>) and
/// then sent to the device (<see cref="Replay"/>). When a frame's list equals the last one shown,
/// the host need not draw it at all: a still screen costs next to nothing.
/// </summary>
internal sealed class Renderer : IDisposable, IFontStashRenderer
{
    /// <summary>One quad, or (texture null) a change of the clip rectangle to <c>dest</c>.</summary>
    struct Quad : IEquatable<Quad>
    {
        public Texture2D? texture;
        public Rectangle dest, source;
        public XColor color;
        // free placement (text glyphs, turned sprites): position, rotation, origin, scale
        public bool free;
        public XVector2 position, origin, scale;
        public float rotation;
        public SpriteEffects effects;
        // every pixel of the source is opaque and nothing shows through: drawn without blending
        public bool opaque;

        public readonly bool Equals(Quad o) =>
            ReferenceEquals(texture, o.texture) && dest == o.dest && source == o.source && color == o.color && free == o.free && opaque == o.opaque
            && position == o.position && origin == o.origin && scale == o.scale && rotation == o.rotation && effects == o.effects;
    }

    List<Quad> quads = new(), shown = new();
    XColor clearColor, shownClear;
    Rectangle shownWindow;
    bool anyShown, clear = true, shownClearing;
    // the part of the window the clear paints: what the opaque quads leave uncovered
    Rectangle clearArea, shownClearArea;

    struct WorldItem
    {
        public Component component;
        public int order, kind, seq;
        public float y;
    }

    struct CanvasItem
    {
        public Canvas canvas;
        public int order, seq;
    }

    sealed class WorldOrder : IComparer<WorldItem>
    {
        public int Compare(WorldItem a, WorldItem b)
        {
            if (a.order != b.order) return a.order.CompareTo(b.order);
            if (a.kind != b.kind) return a.kind.CompareTo(b.kind);
            // lower on screen is nearer the viewer
            if (a.y != b.y) return b.y.CompareTo(a.y);
            return a.seq.CompareTo(b.seq);
        }
    }

    sealed class CanvasOrder : IComparer<CanvasItem>
    {
        public int Compare(CanvasItem a, CanvasItem b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);
    }

    const int KindMap = 0, KindSprite = 1;

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly Texture2D white;
    readonly ContentStore store;
    readonly RasterizerState clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    readonly List<WorldItem> world = new();
    readonly List<CanvasItem> canvases = new();
    // delegates made once: sorting through an IComparer makes a new one on every call
    static readonly Comparison<WorldItem> worldOrder = new WorldOrder().Compare;
    static readonly Comparison<CanvasItem> canvasOrder = new CanvasOrder().Compare;
    Camera? camera;
    XColor light = XColor.White;
    int seq;
    Letterbox box;
    Rectangle clip;

    public Renderer(GraphicsDevice device, ContentStore store)
    {
        this.device = device;
        this.store = store;
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1);
        white.SetData([XColor.White]);
    }

    public Letterbox Box => box;

    /// <summary>Window pixels the frame last built writes (the clear, when there is one, counts as the whole window).</summary>
    /// <remarks>Counted when asked (only the draw statistics and tests ask), not on every frame.</remarks>
    public long DrawnPixels => Count();

    /// <summary>Whether the frame last built starts with a clear, or its ground covers the screen.</summary>
    public bool Clears => clear;

    GraphicsDevice IFontStashRenderer.GraphicsDevice => device;

    /// <summary>Writes the frame down; true when it differs from the frame last replayed.</summary>
    public bool Build(Engine engine, Letterbox letterbox)
    {
        box = letterbox;
        selected = engine.UI.ShownSelection;
        quads.Clear();
        Collect(engine);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(canvases).Sort(canvasOrder);
        FindCover();
        var screen = box.Screen;
        var background = cover != null ? ToXna(Tinted(cover)) : ToXna(camera?.background ?? Color.Black);
        // a window of the screen's own shape has no bars: one clear paints the background
        bool bars = screen.Width != box.windowWidth || screen.Height != box.windowHeight;
        clearColor = bars ? XColor.Black : background;
        clip = screen;
        clear = true;
        clearArea = new Rectangle(0, 0, box.windowWidth, box.windowHeight);
        worldStart = 0;
        if (bars && background != XColor.Black) Add(white, screen, new Rectangle(0, 0, 1, 1), background);
        if (camera != null && cover == null) DrawWorld(camera);
        // ground that covers the screen leaves nothing of a clear to see, unless there are bars
        if (!clear && bars) clear = true;
        DrawCanvases();
        if (clear && !bars)
        {
            var open = Uncovered();
            if (open.Width <= 0 || open.Height <= 0) clear = false;
            else clearArea = open;
        }
        return !SameAsShown();
    }

    // coarse cells of the screen, for whether opaque quads leave anything of the clear to see
    const int Cell = 8;
    bool[] covered = [];

    /// <summary>
    /// The smallest rectangle holding every pixel of the screen that large opaque quads
    /// (backdrops, panels, plain boxes) leave uncovered; empty when they cover it all.
    /// </summary>
    Rectangle Uncovered()
    {
        var screen = box.Screen;
        int cols = (screen.Width + Cell - 1) / Cell, rows = (screen.Height + Cell - 1) / Cell;
        if (covered.Length < cols * rows) covered = new bool[cols * rows];
        Array.Clear(covered, 0, cols * rows);
        int left = cols * rows;
        long big = (long)screen.Width * screen.Height / 64;
        var area = screen;
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        for (int i = 0; i < list.Length && left > 0; i++)
        {
            ref var q = ref list[i];
            if (q.texture == null) { area = q.dest; continue; }
            if (q.free || q.color.A != 255) continue;
            var d = Rectangle.Intersect(q.dest, area);
            if ((long)d.Width * d.Height < big) continue;
            if (!q.opaque && !store.Opaque(q.texture, q.source)) continue;
            // the cells wholly inside it (cells at the screen's edge end there)
            int c0 = (d.X - screen.X + Cell - 1) / Cell, r0 = (d.Y - screen.Y + Cell - 1) / Cell;
            int c1 = d.Right >= screen.Right ? cols : (d.Right - screen.X) / Cell, r1 = d.Bottom >= screen.Bottom ? rows : (d.Bottom - screen.Y) / Cell;
            if (d.X <= screen.X) c0 = 0;
            if (d.Y <= screen.Y) r0 = 0;
            for (int r = r0; r < r1; r++)
                for (int c = c0; c < c1; c++)
                    if (!covered[r * cols + c]) { covered[r * cols + c] = true; left--; }
        }
        if (left == 0) return Rectangle.Empty;
        int cx0 = cols, cy0 = rows, cx1 = -1, cy1 = -1;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (!covered[r * cols + c]) { cx0 = Math.Min(cx0, c); cx1 = Math.Max(cx1, c); cy0 = Math.Min(cy0, r); cy1 = Math.Max(cy1, r); }
        int x0 = screen.X + cx0 * Cell, y0 = screen.Y + cy0 * Cell;
        int x1 = Math.Min(screen.Right, screen.X + (cx1 + 1) * Cell), y1 = Math.Min(screen.Bottom, screen.Y + (cy1 + 1) * Cell);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    long Count()
    {
        long n = clear ? (long)clearArea.Width * clearArea.Height : 0;
        var area = box.Screen;
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        for (int i = 0; i < list.Length; i++)
        {
            ref var q = ref list[i];
            if (q.texture == null) { area = q.dest; continue; }
            var d = q.free
                ? new Rectangle((int)(q.position.X - q.origin.X * q.scale.X), (int)(q.position.Y - q.origin.Y * q.scale.Y), (int)MathF.Ceiling(q.source.Width * q.scale.X), (int)MathF.Ceiling(q.source.Height * q.scale.Y))
                : q.dest;
            var seen = Rectangle.Intersect(d, area);
            if (seen.Width > 0 && seen.Height > 0) n += (long)seen.Width * seen.Height;
        }
        return n;
    }

    bool SameAsShown()
    {
        if (!anyShown || shownClear != clearColor || shownClearing != clear || shownClearArea != clearArea || shownWindow != new Rectangle(0, 0, box.windowWidth, box.windowHeight) || shown.Count != quads.Count) return false;
        var a = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        var b = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shown);
        for (int i = 0; i < a.Length; i++) if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>Draws the frame last built into the back buffer.</summary>
    /// <param name="outsideDraw">
    /// drawn between frames (a screenshot of a frame that was not drawn): the device's state is
    /// then only set right by a clear, so there is one even under ground that covers the screen
    /// </param>
    public void Replay(bool outsideDraw = false)
    {
        var window = new Rectangle(0, 0, box.windowWidth, box.windowHeight);
        if (outsideDraw || (clear && clearArea == window))
        {
            device.ScissorRectangle = window;
            device.Clear(clearColor);
        }
        else if (clear)
        {
            // a clear paints the whole viewport: narrowed to the part left uncovered, then back
            var full = device.Viewport;
            device.Viewport = new Viewport(clearArea);
            device.Clear(clearColor);
            device.Viewport = full;
        }
        device.ScissorRectangle = box.Screen;
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        bool opaque = list.Length > 0 && list[0].opaque;
        batch.Begin(SpriteSortMode.Deferred, opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, clipped);
        for (int i = 0; i < list.Length; i++)
        {
            ref var q = ref list[i];
            if (q.texture == null || q.opaque != opaque)
            {
                batch.End();
                if (q.texture == null) device.ScissorRectangle = q.dest;
                else opaque = q.opaque;
                batch.Begin(SpriteSortMode.Deferred, opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, clipped);
                if (q.texture == null) continue;
            }
            if (q.free) batch.Draw(q.texture, q.position, q.source, q.color, q.rotation, q.origin, q.scale, q.effects, 0);
            else batch.Draw(q.texture, q.dest, q.source, q.color, 0, XVector2.Zero, q.effects, 0);
        }
        batch.End();
        // what is on screen now is this list; keep it to compare the next frame with
        (shown, quads) = (quads, shown);
        quads.Clear();
        quads.AddRange(shown);
        shownClear = clearColor;
        shownClearing = clear;
        shownClearArea = clearArea;
        shownWindow = window;
        anyShown = true;
    }

    /// <summary>
    /// Writes the frame last built to a folder, for a program that only draws it (the benchmark's
    /// floor): frame.txt, one line a quad or clip change, and each texture it uses as a PNG.
    /// </summary>
    public void Dump(string dir)
    {
        Directory.CreateDirectory(dir);
        var names = new Dictionary<Texture2D, string>();
        var lines = new List<string> { $"window {box.windowWidth} {box.windowHeight} clear {(clear ? 1 : 0)} {clearColor.PackedValue}" };
        foreach (var q in quads)
        {
            if (q.texture == null) { lines.Add($"clip {q.dest.X} {q.dest.Y} {q.dest.Width} {q.dest.Height}"); continue; }
            if (!names.TryGetValue(q.texture, out var name))
            {
                name = $"t{names.Count}.png";
                names[q.texture] = name;
                var data = new XColor[q.texture.Width * q.texture.Height];
                q.texture.GetData(data);
                // kept premultiplied, as drawn
                using var copy = new Texture2D(device, q.texture.Width, q.texture.Height);
                copy.SetData(data);
                using var f = File.Create(Path.Combine(dir, name));
                copy.SaveAsPng(f, copy.Width, copy.Height);
            }
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            lines.Add(string.Format(inv, "quad {0} {1} {2} {3} {4} {5} {6} {7} {8} {9} {10} {11} {12} {13} {14} {15} {16} {17} {18} {19}",
                name, q.opaque ? 1 : 0, q.free ? 1 : 0, q.dest.X, q.dest.Y, q.dest.Width, q.dest.Height,
                q.source.X, q.source.Y, q.source.Width, q.source.Height, q.color.PackedValue,
                q.position.X, q.position.Y, q.origin.X, q.origin.Y, q.scale.X, q.scale.Y, q.rotation, (int)q.effects));
        }
        File.WriteAllLines(Path.Combine(dir, "frame.txt"), lines);
    }

    /// <summary>Forgets what is on screen, so the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => anyShown = false;

    void Add(Texture2D tex, Rectangle dest, Rectangle source, XColor color, SpriteEffects effects = SpriteEffects.None, bool opaque = false) =>
        quads.Add(new Quad { texture = tex, dest = dest, source = source, color = color, effects = effects, opaque = opaque });

    // FontStashSharp hands each glyph here
    void IFontStashRenderer.Draw(Texture2D texture, XVector2 pos, Rectangle? src, XColor color, float rotation, XVector2 scale, float depth) =>
        quads.Add(new Quad { texture = texture, free = true, position = pos, source = src ?? new Rectangle(0, 0, texture.Width, texture.Height), color = color, rotation = rotation, scale = scale });

    // ---- gathering ----

    void Collect(Engine engine)
    {
        world.Clear();
        canvases.Clear();
        camera = null;
        seq = 0;
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) CollectFrom(roots[i], false);
    }

    void CollectFrom(GameObject go, bool inCanvas)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var comps = go.GetComponents();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled) continue;
            switch (c)
            {
                case SpriteRenderer sr when sr.sprite != null:
                    world.Add(new WorldItem { component = sr, order = sr.sortingOrder, kind = KindSprite, y = sr.transform.position.Y, seq = seq++ });
                    break;
                case TileMap map:
                    world.Add(new WorldItem { component = map, order = map.sortingOrder, kind = KindMap, seq = seq++ });
                    break;
                case Camera cam:
                    camera ??= cam;
                    break;
                case Canvas canvas when !inCanvas:
                    canvases.Add(new CanvasItem { canvas = canvas, order = canvas.sortingOrder, seq = seq++ });
                    inCanvas = true;
                    break;
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i].gameObject, inCanvas);
    }

    // ---- the world ----

    void DrawWorld(Camera cam)
    {
        light = ToXna(cam.light);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(world).Sort(worldOrder);
        for (int i = 0; i < world.Count; i++)
        {
            var item = world[i];
            if (item.kind == KindMap) DrawMap((TileMap)item.component, cam);
            else DrawSprite((SpriteRenderer)item.component, cam);
        }
    }

    // quads of the world start here: what a map covering the screen hides
    int worldStart;

    void DrawMap(TileMap map, Camera cam)
    {
        if (map.sheet.Length == 0 || map.tileSize <= 0) return;
        var tex = store.Texture(map.sheet);
        int columns = Math.Max(1, tex.Width / map.tileSize);
        var opaque = store.OpaqueTiles(tex, map.tileSize);
        var o = map.transform.position + map.origin;
        var c = cam.transform.position;
        float ppu = cam.pixelsPerUnit;
        float hx = Engine.ScreenSize.X / ppu / 2 + 1, hy = Engine.ScreenSize.Y / ppu / 2 + 1;
        int x0 = (int)MathF.Floor(c.X - hx - o.X), x1 = (int)MathF.Ceiling(c.X + hx - o.X);
        int y0 = (int)MathF.Floor(o.Y - c.Y - hy), y1 = (int)MathF.Ceiling(o.Y - c.Y + hy);
        var tiles = map.tiles;
        var overlay = map.overlay;
        int h = tiles.GetLength(0), w = tiles.GetLength(1);
        // an overlay of another shape than the base is simply drawn over it
        var above = overlay != null && overlay.GetLength(0) == h && overlay.GetLength(1) == w ? overlay : null;
        int ox0 = Math.Max(0, x0), oy0 = Math.Max(0, y0);
        int ox1 = overlay == null ? -1 : Math.Min(overlay.GetLength(1) - 1, x1), oy1 = overlay == null ? -1 : Math.Min(overlay.GetLength(0) - 1, y1);
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(w - 1, x1); y1 = Math.Min(h - 1, y1);
        int first = quads.Count;
        // the ground: each cell's topmost opaque tile alone (what it hides is not drawn), else its base tile
        bool covers = x0 <= x1 && y0 <= y1;
        Rectangle bounds = default;
        int lastRight = 0, lastBottom = 0;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var dest = TileRect(o, cam, x, y);
                // neighbouring cells must meet edge to edge for the ground to hide what is under it
                if (x > x0 && dest.X != lastRight) covers = false;
                if (y > y0 && x == x0 && dest.Y != lastBottom) covers = false;
                lastRight = dest.Right;
                if (x == x1) lastBottom = dest.Bottom;
                bounds = x == x0 && y == y0 ? dest : Rectangle.Union(bounds, dest);
                int top = above?[y, x] ?? -1;
                int n = top >= 0 && Hides(map, opaque, top) ? top : tiles[y, x];
                bool solid = Hides(map, opaque, n);
                if (!solid) covers = false;
                if (n < 0 || !dest.Intersects(clip)) continue;
                Add(tex, dest, TileSource(n, columns, map.tileSize), Lit(map, n), opaque: solid);
            }
        }
        if (covers && bounds.Contains(clip))
        {
            // everything of the world drawn so far (and the clear) is under this ground
            quads.RemoveRange(worldStart, first - worldStart);
            clear = false;
        }
        if (overlay == null) return;
        for (int y = oy0; y <= oy1; y++)
        {
            for (int x = ox0; x <= ox1; x++)
            {
                int n = overlay[y, x];
                if (n < 0 || (above != null && Hides(map, opaque, n))) continue;
                var dest = TileRect(o, cam, x, y);
                if (dest.Intersects(clip)) Add(tex, dest, TileSource(n, columns, map.tileSize), Lit(map, n));
            }
        }
    }

    /// <summary>A tile's colour in the camera's light: a flame or a lamp keeps its own.</summary>
    XColor Lit(TileMap map, int n) => n >= 0 && n < map.glow.Length && map.glow[n] ? XColor.White : light;

    static bool Opaque(bool[] opaque, int n) => n >= 0 && n < opaque.Length && opaque[n];

    /// <summary>An opaque tile in a light that lets nothing through hides what is under it.</summary>
    bool Hides(TileMap map, bool[] opaque, int n) => Opaque(opaque, n) && Lit(map, n).A == 255;

    static Rectangle TileSource(int n, int columns, int size) => new(n % columns * size, n / columns * size, size, size);

    Rectangle TileRect(System.Numerics.Vector2 o, Camera cam, int x, int y)
    {
        float ppu = cam.pixelsPerUnit;
        var p = cam.WorldToScreen(new System.Numerics.Vector2(o.X + x, o.Y - y));
        return box.ToWindow(p.X - ppu / 2, p.Y - ppu / 2, ppu, ppu);
    }

    void DrawSprite(SpriteRenderer sr, Camera cam)
    {
        var s = sr.sprite!;
        var name = sr.EffectiveTexture!;
        var tex = store.Texture(name);
        var t = sr.transform;
        var scale = t.lossyScale;
        bool flipX = sr.flipX ^ (scale.X < 0), flipY = scale.Y < 0;
        float unit = cam.pixelsPerUnit / (s.pixelsPerUnit <= 0 ? 16f : s.pixelsPerUnit);
        float w = s.rect.width * unit * Math.Abs(scale.X), h = s.rect.height * unit * Math.Abs(scale.Y);
        if (w <= 0 || h <= 0) return;
        var p = cam.WorldToScreen(t.position);
        float px = flipX ? 1 - s.pivot.X : s.pivot.X, py = flipY ? 1 - s.pivot.Y : s.pivot.Y;
        var src = new Rectangle((int)s.rect.x, (int)s.rect.y, (int)s.rect.width, (int)s.rect.height);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        var color = ToXna(sr.color);
        if (!sr.unlit) color = Multiply(color, light);
        float rotation = 0;
        for (var r = t; r != null; r = r.parent) rotation += r.localRotation;
        if (rotation == 0)
        {
            var dest = box.ToWindow(p.X - px * w, p.Y - py * h, w, h);
            if (!dest.Intersects(clip)) return;
            Add(tex, dest, src, color, effects);
        }
        else
        {
            // turns about the pivot; world angles run counter-clockwise, the screen's y runs down
            var at = new XVector2(box.originX + p.X * box.scale, box.originY + p.Y * box.scale);
            var origin = new XVector2(px * src.Width, py * src.Height);
            var size = new XVector2(w * box.scale / src.Width, h * box.scale / src.Height);
            quads.Add(new Quad { texture = tex, free = true, position = at, source = src, color = color, rotation = -rotation * MathF.PI / 180f, origin = origin, scale = size, effects = effects });
        }
    }

    // ---- the UI ----

    // ---- what a full-screen opaque panel hides ----

    // Filling the screen is what costs most on a software renderer, so the last plain opaque
    // image that covers the whole screen becomes the clear colour, and what lies under it
    // (the world, earlier canvases, earlier siblings) is not drawn at all.
    Image? cover;
    int coverCanvas;
    bool hidden;

    void FindCover()
    {
        cover = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            var before = cover;
            SeekCover(canvases[i].canvas.gameObject, false);
            if (cover != before) coverCanvas = i;
        }
    }

    void SeekCover(GameObject go, bool clipped)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var comps = go.GetComponents();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled) continue;
            if (c is Image image && !clipped && image.sprite == null && Tinted(image).a >= 1 && CoversScreen(go)) cover = image;
            else if (c is RectMask && !CoversScreen(go)) clipped = true;
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) SeekCover(children[i].gameObject, clipped);
    }

    static bool CoversScreen(GameObject go)
    {
        if (go.GetComponent<RectTransform>() is not { } rt) return false;
        var r = rt.rect;
        return r.x <= 0 && r.y <= 0 && r.xMax >= Engine.ScreenSize.X && r.yMax >= Engine.ScreenSize.Y;
    }

    static Color Tinted(Image image)
    {
        var tint = image.color;
        if (image.GetComponent<Button>() is { IsPressed: true, interactable: true } b)
            tint = new Color(tint.r * b.pressedTint.r, tint.g * b.pressedTint.g, tint.b * b.pressedTint.b, tint.a * b.pressedTint.a);
        return tint;
    }

    void DrawCanvases()
    {
        var screen = clip;
        hidden = cover != null;
        for (int i = cover != null ? coverCanvas : 0; i < canvases.Count; i++) DrawNode(canvases[i].canvas.gameObject, screen);
    }

    GameObject? selected;

    /// <summary>The keyboard's selection: a bright frame drawn over the control and its children.</summary>
    void DrawSelection(GameObject go)
    {
        if (go.GetComponent<RectTransform>()?.VisibleRect is not Rect r) return;
        // steady, not pulsing: an unchanged frame is not drawn again
        const float pulse = 1f;
        var gold = new XColor((byte)255, (byte)214, (byte)64, (byte)(255 * pulse));
        var dark = new XColor((byte)20, (byte)12, (byte)0, (byte)(200 * pulse));
        const float t = 3f;
        void Frame(Rect f, XColor c, float w)
        {
            Add(white, box.ToWindow(f.x, f.y, f.width, w), new Rectangle(0, 0, 1, 1), c);
            Add(white, box.ToWindow(f.x, f.yMax - w, f.width, w), new Rectangle(0, 0, 1, 1), c);
            Add(white, box.ToWindow(f.x, f.y + w, w, f.height - 2 * w), new Rectangle(0, 0, 1, 1), c);
            Add(white, box.ToWindow(f.xMax - w, f.y + w, w, f.height - 2 * w), new Rectangle(0, 0, 1, 1), c);
        }
        Frame(new Rect(r.x - 1, r.y - 1, r.width + 2, r.height + 2), dark, t + 2);
        Frame(r, gold, t);
    }

    void DrawNode(GameObject go, Rectangle area)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var comps = go.GetComponents();
        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled) continue;
            if (c is RectMask m) mask = m;
            else if (hidden) { if (c == cover) hidden = false; }
            else if (c is Image image) DrawImage(image);
            else if (c is Text text) DrawText(text);
        }
        var children = go.transform.Children;
        if (children.Count == 0) { if (go == selected && !hidden) DrawSelection(go); return; }
        var inner = area;
        if (mask != null && go.GetComponent<RectTransform>() is { } mr)
        {
            var r = mr.rect;
            inner = Rectangle.Intersect(area, box.ToWindow(r.x, r.y, r.width, r.height));
            if (inner.Width <= 0 || inner.Height <= 0) return;
        }
        if (inner != area) SetClip(inner);
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].gameObject, inner);
        if (inner != area) SetClip(area);
        if (go == selected && !hidden) DrawSelection(go);
    }

    void DrawImage(Image image)
    {
        var rt = image.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var color = ToXna(Tinted(image));
        if (color.A == 0) return;
        var s = image.sprite;
        if (s == null)
        {
            Add(white, box.ToWindow(r.x, r.y, r.width, r.height), new Rectangle(0, 0, 1, 1), color);
            return;
        }
        var tex = store.Texture(s.texture);
        var b4 = s.border;
        if (image.sliced && (b4.X > 0 || b4.Y > 0 || b4.Z > 0 || b4.W > 0))
        {
            DrawSliced(tex, s, r, image.borderScale, color);
            return;
        }
        var src = new Rectangle((int)s.rect.x, (int)s.rect.y, (int)s.rect.width, (int)s.rect.height);
        if (image.preserveAspect && s.rect.width > 0 && s.rect.height > 0)
        {
            float k = Math.Min(r.width / s.rect.width, r.height / s.rect.height);
            float w = s.rect.width * k, h = s.rect.height * k;
            r = new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        }
        Add(tex, box.ToWindow(r.x, r.y, r.width, r.height), src, color);
    }

    /// <summary>Nine slices: corners keep their size (times the border scale), edges and middle stretch.</summary>
    void DrawSliced(Texture2D tex, Sprite s, Rect r, float borderScale, XColor color)
    {
        float l = s.border.X, t = s.border.Y, rr = s.border.Z, bb = s.border.W;
        float L = l * borderScale, T = t * borderScale, R = rr * borderScale, B = bb * borderScale;
        if (L + R > r.width && L + R > 0) { float k = r.width / (L + R); L *= k; R *= k; }
        if (T + B > r.height && T + B > 0) { float k = r.height / (T + B); T *= k; B *= k; }
        Span<int> dx = [box.X(r.x), box.X(r.x + L), box.X(r.xMax - R), box.X(r.xMax)];
        Span<int> dy = [box.Y(r.y), box.Y(r.y + T), box.Y(r.yMax - B), box.Y(r.yMax)];
        int sx = (int)s.rect.x, sy = (int)s.rect.y, sw = (int)s.rect.width, sh = (int)s.rect.height;
        Span<int> ux = [sx, sx + (int)l, sx + sw - (int)rr, sx + sw];
        Span<int> uy = [sy, sy + (int)t, sy + sh - (int)bb, sy + sh];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                int w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                int su = ux[i + 1] - ux[i], sv = uy[j + 1] - uy[j];
                if (w <= 0 || h <= 0 || su <= 0 || sv <= 0) continue;
                Add(tex, new Rectangle(dx[i], dy[j], w, h), new Rectangle(ux[i], uy[j], su, sv), color);
            }
        }
    }

    void DrawText(Text text)
    {
        if (text.text.Length == 0 || text.fontSize <= 0) return;
        var layout = text.Layout();
        var lines = layout.lines;
        if (lines.Count == 0) return;
        var rt = text.GetComponent<RectTransform>();
        var p = text.transform.position;
        var r = rt?.rect ?? new Rect(p.X, p.Y, 0, 0);
        int fs = text.fontSize;
        float lineHeight = fs * text.lineSpacing;
        float blockHeight = (lines.Count - 1) * lineHeight + fs;
        int column = (int)text.alignment % 3, row = (int)text.alignment / 3;
        float top = r.y + row switch { 1 => (r.height - blockHeight) / 2, 2 => r.height - blockHeight, _ => 0 };
        int em = Math.Max(1, (int)MathF.Round(fs * box.scale));
        var font = store.Font(em);
        int lift = (int)MathF.Round(store.EmTop(em));
        if (text.shadow)
        {
            int off = Math.Max(1, (int)MathF.Round(box.scale));
            DrawLines(lines, font, r, column, top, lineHeight, fs, off, lift, true);
        }
        DrawLines(lines, font, r, column, top, lineHeight, fs, 0, lift, false);
    }

    void DrawLines(List<TextLayout.Line> lines, SpriteFontBase font, Rect r, int column, float top, float lineHeight, int fs, int offset, int lift, bool shadow)
    {
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float left = r.x + column switch { 1 => (r.width - line.width) / 2, 2 => r.width - line.width, _ => 0 };
            int y = box.Y(top + li * lineHeight) + offset - lift;
            var runs = line.runs;
            for (int ri = 0; ri < runs.Count; ri++)
            {
                var run = runs[ri];
                var color = shadow ? ToXna(new Color(0, 0, 0, run.color.a * 0.7f)) : ToXna(run.color);
                float x = left + run.x;
                var s = run.text;
                for (int i = 0; i < s.Length; i++)
                {
                    char ch = s[i];
                    int len = char.IsHighSurrogate(ch) && i + 1 < s.Length ? 2 : 1;
                    if (ch != ' ' && ch != '\u3000' && color.A > 0)
                        font.DrawText(this, new StringSegment(s, i, len), new XVector2(box.X(x) + offset, y), color);
                    // the layout counts each half of a surrogate pair on its own
                    for (int k = 0; k < len; k++) x += TextLayout.Advance(s[i + k], fs);
                    i += len - 1;
                }
            }
        }
    }

    // ---- clipping ----

    void SetClip(Rectangle r)
    {
        if (r == clip) return;
        clip = r;
        quads.Add(new Quad { dest = r });
    }

    /// <summary>A colour seen in a light: channel by channel, its opacity kept.</summary>
    static XColor Multiply(XColor c, XColor light) =>
        light == XColor.White ? c : new XColor((byte)(c.R * light.R / 255), (byte)(c.G * light.G / 255), (byte)(c.B * light.B / 255), c.A);

    static XColor ToXna(Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        return new XColor(Math.Clamp(c.r, 0, 1) * a, Math.Clamp(c.g, 0, 1) * a, Math.Clamp(c.b, 0, 1) * a, a);
    }

    public void Dispose()
    {
        batch.Dispose();
        white.Dispose();
        clipped.Dispose();
    }
}
