using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Thief.Platform;

/// <summary>The trigger pass: which pairs overlap this step, and the enter, stay and leave calls they make.</summary>
public sealed partial class PhysicsWorld
{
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

    // What may have changed since the last pass. A transform at or above a collider (marked so
    // by the last full pass, with the range of the colliders below it) notes those colliders
    // when it moves, turns or is rescaled; a collider notes itself when its kind, offset, size or
    // enabled flag is set. While nothing has been shown, hidden, made, destroyed or moved in the
    // tree since the last pass (the active epoch, the structure version and the list of
    // colliders say so), a quiet pass reads only the noted colliders: the others are as their
    // shapes hold them, and so are the lists the pairs are looked for in.
    /// <summary>The noted colliders by index, each once (a collider's stamp is the serial of the notes it is in).</summary>
    int[] noted = new int[64], notedStamp = new int[64];
    int notedCount;
    /// <summary>Names the notes taken for the next pass.</summary>
    int noteSerial = 1;
    /// <summary>By marked transform, the indices of the colliders on its object and below it (its range: <see cref="Transform.physicsBelowStart"/>).</summary>
    int[] below = new int[64];
    Transform[] markedTransforms = new Transform[64];
    long lastEpoch = -1;
    int lastStructure = -1;
    /// <summary>The last pass left its lists (the narrow colliders by x, the wide ones, the counts) for the next to start from.</summary>
    bool held;
    /// <summary>Every collider of the list is a box (of another kind, a collider's bounds are its own business: every pass reads it).</summary>
    bool allBoxes;
    int narrowCount, wideCount, triggerCount, bodyCount;
    /// <summary>At least the width of the widest narrow collider (a quiet pass only lets it grow).</summary>
    float widest;
    /// <summary>By collider index, its place in byX (-1: not a narrow one).</summary>
    int[] posInX = new int[64];
    int[] changedList = new int[64];
    /// <summary>byX holds the order of the last pass, which a quiet pass left there instead of in lastOrder.</summary>
    bool orderInByX;
    /// <summary>Passes that read only what was noted since the one before (for tests that hold them to a scan of every pair).</summary>
    internal long QuietPasses { get; private set; }

    /// <summary>
    /// Whether the shapes of the last pass, with the notes taken since, still tell every collider:
    /// nothing was shown, hidden, made, moved in the tree or destroyed since (a shape not noted
    /// since is its collider as it stands).
    /// </summary>
    bool ShapesHold(long epoch, int structure) =>
        held && allBoxes && lastVersion == collidersVersion && lastCount == colliders.Count && epoch == lastEpoch && structure == lastStructure;

    /// <summary>The collider of this index was noted since the last pass (its shape may be behind it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Noted(int i) => notedStamp[i] == noteSerial;

    /// <summary>A marked transform moved, turned, was rescaled or given another parent: the colliders below it are noted.</summary>
    internal void NoteMoved(Transform t)
    {
        int end = t.physicsBelowStart + t.physicsBelowCount;
        for (int k = t.physicsBelowStart; k < end; k++) Note(below[k]);
    }

