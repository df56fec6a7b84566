using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Thief.Platform;

/// <summary>The trigger pass's notes of what changed since the last pass, and the quiet pass that reads only them.</summary>
public sealed partial class PhysicsWorld
{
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

    /// <summary>A collider becomes a narrow one: it goes in at the end and takes its place from there.</summary>
    void InsertInX(int i, float key)
    {
        int p = narrowCount++;
        byX[p] = i;
        posInX[i] = p;
        MoveInX(i, key);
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
}
