using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Thief.Platform;

/// <summary>A body moved by its velocity in physics steps and stopped by solid colliders.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity;
    /// <summary>A kinematic body moves through everything.</summary>
    public bool isKinematic;
    /// <summary>In the last physics step its velocity carried it nowhere: a wall refused the move.</summary>
    public bool refused;

    public Vector2 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    protected override void OnEnable() => engine.Physics.bodies.Add(this);
    protected override void OnDisable() => engine.Physics.bodies.Remove(this);

    BoxCollider2D? ownBox;
    int ownBoxVersion = -1;
    Rigidbody2D? carrier;
    int carrierVersion = -1;

    /// <summary>The nearest body above this one's object, which carries it when it moves.</summary>
    internal Rigidbody2D? Carrier
    {
        get
        {
            int version = engine.structureVersion;
            if (carrierVersion != version)
            {
                carrier = transform.parent?.gameObject.GetComponentInParent<Rigidbody2D>();
                carrierVersion = version;
            }
            return carrier;
        }
    }

    /// <summary>The body's own box (the first on its object), looked up again only when objects or components have come, gone or moved.</summary>
    internal BoxCollider2D? OwnBox
    {
        get
        {
            int version = engine.structureVersion;
            if (ownBoxVersion != version)
            {
                ownBox = GetComponent<BoxCollider2D>();
                ownBoxVersion = version;
            }
            return ownBox;
        }
    }
}

public abstract class Collider2D : Component
{
    public bool isTrigger;
    public Vector2 offset;

    static int lastId;
    /// <summary>Names the collider in the keys of the pairs in contact (never reused).</summary>
    internal readonly int id = Interlocked.Increment(ref lastId);
    /// <summary>This collider as a box, when it is one: the physics reads a box without a cast or a virtual call.</summary>
    internal BoxCollider2D? asBox;

    Rigidbody2D? body;
    int bodyVersion = -1;

    /// <summary>The body that owns this collider: on its object or the nearest parent.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        // looked up again only when objects or components have come, gone or moved
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => bodyVersion == engine.structureVersion ? body : LookUpBody();
    }

    /// <summary>The body, with the engine's structure version already at hand.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Rigidbody2D? BodyAt(int structureVersion) => bodyVersion == structureVersion ? body : LookUpBody();

    Rigidbody2D? LookUpBody()
    {
        body = gameObject.GetComponentInParent<Rigidbody2D>();
        bodyVersion = engine.structureVersion;
        return body;
    }

    public abstract Rect bounds { get; }

    protected override void OnEnable() => engine.Physics.AddCollider(this);
    protected override void OnDisable() => engine.Physics.RemoveCollider(this);
}

/// <summary>An axis-aligned box centred on the object (plus offset).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public BoxCollider2D() { asBox = this; }

    // the box as last worked out, kept while neither the object nor a parent has moved, turned
    // or been rescaled since (the transform clock says) and offset and size are as they were
    Rect box;
    long boxAt = -1;
    Vector2 boxOffset, boxSize;

    public override Rect bounds => Box;

    /// <summary>The bounds, called without a virtual call where the physics knows the kind.</summary>
    internal Rect Box
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => BoxStands(transform) ? box : WorkOutBox();
    }

    Rect WorkOutBox()
    {
        var t = transform;
        box = BoundsAt(t.position);
        boxAt = engine.transformClock;
        boxOffset = offset;
        boxSize = size;
        return box;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool BoxStands(Transform t)
    {
        if (boxAt < 0 || !Transform.SameBits(offset, boxOffset) || !Transform.SameBits(size, boxSize)) return false;
        for (Transform? p = t; p != null; p = p.parentT) if (p.changedAt > boxAt) return false;
        return true;
    }

    /// <summary>The box with its object at a point; a rotated object turns its offset (and size) about that point.</summary>
    internal Rect BoundsAt(Vector2 objectPosition)
    {
        var o = offset;
        var s = size * transform.lossyScale;
        float angle = 0;
        for (var t = transform; t != null; t = t.parent) angle += t.localRotation;
        if (angle != 0)
        {
            var (sin, cos) = QuarterExact(angle);
            o = new Vector2(o.X * cos - o.Y * sin, o.X * sin + o.Y * cos);
            s = new Vector2(MathF.Abs(s.X * cos) + MathF.Abs(s.Y * sin), MathF.Abs(s.X * sin) + MathF.Abs(s.Y * cos));
        }
        var p = objectPosition + o;
        return new Rect(p.X - s.X / 2, p.Y - s.Y / 2, s.X, s.Y);
    }

    /// <summary>Sine and cosine of an angle in degrees, exact for quarter turns.</summary>
    static (float sin, float cos) QuarterExact(float degrees)
    {
        // a turn already within one round is its own remainder (and needs no call to work it out)
        float a = degrees >= 0 && degrees < 360f ? degrees : degrees % 360f;
        if (a < 0) a += 360f;
        if (a == 0) return (0, 1);
        if (a == 90) return (1, 0);
        if (a == 180) return (0, -1);
        if (a == 270) return (-1, 0);
        float r = a * MathF.PI / 180f;
        return (MathF.Sin(r), MathF.Cos(r));
    }
}

