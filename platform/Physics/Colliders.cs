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
    bool trigger;
    Vector2 offsetValue;

    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            Touched();
        }
    }

    public Vector2 offset
    {
        get => offsetValue;
        set => SetShape(ref offsetValue, value);
    }

    /// <summary>Sets a part of the collider's shape, noting it for the next trigger pass when it changes (bit for bit).</summary>
    protected void SetShape(ref Vector2 part, Vector2 value)
    {
        if (Transform.SameBits(part, value)) return;
        part = value;
        Touched();
    }

    /// <summary>Where the last full trigger pass found this collider in the physics' list (its shape's index).</summary>
    internal int physicsIndex = -1;

    /// <summary>Something the trigger pass reads of this collider itself was set: the next pass reads it again.</summary>
    internal void Touched()
    {
        if (physicsIndex >= 0 && !IsDestroyed) engine.Physics.NoteTouched(this);
    }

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
    Vector2 sizeValue = Vector2.One;

    public Vector2 size
    {
        get => sizeValue;
        set => SetShape(ref sizeValue, value);
    }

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
        Turned(out var o, out var s);
        return Placed(objectPosition, o, s);
    }

    /// <summary>The offset and size as the object's scale and turn make them (what a box at any place of the object shares).</summary>
    internal void Turned(out Vector2 o, out Vector2 s)
    {
        o = offset;
        s = size * transform.lossyScale;
        float angle = 0;
        for (var t = transform; t != null; t = t.parent) angle += t.localRotation;
        if (angle != 0)
        {
            var (sin, cos) = QuarterExact(angle);
            o = new Vector2(o.X * cos - o.Y * sin, o.X * sin + o.Y * cos);
            s = new Vector2(MathF.Abs(s.X * cos) + MathF.Abs(s.Y * sin), MathF.Abs(s.X * sin) + MathF.Abs(s.Y * cos));
        }
    }

    /// <summary>The box with its object at a point, from the turned offset and size.</summary>
    internal static Rect Placed(Vector2 objectPosition, Vector2 o, Vector2 s)
    {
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
