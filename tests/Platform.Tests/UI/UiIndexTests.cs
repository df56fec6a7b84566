/*
 * Compares the engine's hit tests and its list of reachable controls with plain recursive walks of
 * the object tree, which serve as the reference. RandomScreen builds a screen from a seed. The
 * main test then alternates between comparing both answers and changing the tree at random, so
 * anything the engine remembers between rounds has to keep up. HitTest can be asked at any moment,
 * but ProcessNavigation must run before Selectables is read. The last test goes through a few such
 * changes by hand.
 */
using System.Numerics;
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.UI;

/// <summary>
/// Hit tests and the controls keys can reach go straight to the canvases and controls of the
/// tree; on random screens that change between rounds they find exactly what a walk of the
/// whole tree finds.
/// </summary>
public class UiIndexTests
{
    // ---- the walks of the whole tree, as they were first written ----

    static GameObject? EveryObjectHitTest(Engine e, Vector2 p)
    {
        // Returns the object under p, or null. A root with a canvas is scanned once as a whole, so
        // canvases nested in it count as ordinary objects under the root's order. Other roots are
        // searched for canvases further down.
        GameObject? best = null;
        int bestOrder = int.MinValue;
        foreach (var root in e.Roots)
        {
            if (!root.activeSelf || root.IsDestroyed) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null) { CanvasesIn(root, p, ref best, ref bestOrder); continue; }
            Scan(root, canvas.sortingOrder, p, ref best, ref bestOrder);
        }
        return best;
    }

    static void CanvasesIn(GameObject go, Vector2 p, ref GameObject? best, ref int bestOrder)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        foreach (var c in go.GetComponents())
            if (c is Canvas canvas && !c.IsDestroyed) Scan(go, canvas.sortingOrder, p, ref best, ref bestOrder);
        // The search goes on below a canvas that was just scanned. A canvas nested inside a
        // non-root canvas is therefore scanned again under its own order, unlike one beneath a
        // root canvas.
        foreach (var child in go.transform.Children) CanvasesIn(child.gameObject, p, ref best, ref bestOrder);
    }

    static void Scan(GameObject canvasRoot, int order, Vector2 p, ref GameObject? best, ref int bestOrder)
    {
        // Only a strictly lower order is turned away, so of two canvases with equal order the
        // later one wins. The best order rises only on a hit, which lets a front canvas with
        // nothing under p leave the pointer to those behind.
        if (order < bestOrder) return;
        GameObject? top = null;
        Walk(canvasRoot, p, ref top);
        if (top != null) { best = top; bestOrder = order; }
    }

    static void Walk(GameObject go, Vector2 p, ref GameObject? top)
    {
        // Each match overwrites the one before, so children win over their parent and later
        // siblings over earlier ones. An inactive object ends the walk for its whole branch.
        if (!go.activeSelf || go.IsDestroyed) return;
        var g = go.GetComponent<Graphic>();
        // An object takes the pointer through an enabled graphic that is a raycast target, or
        // through a button when it has no graphic at all. A button whose graphic is switched off
        // does not count.
        if ((g != null && g.enabled && g.raycastTarget) || (g == null && go.GetComponent<Button>() != null))
            if (go.GetComponent<RectTransform>()?.VisibleRect is Rect r && r.Contains(p)) top = go;
        var mask = go.GetComponent<RectMask>();
        // The object with the mask has already been tested by now. The mask cuts off only its
        // children, and only when p is outside its rectangle.
        if (mask != null && mask.enabled && go.GetComponent<RectTransform>()?.rect is Rect m && !m.Contains(p)) return;
        foreach (var c in go.transform.Children) Walk(c.gameObject, p, ref top);
    }

    static List<GameObject> EveryObjectReachable(Engine e)
    {
        // Collects the controls of the foremost canvases that have any. A higher order throws away
        // what was found so far, an equal order adds to it, and a canvas without reachable
        // controls changes nothing.
        var candidates = new List<GameObject>();
        int bestOrder = int.MinValue;
        void Seek(GameObject go)
        {
            if (!go.activeSelf || go.IsDestroyed) return;
            if (go.GetComponent<Canvas>() is { } c)
            {
                if (c.sortingOrder < bestOrder) return;
                var gathered = new List<GameObject>();
                Gather(go, gathered);
                if (gathered.Count == 0) return;
                if (c.sortingOrder > bestOrder) candidates.Clear();
                bestOrder = c.sortingOrder;
                candidates.AddRange(gathered);
                // Seek stops at the first canvas on each branch, since Gather has already walked
                // everything below it, nested canvases included.
                return;
            }
            foreach (var child in go.transform.Children) Seek(child.gameObject);
        }
        void Gather(GameObject go, List<GameObject> into)
        {
            if (!go.activeSelf || go.IsDestroyed) return;
            // The first kind found decides. A button that is not navigable makes the object
            // unreachable even if it also has a details handler.
            bool navigable = go.GetComponent<Button>() is { } b ? b.navigable && b.isActiveAndEnabled
                : go.GetComponent<Selectable>() is { } s ? s.isActiveAndEnabled
                : go.GetComponents().Any(c => c is IDetailsHandler && c.isActiveAndEnabled);
            // A control is reachable only if a hit test at its own click point lands on it or on
            // something inside it, such as a label. A control covered at that point is left out
            // even when other parts of it show.
            if (navigable && EventSystem.ClickPoint(go) is { } p && EveryObjectHitTest(e, p) is { } hit && Within(hit, go)) into.Add(go);
            foreach (var child in go.transform.Children) Gather(child.gameObject, into);
        }
        foreach (var root in e.Roots) Seek(root);
        return candidates;
    }

    static bool Within(GameObject go, GameObject ancestor)
    {
        // The climb starts at the object itself, so an object counts as within itself.
        for (var t = go.transform; t != null; t = t.parent) if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Does nothing when called. Its presence alone makes an object a candidate for the keys
    /// without any button or selectable.
    /// </summary>
    sealed class Details : Component, IDetailsHandler
    {
        public void OnDetails(bool down) { }
    }

    /// <summary>
    /// Canvases at the root and deep inside plain objects, canvases inside canvases, windows of
    /// images and buttons (some without a picture, some not for keys), selectables and details
    /// handlers, masks, and the whole town beside them: objects with no UI at all.
    /// </summary>
    static Engine RandomScreen(Random r)
    {
        var e = Kit.NewEngine();
        var all = new List<GameObject>();
        // Positions and sizes are multiples of 12, so edges often meet and rectangles often
        // overlap. Each draw from r shifts the ones after it, so adding or moving a draw changes
        // the screen that a seed gives.
        Vector2 Spot() => new(r.Next(0, 30) * 12, r.Next(0, 50) * 12);
        void Fill(GameObject parent, int depth)
        {
            // Each parent gets one to three children. One child in three is filled in turn, down
            // to depth 3, which keeps the tree finite.
            for (int i = r.Next(1, 4); i > 0; i--)
            {
                var p = Spot();
                var go = e.Rect("R" + all.Count, parent.transform, p.X, p.Y, r.Next(2, 15) * 12, r.Next(2, 10) * 12);
                all.Add(go);
                switch (r.Next(7))
                {
                    case 0: go.AddComponent<Image>().raycastTarget = r.Next(3) > 0; break;
                    case 1: go.AddComponent<Image>(); go.AddComponent<Button>().navigable = r.Next(4) > 0; break;
                    case 2: go.AddComponent<Button>(); break;
                    case 3: go.AddComponent<Selectable>(); break;
                    case 4: go.AddComponent<Details>(); break;
                    case 5: go.AddComponent<RectMask>(); go.AddComponent<Image>(); break;
                    // Canvases inside canvases appear only below the first level of a canvas made
                    // with e.Canvas. Orders run from -1 to 2, so ties between canvases are common.
                    default: if (depth > 0) go.AddComponent<Canvas>().sortingOrder = r.Next(-1, 3); break;
                }
                if (depth < 3 && r.Next(3) == 0) Fill(go, depth + 1);
            }
        }
        for (int i = 0; i < 7; i++)
        {
            switch (r.Next(3))
            {
                case 0:
                {
                    var c = e.Canvas("Canvas" + i, r.Next(-1, 3));
                    all.Add(c);
                    Fill(c, 0);
                    break;
                }
                case 1:
                {
                    var town = e.CreateObject("Town" + i);
                    for (int k = 0; k < 5; k++) all.Add(e.CreateObject("House", town.transform));
                    // The last entry in the list is the fifth house, so this canvas sits two
                    // levels below a root that has none. The walk has to pass through plain
                    // objects to find it.
                    var holder = e.CreateObject("Holder", all[^1].transform);
                    holder.AddComponent<Canvas>().sortingOrder = r.Next(-1, 3);
                    holder.AddComponent<RectTransform>().size = Engine.ScreenSize;
                    all.Add(holder);
                    Fill(holder, 1);
                    break;
                }
                default: all.Add(e.CreateObject("Tree" + i)); break;
            }
        }
        return e;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Hits_and_reachable_controls_are_those_of_a_walk_of_every_object_as_the_screen_changes(int seed)
    {
        var r = new Random(seed);
        var e = RandomScreen(r);
        int hits = 0, reachable = 0;
        for (int round = 0; round < 30; round++)
        {
            for (int k = 0; k < 40; k++)
            {
                var p = new Vector2(r.Next(0, 360), r.Next(0, 640));
                var expected = EveryObjectHitTest(e, p);
                // Same also covers a miss: when the walk finds nothing, the engine must return
                // null as well.
                Assert.Same(expected, e.UI.HitTest(p));
                if (expected != null) hits++;
            }
            var keys = EveryObjectReachable(e);
            e.UI.ProcessNavigation();
            // The lists are compared item by item, so the engine must also give the controls in
            // tree order.
            Assert.Equal(keys, e.UI.Selectables);
            reachable += keys.Count;

            // the screen changes between rounds: shown and hidden, moved, given and robbed of parts
            var objects = e.AllObjects().ToList();
            GameObject Any() => objects[r.Next(objects.Count)];
            for (int change = r.Next(1, 4); change > 0; change--)
            {
                var go = Any();
                switch (r.Next(10))
                {
                    case 0: case 1: go.SetActive(!go.activeSelf); break;
                    case 2:
                    {
                        var under = Any();
                        // Moving an object under itself or its own descendant would make a loop in
                        // the tree, so such picks are skipped. One move in four makes the object a
                        // root instead.
                        if (!Within(under, go)) go.transform.SetParent(r.Next(4) == 0 ? null : under.transform);
                        break;
                    }
                    case 3: if (go.GetComponent<Canvas>() == null) go.AddComponent<Canvas>().sortingOrder = r.Next(-1, 3); break;
                    case 4: if (go.GetComponent<Canvas>() is { } c) e.Destroy(c); break;
                    case 5: if (go.GetComponent<Canvas>() is { } o) o.sortingOrder = r.Next(-1, 3); break;
                    case 6: if (go.GetComponent<Button>() is { } b) b.enabled = !b.enabled; else go.AddComponent<Button>(); break;
                    case 7: go.transform.SetSiblingIndex(r.Next(3)); break;
                    // Destroying stops when ten objects or fewer are left, so that the later
                    // rounds still have a screen to compare.
                    case 8: if (objects.Count > 10) e.Destroy(go); break;
                    default: go.transform.position = new Vector2(r.Next(0, 30) * 12, r.Next(0, 50) * 12); break;
                }
            }
        }
        // Two empty answers agree too. Out of 1200 points tried, more than 40 must hit something,
        // and more than 10 reachable controls must turn up, before the agreement counts as proof.
        Assert.True(hits > 40 && reachable > 10, $"only {hits} hits and {reachable} reachable controls: the screens are too bare to tell");
    }

    [Fact]
    public void A_window_shown_made_or_moved_under_a_canvas_mid_scene_is_hit_and_reached()
    {
        var e = Kit.NewEngine();
        var town = e.CreateObject("Town");
        var canvas = e.Canvas();
        var button = e.Rect("Button", canvas.transform, 0, 0, 100, 100);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        // The engine is asked once before anything changes, so the steps below test how it follows
        // changes and not only how it reads a finished tree.
        e.UI.ProcessNavigation();
        Assert.Equal([button], e.UI.Selectables);

        // a canvas inside the town, drawn over the first
        var sign = e.CreateObject("Sign", town.transform);
        sign.AddComponent<Canvas>().sortingOrder = 5;
        sign.AddComponent<RectTransform>().size = Engine.ScreenSize;
        var later = e.Rect("Later", sign.transform, 0, 0, 50, 50);
        later.AddComponent<Image>();
        later.AddComponent<Button>();
        // The point lies inside both buttons, so only the higher sorting order decides. No frame
        // has run since the sign was made, and the hit must be right all the same.
        Assert.Same(later, e.UI.HitTest(new Vector2(10, 10)));
        e.UI.ProcessNavigation();
        Assert.Equal([later], e.UI.Selectables);

        // hidden with its town: the first canvas is in front again
        town.SetActive(false);
        Assert.Same(button, e.UI.HitTest(new Vector2(10, 10)));
        e.UI.ProcessNavigation();
        Assert.Equal([button], e.UI.Selectables);

        // the button moved out of every canvas is neither hit nor reached
        button.transform.SetParent(null);
        Assert.Null(e.UI.HitTest(new Vector2(10, 10)));
        e.UI.ProcessNavigation();
        Assert.Empty(e.UI.Selectables);
    }
}
