using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Thief.Platform;

/// <summary>
/// Grid-game physics: bodies move in fixed steps and stop at solid boxes (they never push
/// each other); trigger areas report enter, stay and leave; rays meet the first collider.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly Engine engine;
    internal readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();
    readonly List<TileMap> solidMaps = new();
    /// <summary>Pairs in contact (trigger first) by their colliders' ids, with whether both sides have heard of it yet.</summary>
    // sized for a busy map at once, so that walking into a crowd grows nothing
    readonly Dictionary<long, Contact> contacts = new(64);
    readonly HashSet<long> overlapping = new(64);
    readonly List<(Collider2D a, Collider2D b)> enters = new(64), stays = new(64), exits = new(64);
    Rigidbody2D[] bodyPass = new Rigidbody2D[16];
    // No code of the game runs between a step's moves, so no collider is shown, hidden or given
    // another body meanwhile: which solids count, and their bodies, are read once a step, and so
    // are the boxes of those without a body (nothing moves them). A move changes the boxes of the
    // solids of that body alone, unless a body carries another (then all are read again); any
    // other change of a transform since they were read has them all read again too.
    Rect[] fixedSolids = new Rect[64];
    int fixedSolidCount;
    // one array of structs: a store of a reference into it needs no check of the array's kind
    MovingSolid[] movingSolids = new MovingSolid[16];
    int movingCount;
    long movingBoxesAt;
    bool carried;
    bool solidsRead;
    const float Skin = 1e-4f;

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    public IReadOnlyList<Collider2D> Colliders => colliders;

    internal void AddCollider(Collider2D c)
    {
        if (colliders.Contains(c)) return;
        colliders.Add(c);
        collidersVersion++;
    }

    struct Contact
    {
        public Collider2D a, b;
        public bool bothTold;
    }

    static long Key(Collider2D a, Collider2D b) => ((long)a.id << 32) | (uint)b.id;

    internal void RemoveCollider(Collider2D c)
    {
        if (colliders.Remove(c)) collidersVersion++;
        List<(Collider2D a, Collider2D b)>? gone = null;
        foreach (var contact in contacts.Values)
            if (contact.a == c || contact.b == c) (gone ??= spareLists.Count > 0 ? spareLists.Pop() : new()).Add((contact.a, contact.b));
        if (gone == null) return;
        // the other side of a pair hears that it was left, if it had heard of the pair at all
        foreach (var pair in gone)
        {
            if (!contacts.Remove(Key(pair.a, pair.b), out var contact)) continue;
            bool bothTold = contact.bothTold;
            var other = pair.a == c ? pair.b : pair.a;
            bool told = bothTold || other == pair.a;
            if (told && !other.IsDestroyed && other.isActiveAndEnabled) Send(other, c, 2);
        }
        // a handler above may have hidden another collider, with a list of its own
        gone.Clear();
        spareLists.Push(gone);
    }

    readonly Stack<List<(Collider2D a, Collider2D b)>> spareLists = new();

    internal void AddMap(TileMap map) { if (!solidMaps.Contains(map)) solidMaps.Add(map); }
    internal void RemoveMap(TileMap map) => solidMaps.Remove(map);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Overlaps(Rect a, Rect b) =>
        a.xMax - b.x > Skin && b.xMax - a.x > Skin && a.yMax - b.y > Skin && b.yMax - a.y > Skin;

    public void Step(float dt)
    {
        int n = bodies.Count;
        if (bodyPass.Length < n) bodyPass = new Rigidbody2D[Math.Max(n, bodyPass.Length * 2)];
        bodies.CopyTo(bodyPass);
        solidsRead = false;
        for (int i = 0; i < n; i++)
        {
            var b = bodyPass[i];
            bodyPass[i] = null!;
            if (b.velocity == Vector2.Zero)
            {
                // at rest nothing refused it: most bodies are, and are left untouched beyond this
                if (b.refused && !b.IsDestroyed && b.isActiveAndEnabled) b.refused = false;
                continue;
            }
            if (b.IsDestroyed || !b.isActiveAndEnabled) continue;
            Move(b, b.velocity * dt);
        }
        UpdateTriggers();
    }

    void Move(Rigidbody2D body, Vector2 delta)
    {
        var pos = body.position;
        body.refused = false;
        if (body.isKinematic) { MoveTo(body, pos + delta); return; }
        var box = body.OwnBox;
        if (box == null || box.isTrigger || !box.isActiveAndEnabled) { MoveTo(body, pos + delta); return; }
        var from = pos;
        if (delta.X != 0) pos.X += Allowed(box, body, pos, new Vector2(delta.X, 0));
        if (delta.Y != 0) pos.Y += Allowed(box, body, pos, new Vector2(0, delta.Y));
        MoveTo(body, pos);
        body.refused = pos == from;
    }

    /// <summary>Puts a body at its new place, and the boxes of its solids (read this step) with it.</summary>
    void MoveTo(Rigidbody2D body, Vector2 pos)
    {
        bool fresh = solidsRead && !carried && movingBoxesAt == engine.transformClock;
        body.position = pos;
        if (!fresh) return;
        var moving = movingSolids.AsSpan(0, movingCount);
        for (int i = 0; i < moving.Length; i++)
            if (moving[i].owner == body) moving[i].box = BoxOf(moving[i].collider);
        movingBoxesAt = engine.transformClock;
    }

    /// <summary>How far along one axis the box may go before it meets a solid collider.</summary>
    float Allowed(BoxCollider2D box, Rigidbody2D body, Vector2 pos, Vector2 axisDelta)
    {
        // the box before and after the move, from one reading of its scale and turn
        box.Turned(out var o, out var s);
        var from = BoxCollider2D.Placed(pos, o, s);
        bool horizontal = axisDelta.X != 0;
        float d = horizontal ? axisDelta.X : axisDelta.Y;
        var to = BoxCollider2D.Placed(pos + axisDelta, o, s);
        var sweep = new Rect(Math.Min(from.x, to.x), Math.Min(from.y, to.y),
            Math.Max(from.xMax, to.xMax) - Math.Min(from.x, to.x), Math.Max(from.yMax, to.yMax) - Math.Min(from.y, to.y));
        float allowed = d;
        if (!solidsRead) ReadSolids();
        var fixedBoxes = fixedSolids.AsSpan(0, fixedSolidCount);
        for (int i = 0; i < fixedBoxes.Length; i++) Consider(in sweep, in from, horizontal, d, ref allowed, in fixedBoxes[i]);
        if (movingBoxesAt != engine.transformClock) ReadMovingBoxes();
        var moving = movingSolids.AsSpan(0, movingCount);
        for (int i = 0; i < moving.Length; i++)
        {
            ref var other = ref moving[i];
            if (other.collider == box || other.owner == body) continue;
            Consider(in sweep, in from, horizontal, d, ref allowed, in other.box);
        }
        var maps = CollectionsMarshal.AsSpan(solidMaps);
        for (int m = 0; m < maps.Length; m++)
        {
            var map = maps[m];
            if (!map.isActiveAndEnabled) continue;
            foreach (var cell in map.SolidCellsIn(sweep)) Consider(in sweep, in from, horizontal, d, ref allowed, in cell);
        }
        return allowed;
    }

    /// <summary>Narrows how far a box may go from <paramref name="from"/> along its sweep by another solid box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Consider(in Rect sweep, in Rect from, bool horizontal, float d, ref float allowed, in Rect other)
    {
        if (!Overlaps(sweep, other)) return;
        if (Overlaps(from, other)) return; // already inside: do not trap
        float room = horizontal
            ? (d > 0 ? other.x - from.xMax : other.xMax - from.x)
            : (d > 0 ? other.y - from.yMax : other.yMax - from.y);
        if (d > 0) allowed = Math.Min(allowed, Math.Max(0, room));
        else allowed = Math.Max(allowed, Math.Min(0, room));
    }

    /// <summary>A collider's box, without a virtual call for the only kind the physics holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Rect BoxOf(Collider2D c) => c.asBox is { } b ? b.Box : c.bounds;

    void ReadSolids()
    {
        solidsRead = true;
        fixedSolidCount = 0;
        int before = movingCount;
        movingCount = 0;
        carried = false;
        var all = CollectionsMarshal.AsSpan(colliders);
        long epoch = engine.activeEpoch;
        int structure = engine.structureVersion;
        bool kept = ShapesHold(epoch, structure);
        for (int i = 0; i < all.Length; i++)
        {
            Collider2D c;
            Rigidbody2D? owner;
            Rect box = default;
            if (kept && !Noted(i))
            {
                // as the last trigger pass saw it: nothing of it has been set or moved since
                ref var sh = ref shapes[i];
                if (!sh.active || sh.trigger) continue;
                c = sh.collider;
                owner = sh.body;
                if (owner == null) box = sh.box;
            }
            else
            {
                c = all[i];
                if (c.isTrigger || !ActiveNow(i, c, epoch)) continue;
                owner = c.BodyAt(structure);
                if (owner == null) box = BoxOf(c);
            }
            if (owner != null)
            {
                if (movingCount == movingSolids.Length) Array.Resize(ref movingSolids, movingCount * 2);
                ref var solid = ref movingSolids[movingCount++];
                if (!ReferenceEquals(solid.collider, c)) solid.collider = c;
                if (!ReferenceEquals(solid.owner, owner)) solid.owner = owner;
                solid.index = i;
                carried |= owner.Carrier != null;
                continue;
            }
            if (fixedSolidCount == fixedSolids.Length) Array.Resize(ref fixedSolids, fixedSolids.Length * 2);
            fixedSolids[fixedSolidCount++] = box;
        }
        // the colliders of a longer list before are let go
        if (before > movingCount)
        {
            Array.Clear(movingSolids, movingCount, before - movingCount);
        }
        ReadMovingBoxes();
    }

    /// <summary>
    /// The collider's isActiveAndEnabled, its object's part taken from the trigger pass's shape
    /// while nothing has been shown or hidden since (the object itself is not touched then).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool ActiveNow(int index, Collider2D c, long epoch)
    {
        if (!c.enabledFlag || c.destroyed) return false;
        if (index < shapes.Length)
        {
            ref var sh = ref shapes[index];
            if (ReferenceEquals(sh.collider, c) && sh.shownAt == epoch) return sh.shown;
        }
        return c.gameObject.activeInHierarchy;
    }

    void ReadMovingBoxes()
    {
        var moving = movingSolids.AsSpan(0, movingCount);
        // a box the last trigger pass read, not moved since, is as its shape holds it
        bool kept = ShapesHold(engine.activeEpoch, engine.structureVersion);
        for (int i = 0; i < moving.Length; i++)
        {
            ref var m = ref moving[i];
            m.box = kept && !Noted(m.index) ? shapes[m.index].box : BoxOf(m.collider);
        }
        movingBoxesAt = engine.transformClock;
    }

    struct MovingSolid
    {
        public Collider2D collider;
        public Rigidbody2D owner;
        /// <summary>The collider's index in the list (its shape's).</summary>
        public int index;
        public Rect box;
    }


    /// <summary>
    /// The first collider a ray meets, triggers included, skipping the ignore-raycast layer,
    /// layers outside the mask and the caster's own colliders. A collider containing the
    /// origin is met at distance 0.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = Layers.AllLayers, GameObject? caster = null)
    {
        var best = new RaycastHit2D { distance = float.MaxValue };
        if (direction == Vector2.Zero) return default;
        var dir = Vector2.Normalize(direction);
        foreach (var c in colliders)
        {
            if (!c.isActiveAndEnabled) continue;
            var go = c.gameObject;
            if (go.layer == Layers.IgnoreRaycast || (layerMask & (1 << go.layer)) == 0) continue;
            if (caster != null && IsSelfOrChild(go, caster)) continue;
            if (RayBox(origin, dir, distance, c.bounds, out float t) && t < best.distance)
                best = new RaycastHit2D { collider = c, rigidbody = c.attachedRigidbody, distance = t, point = origin + dir * t };
        }
        foreach (var map in solidMaps)
        {
            if (!map.isActiveAndEnabled || map.collider == null) continue;
            var go = map.gameObject;
            if (go.layer == Layers.IgnoreRaycast || (layerMask & (1 << go.layer)) == 0) continue;
            var end = origin + dir * distance;
            var area = new Rect(Math.Min(origin.X, end.X) - 1, Math.Min(origin.Y, end.Y) - 1, Math.Abs(end.X - origin.X) + 2, Math.Abs(end.Y - origin.Y) + 2);
            foreach (var cell in map.SolidCellsIn(area))
                if (RayBox(origin, dir, distance, cell, out float t) && t < best.distance)
                    best = new RaycastHit2D { collider = map.collider, distance = t, point = origin + dir * t };
        }
        return best.collider == null ? default : best;
    }

    static bool IsSelfOrChild(GameObject go, GameObject caster)
    {
        for (var t = go.transform; t != null; t = t.parent) if (t.gameObject == caster) return true;
        return false;
    }

    static bool RayBox(Vector2 o, Vector2 d, float maxDist, Rect r, out float t)
    {
        t = 0;
        if (o.X > r.x && o.X < r.xMax && o.Y > r.y && o.Y < r.yMax) return true;
        float tmin = 0, tmax = maxDist;
        if (!Slab(o.X, d.X, r.x, r.xMax, ref tmin, ref tmax)) return false;
        if (!Slab(o.Y, d.Y, r.y, r.yMax, ref tmin, ref tmax)) return false;
        t = tmin;
        return true;
    }

    static bool Slab(float o, float d, float min, float max, ref float tmin, ref float tmax)
    {
        if (Math.Abs(d) < 1e-8f) return o > min && o < max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tmin = Math.Max(tmin, t1);
        tmax = Math.Min(tmax, t2);
        return tmin <= tmax;
    }

    /// <summary>Colliders whose box contains the point.</summary>
    public List<Collider2D> OverlapPoint(Vector2 p)
    {
        var list = new List<Collider2D>();
        foreach (var c in colliders) if (c.isActiveAndEnabled && c.bounds.Contains(p)) list.Add(c);
        return list;
    }
}
