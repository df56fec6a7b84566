/*
 * Turns one frame of pointer input into wheel scrolling, a press, a drag and a release with its
 * click. ProcessPointer asks HitTest for the topmost graphic, climbs from it to an object that
 * handles presses, and keeps that object in pressTarget until the release, which goes to it
 * wherever the pointer then is. HitTest relies on the canvas index being refreshed first, and lets
 * sorting order, then hierarchy order, decide what lies on top. Key navigation shares the hit
 * test, the press handlers and the event data.
 */
using System.Numerics;

namespace Thief.Platform;

/// <summary>Routes the primary pointer to UI: presses, releases, clicks, dragging and the wheel.</summary>
public sealed partial class EventSystem
{
    readonly Engine engine;
    /// <summary>
    /// One object serves pointer and key presses alike and is overwritten by each, so its values
    /// describe only the latest one.
    /// </summary>
    readonly PointerEventData data = new();
    GameObject? pressTarget;
    ScrollRect? dragScroll;
    float lastDragY;
    /// <summary>
    /// The distance must exceed this: 8 units from the press point is still a click, 9 is a drag.
    /// </summary>
    const float DragThreshold = 8f;

    internal EventSystem(Engine engine) { this.engine = engine; }

    public GameObject? PressTarget => pressTarget;

    internal void ProcessPointer()
    {
        var input = engine.Input;
        var p = input.pointerPosition;
        if (input.wheelDelta != 0)
        {
            var hit = HitTest(p);
            var sr = hit?.GetComponentInParent<ScrollRect>();
            // The sign is turned: a wheel delta of 1 with a step of 40 scrolls by -40, while
            // dragging towards smaller Y scrolls by a positive amount.
            if (sr != null) { engine.EnterCallback(); sr.ScrollBy(-input.wheelDelta * sr.wheelStep); engine.ExitCallback(); }
        }
        if (input.PointerPressed)
        {
            var hit = HitTest(p);
            data.position = p;
            data.pressPosition = p;
            data.dragging = false;
            data.releasedOver = true;
            pressTarget = hit == null ? null : HandlerOf(hit);
            data.pressTarget = pressTarget;
            dragScroll = hit?.GetComponentInParent<ScrollRect>();
            lastDragY = p.Y;
            if (pressTarget != null)
            {
                engine.EnterCallback();
                try
                {
                    if (pressTarget.GetComponent<Button>() is { } b && b.interactable) b.pressed = true;
                    PointerDown(pressTarget, data);
                }
                finally { engine.ExitCallback(); }
            }
        }
        else if (input.pointerHeld)
        {
            data.position = p;
            // Only a press inside a ScrollRect can become a drag. Once set, the flag lasts until
            // the next press, so moving back to the start doesn't bring the click back.
            if (!data.dragging && Vector2.Distance(p, data.pressPosition) > DragThreshold && dragScroll != null) data.dragging = true;
            if (data.dragging && dragScroll != null && !dragScroll.IsDestroyed)
            {
                engine.EnterCallback();
                dragScroll.ScrollBy(lastDragY - p.Y);
                engine.ExitCallback();
            }
            // Updated before the threshold is passed too, so the list doesn't jump when dragging
            // starts: pressed at Y 100, then 95, then 90, it first scrolls by 5, not 10.
            lastDragY = p.Y;
        }
        // Not an else branch: a press and a release reported in the same frame are both handled,
        // in that order.
        if (input.PointerReleased)
        {
            data.position = p;
            // The fields are cleared before any handler runs, so a handler that throws leaves no
            // press behind.
            var target = pressTarget;
            pressTarget = null;
            dragScroll = null;
            if (target != null && !target.IsDestroyed)
            {
                engine.EnterCallback();
                try
                {
                    var button = target.GetComponent<Button>();
                    if (button != null) button.pressed = false;
                    var over = HitTest(p);
                    data.releasedOver = over != null && IsWithin(over, target);
                    PointerUp(target, data);
                    // Asked after PointerUp, since a release handler may have disabled or hidden
                    // the button; then no click follows.
                    if (button != null && button.isActiveAndEnabled && button.interactable && !data.dragging && target.activeInHierarchy && data.releasedOver)
                        button.onClick.Invoke();
                }
                finally { engine.ExitCallback(); }
            }
        }
    }

