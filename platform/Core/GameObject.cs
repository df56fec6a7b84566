using System.Numerics;
using System.Runtime.CompilerServices;

namespace Thief.Platform;

/// <summary>A named object of a scene: transform, show/hide flag, components, children.</summary>
public sealed class GameObject
{
    string nameText;
    /// <summary>A new name counts as a change of the tree's structure: lookups by name kept against it stay right.</summary>
    public string name
    {
        get => nameText;
        set
        {
            if (ReferenceEquals(nameText, value)) return;
            nameText = value;
            engine.structureVersion++;
        }
    }
    public string tag = "Untagged";
    public int layer;
    public readonly Transform transform;
    public Engine engine { get; }

    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;
    internal bool destroyed;
    internal bool survivesLoads;
    /// <summary>The scene file or template this object came from (for messages).</summary>
    public string? origin;

    internal GameObject(Engine engine, string name)
    {
        this.engine = engine;
        nameText = name;
        transform = new Transform(this);
    }

    public bool activeSelf => activeSelfFlag;
    public bool IsDestroyed => destroyed;
    public bool SurvivesLoads => survivesLoads;

    // the answer as last worked out, kept until an object anywhere is shown, hidden, moved to
    // another parent or destroyed (the engine's active epoch): every pass asks it of everything
    long activeAt = -1;
    bool activeWas;

    public bool activeInHierarchy
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => activeAt == engine.activeEpoch ? activeWas : WorkOutActive();
    }

    bool WorkOutActive()
    {
        bool active = !destroyed;
        if (active)
            for (var t = transform; t != null; t = t.parentT)
                if (!t.gameObject.activeSelfFlag) { active = false; break; }
        activeWas = active;
        activeAt = engine.activeEpoch;
        return active;
    }

    public GameObject? parent => transform.parent?.gameObject;

    public void SetActive(bool value) => engine.SetActive(this, value);

    public T AddComponent<T>() where T : Component, new() => (T)engine.AddComponent(this, new T());

    public Component AddComponent(Component component) => engine.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        if (destroyed) return null;
        // the most asked question of all: a plain walk of the list, without its enumerator
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(components))
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>
    /// <see cref="GetComponent{T}"/> for the two kinds the pointer and the keys ask every object
    /// about: a plain type test, where the generic one looks its type up at run time.
    /// </summary>
    internal RectTransform? Rect
    {
        get
        {
            if (destroyed) return null;
            foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(components))
                if (c is RectTransform r && !c.destroyed) return r;
            return null;
        }
    }

    internal RectMask? Mask
    {
        get
        {
            if (destroyed) return null;
            foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(components))
                if (c is RectMask m && !c.destroyed) return m;
            return null;
        }
    }

    public Component? GetComponent(Type type)
    {
        if (destroyed) return null;
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public IReadOnlyList<Component> GetComponents() => destroyed ? [] : components;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // like the single lookup: an object inside a hidden parent shows nothing
        if (!includeInactive && !activeInHierarchy) return list;
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeSelfFlag)) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;
}

