using System.Numerics;

namespace Thief.Platform;

/// <summary>Draws a sprite at its object's position in the world.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>Higher numbers are drawn later (on top).</summary>
    public int sortingOrder;
    public bool flipX;
    /// <summary>When set, the drawer samples this texture instead of the sprite's own (same regions).</summary>
    public string? textureOverride;
    /// <summary>Drawn in its own colours whatever the camera's light (hints over heads and containers).</summary>
    public bool unlit;

    public string? EffectiveTexture => sprite == null ? null : textureOverride ?? sprite.texture;
}

/// <summary>The view on the world: the host draws what this camera sees.</summary>
public sealed class Camera : Component
{
    /// <summary>World units per logical pixel is 1 / pixelsPerUnit.</summary>
    public float pixelsPerUnit = 32f;
    public Color background = Color.Black;
    /// <summary>
    /// The light the world is seen in (night, dusk): every map cell and sprite is multiplied by
    /// it as it is drawn, which costs no extra draw. White is daylight.
    /// </summary>
    public Color light = Color.White;
    /// <summary>When set, the camera keeps this object in the centre.</summary>
    public Transform? follow;
    /// <summary>Optional world rectangle the view stays inside.</summary>
    public Rect? bounds;

    protected override void LateUpdate()
    {
        if (follow == null || follow.gameObject.IsDestroyed) return;
        var p = follow.position;
        if (bounds is Rect b)
        {
            var half = Engine.ScreenSize / pixelsPerUnit / 2;
            p.X = b.width <= half.X * 2 ? b.center.X : Math.Clamp(p.X, b.x + half.X, b.xMax - half.X);
            p.Y = b.height <= half.Y * 2 ? b.center.Y : Math.Clamp(p.Y, b.y + half.Y, b.yMax - half.Y);
        }
        transform.position = p;
    }

    /// <summary>World point to logical screen pixels (y grows downward on screen).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var c = transform.position;
        return new Vector2((world.X - c.X) * pixelsPerUnit + Engine.ScreenSize.X / 2, Engine.ScreenSize.Y / 2 - (world.Y - c.Y) * pixelsPerUnit);
    }
}

/// <summary>The clips of a controller by state name; it counts its changes, so that an animator can keep the clip it plays.</summary>
public sealed class ClipTable : IEnumerable<KeyValuePair<string, AnimationClip>>
{
    readonly Dictionary<string, AnimationClip> clips = new();
    internal int version;

    public AnimationClip this[string name]
    {
        get => clips[name];
        set
        {
            clips[name] = value;
            version++;
        }
    }

    public int Count => clips.Count;
    public IEnumerable<string> Keys => clips.Keys;
    public bool ContainsKey(string name) => clips.ContainsKey(name);
    public bool TryGetValue(string name, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out AnimationClip clip) => clips.TryGetValue(name, out clip);

    public bool Remove(string name)
    {
        if (!clips.Remove(name)) return false;
        version++;
        return true;
    }

    public Dictionary<string, AnimationClip>.Enumerator GetEnumerator() => clips.GetEnumerator();
    IEnumerator<KeyValuePair<string, AnimationClip>> IEnumerable<KeyValuePair<string, AnimationClip>>.GetEnumerator() => clips.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => clips.GetEnumerator();
}

/// <summary>One animation: frames shown in turn.</summary>
public sealed class AnimationClip
{
    public string name = "";
    public Sprite[] frames = [];
    public float framesPerSecond = 6f;
    public bool loop = true;
}

/// <summary>States (clips) and the named triggers that switch to them.</summary>
public sealed class AnimatorController
{
    public readonly ClipTable states = new();
    public readonly Dictionary<string, string> triggers = new();
    public string defaultState = "";
}

/// <summary>Plays the clips of a controller on the sprite of its object; named triggers switch clips.</summary>
public sealed class Animator : Component
{
    public AnimatorController? controller;
    public float speed = 1f;
    string? state;
    string? pendingTrigger;
    float clock;
    SpriteRenderer? renderer;

    public string? currentState => state;
    public string? lastTrigger { get; private set; }

    public void SetTrigger(string trigger)
    {
        if (IsDestroyed) return;
        pendingTrigger = trigger;
        lastTrigger = trigger;
    }

    public void Play(string stateName) { state = stateName; clock = 0; Apply(); }

    // the clip of the state last played, kept while the state, the controller and its table are
    // those it was looked up from: every animator shows a frame of it every frame
    AnimatorController? keptController;
    string? keptState;
    AnimationClip? keptClip;
    int keptVersion;

    AnimationClip? Clip(AnimatorController c, string name)
    {
        if (ReferenceEquals(c, keptController) && ReferenceEquals(name, keptState) && c.states.version == keptVersion) return keptClip;
        c.states.TryGetValue(name, out var clip);
        keptController = c;
        keptState = name;
        keptVersion = c.states.version;
        keptClip = clip;
        return clip;
    }