public struct RaycastHit2D
{
    public Collider2D? collider;
    public Rigidbody2D? rigidbody;
    public float distance;
    public Vector2 point;
    public readonly Transform? transform => collider?.transform;
    public static implicit operator bool(RaycastHit2D h) => h.collider != null;
}

/// <summary>
/// Grid-game physics: bodies move in fixed steps and stop at solid boxes (they never push
/// each other); trigger areas report enter, stay and leave; rays meet the first collider.
/// </summary>
public sealed class PhysicsWorld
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
            if (b.IsDestroyed || !b.isActiveAndEnabled) continue;
            if (b.velocity == Vector2.Zero) { b.refused = false; continue; }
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
        var from = box.BoundsAt(pos);
        bool horizontal = axisDelta.X != 0;
        float d = horizontal ? axisDelta.X : axisDelta.Y;
        var to = box.BoundsAt(pos + axisDelta);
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
        for (int i = 0; i < all.Length; i++)
        {
            var c = all[i];
            if (c.isTrigger || !ActiveNow(i, c, epoch)) continue;
            if (c.BodyAt(structure) is { } owner)
            {
                if (movingCount == movingSolids.Length) Array.Resize(ref movingSolids, movingCount * 2);
                ref var solid = ref movingSolids[movingCount++];
                if (!ReferenceEquals(solid.collider, c)) solid.collider = c;
                if (!ReferenceEquals(solid.owner, owner)) solid.owner = owner;
                carried |= owner.Carrier != null;
                continue;
            }
            if (fixedSolidCount == fixedSolids.Length) Array.Resize(ref fixedSolids, fixedSolids.Length * 2);
            fixedSolids[fixedSolidCount++] = BoxOf(c);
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
        for (int i = 0; i < moving.Length; i++) moving[i].box = BoxOf(moving[i].collider);
        movingBoxesAt = engine.transformClock;
    }

    struct MovingSolid
    {
        public Collider2D collider;
        public Rigidbody2D owner;
        public Rect box;
    }

    /// <summary>A collider as the last trigger pass saw it.</summary>
    struct Shape
    {
        public Collider2D collider;
        public Rect box;
        public Rigidbody2D? body;
        public bool active, trigger;
        /// <summary>Whether the collider's object was shown in its hierarchy at the engine's active epoch <see cref="shownAt"/>.</summary>
        public bool shown;
        public long shownAt;
    }

    Shape[] shapes = new Shape[64];
    int[] byX = new int[64], withBody = new int[64], wide = new int[64];
    float[] keys = new float[64];
    long[] pairKeys = new long[64];
    int pairCount;
    /// <summary>Wider colliders than this are tested against every body instead of by their place along x.</summary>
    const float NarrowWidth = 8;

    void UpdateTriggers()
    {
        overlapping.Clear();
        enters.Clear();
        stays.Clear();
        exits.Clear();
        FindTriggerPairs();
        for (int k = 0; k < pairCount; k++)
        {
            var pair = PairAt(k);
            long key = Key(pair.a, pair.b);
            overlapping.Add(key);
            if (contacts.ContainsKey(key)) stays.Add(pair);
            else enters.Add(pair);
        }
        foreach (var kv in contacts) if (!overlapping.Contains(kv.Key)) exits.Add((kv.Value.a, kv.Value.b));
        foreach (var p in exits) contacts.Remove(Key(p.a, p.b));
        // Handlers may hide or destroy colliders: each side hears of a pair only while it lasts.
        foreach (var p in exits)
        {
            if (!p.a.IsDestroyed) Send(p.a, p.b, 2);
            if (!p.b.IsDestroyed) Send(p.b, p.a, 2);
        }
        foreach (var p in enters)
        {
            if (!p.a.isActiveAndEnabled || !p.b.isActiveAndEnabled) continue;
            long key = Key(p.a, p.b);
            contacts[key] = new Contact { a = p.a, b = p.b };
            Send(p.a, p.b, 0);
            if (!contacts.ContainsKey(key)) continue;
            contacts[key] = new Contact { a = p.a, b = p.b, bothTold = true };
            Send(p.b, p.a, 0);
        }
        foreach (var p in stays)
        {
            long key = Key(p.a, p.b);
            if (!contacts.ContainsKey(key)) continue;
            Send(p.a, p.b, 1);
            if (!contacts.ContainsKey(key)) continue;
            Send(p.b, p.a, 1);
        }
    }

    int shapesCount;

    /// <summary>
    /// The overlapping pairs of this step, in the order of a scan of every trigger (in collider
    /// order) against every other collider: (trigger index, other index) ascending, a pair of
    /// triggers once, under the lower index. A pair needs a body on one side and not the same
    /// body on both, so only the colliders with a body are looked for; the others are found by
    /// their place along x.
    /// </summary>
    void FindTriggerPairs()
    {
        int n = colliders.Count;
        pairCount = 0;
        shapesCount = n;
        if (shapes.Length < n)
        {
            int size = Math.Max(n, shapes.Length * 2);
            Array.Resize(ref shapes, size);
            Array.Resize(ref changedNow, size);
            byX = new int[size];
            withBody = new int[size];
            wide = new int[size];
            keys = new float[size];
            seenInPass = new int[size];
            passSerial = 0;
        }
        // the list itself changed since the last pass: its indices mean other colliders now
        bool same = lastVersion == collidersVersion && lastCount == n;
        int bodies = 0, narrow = 0, wideCount = 0, changed = 0;
        bool anyTrigger = false, narrowSetChanged = false;
        passes++;
        float widest = 0;
        var all = CollectionsMarshal.AsSpan(colliders);
        var pass = shapes.AsSpan(0, all.Length);
        var changedHere = changedNow.AsSpan(0, all.Length);
        long epoch = engine.activeEpoch;
        int structure = engine.structureVersion;
        for (int i = 0; i < all.Length; i++)
        {
            var c = all[i];
            // each shape still holds what the last pass saw of its collider: a change is told from it
            ref var sh = ref pass[i];
            if (!ReferenceEquals(sh.collider, c))
            {
                sh.collider = c;
                sh.shownAt = -1;
            }
            bool wasActive = sh.active;
            // shown and enabled, as isActiveAndEnabled asks it, the object's part kept while nothing was shown or hidden
            bool active = c.enabledFlag && !c.destroyed;
            if (active)
            {
                if (sh.shownAt != epoch)
                {
                    sh.shown = c.gameObject.activeInHierarchy;
                    sh.shownAt = epoch;
                }
                active = sh.shown;
            }
            if (!active)
            {
                narrowSetChanged |= wasActive && sh.box.width <= NarrowWidth;
                sh.active = false;
                changedHere[i] = same && wasActive;
                if (wasActive) changed++;
                continue;
            }
            bool trigger = c.isTrigger;
            var box = BoxOf(c);
            var body = c.BodyAt(structure);
            bool differs = !wasActive || trigger != sh.trigger || body != sh.body || !SameBox(box, sh.box);
            changedHere[i] = same && differs;
            if (differs)
            {
                changed++;
                narrowSetChanged |= (wasActive && sh.box.width <= NarrowWidth) != box.width <= NarrowWidth;
                sh.active = true;
                sh.trigger = trigger;
                sh.box = box;
                if (sh.body != body) sh.body = body;
            }
            anyTrigger |= trigger;
            if (body != null) withBody[bodies++] = i;
            if (box.width > NarrowWidth) wide[wideCount++] = i;
            else
            {
                byX[narrow] = i;
                keys[narrow++] = box.x;
                widest = Math.Max(widest, box.width);
            }
        }
        // a longer list before: its colliders and bodies are let go
        if (lastCount > n) Array.Clear(shapes, n, lastCount - n);
        lastCount = n;
        lastVersion = collidersVersion;
        if (!same) changed = -1;
        if (!anyTrigger || bodies == 0) { KeepPairs(); return; }
        SortByX(narrow, narrowSetChanged);
        if (changed < 0)
        {
            for (int q = 0; q < bodies; q++)
            {
                int ix = withBody[q];
                var box = shapes[ix].box;
                // every narrow collider that can reach this box starts within its width to the left
                int k = LowerBound(keys, narrow, box.x - widest - Skin);
                for (; k < narrow && keys[k] < box.xMax; k++) Consider(ix, byX[k]);
                for (int w = 0; w < wideCount; w++) Consider(ix, wide[w]);
            }
        }
        else
        {
            // a pair of two colliders as they were in the last pass is still a pair, or still none
            for (int k = 0; k < lastPairCount; k++)
            {
                long key = lastPairs[k];
                if (changedNow[(int)(key >> 32)] || changedNow[(int)(key & 0xFFFFFFFF)]) continue;
                if (pairCount == pairKeys.Length) Array.Resize(ref pairKeys, pairKeys.Length * 2);
                pairKeys[pairCount++] = key;
            }
            // the pairs of a collider that changed are looked for from it
            for (int ix = 0; changed > 0 && ix < n; ix++)
            {
                if (!changedNow[ix]) continue;
                changed--;
                if (!shapes[ix].active) continue;
                var box = shapes[ix].box;
                int k = LowerBound(keys, narrow, box.x - widest - Skin);
                for (; k < narrow && keys[k] < box.xMax; k++) ConsiderChanged(ix, byX[k]);
                for (int w = 0; w < wideCount; w++) ConsiderChanged(ix, wide[w]);
            }
        }
        // few pairs, found nearly in order
        for (int k = 1; k < pairCount; k++)
        {
            long key = pairKeys[k];
            int j = k - 1;
            for (; j >= 0 && pairKeys[j] > key; j--) pairKeys[j + 1] = pairKeys[j];
            pairKeys[j + 1] = key;
        }
        KeepPairs();
    }

    // The pairs the last pass found: a pair depends on its two colliders alone, so a pass looks
    // again only at the pairs of the colliders that changed (what the last pass saw of each
    // collider stays in its shape).
    bool[] changedNow = new bool[64];
    long[] lastPairs = new long[64];
    int lastPairCount, lastCount = -1, lastVersion = -1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SameBox(Rect a, Rect b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) &&
        BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y) &&
        BitConverter.SingleToInt32Bits(a.width) == BitConverter.SingleToInt32Bits(b.width) &&
        BitConverter.SingleToInt32Bits(a.height) == BitConverter.SingleToInt32Bits(b.height);

    void KeepPairs()
    {
        if (lastPairs.Length < pairCount) lastPairs = new long[pairKeys.Length];
        Array.Copy(pairKeys, lastPairs, pairCount);
        lastPairCount = pairCount;
    }

    /// <summary>Adds the pair of a collider that changed and another, if they make one (a pair of two changed ones from the lower).</summary>
    void ConsiderChanged(int ix, int iy)
    {
        if (ix == iy || (changedNow[iy] && iy < ix)) return;
        ref var x = ref shapes[ix];
        ref var y = ref shapes[iy];
        if (!x.trigger && !y.trigger) return;
        // two without a body have the same (none)
        if (x.body == y.body) return;
        if (!Overlaps(x.box, y.box)) return;
        AddPair(ix, iy, x.trigger, y.trigger);
    }

    // The narrow colliders in the order of the last pass: most keep their place from one step
    // to the next, so an insertion sort from it has little to do (the pairs come out the same
    // in any order of equal keys: each collider is met once, and the pairs are sorted afterwards).
    int[] lastOrder = new int[64];
    int lastOrderCount;
    int[] seenInPass = new int[64];
    int passSerial;
    /// <summary>Trigger passes so far, and the one that last ordered the narrow colliders.</summary>
    long passes, orderedAtPass = -1;
    int orderVersion = -1, collidersVersion;

    /// <summary>Sorts the narrow colliders (byX, keyed by keys) by the left edge of their box.</summary>
    void SortByX(int narrow, bool narrowSetChanged)
    {
        // a list of colliders changed since: its indices mean other colliders now
        if (orderVersion != collidersVersion) lastOrderCount = 0;
        // this pass's narrow colliders: those of the last order still narrow, in that order, then new ones
        if (!narrowSetChanged && orderedAtPass == passes - 1 && lastOrderCount == narrow)
            // the same colliders as in the pass just before, which ordered them: that order as it was
            Array.Copy(lastOrder, byX, narrow);
        else
        {
            int n = shapesCount;
            if (++passSerial == int.MaxValue) { Array.Clear(seenInPass); passSerial = 1; }
            for (int k = 0; k < narrow; k++) seenInPass[byX[k]] = passSerial;
            int m = 0;
            for (int k = 0; k < lastOrderCount; k++)
            {
                int i = lastOrder[k];
                if (i < n && seenInPass[i] == passSerial) { seenInPass[i] = -passSerial; byX[m++] = i; }
            }
            for (int i = 0; i < n && m < narrow; i++)
                if (seenInPass[i] == passSerial) byX[m++] = i;
        }
        // insertion sort in the order Array.Sort gives floats (NaN first)
        for (int k = 0; k < narrow; k++)
        {
            int ix = byX[k];
            float key = shapes[ix].box.x;
            int j = k - 1;
            while (j >= 0 && key.CompareTo(keys[j]) < 0)
            {
                keys[j + 1] = keys[j];
                byX[j + 1] = byX[j];
                j--;
            }
            keys[j + 1] = key;
            byX[j + 1] = ix;
        }
        RememberOrder(narrow);
    }

    void RememberOrder(int narrow)
    {
        if (lastOrder.Length < narrow) lastOrder = new int[byX.Length];
        Array.Copy(byX, lastOrder, narrow);
        lastOrderCount = narrow;
        orderedAtPass = passes;
        orderVersion = collidersVersion;
    }

    /// <summary>The pairs the trigger pass would find now, in its order (for tests that hold it to a scan of every pair).</summary>
    internal List<(Collider2D a, Collider2D b)> PairsNow()
    {
        FindTriggerPairs();
        var list = new List<(Collider2D a, Collider2D b)>(pairCount);
        for (int k = 0; k < pairCount; k++)
            list.Add(PairAt(k));
        return list;
    }

    /// <summary>The colliders of the k-th pair found (trigger first).</summary>
    (Collider2D a, Collider2D b) PairAt(int k) =>
        (shapes[(int)(pairKeys[k] >> 32)].collider, shapes[(int)(pairKeys[k] & 0xFFFFFFFF)].collider);

    static int LowerBound(float[] sorted, int count, float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < value) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Adds the pair of a collider with a body and another, if they make one.</summary>
    void Consider(int ix, int iy)
    {
        if (ix == iy) return;
        ref var x = ref shapes[ix];
        ref var y = ref shapes[iy];
        // a pair of two bodies' colliders is found from both: keep it from the lower index
        if (y.body != null && iy < ix) return;
        if (!x.trigger && !y.trigger) return;
        if (x.body == y.body) return;
        if (!Overlaps(x.box, y.box)) return;
        AddPair(ix, iy, x.trigger, y.trigger);
    }

    /// <summary>A pair by its indices, the trigger first (of two triggers, the lower index).</summary>
    void AddPair(int ix, int iy, bool xTrigger, bool yTrigger)
    {
        int a, b;
        if (xTrigger && yTrigger) (a, b) = ix < iy ? (ix, iy) : (iy, ix);
        else if (xTrigger) (a, b) = (ix, iy);
        else (a, b) = (iy, ix);
        if (pairCount == pairKeys.Length) Array.Resize(ref pairKeys, pairKeys.Length * 2);
        pairKeys[pairCount++] = ((long)a << 32) | (uint)b;
    }

    /// <summary>Tells the components of a collider's object (and its body's object) about the other collider.</summary>
    void Send(Collider2D self, Collider2D other, int kind)
    {
        var go = self.gameObject;
        // only the components that have a handler of this kind hear of it
        var hook = kind == 0 ? HookMask.TriggerEnter : kind == 1 ? HookMask.TriggerStay : HookMask.TriggerExit;
        SendTo(go, other, kind, hook);
        var body = self.attachedRigidbody;
        if (body != null && body.gameObject != go) SendTo(body.gameObject, other, kind, hook);
    }

    void SendTo(GameObject go, Collider2D other, int kind, HookMask hook)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.hooks & hook) == 0 || !c.isActiveAndEnabled) continue;
            engine.EnterCallback();
            try
            {
                if (kind == 0) c.CallTriggerEnter(other);
                else if (kind == 1) c.CallTriggerStay(other);
                else c.CallTriggerExit(other);
            }
            finally { engine.ExitCallback(); }
            if (go.IsDestroyed) return;
        }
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
