using System.Numerics;

namespace Thief.Platform;

/// <summary>
/// The selection of keys and pads: among the controls of the window in front, one is selected;
/// arrows move it, confirm presses it as the pointer would, cancel presses the window's way out.
/// The pointer moves it too, so the two never disagree.
/// </summary>
public sealed partial class EventSystem
{
    GameObject? selected;
    GameObject? keyPressed;
    IDetailsHandler? looking;
    readonly List<GameObject> candidates = new();
    // a Collect asks each list once whether a click reaches it: the answer is noted on the list
    // with the number of the Collect (no table keyed by object, whose hashing costs a runtime call)
    long collectSerial;
    Op? repeating;
    float repeatIn;

    /// <summary>Seconds an arrow is held before the selection runs on by itself, and then between moves.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.1f;

    /// <summary>The selected control of the window in front, or null when nothing there can be selected.</summary>
    public GameObject? Selected => selected != null && !selected.IsDestroyed && candidates.Contains(selected) ? selected : null;

    /// <summary>What the screen shows framed: the selection (as of the last frame's input).</summary>
    public GameObject? ShownSelection => Selected;

    /// <summary>The controls keys can reach now, in hierarchy order.</summary>
    public IReadOnlyList<GameObject> Selectables => candidates;

    /// <summary>Selects a control of the window in front (a script or a test).</summary>
    public bool Select(GameObject go)
    {
        Collect();
        if (!candidates.Contains(go)) return false;
        MoveTo(go);
        return true;
    }

    internal void ProcessNavigation()
    {
        var input = engine.Input;
        Collect();
        if (keyPressed != null && (keyPressed.IsDestroyed || !input.Held(Op.Confirm))) ReleaseKeyPress(keyPressed.IsDestroyed ? null : keyPressed);
        if (looking != null && (((Component)looking).IsDestroyed || !input.Held(Op.Details))) EndLook();
        if (candidates.Count == 0) { selected = null; repeating = null; return; }

        if ((input.PointerPressed || (input.PointerMoved && !input.pointerHeld)) && HitTest(input.pointerPosition) is { } hit && CandidateOf(hit) is { } pointed)
            selected = pointed;
        if (selected == null || selected.IsDestroyed || !candidates.Contains(selected)) Reselect();
        if (selected == null) return;

        if (input.Pressed(Op.Cancel) && CancelButton() is { } cancel)
        {
            input.Consume(Op.Cancel);
            selected = cancel.gameObject;
            engine.EnterCallback();
            try { cancel.onClick.Invoke(); }
            finally { engine.ExitCallback(); }
            return;
        }
        if (input.Pressed(Op.Confirm) && keyPressed == null && !input.pointerHeld)
        {
            input.Consume(Op.Confirm);
            PressWithKey(selected);
            return;
        }
        if (input.Pressed(Op.Details) && looking == null && EnabledOf<IDetailsHandler>(selected) is { } details)
        {
            input.Consume(Op.Details);
            looking = details;
            engine.EnterCallback();
            try { details.OnDetails(true); }
            finally { engine.ExitCallback(); }
            return;
        }
        if (keyPressed != null || looking != null) return;
        Arrows(input);
    }

    static readonly Op[] arrows = [Op.Up, Op.Down, Op.Left, Op.Right];

    void Arrows(InputState input)
    {
        Op? now = null;
        foreach (var op in arrows)
            if (input.Pressed(op)) { now = op; break; }
        if (now is Op fresh)
        {
            repeating = fresh;
            repeatIn = RepeatDelay;
            Step(fresh);
            return;
        }
        if (repeating is not Op held || !input.Held(held)) { repeating = null; return; }
        repeatIn -= engine.Time.deltaTime;
        if (repeatIn > 1e-5f) return;
        repeatIn += RepeatEvery;
        Step(held);
    }

