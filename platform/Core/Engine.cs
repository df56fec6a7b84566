namespace Thief.Platform;

/// <summary>
/// The engine layer: the object tree, the component lifecycle, scene loading, the frame
/// loop and the services. One instance is one running game.
/// </summary>
public sealed partial class Engine
{
    public readonly GameTime Time = new();
    public readonly InputState Input;
    public readonly GameLog Log = new();
    public readonly GameRandom Random;
    public readonly PreferenceStore Prefs;
    public readonly SequenceRunner Sequences;
    public readonly SceneManager Scenes;
    public readonly PhysicsWorld Physics;
    public readonly EventSystem UI;
    public IAudioBackend Audio = new SilentAudio();
    public readonly DisplayState Display = new();
    public readonly AudioMix Mix = new();
    public TraceWriter? Trace;
    /// <summary>The logical screen the UI is laid out in (portrait).</summary>
    public static readonly System.Numerics.Vector2 ScreenSize = new(360, 640);

    internal readonly List<GameObject> rootsInternal = new();
    readonly Dictionary<Type, object> singletons = new();
    readonly List<Component> pendingStarts = new();
    // the components with each per-step hook, in hierarchy order
    readonly List<Component> orderedFixed = new(), orderedUpdate = new(), orderedLate = new();
    Component[] pass = new Component[64];
    bool hierarchyDirty = true;
    /// <summary>Rises whenever objects or components are added, moved, reordered or destroyed (lookups cached against it stay right).</summary>
    internal int structureVersion;
    /// <summary>Rises whenever objects or components are added, moved, reordered, renamed or destroyed: what a child found by name rests on.</summary>
    public int StructureVersion => structureVersion;
    /// <summary>Ticks on every change of an object's place, scale, turn or parent (see <see cref="Transform.changedAt"/>).</summary>
    internal long transformClock;
    /// <summary>Rises whenever an object is shown or hidden, moved to another parent or destroyed (what an object's shown-in-hierarchy answer rests on).</summary>
    internal long activeEpoch;
    /// <summary>Rises at each full trigger pass, which marks the transforms at and above its colliders with it (see <see cref="Transform.physicsMark"/>).</summary>
    internal int colliderMark = 1;
    int buildDepth;
    readonly List<GameObject> built = new();
    int callDepth;
    bool flushing;
    double fixedAccumulator;
    /// <summary>Counts frames from their start: a wait begun in a frame is not checked until a later one.</summary>
    internal long frameSerial;