    protected override void Awake() => renderer = GetComponent<SpriteRenderer>();
    protected override void OnEnable() => engine.Animation.animators.Add(this);
    protected override void OnDisable() => engine.Animation.animators.Remove(this);

    internal void Advance(float dt)
    {
        if (controller == null) return;
        if (state == null && controller.defaultState.Length > 0) { state = controller.defaultState; clock = 0; }
        if (pendingTrigger != null)
        {
            if (controller.triggers.TryGetValue(pendingTrigger, out var to) && to != state) { state = to; clock = 0; }
            pendingTrigger = null;
        }
        clock += dt * speed;
        Apply();
    }

    void Apply()
    {
        if (controller == null || state == null || Clip(controller, state) is not { } clip || clip.frames.Length == 0) return;
        renderer ??= GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        int i = (int)(clock * clip.framesPerSecond);
        i = clip.loop ? i % clip.frames.Length : Math.Min(i, clip.frames.Length - 1);
        renderer.sprite = clip.frames[i];
    }
}

public sealed class AnimationSystem
{
    internal readonly List<Animator> animators = new();
    Animator[] pass = new Animator[16];

    internal void Advance(float dt)
    {
        int n = animators.Count;
        if (pass.Length < n) pass = new Animator[Math.Max(n, pass.Length * 2)];
        animators.CopyTo(pass);
        for (int i = 0; i < n; i++) { var a = pass[i]; pass[i] = null!; if (a.isActiveAndEnabled) a.Advance(dt); }
    }
}

/// <summary>A grid of tiles drawn from one sheet; some tiles are solid walls.</summary>
public sealed class TileMap : Component
{
    /// <summary>Texture of the tile sheet.</summary>
    public string sheet = "";
    public int tileSize = 16;
    /// <summary>Tile numbers of the sheet by row (row 0 is the top of the map); -1 is empty.</summary>
    public int[,] tiles = new int[0, 0];
    /// <summary>Extra tiles drawn over the base layer (-1 empty).</summary>
    public int[,]? overlay;
    public bool[,] solid = new bool[0, 0];
    /// <summary>By tile number: the tile gives its own light and is drawn unlit (see <see cref="Camera.light"/>).</summary>
    public bool[] glow = [];
    /// <summary>World position of the centre of the top-left cell.</summary>
    public Vector2 origin;
    public int sortingOrder = -100;
    internal TileMapCollider? collider;

    public int width => tiles.GetLength(1);
    public int height => tiles.GetLength(0);

    /// <summary>World centre of the cell at column x, row y.</summary>
    public Vector2 CellCenter(int x, int y) => transform.position + origin + new Vector2(x, -y);

    protected override void OnEnable()
    {
        collider ??= gameObject.GetComponent<TileMapCollider>() ?? gameObject.AddComponent<TileMapCollider>();
        engine.Physics.AddMap(this);
    }

    protected override void OnDisable() => engine.Physics.RemoveMap(this);

    public bool IsSolidAt(Vector2 world)
    {
        var o = transform.position + origin;
        int x = (int)MathF.Round(world.X - o.X), y = (int)MathF.Round(o.Y - world.Y);
        if (y < 0 || y >= solid.GetLength(0) || x < 0 || x >= solid.GetLength(1)) return false;
        return solid[y, x];
    }

    /// <summary>The solid cells that may touch an area, as world boxes (a struct walk: physics steps call it often).</summary>
    internal SolidCells SolidCellsIn(Rect area)
    {
        var o = transform.position + origin;
        int x0 = (int)MathF.Floor(area.x - o.X), x1 = (int)MathF.Ceiling(area.xMax - o.X);
        int y0 = (int)MathF.Floor(o.Y - area.yMax), y1 = (int)MathF.Ceiling(o.Y - area.y);
        int h = solid.GetLength(0), w = solid.GetLength(1);
        return new SolidCells(solid, o, Math.Max(0, x0), Math.Min(w - 1, x1), Math.Max(0, y0), Math.Min(h - 1, y1));
    }

    internal struct SolidCells(bool[,] solid, Vector2 o, int x0, int x1, int y0, int y1)
    {
        int x = x0 - 1, y = y0;

        public readonly SolidCells GetEnumerator() => this;

        public readonly Rect Current => new(o.X + x - 0.5f, o.Y - y - 0.5f, 1, 1);

        public bool MoveNext()
        {
            while (y <= y1)
            {
                if (++x > x1) { x = x0 - 1; y++; continue; }
                if (solid[y, x]) return true;
            }
            return false;
        }
    }
}

/// <summary>The collider face of a tile map (what a ray reports when it meets a wall).</summary>
public sealed class TileMapCollider : Collider2D
{
    public override Rect bounds => default;
    protected override void OnEnable() { }
    protected override void OnDisable() { }
}