    void Step(Op dir)
    {
        if (selected == null) return;
        if (dir is Op.Left or Op.Right && EnabledOf<IAdjustable>(selected) is { } adjustable)
        {
            engine.EnterCallback();
            try { adjustable.Adjust(dir == Op.Right ? 1 : -1); }
            finally { engine.ExitCallback(); }
            return;
        }
        var next = Neighbour(selected, dir);
        if (next != null) MoveTo(next);
    }

    void MoveTo(GameObject go)
    {
        selected = go;
        var rt = go.GetComponent<RectTransform>();
        var scroll = go.GetComponentInParent<ScrollRect>();
        if (rt != null && scroll != null)
        {
            engine.EnterCallback();
            try { scroll.ScrollIntoView(rt); }
            finally { engine.ExitCallback(); }
        }
    }

    GameObject? Neighbour(GameObject from, Op dir)
    {
        var c = Centre(from);
        bool vertical = dir is Op.Up or Op.Down;
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var o in candidates)
        {
            if (o == from) continue;
            var d = Centre(o) - c;
            float along = dir switch { Op.Down => d.Y, Op.Up => -d.Y, Op.Right => d.X, _ => -d.X };
            float across = vertical ? Math.Abs(d.X) : Math.Abs(d.Y);
            if (along <= 1f) continue;
            // a side step weighs more than going on: the next row below, not a far one beside
            float score = along + across * 3f;
            if (score < bestScore) { bestScore = score; best = o; }
        }
        if (best != null || !vertical) return best;
        // up and down also walk a row of buttons (はい, いいえ) in its order
        int i = candidates.IndexOf(from);
        int j = dir == Op.Down ? i + 1 : i - 1;
        if (j < 0 || j >= candidates.Count) return null;
        float half = (from.GetComponent<RectTransform>()?.size.Y ?? 0) / 2;
        return Math.Abs(Centre(candidates[j]).Y - c.Y) <= half ? candidates[j] : null;
    }

    /// <summary>The first shown and enabled component of the control that is a <typeparamref name="T"/>.</summary>
    static T? EnabledOf<T>(GameObject go) where T : class
    {
        foreach (var c in go.components) if (c is T t && c.isActiveAndEnabled) return t;
        return null;
    }

    static Vector2 Centre(GameObject go) => go.Rect?.rect.center ?? Vector2.Zero;

    /// <summary>
    /// The selection is gone from the front: back to where the player was before a window that
    /// has closed, or, in a window just opened, where that window starts (the old place is kept
    /// for its return).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(selected))]
    void Reselect()
    {
        var old = selected;
        while (returnTo.Count > 0)
        {
            var top = returnTo[^1];
            if (top.IsDestroyed) { returnTo.RemoveAt(returnTo.Count - 1); continue; }
            if (!candidates.Contains(top)) break;
            returnTo.RemoveAt(returnTo.Count - 1);
            selected = top;
            return;
        }
        selected = StartOf();
        if (old != null && !old.IsDestroyed && old != selected)
        {
            if (returnTo.Count >= 8) returnTo.RemoveAt(0);
            returnTo.Add(old);
        }
    }

    readonly List<GameObject> returnTo = new();

    GameObject StartOf()
    {
        foreach (var c in candidates)
            if (c.GetComponent<Button>() is { startHere: true } || c.GetComponent<Selectable>() is { startHere: true }) return c;
        return candidates[0];
    }

    Button? CancelButton()
    {
        foreach (var c in candidates)
            if (c.GetComponent<Button>() is { cancel: true, interactable: true } b && b.isActiveAndEnabled) return b;
        return null;
    }

    GameObject? CandidateOf(GameObject hit)
    {
        for (var t = hit.transform; t != null; t = t.parent)
            if (candidates.Contains(t.gameObject)) return t.gameObject;
        return null;
    }

    void PressWithKey(GameObject target)
    {
        keyPressed = target;
        data.position = data.pressPosition = ClickPoint(target) ?? Vector2.Zero;
        data.dragging = false;
        data.releasedOver = true;
        engine.EnterCallback();
        try
        {
            if (target.GetComponent<Button>() is { } b && b.interactable) b.pressed = true;
            PointerDown(target, data);
        }
        finally { engine.ExitCallback(); }
    }

    /// <summary>The confirm key let go: the control's release, and a click when it is still there to take one.</summary>
    void ReleaseKeyPress(GameObject? target)
    {
        keyPressed = null;
        if (target == null) return;
        engine.EnterCallback();
        try
        {
            var button = target.GetComponent<Button>();
            if (button != null) button.pressed = false;
            data.releasedOver = true;
            data.dragging = false;
            PointerUp(target, data);
            if (button != null && button.isActiveAndEnabled && button.interactable && target.activeInHierarchy) button.onClick.Invoke();
        }
        finally { engine.ExitCallback(); }
    }

    void EndLook()
    {
        var l = looking;
        looking = null;
        if (l == null || ((Component)l).IsDestroyed) return;
        engine.EnterCallback();
        try { l.OnDetails(false); }
        finally { engine.ExitCallback(); }
    }

    void ForgetKeyPresses()
    {
        if (keyPressed != null && !keyPressed.IsDestroyed && keyPressed.GetComponent<Button>() is { } b) b.pressed = false;
        keyPressed = null;
        looking = null;
        repeating = null;
        returnTo.Clear();
    }

    // ---- which controls keys can reach ----

    static bool IsNavigable(GameObject go)
    {
        if (go.GetComponent<Button>() is { } b) return b.navigable && b.isActiveAndEnabled;
        if (go.GetComponent<Selectable>() is { } s) return s.isActiveAndEnabled;
        return EnabledOf<IDetailsHandler>(go) != null;
    }

    /// <summary>The reachable controls of the front-most canvas that has any, in hierarchy order.</summary>
    void Collect()
    {
        candidates.Clear();
        collectSerial++;
        RefreshIndex();
        int bestOrder = int.MinValue;
        // the outermost canvases of shown trees; a control counts when it and its parents are shown
        foreach (var (go, canvas, first, count) in keyCanvases)
        {
            if (!go.activeInHierarchy) continue;
            Gather(canvas.sortingOrder, first, count, ref bestOrder);
        }
    }

    readonly List<GameObject> gathered = new();

    void Gather(int order, int first, int count, ref int bestOrder)
    {
        if (order < bestOrder) return;
        gathered.Clear();
        for (int i = first; i < first + count; i++)
        {
            var go = keyControls[i];
            if (go.activeInHierarchy && IsNavigable(go) && Reachable(go)) gathered.Add(go);
        }
        if (gathered.Count == 0) return;
        if (order > bestOrder) candidates.Clear();
        bestOrder = order;
        candidates.AddRange(gathered);
    }

    /// <summary>GetComponentInParent&lt;ScrollRect&gt; with a plain type test: asked of every control every frame.</summary>
    static ScrollRect? ListOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (o.destroyed) continue;
            foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(o.components))
                if (c is ScrollRect s && !c.destroyed) return s;
        }
        return null;
    }

    /// <summary>A click would reach it: shown and not covered; a row of a list counts while its list can be reached.</summary>
    bool Reachable(GameObject go)
    {
        var scroll = ListOf(go);
        if (scroll != null)
        {
            if (scroll.reachAsked != collectSerial || scroll.reachAsker != this)
            {
                scroll.reachAnswer = scroll.gameObject.Rect?.VisibleRect is Rect v && HitTest(v.center) is { } h && IsWithin(h, scroll.gameObject);
                scroll.reachAsked = collectSerial;
                scroll.reachAsker = this;
            }
            return scroll.reachAnswer;
        }
        if (ClickPoint(go) is not { } p) return false;
        var hit = HitTest(p);
        return hit != null && IsWithin(hit, go);
    }
}