/// <summary>Position, rotation and scale relative to the parent, and the place in the hierarchy.</summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    internal Transform? parentT;
    internal readonly List<Transform> children = new();
    Vector2 local, scale = Vector2.One;
    float rotation;
    /// <summary>
    /// The engine's transform clock when this object's own place, scale, turn or parent last
    /// changed: a box worked out from the chain of parents at a later tick still stands.
    /// </summary>
    internal long changedAt;
    /// <summary>
    /// The engine's collider mark (<see cref="Engine.colliderMark"/>) when the last full trigger
    /// pass found a collider on this object or below it: such a transform tells the physics when
    /// it moves, turns or is rescaled, which notes the colliders of its range then.
    /// </summary>
    internal int physicsMark;
    /// <summary>Where the indices of the colliders on this object and below it lie in the physics' list of them, and how many.</summary>
    internal int physicsBelowStart, physicsBelowCount;

    internal Transform(GameObject go) { gameObject = go; }

    public Vector2 localScale
    {
        get => scale;
        set
        {
            if (!SameBits(scale, value)) Changed();
            scale = value;
        }
    }

    /// <summary>Rotation in degrees (counter-clockwise).</summary>
    public float localRotation
    {
        get => rotation;
        set
        {
            if (BitConverter.SingleToInt32Bits(rotation) != BitConverter.SingleToInt32Bits(value)) Changed();
            rotation = value;
        }
    }

    void Changed()
    {
        var engine = gameObject.engine;
        changedAt = ++engine.transformClock;
        if (physicsMark == engine.colliderMark) engine.Physics.NoteMoved(this);
    }

    // bit for bit, so that even a sign of zero counts as a change
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    void SetLocal(Vector2 value)
    {
        if (!SameBits(local, value)) Changed();
        local = value;
    }

    public Transform? parent => parentT;
    public int childCount => children.Count;
    public string name => gameObject.name;

    public Vector2 localPosition
    {
        get => local;
        set { if (!gameObject.destroyed) SetLocal(value); }
    }

    public Vector2 position
    {
        get
        {
            var p = local;
            for (var t = parentT; t != null; t = t.parentT) p = t.local + p * t.scale;
            return p;
        }
        set
        {
            if (gameObject.destroyed) return;
            if (parentT == null) { SetLocal(value); return; }
            var pp = parentT.position;
            var s = parentT.lossyScale;
            SetLocal(new Vector2(s.X == 0 ? 0 : (value.X - pp.X) / s.X, s.Y == 0 ? 0 : (value.Y - pp.Y) / s.Y));
        }
    }

    public Vector2 lossyScale
    {
        get
        {
            var s = scale;
            for (var t = parentT; t != null; t = t.parentT) s *= t.scale;
            return s;
        }
    }

    public Transform GetChild(int index) => children[index];

    public Transform? TryGetChild(int index) => index >= 0 && index < children.Count ? children[index] : null;

    public int GetSiblingIndex()
    {
        if (parentT != null) return parentT.children.IndexOf(this);
        return gameObject.engine.rootsInternal.IndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (gameObject.destroyed) return;
        var list = parentT?.children;
        if (list != null)
        {
            Engine.RemoveSame(list, this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        gameObject.engine.MarkHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("Information/Text"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        // walked over the path's parts in place: area rotations look their children up every physics step
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.children) if (part.SequenceEqual(c.gameObject.name) && !c.gameObject.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Moves this object under another parent (null makes it a root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        // nothing moves under a destroyed parent: the object would vanish without being destroyed
        if (gameObject.destroyed || newParent == parentT || (newParent != null && newParent.gameObject.destroyed)) return;
        for (var t = newParent; t != null; t = t.parentT)
            if (t == this) throw new InvalidOperationException("cannot parent an object under itself");
        var world = position;
        var engine = gameObject.engine;
        bool wasActive = gameObject.activeInHierarchy;
        bool building = engine.AwaitsBuild(gameObject);
        if (parentT != null) Engine.RemoveSame(parentT.children, this);
        else Engine.RemoveSame(engine.rootsInternal, gameObject);
        parentT = newParent;
        engine.activeEpoch++;
        Changed();
        if (newParent != null) newParent.children.Add(this);
        else engine.rootsInternal.Add(gameObject);
        if (worldPositionStays) position = world;
        if (building) engine.MovedDuringBuild(gameObject);
        engine.MarkHierarchyChanged();
        engine.ActiveChanged(gameObject, wasActive);
    }

    /// <summary>The children in order; a foreach over it allocates nothing.</summary>
    public ChildList Children => new(children);
}

/// <summary>A read-only view of a transform's children.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    readonly List<Transform> list;
    internal ChildList(List<Transform> list) { this.list = list; }
    public int Count => list.Count;
    public Transform this[int index] => list[index];
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