    /// <summary>The press handlers of a control, each while it is shown and enabled (a handler may hide or destroy the others).</summary>
    static void PointerDown(GameObject go, PointerEventData data)
    {
        using var comps = new Snapshot<Component>(go.components);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerDownHandler h && comps[i].isActiveAndEnabled) h.OnPointerDown(data);
    }

    static void PointerUp(GameObject go, PointerEventData data)
    {
        using var comps = new Snapshot<Component>(go.components);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerUpHandler h && comps[i].isActiveAndEnabled) h.OnPointerUp(data);
    }

    /// <summary>A scene has loaded: what was pressed in the old one is let go without acting.</summary>
    internal void ForgetPresses()
    {
        pressTarget = null;
        dragScroll = null;
        data.dragging = false;
        ForgetKeyPresses();
    }

    static bool IsWithin(GameObject go, GameObject ancestor)
    {
        // Starts at the object itself, so a label inside a button counts as the button, and so
        // does the button.
        for (var t = go.transform; t != null; t = t.parent) if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>The object that takes a press on this graphic: itself or the nearest parent with a handler.</summary>
    static GameObject? HandlerOf(GameObject hit)
    {
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<Button>() != null || go.GetComponent<IPointerDownHandler>() != null || go.GetComponent<IPointerUpHandler>() != null) return go;
            // Checked after the handlers, so a handler on the canvas object itself still takes the
            // press, but nothing above the canvas does.
            if (go.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The topmost shown graphic under a point, or null.</summary>
    public GameObject? HitTest(Vector2 p)
    {
        // a root's own canvas, else every canvas inside it, in hierarchy order (see the index)
        RefreshIndex();
        GameObject? best = null;
        int bestOrder = int.MinValue;
        foreach (var (go, canvas) in hitCanvases)
        {
            if (!go.activeInHierarchy) continue;
            Scan(go, canvas.sortingOrder, p, ref best, ref bestOrder);
        }
        return best;
    }

    static void Scan(GameObject canvasRoot, int order, Vector2 p, ref GameObject? best, ref int bestOrder)
    {
        // Equal orders pass: with canvases of order 0, 5 and 5 all hit, the last wins; if it is
        // missed, the earlier 5 stays.
        if (order < bestOrder) return;
        GameObject? top = null;
        Walk(canvasRoot, p, ref top);
        if (top != null) { best = top; bestOrder = order; }
    }

    static void Walk(GameObject go, Vector2 p, ref GameObject? top)
    {
        // The object's own flag is enough here: HitTest has checked the canvas's parents, and a
        // hidden object ends the walk of its branch.
        if (!go.activeSelf || go.IsDestroyed) return;
        // the first live component of each kind the walk asks about, as GetComponent would
        // give each, found in one look over the object's components
        Graphic? g = null;
        Button? button = null;
        RectMask? mask = null;
        RectTransform? rt = null;
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(go.components))
        {
            if (c.destroyed) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case Graphic gr: g ??= gr; break;
                case Button b: button ??= b; break;
                case RectMask m: mask ??= m; break;
            }
        }
        // A later match overwrites an earlier one, so children beat parents and later siblings
        // beat earlier ones. A disabled or non-raycast graphic isn't hit, even on a button; only a
        // button without any graphic is hit by its bare rectangle.
        if (g != null && g.enabled && g.raycastTarget)
        {
            var r = rt?.VisibleRect;
            if (r is Rect rect && rect.Contains(p)) top = go;
        }
        else if (g == null && button != null)
        {
            var r = rt?.VisibleRect;
            if (r is Rect rect && rect.Contains(p)) top = go;
        }
        // The mask cuts off only the children; the object's own graphic was tested above.
        if (mask != null && mask.enabled)
        {
            var mr = rt?.rect;
            if (mr is Rect m && !m.Contains(p)) return;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, p, ref top);
    }

    /// <summary>Centre of a shown control's visible rectangle, where a click on it lands.</summary>
    public static Vector2? ClickPoint(GameObject go)
    {
        // Null without a visible rectangle; key navigation then counts the control as out of
        // reach, unless it sits in a list.
        var r = go.Rect?.VisibleRect;
        return r?.center;
    }
}