    /// <summary>A collider's own part of its shape was set (kind, offset, size, enabled).</summary>
    internal void NoteTouched(Collider2D c)
    {
        int i = c.physicsIndex;
        if ((uint)i < (uint)colliders.Count && ReferenceEquals(colliders[i], c)) Note(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Note(int i)
    {
        if (notedStamp[i] == noteSerial) return;
        notedStamp[i] = noteSerial;
        noted[notedCount++] = i;
    }

    /// <summary>Lets go of the notes: the pass has read what they name (or every collider).</summary>
    void ForgetNotes()
    {
        notedCount = 0;
        if (++noteSerial == int.MaxValue)
        {
            Array.Clear(notedStamp);
            noteSerial = 1;
        }
    }

    /// <summary>
    /// Marks the transforms at and above every collider with a new mark, each with the range of
    /// the indices of the colliders on it and below it: from now on they note their moves.
    /// </summary>
    void MarkTransforms(ReadOnlySpan<Collider2D> all)
    {
        int mark = ++engine.colliderMark;
        if (mark == 0) mark = engine.colliderMark = 1;
        int marked = 0, total = 0;
        for (int i = 0; i < all.Length; i++)
            for (var p = all[i].transform; p != null; p = p.parentT)
            {
                if (p.physicsMark != mark)
                {
                    p.physicsMark = mark;
                    p.physicsBelowCount = 0;
                    if (marked == markedTransforms.Length) Array.Resize(ref markedTransforms, marked * 2);
                    markedTransforms[marked++] = p;
                }
                p.physicsBelowCount++;
                total++;
            }
        if (below.Length < total) below = new int[Math.Max(total, below.Length * 2)];
        for (int k = 0, start = 0; k < marked; k++)
        {
            var t = markedTransforms[k];
            t.physicsBelowStart = start;
            start += t.physicsBelowCount;
            t.physicsBelowCount = 0;
        }
        for (int i = 0; i < all.Length; i++)
            for (var p = all[i].transform; p != null; p = p.parentT)
                below[p.physicsBelowStart + p.physicsBelowCount++] = i;
        Array.Clear(markedTransforms, 0, marked);
    }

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
        passes++;
        long epoch = engine.activeEpoch;
        int structure = engine.structureVersion;
        // the list itself changed since the last pass: its indices mean other colliders now
        bool same = lastVersion == collidersVersion && lastCount == n;
        if (ShapesHold(epoch, structure)) QuietPass(epoch, structure);
        else FullPass(n, same, epoch, structure);
        ForgetNotes();
    }

    /// <summary>Reads every collider into its shape, and builds the lists from them.</summary>
    void FullPass(int n, bool same, long epoch, int structure)
    {
        shapesCount = n;
        if (orderInByX)
        {
            // a quiet pass left the order in byX, which this pass fills anew
            if (lastOrder.Length < narrowCount) lastOrder = new int[byX.Length];
            Array.Copy(byX, lastOrder, narrowCount);
            orderInByX = false;
        }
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
            posInX = new int[size];
            changedList = new int[size];
            noted = new int[size];
            Array.Resize(ref notedStamp, size);
            passSerial = 0;
        }
        int bodies = 0, narrow = 0, wideHere = 0, changed = 0, triggers = 0;
        bool narrowSetChanged = false, boxes = true;
        float widestHere = 0;
        var all = CollectionsMarshal.AsSpan(colliders);
        var pass = shapes.AsSpan(0, all.Length);
        var changedHere = changedNow.AsSpan(0, all.Length);
        MarkTransforms(all);
        for (int i = 0; i < all.Length; i++)
        {
            var c = all[i];
            c.physicsIndex = i;
            boxes &= c.asBox != null;
            posInX[i] = -1;
            // each shape still holds what the last pass saw of its collider: a change is told from it
            ref var sh = ref pass[i];
            bool wasActive = sh.active;
            var was = sh.box;
            bool differs = Look(c, ref sh, epoch, structure);
            changedHere[i] = same && differs;
            if (differs)
            {
                changed++;
                narrowSetChanged |= (wasActive && !(was.width > NarrowWidth)) != (sh.active && !(sh.box.width > NarrowWidth));
            }
            if (!sh.active) continue;
            var box = sh.box;
            if (sh.trigger) triggers++;
            if (sh.body != null) withBody[bodies++] = i;
            if (box.width > NarrowWidth) wide[wideHere++] = i;
            else
            {
                byX[narrow] = i;
                keys[narrow++] = box.x;
                widestHere = Math.Max(widestHere, box.width);
            }
        }
        // a longer list before: its colliders and bodies are let go
        if (lastCount > n) Array.Clear(shapes, n, lastCount - n);
        lastCount = n;
        lastVersion = collidersVersion;
        lastEpoch = epoch;
        lastStructure = structure;
        allBoxes = boxes;
        if (!same) changed = -1;
        SortByX(narrow, narrowSetChanged);
        for (int k = 0; k < narrow; k++) posInX[byX[k]] = k;
        narrowCount = narrow;
        wideCount = wideHere;
        triggerCount = triggers;
        bodyCount = bodies;
        widest = widestHere;
        held = true;
        if (triggers == 0 || bodies == 0) KeepPairs();
        else if (changed < 0)
        {
            for (int q = 0; q < bodies; q++)
            {
                int ix = withBody[q];
                var box = shapes[ix].box;
                // every narrow collider that can reach this box starts within its width to the left
                int k = LowerBound(keys, narrow, box.x - widest - Skin);
                for (; k < narrow && keys[k] < box.xMax; k++) Consider(ix, byX[k]);
                for (int w = 0; w < wideHere; w++) Consider(ix, wide[w]);
            }
            SortPairs();
            KeepPairs();
        }
        else KeptAndChangedPairs(changed, byIndex: true);
        // the next pass tells its own changes
        changedHere.Clear();
    }

