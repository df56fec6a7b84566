namespace Thief.Platform;

/// <summary>
/// Where the canvases and the controls keys may reach sit in the object tree, found again
/// only when objects or components have come, gone or moved. The walks of every frame then go
/// straight to them instead of through the whole scene (a town is mostly not UI); whether each
/// is shown, enabled and reachable is still asked at the moment, in the same order as a walk
/// of the whole tree would ask it.
/// </summary>
public sealed partial class EventSystem
{
    int indexVersion = -1;
    /// <summary>What a hit test scans, in its order: a root's canvas, or every canvas inside a root without one.</summary>
    readonly List<(GameObject go, Canvas canvas)> hitCanvases = new();
    /// <summary>The outermost canvases, in hierarchy order, each with its range of <see cref="keyControls"/>.</summary>
    readonly List<(GameObject go, Canvas canvas, int first, int count)> keyCanvases = new();
    /// <summary>Objects of those canvases that could take keys (a button, a selectable, a details handler), in hierarchy order.</summary>
    readonly List<GameObject> keyControls = new();

    void RefreshIndex()
    {
        if (indexVersion == engine.structureVersion) return;
        indexVersion = engine.structureVersion;
        hitCanvases.Clear();
        keyCanvases.Clear();
        keyControls.Clear();
        foreach (var root in engine.rootsInternal)
        {
            if (root.IsDestroyed) continue;
            if (CanvasOf(root) is { } canvas) hitCanvases.Add((root, canvas));
            else IndexHitCanvasesIn(root);
            IndexKeyCanvasesIn(root);
        }
    }

    void IndexHitCanvasesIn(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var c in Span(go.components))
            if (c is Canvas canvas && !c.destroyed) hitCanvases.Add((go, canvas));
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) IndexHitCanvasesIn(children[i].gameObject);
    }

    void IndexKeyCanvasesIn(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (CanvasOf(go) is { } canvas)
        {
            int first = keyControls.Count;
            IndexKeyControlsIn(go);
            keyCanvases.Add((go, canvas, first, keyControls.Count - first));
            return;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) IndexKeyCanvasesIn(children[i].gameObject);
    }

    void IndexKeyControlsIn(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var c in Span(go.components))
            if (!c.destroyed && (c is Button or Selectable or IDetailsHandler)) { keyControls.Add(go); break; }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) IndexKeyControlsIn(children[i].gameObject);
    }

    // the index walks every object of the scene again after each change of its structure:
    // plain walks of the lists and a plain type test (the generic GetComponent looks its type up)
    static ReadOnlySpan<Component> Span(List<Component> list) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);

    static Canvas? CanvasOf(GameObject go)
    {
        if (go.IsDestroyed) return null;
        foreach (var c in Span(go.components))
            if (c is Canvas canvas && !c.destroyed) return canvas;
        return null;
    }
}
