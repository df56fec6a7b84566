using System.Collections;
using System.Runtime.CompilerServices;

namespace Thief.Platform;

/// <summary>
/// Base of every behaviour. The engine calls the lifecycle methods; a component never
/// calls its own (platform/README.md has the whole contract).
/// <para>Lifecycle: awake and enable run at once when the component is added to an active
/// object or its template is instantiated; start is deferred until the engine callback that
/// made it has ended, and runs before its first per-frame work. Destroying runs disable, then
/// destroy, and ends the component's sequences.</para>
/// <para>Frame: input → pointer and navigation → physics steps (each: FixedUpdate, bodies
/// move, triggers leave/enter/stay) → Update → sequences resume → animation, LateUpdate →
/// scene loads.</para>
/// <para>A load: (1) the old scene goes, survivors kept; (2) the new objects are built, awake
/// and enable in hierarchy order; (3) the loaded notice goes to those subscribed before the
/// load; (4) the new starts run in hierarchy order.</para>
/// </summary>
public abstract class Component
{
    GameObject? owner;
    // the owner's transform, so that a pass reading it need not touch the owner itself
    Transform? ownTransform;
    internal bool awakeCalled, startCalled, startQueued, destroyed, enabledFlag = true, onEnableCalled;

    public GameObject gameObject
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => owner ?? NotAttached();
    }

    // apart, so that the getter above stays small enough to be inlined into the passes
    [MethodImpl(MethodImplOptions.NoInlining)]
    static GameObject NotAttached() => throw new InvalidOperationException("component is not attached");
    public Transform transform
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ownTransform ?? NotAttached().transform;
    }
    public Engine engine => gameObject.engine;
    public string name => gameObject.name;
    public bool IsDestroyed
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => destroyed || (owner?.destroyed ?? true);
    }

    internal void Attach(GameObject go)
    {
        owner = go;
        ownTransform = go.transform;
    }

    /// <summary>Whether this component takes part in updates (the object's own active flag is separate).</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || IsDestroyed) return;
            enabledFlag = value;
            // a collider counts again, or no longer, in the next trigger pass
            if (this is Collider2D collider) collider.Touched();
            engine.ComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => enabledFlag && !IsDestroyed && gameObject.activeInHierarchy;
    }

    // the object's shown state as this component last asked it, with the engine's active epoch
    // then: a pass over many components need not reach each one's object while nothing changed
    long shownAt = -1;
    bool shown;

    /// <summary><see cref="isActiveAndEnabled"/>, given the engine's active epoch as it stands.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool ActiveAt(long epoch) => enabledFlag && !destroyed && (shownAt == epoch ? shown : WorkOutShown(epoch));

    bool WorkOutShown(long epoch)
    {
        shown = owner != null && owner.activeInHierarchy;
        shownAt = epoch;
        return shown;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallTriggerEnter(Collider2D o) => OnTriggerEnter2D(o);
    internal void CallTriggerStay(Collider2D o) => OnTriggerStay2D(o);
    internal void CallTriggerExit(Collider2D o) => OnTriggerExit2D(o);
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Which of the per-step hooks this type overrides, so the engine skips the others.</summary>
    internal HookMask hooks;

    // Conveniences for game code: everything goes through the engine of the object.
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public GameObject? Find(string nameOrPath) => engine.Find(nameOrPath);
    public void Destroy(GameObject? go) => engine.Destroy(go);
    public void Destroy(Component? c) => engine.Destroy(c);
    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => engine.Instantiate(prefab, parent);
    public void DontDestroyOnLoad(GameObject go) => engine.DontDestroyOnLoad(go);

    /// <summary>Starts a sequence: it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => engine.Sequences.Start(this, routine);
    /// <summary>Starts a sequence that nobody keeps or waits for (see <see cref="SequenceRunner.Run"/>).</summary>
    public void RunSequence(IEnumerator routine) => engine.Sequences.Run(this, routine);
    public void StopAllSequences() => engine.Sequences.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {owner?.name}";
}

[Flags]
internal enum HookMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}

internal static class HookCache
{
    static readonly Dictionary<Type, HookMask> cache = new();

    public static HookMask For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var m)) return m;
            m = HookMask.None;
            if (Overrides(type, "FixedUpdate", Type.EmptyTypes)) m |= HookMask.FixedUpdate;
            if (Overrides(type, "Update", Type.EmptyTypes)) m |= HookMask.Update;
            if (Overrides(type, "LateUpdate", Type.EmptyTypes)) m |= HookMask.LateUpdate;
            Type[] collider = [typeof(Collider2D)];
            if (Overrides(type, "OnTriggerEnter2D", collider)) m |= HookMask.TriggerEnter;
            if (Overrides(type, "OnTriggerStay2D", collider)) m |= HookMask.TriggerStay;
            if (Overrides(type, "OnTriggerExit2D", collider)) m |= HookMask.TriggerExit;
            cache[type] = m;
            return m;
        }
    }

    /// <summary>Whether the type overrides the hook itself (a same-named method with other parameters does not count).</summary>
    static bool Overrides(Type type, string method, Type[] parameters)
    {
        var mi = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, null, parameters, null);
        // a "new" method of the same name hides the hook without being called by the engine
        return mi != null && mi.DeclaringType != typeof(Component) && mi.GetBaseDefinition().DeclaringType == typeof(Component);
    }
}