    public Engine(PreferenceStore? prefs = null, int? seed = null, ISceneSource? scenes = null)
    {
        Input = new InputState(Time);
        Random = new GameRandom(seed);
        Prefs = prefs ?? new PreferenceStore(null, Log);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this, scenes);
        Physics = new PhysicsWorld(this);
        UI = new EventSystem(this);
    }

    public IReadOnlyList<GameObject> Roots => rootsInternal;

    // ---- singletons (one per concrete type and game) ----
    public object? GetSingleton(Type t) => singletons.TryGetValue(t, out var v) ? v : null;
    public void SetSingleton(Type t, object? value) { if (value == null) singletons.Remove(t); else singletons[t] = value; }

    // ---- objects ----

    /// <summary>Creates an empty, active object (a root, or a child of <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        // made under a destroyed parent: born destroyed, like the rest of that tree
        if (parent != null && parent.gameObject.destroyed) { go.destroyed = true; return go; }
        if (parent != null)
        {
            go.transform.parentT = parent;
            parent.children.Add(go.transform);
        }
        else rootsInternal.Add(go);
        MarkHierarchyChanged();
        if (buildDepth > 0 && (parent == null || !IsBuilt(parent.gameObject))) built.Add(go);
        return go;
    }

    bool IsBuilt(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parentT) if (built.Contains(t.gameObject)) return true;
        return false;
    }

    /// <summary>Whether an object is being built and still waits for its awake.</summary>
    internal bool AwaitsBuild(GameObject go) => buildDepth > 0 && IsBuilt(go);

    /// <summary>An object moved out of a tree being built still wakes with the build.</summary>
    internal void MovedDuringBuild(GameObject go)
    {
        if (!IsBuilt(go)) built.Add(go);
    }

    internal Component AddComponent(GameObject go, Component c)
    {
        if (go.destroyed) { c.Attach(go); c.destroyed = true; return c; }
        c.Attach(go);
        c.hooks = HookCache.For(c.GetType());
        go.components.Add(c);
        MarkHierarchyChanged();
        if (buildDepth > 0 && IsBuilt(go)) return c;
        if (go.activeInHierarchy)
        {
            EnterCallback();
            RunAwakeAndEnable(c);
            ExitCallback();
        }
        return c;
    }

    void RunAwakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awakeCalled) { c.awakeCalled = true; c.CallAwake(); }
        if (c.IsDestroyed) return;
        if (c.enabledFlag && !c.onEnableCalled && c.gameObject.activeInHierarchy)
        {
            c.onEnableCalled = true;
            c.CallOnEnable();
            QueueStart(c);
        }
    }

    void QueueStart(Component c)
    {
        if (c.startCalled || c.startQueued) return;
        c.startQueued = true;
        pendingStarts.Add(c);
    }

    /// <summary>Builds objects without running their lifecycle until <see cref="EndBuild"/>.</summary>
    public void BeginBuild() => buildDepth++;

    /// <summary>Runs awake and enabled for everything built since <see cref="BeginBuild"/>, in hierarchy order.</summary>
    public void EndBuild()
    {
        if (--buildDepth > 0) return;
        var list = built.ToArray();
        built.Clear();
        if (list.Length > 1) SortByHierarchy(list);
        EnterCallback();
        foreach (var root in list) AwakeTree(root);
        ExitCallback();
    }

    /// <summary>Puts built trees in hierarchy order (one made under an earlier survivor wakes before later roots).</summary>
    void SortByHierarchy(GameObject[] list)
    {
        var place = new Dictionary<GameObject, int>();
        int i = 0;
        foreach (var o in AllObjects()) place[o] = i++;
        var keys = new int[list.Length];
        for (int k = 0; k < list.Length; k++) keys[k] = place.TryGetValue(list[k], out var p) ? p : int.MaxValue;
        // by insertion: the trees come nearly in order, and the places are distinct but for the
        // destroyed ones (which wake nothing, in any order); the library's keyed sort would be
        // compiled at run time for these types
        for (int k = 1; k < keys.Length; k++)
        {
            int key = keys[k];
            var item = list[k];
            int j = k - 1;
            for (; j >= 0 && keys[j] > key; j--)
            {
                keys[j + 1] = keys[j];
                list[j + 1] = list[j];
            }
            keys[j + 1] = key;
            list[j + 1] = item;
        }
    }

    void AwakeTree(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        using (var comps = new Snapshot<Component>(go.components))
            for (int i = 0; i < comps.Count; i++)
            {
                if (go.destroyed) return;
                RunAwakeAndEnable(comps[i]);
            }
        using var children = new Snapshot<Transform>(go.transform.children);
        for (int i = 0; i < children.Count; i++) AwakeTree(children[i].gameObject);
    }

    /// <summary>Creates a template's object tree: awake and enabled at once, start after the current callback.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        BeginBuild();
        GameObject go;
        try { go = prefab.Build(this, parent); }
        finally { EndBuildNoLifecycleOnFailure(); }
        return go;
    }

    void EndBuildNoLifecycleOnFailure() => EndBuild();

    public void SetActive(GameObject go, bool value)
    {
        if (go.destroyed || go.activeSelfFlag == value) return;
        bool was = go.activeInHierarchy;
        go.activeSelfFlag = value;
        activeEpoch++;
        ActiveChanged(go, was);
    }

    internal void ActiveChanged(GameObject go, bool wasActive)
    {
        bool now = go.activeInHierarchy;
        if (now == wasActive || (buildDepth > 0 && IsBuilt(go))) return;
        EnterCallback();
        if (now) EnableTree(go); else DisableTree(go, root: true);
        ExitCallback();
    }

    void EnableTree(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        using (var comps = new Snapshot<Component>(go.components))
            for (int i = 0; i < comps.Count; i++)
            {
                if (go.destroyed || !go.activeInHierarchy) return;
                RunAwakeAndEnable(comps[i]);
            }
        using var children = new Snapshot<Transform>(go.transform.children);
        for (int i = 0; i < children.Count; i++) EnableTree(children[i].gameObject);
    }

    /// <summary>
    /// Runs the disabled handlers of a subtree that has just stopped being shown. The root's
    /// own flag may already be off (it was hidden itself); hidden children were disabled before.
    /// </summary>
    void DisableTree(GameObject go, bool root = true)
    {
        if (go.destroyed || (!root && !go.activeSelfFlag)) return;
        using (var comps = new Snapshot<Component>(go.components))
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.onEnableCalled && !c.destroyed)
                {
                    c.onEnableCalled = false;
                    c.CallOnDisable();
                }
            }
        using var children = new Snapshot<Transform>(go.transform.children);
        for (int i = 0; i < children.Count; i++) DisableTree(children[i].gameObject, false);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy || !c.awakeCalled) return;
        EnterCallback();
        if (c.enabledFlag) RunAwakeAndEnable(c);
        else if (c.onEnableCalled) { c.onEnableCalled = false; c.CallOnDisable(); }
        ExitCallback();
    }

    /// <summary>Destroys an object and its children at once; references kept to them stay harmless.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.destroyed) return;
        EnterCallback();
        if (go.activeInHierarchy) DisableTree(go);
        var all = new List<GameObject>();
        Collect(go, all);
        if (go.transform.parentT != null) RemoveSame(go.transform.parentT.children, go.transform);
        else RemoveSame(rootsInternal, go);
        foreach (var o in all) o.destroyed = true;
        activeEpoch++;
        structureVersion++;
        foreach (var o in all)
        {
            foreach (var c in o.components)
            {
                if (c.destroyed) continue;
                c.destroyed = true;
                if (c.awakeCalled) c.CallOnDestroy();
            }
        }
        // one pass over what runs and what is held, rather than one per destroyed object
        Sequences.StopDestroyed();
        foreach (var kv in singletons)
            if (kv.Value is Component sc && sc.IsDestroyed) singletons.Remove(kv.Key);
        MarkHierarchyChanged();
        ExitCallback();
    }

    /// <summary>
    /// List.Remove by identity, which is what it compares these by anyway: its default comparer
    /// is made by reflection the first time a list of each kind removes anything (in a battle,
    /// when the first row of the panel goes).
    /// </summary>
    internal static bool RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return true; }
        return false;
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject, into);
    }

    /// <summary>Removes one component.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        EnterCallback();
        if (c.onEnableCalled) { c.onEnableCalled = false; c.CallOnDisable(); }
        c.destroyed = true;
        structureVersion++;
        if (c.awakeCalled) c.CallOnDestroy();
        Sequences.StopAll(c);
        RemoveSame(c.gameObject.components, c);
        MarkHierarchyChanged();
        ExitCallback();
    }

    /// <summary>Marks an object to survive scene loads. A child is first made a root, keeping its place on screen.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.destroyed) return;
        if (go.transform.parentT != null) go.transform.SetParent(null, true);
        go.survivesLoads = true;
    }

    internal void MarkHierarchyChanged() { hierarchyDirty = true; structureVersion++; }

    // ---- lookups ----

    /// <summary>
    /// The first active object with this name, in hierarchy order; with a path ("Information/Text")
    /// the first object of the first name from which the rest of the path leads to active children.
    /// </summary>
    public GameObject? Find(string nameOrPath) => FindPath(nameOrPath, true);

    /// <summary>Like <see cref="Find"/>, but hidden objects count too.</summary>
    public GameObject? FindIncludingInactive(string nameOrPath) => FindPath(nameOrPath, false);

    GameObject? FindPath(string path, bool activeOnly)
    {
        var span = path.AsSpan();
        int slash = span.IndexOf('/');
        var first = slash < 0 ? span : span[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];
        foreach (var root in rootsInternal)
        {
            var found = Search(root, first, rest, slash >= 0, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? Search(GameObject go, ReadOnlySpan<char> first, ReadOnlySpan<char> rest, bool hasRest, bool activeOnly)
    {
        if (go.destroyed || (activeOnly && !go.activeSelfFlag)) return null;
        if (first.SequenceEqual(go.name))
        {
            if (!hasRest) return go;
            var m = FollowPath(go, rest, activeOnly);
            if (m != null) return m;
        }
        // index walks: every name lookup of the game and the script comes through here
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = Search(children[i].gameObject, first, rest, hasRest, activeOnly);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject? FollowPath(GameObject go, ReadOnlySpan<char> path, bool activeOnly)
    {
        int slash = path.IndexOf('/');
        var part = slash < 0 ? path : path[..slash];
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.destroyed || (activeOnly && !child.activeSelfFlag) || !part.SequenceEqual(child.name)) continue;
            if (slash < 0) return child;
            var m = FollowPath(child, path[(slash + 1)..], activeOnly);
            if (m != null) return m;
        }
        return null;
    }

    /// <summary>All objects with this name, hidden ones included.</summary>
    public List<GameObject> FindAll(string name)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects()) if (o.name == name) list.Add(o);
        return list;
    }

    /// <summary>Every live object, depth-first in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = rootsInternal.Count - 1; i >= 0; i--) stack.Push(rootsInternal[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.destroyed) continue;
            yield return o;
            for (int i = o.transform.children.Count - 1; i >= 0; i--) stack.Push(o.transform.children[i].gameObject);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            foreach (var c in o.components) if (c is T t && !c.destroyed) list.Add(t);
        }
        return list;
    }

    // ---- callbacks and starts ----

    internal void EnterCallback() => callDepth++;

    internal void ExitCallback()
    {
        if (--callDepth == 0) FlushStarts();
    }

    /// <summary>Runs the start of components made or enabled since the last flush, in the order queued.</summary>
    public void FlushStarts()
    {
        if (flushing || callDepth > 0 || pendingStarts.Count == 0) return;
        flushing = true;
        try
        {
            for (int i = 0; i < pendingStarts.Count; i++)
            {
                var c = pendingStarts[i];
                c.startQueued = false;
                if (c.startCalled || !c.isActiveAndEnabled) continue;
                c.startCalled = true;
                callDepth++;
                c.CallStart();
                callDepth--;
            }
            pendingStarts.Clear();
        }
        finally { flushing = false; }
    }

    void RebuildOrder()
    {
        orderedFixed.Clear();
        orderedUpdate.Clear();
        orderedLate.Clear();
        foreach (var r in rootsInternal) AddOrdered(r);
        hierarchyDirty = false;
    }

    void AddOrdered(GameObject go)
    {
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(go.components))
        {
            if ((c.hooks & HookMask.FixedUpdate) != 0) orderedFixed.Add(c);
            if ((c.hooks & HookMask.Update) != 0) orderedUpdate.Add(c);
            if ((c.hooks & HookMask.LateUpdate) != 0) orderedLate.Add(c);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) AddOrdered(children[i].gameObject);
    }

    internal enum Pass { Fixed, Update, Late }

    void RunPass(Pass which)
    {
        if (hierarchyDirty) RebuildOrder();
        var ordered = which switch { Pass.Fixed => orderedFixed, Pass.Update => orderedUpdate, _ => orderedLate };
        int n = ordered.Count;
        if (pass.Length < n) pass = new Component[Math.Max(n, pass.Length * 2)];
        ordered.CopyTo(pass);
        for (int i = 0; i < n; i++)
        {
            var c = pass[i];
            pass[i] = null!;
            if (!c.startCalled || !c.ActiveAt(activeEpoch)) continue;
            callDepth++;
            switch (which)
            {
                case Pass.Fixed: c.CallFixedUpdate(); break;
                case Pass.Update: c.CallUpdate(); break;
                default: c.CallLateUpdate(); break;
            }
            ExitCallback();
        }
    }

    /// <summary>Runs a piece of host or script code as an engine callback (starts of objects it made follow it).</summary>
    public void RunCallback(Action action)
    {
        callDepth++;
        try { action(); }
        finally { ExitCallback(); }
    }

    // ---- the frame ----

    /// <summary>
    /// One frame: input → physics steps of 0.02 s → each-frame work → sequences → animation →
    /// after-animation work → scene loads.
    /// </summary>
    public void RunFrame(float dt)
    {
        frameSerial++;
        Time.deltaTime = dt;
        Time.timeAsDouble += dt;
        Input.BeginFrame();
        Scenes.ProcessInitial();
        FlushStarts();
        UI.ProcessPointer();
        UI.ProcessNavigation();
        fixedAccumulator += dt;
        while (fixedAccumulator >= GameTime.fixedDeltaTime - 1e-7)
        {
            fixedAccumulator -= GameTime.fixedDeltaTime;
            Time.inFixedStep = true;
            FlushStarts();
            RunPass(Pass.Fixed);
            Physics.Step(GameTime.fixedDeltaTime);
            Time.inFixedStep = false;
            Input.EndFixedStep();
        }
        FlushStarts();
        RunPass(Pass.Update);
        Sequences.ResumeAll();
        FlushStarts();
        Animation.Advance(dt);
        RunPass(Pass.Late);
        Scenes.ProcessRequests();
        FlushStarts();
        Time.frameCount++;
    }

    public readonly AnimationSystem Animation = new();
}

/// <summary>
/// A copy of a list to walk while handlers change the list, in an array lent by the shared
/// pool: showing and hiding objects happens in play, and a new array each time is garbage.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    readonly T[] items;
    public readonly int Count;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        items = Count == 0 ? [] : System.Buffers.ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(items);
    }

    public T this[int index] => items[index];

    public void Dispose()
    {
        if (Count == 0) return;
        Array.Clear(items, 0, Count);
        System.Buffers.ArrayPool<T>.Shared.Return(items);
    }
}