    /// <summary>Reads the colliders noted since the last pass (nothing else can have changed) and mends the lists by them.</summary>
    void QuietPass(long epoch, int structure)
    {
        QuietPasses++;
        var all = CollectionsMarshal.AsSpan(colliders);
        int changed = 0;
        for (int k = 0; k < notedCount; k++)
        {
            int i = noted[k];
            var c = all[i];
            ref var sh = ref shapes[i];
            bool wasActive = sh.active, wasTrigger = sh.trigger, hadBody = sh.body != null;
            var was = sh.box;
            if (!Look(c, ref sh, epoch, structure)) continue;
            changedNow[i] = true;
            changedList[changed++] = i;
            if (wasActive)
            {
                if (wasTrigger) triggerCount--;
                if (hadBody) bodyCount--;
            }
            if (sh.active)
            {
                if (sh.trigger) triggerCount++;
                if (sh.body != null) bodyCount++;
            }
            bool wasWide = wasActive && was.width > NarrowWidth, wasNarrow = wasActive && !wasWide;
            bool isWide = sh.active && sh.box.width > NarrowWidth, isNarrow = sh.active && !isWide;
            if (wasNarrow)
            {
                if (isNarrow) MoveInX(i, sh.box.x);
                else RemoveFromX(i);
            }
            else if (isNarrow) InsertInX(i, sh.box.x);
            if (isNarrow) widest = Math.Max(widest, sh.box.width);
            if (isWide && !wasWide) wide[wideCount++] = i;
            else if (wasWide && !isWide) RemoveFromWide(i);
        }
        // the order stays in byX: a full pass after this one starts from it
        orderInByX = true;
        lastOrderCount = narrowCount;
        orderedAtPass = passes;
        if (triggerCount == 0 || bodyCount == 0) KeepPairs();
        else KeptAndChangedPairs(changed, byIndex: false);
        for (int k = 0; k < changed; k++) changedNow[changedList[k]] = false;
    }

    /// <summary>
    /// The pairs of this pass from the last one's: those of two unchanged colliders stand, those
    /// of a changed one are looked for from it (the changed ones marked in changedNow; by index
    /// over the whole list, or from changedList).
    /// </summary>
    void KeptAndChangedPairs(int changed, bool byIndex)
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
        for (int q = 0, ix = -1; q < changed; q++)
        {
            if (byIndex) { do ix++; while (!changedNow[ix]); }
            else ix = changedList[q];
            if (!shapes[ix].active) continue;
            var box = shapes[ix].box;
            int k = LowerBound(keys, narrowCount, box.x - widest - Skin);
            // most neighbours along x are in another row: their boxes are told apart first
            for (; k < narrowCount && keys[k] < box.xMax; k++)
                if (Overlaps(box, shapes[byX[k]].box)) ConsiderChanged(ix, byX[k]);
            for (int w = 0; w < wideCount; w++) ConsiderChanged(ix, wide[w]);
        }
        SortPairs();
        KeepPairs();
    }

    void SortPairs()
    {
        // few pairs, found nearly in order
        for (int k = 1; k < pairCount; k++)
        {
            long key = pairKeys[k];
            int j = k - 1;
            for (; j >= 0 && pairKeys[j] > key; j--) pairKeys[j + 1] = pairKeys[j];
            pairKeys[j + 1] = key;
        }
    }

    /// <summary>
    /// Reads a collider into its shape, which holds what the last look at it saw (a change is
    /// told from that); whether anything differs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Look(Collider2D c, ref Shape sh, long epoch, int structure)
    {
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
            sh.active = false;
            return wasActive;
        }
        bool trigger = c.isTrigger;
        var box = BoxOf(c);
        var body = c.BodyAt(structure);
        if (wasActive && trigger == sh.trigger && body == sh.body && SameBox(box, sh.box)) return false;
        sh.active = true;
        sh.trigger = trigger;
        sh.box = box;
        if (sh.body != body) sh.body = body;
        return true;
    }

    /// <summary>A narrow collider's left edge moved: it takes its place again among its neighbours.</summary>
    void MoveInX(int i, float key)
    {
        int p = posInX[i];
        while (p > 0 && key.CompareTo(keys[p - 1]) < 0)
        {
            keys[p] = keys[p - 1];
            posInX[byX[p] = byX[p - 1]] = p;
            p--;
        }
        while (p < narrowCount - 1 && keys[p + 1].CompareTo(key) < 0)
        {
            keys[p] = keys[p + 1];
            posInX[byX[p] = byX[p + 1]] = p;
            p++;
        }
        keys[p] = key;
        byX[p] = i;
        posInX[i] = p;
    }

    void InsertInX(int i, float key)
    {
        int p = narrowCount++;
        while (p > 0 && key.CompareTo(keys[p - 1]) < 0)
        {
            keys[p] = keys[p - 1];
            posInX[byX[p] = byX[p - 1]] = p;
            p--;
        }
        keys[p] = key;
        byX[p] = i;
        posInX[i] = p;
    }

    void RemoveFromX(int i)
    {
        int p = posInX[i];
        posInX[i] = -1;
        narrowCount--;
        for (; p < narrowCount; p++)
        {
            keys[p] = keys[p + 1];
            posInX[byX[p] = byX[p + 1]] = p;
        }
    }

    void RemoveFromWide(int i)
    {
        int w = Array.IndexOf(wide, i, 0, wideCount);
        wide[w] = wide[--wideCount];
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
}
