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

        public readonly bool Equals(Quad o) =>
            ReferenceEquals(texture, o.texture) && dest == o.dest && source == o.source && color == o.color && free == o.free
            && position == o.position && origin == o.origin && scale == o.scale && rotation == o.rotation && effects == o.effects;
    }

    List<Quad> quads = new(), shown = new();
    XColor clearColor, shownClear;
    Rectangle shownWindow;
    bool anyShown;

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

    GraphicsDevice IFontStashRenderer.GraphicsDevice => device;

    /// <summary>Writes the frame down; true when it differs from the frame last replayed.</summary>
    public bool Build(Engine engine, Letterbox letterbox)
    {
        box = letterbox;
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
        if (bars && background != XColor.Black) Add(white, screen, new Rectangle(0, 0, 1, 1), background);
        if (camera != null && cover == null) DrawWorld(camera);
        DrawCanvases();
        return !SameAsShown();
    }

    bool SameAsShown()
    {
        if (!anyShown || shownClear != clearColor || shownWindow != new Rectangle(0, 0, box.windowWidth, box.windowHeight) || shown.Count != quads.Count) return false;
        var a = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        var b = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shown);
        for (int i = 0; i < a.Length; i++) if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>Draws the frame last built into the back buffer.</summary>
    public void Replay()
    {
        var window = new Rectangle(0, 0, box.windowWidth, box.windowHeight);
        device.ScissorRectangle = window;
        device.Clear(clearColor);
        device.ScissorRectangle = box.Screen;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, clipped);
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        for (int i = 0; i < list.Length; i++)
        {
            ref var q = ref list[i];
            if (q.texture == null)
            {
                batch.End();
                device.ScissorRectangle = q.dest;
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, clipped);
            }
            else if (q.free) batch.Draw(q.texture, q.position, q.source, q.color, q.rotation, q.origin, q.scale, q.effects, 0);
            else batch.Draw(q.texture, q.dest, q.source, q.color, 0, XVector2.Zero, q.effects, 0);
        }
        batch.End();
        // what is on screen now is this list; keep it to compare the next frame with
        (shown, quads) = (quads, shown);
        quads.Clear();
        quads.AddRange(shown);
        shownClear = clearColor;
        shownWindow = window;
        anyShown = true;
    }

    /// <summary>Forgets what is on screen, so the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => anyShown = false;

    void Add(Texture2D tex, Rectangle dest, Rectangle source, XColor color, SpriteEffects effects = SpriteEffects.None) =>
        quads.Add(new Quad { texture = tex, dest = dest, source = source, color = color, effects = effects });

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
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(world).Sort(worldOrder);
        for (int i = 0; i < world.Count; i++)
        {
            var item = world[i];
            if (item.kind == KindMap) DrawMap((TileMap)item.component, cam);
            else DrawSprite((SpriteRenderer)item.component, cam);
        }
    }

    void DrawMap(TileMap map, Camera cam)
    {
        if (map.sheet.Length == 0 || map.tileSize <= 0) return;
        var tex = store.Texture(map.sheet);
        int columns = Math.Max(1, tex.Width / map.tileSize);
        var o = map.transform.position + map.origin;
        var c = cam.transform.position;
        float ppu = cam.pixelsPerUnit;
        float hx = Engine.ScreenSize.X / ppu / 2 + 1, hy = Engine.ScreenSize.Y / ppu / 2 + 1;
        int x0 = (int)MathF.Floor(c.X - hx - o.X), x1 = (int)MathF.Ceiling(c.X + hx - o.X);
        int y0 = (int)MathF.Floor(o.Y - c.Y - hy), y1 = (int)MathF.Ceiling(o.Y - c.Y + hy);
        DrawLayer(map.tiles, tex, columns, map.tileSize, o, cam, x0, x1, y0, y1);
        if (map.overlay != null) DrawLayer(map.overlay, tex, columns, map.tileSize, o, cam, x0, x1, y0, y1);
    }

    void DrawLayer(int[,] tiles, Texture2D tex, int columns, int size, System.Numerics.Vector2 o, Camera cam, int x0, int x1, int y0, int y1)
    {
        int h = tiles.GetLength(0), w = tiles.GetLength(1);
        float ppu = cam.pixelsPerUnit;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(w - 1, x1); y1 = Math.Min(h - 1, y1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int n = tiles[y, x];
                if (n < 0) continue;
                var p = cam.WorldToScreen(new System.Numerics.Vector2(o.X + x, o.Y - y));
                var src = new Rectangle(n % columns * size, n / columns * size, size, size);
                Add(tex, box.ToWindow(p.X - ppu / 2, p.Y - ppu / 2, ppu, ppu), src, XColor.White);
            }
        }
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
        if (children.Count == 0) return;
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
