/*
 * The life of objects and components is pinned down here: when they wake, start, work, hide and
 * die, and what lookups return meanwhile. Most tests give objects a recorder that appends
 * "name:event" to a shared list, then compare the list with an exact order. Objects built inside a
 * CodeScenes callback wake together once the scene is built, in hierarchy order, while those made
 * in a running engine wake at once and start after the current callback. Logs are often cleared
 * between phases, so an expected list covers just the action before it.
 */
using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_scene_object_wakes_enables_starts_then_does_frame_work_and_dies_children_after_parents()
    {
        var log = new List<string>();
        var e = Kit.Boot(new CodeScenes().Add("S", e =>
        {
            var a = e.CreateObject("A");
            a.Add(new FrameRecorder(log));
            e.CreateObject("B", a.transform).Add(new FrameRecorder(log));
        }), "S");

        // the first frame at 60 fps runs no physics step
        Assert.Equal(
            ["A:awake", "A:enable", "B:awake", "B:enable", "A:start", "B:start", "A:update", "B:update", "A:late", "B:late"],
            log);

        log.Clear();
        e.Destroy(e.Find("A"));
        // Disabling goes through the whole subtree before the first destroy handler runs, so no
        // object is destroyed while another in its tree is still enabled.
        Assert.Equal(["A:disable", "B:disable", "A:destroy", "B:destroy"], log);
        log.Clear();
        e.Frames(3);
        Assert.Empty(log);
    }

    [Fact]
    public void An_object_hidden_in_its_scene_wakes_and_starts_only_when_first_shown()
    {
        var log = new List<string>();
        var e = Kit.Boot(new CodeScenes().Add("S", e =>
        {
            var h = e.CreateObject("H");
            h.Add(new FrameRecorder(log));
            // The object is hidden before the scene has finished building, so its recorder has not
            // been woken yet and the log stays empty through later frames.
            h.SetActive(false);
        }), "S");
        e.Frames(2);
        Assert.Empty(log);

        var h = e.FindIncludingInactive("H")!;
        // Logging inside the callback separates the work SetActive does on the spot (awake and
        // enable) from the start, which waits for the callback to end.
        e.RunCallback(() => { h.SetActive(true); log.Add("shown"); });
        Assert.Equal(["H:awake", "H:enable", "shown", "H:start"], log);
    }

    /// <summary>
    /// The kinds of callback from which the rows are made; the order of waking and starting must
    /// not depend on which it is.
    /// </summary>
    public enum Maker { EachFrameWork, SequenceStep, ButtonListener }

    /// <summary>Rows made from a template count each other at their start: all of one callback's rows exist by then.</summary>
    [Theory]
    [InlineData(Maker.EachFrameWork)]
    [InlineData(Maker.SequenceStep)]
    [InlineData(Maker.ButtonListener)]
    public void Template_objects_wake_at_once_and_start_after_the_callback_that_made_them(Maker maker)
    {
        var log = new List<string>();
        var counts = new List<int>();
        var e = Kit.NewEngine();
        var canvas = e.Canvas();
        var list = e.Rect("List", canvas.transform, 0, 0, 100, 300);
        var row = new Prefab("Row", (en, parent) =>
        {
            var go = en.CreateObject("Row", parent);
            go.AddComponent<RectTransform>();
            go.Add(new FrameRecorder(log));
            // Counting siblings at start shows when start runs: if it ran inside Instantiate the
            // counts would be 1, 2, 3 and not 3, 3, 3.
            go.Add(new OnStart(s => counts.Add(s.transform.parent!.childCount)));
            return go;
        });

        void MakeThree()
        {
            for (int i = 0; i < 3; i++) e.Instantiate(row, list.transform);
            // This marker closes the callback's own work in the log, so entries before it happened
            // during the callback and entries after it came later.
            log.Add("made");
        }

        var host = e.CreateObject("Host");
        var button = e.Rect("Button", canvas.transform, 200, 400, 100, 40);
        button.AddComponent<Image>();
        switch (maker)
        {
            case Maker.EachFrameWork:
                // OnUpdate acts once unless told otherwise, so the two frames run below still make
                // three rows and not six.
                host.Add(new OnUpdate(_ => MakeThree()));
                break;
            case Maker.SequenceStep:
                host.AddComponent<Runner>().Run(Step());
                break;
            case Maker.ButtonListener:
                button.AddComponent<Button>().onClick.AddListener(MakeThree);
                break;
        }
        IEnumerator Step()
        {
            // The rows must be made by a resumed step and not by the call that launches the
            // sequence, hence the wait before MakeThree and the two frames run below.
            yield return null;
            MakeThree();
            yield return null;
        }

        // The click lands inside the button, which spans x 200 to 300 and y 400 to 440.
        if (maker == Maker.ButtonListener) e.Click(new Vector2(250, 420));
        else e.Frames(2);

        int made = log.IndexOf("made");
        // A missing marker gives -1 and a marker with nothing before it gives 0; both fail here
        // with the log as the message, before the index is used to cut the list.
        Assert.True(made > 0, string.Join(", ", log));
        Assert.Equal(["Row:awake", "Row:enable", "Row:awake", "Row:enable", "Row:awake", "Row:enable"], log.Take(made));
        Assert.Equal(["Row:start", "Row:start", "Row:start"], log.Skip(made + 1).Take(3));
        Assert.Equal([3, 3, 3], counts);
        // Six wake entries, the marker and three starts make the first ten entries, and made is 6,
        // so no row may update before the last row has started.
        Assert.DoesNotContain("Row:update", log.Take(made + 4));
    }

    /// <summary>
    /// It never ends by itself, so a sequence made from it can be finished only because something
    /// stopped or refused it.
    /// </summary>
    static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void An_object_destroyed_by_earlier_frame_work_gets_no_frame_work_of_its_own()
    {
        var log = new List<string>();
        var e = Kit.NewEngine();
        var killer = e.CreateObject("Killer");
        var victim = e.CreateObject("Victim");
        victim.Add(new FrameRecorder(log));
        e.Frames(1);
        // Killer gets this component after Victim has run a frame, so it is a started and working
        // object that is destroyed.
        killer.Add(new OnUpdate(k => k.Destroy(victim)));
        e.Frames(1);
        log.Clear();
        e.Frames(1);
        Assert.Empty(log);
        Assert.True(victim.IsDestroyed);
    }

    [Fact]
    public void Showing_a_subtree_runs_enabled_handlers_parents_first_and_skips_hidden_children()
    {
        var log = new List<string>();
        var e = Kit.NewEngine();
        var p = e.CreateObject("P");
        var c1 = e.CreateObject("C1", p.transform);
        var g = e.CreateObject("G", c1.transform);
        var c2 = e.CreateObject("C2", p.transform);
        var hidden = e.CreateObject("H", p.transform);
        foreach (var go in new[] { p, c1, g, c2, hidden }) go.Add(new Recorder(log));
        hidden.SetActive(false);
        e.Frames(1);

        log.Clear();
        p.SetActive(false);
        // G precedes C2, so the walk goes depth first. H was hidden by its own flag already and
        // therefore gets no disable, nor an enable when P returns.
        Assert.Equal(["P:disable", "C1:disable", "G:disable", "C2:disable"], log);

        log.Clear();
        p.SetActive(true);
        Assert.Equal(["P:enable", "C1:enable", "G:enable", "C2:enable"], log);
        Assert.False(hidden.activeInHierarchy);
    }

    /// <summary>
    /// Ways in which one of three siblings leaves its place; the last removes just a component and
    /// must leave the place untouched.
    /// </summary>
    public enum Removal { Destroyed, Reparented, MovedToTheEnd, ComponentDestroyed }

    /// <summary>
    /// Each row gives the index of the child, the action, and the names then expected under P and
    /// among the roots. Moving B out, for example, leaves "A C" under P and puts B behind R, at the
    /// end of the roots.
    /// </summary>
    [Theory]
    [InlineData(0, Removal.Destroyed, "B C", "P Q R")]
    [InlineData(1, Removal.Destroyed, "A C", "P Q R")]
    [InlineData(2, Removal.Destroyed, "A B", "P Q R")]
    [InlineData(1, Removal.Reparented, "A C", "P Q R B")]
    [InlineData(0, Removal.MovedToTheEnd, "B C A", "P Q R")]
    [InlineData(1, Removal.ComponentDestroyed, "A B C", "P Q R")]
    public void Taking_one_object_out_of_a_list_of_siblings_leaves_the_others_in_their_order(int which, Removal how, string children, string roots)
    {
        var e = Kit.NewEngine();
        var p = e.CreateObject("P");
        foreach (var n in new[] { "A", "B", "C" }) e.CreateObject(n, p.transform).AddComponent<RectTransform>();
        e.CreateObject("Q");
        e.CreateObject("R");
        var target = p.transform.GetChild(which).gameObject;
        switch (how)
        {
            case Removal.Destroyed: e.Destroy(target); break;
            case Removal.Reparented: target.transform.SetParent(null); break;
            // Index 2 is the last of three places, so A goes behind C and the others close up to
            // "B C A".
            case Removal.MovedToTheEnd: target.transform.SetSiblingIndex(2); break;
            case Removal.ComponentDestroyed:
                var rect = target.GetComponent<RectTransform>()!;
                e.Destroy(rect);
                Assert.Null(target.GetComponent<RectTransform>());
                // The RectTransform was the one component added to this child, so its list must
                // now be empty while the child itself keeps its place.
                Assert.Empty(target.GetComponents());
                break;
        }
        string Names(IEnumerable<GameObject> list) => string.Join(" ", list.Select(o => o.name));
        Assert.Equal(children, Names(Enumerable.Range(0, p.transform.childCount).Select(i => p.transform.GetChild(i).gameObject)));
        Assert.Equal(roots, Names(e.Roots));
    }

    [Fact]
    public void A_destroyed_object_vanishes_from_lookups_at_once_and_a_kept_reference_stays_harmless()
    {
        var log = new List<string>();
        var e = Kit.NewEngine();
        var other = e.CreateObject("Other");
        var box = e.CreateObject("Box");
        var lid = e.CreateObject("Lid", box.transform);
        var rec = lid.Add(new FrameRecorder(log));
        var seq = lid.AddComponent<Runner>().Run(Forever());
        // This position is the yardstick for later: the writes made after destruction must leave
        // (3, 4) standing.
        box.transform.position = new Vector2(3, 4);
        e.Frames(1);

        e.Destroy(box);
        // No frame is run between Destroy and these lookups, so removal has to be complete when
        // Destroy returns, for the child as well as the box.
        Assert.Null(e.Find("Box"));
        Assert.Null(e.Find("Box/Lid"));
        Assert.Null(e.Find("Lid"));
        Assert.Null(e.FindIncludingInactive("Box"));
        Assert.Empty(e.FindAll("Lid"));
        Assert.Null(e.FindObjectOfType<FrameRecorder>(includeInactive: true));
        // Destroying an object ends the sequences its components started, even one that would go
        // on forever.
        Assert.True(seq.IsFinished);
        Assert.Equal([other], e.Roots);

        // From here on the dead objects are used in many ways; each call must return without
        // throwing, change nothing alive, and add nothing to the log.
        log.Clear();
        box.SetActive(false);
        box.SetActive(true);
        box.transform.position = new Vector2(9, 9);
        lid.transform.localPosition = new Vector2(9, 9);
        box.transform.SetParent(other.transform);
        // Parenting is tried in both directions: a dead object must not come under a live one, nor
        // a live one under a dead one and so drop out of the roots.
        other.transform.SetParent(box.transform);
        lid.transform.SetAsLastSibling();
        rec.enabled = false;
        rec.enabled = true;
        e.Destroy(box);
        e.Destroy(rec);
        Assert.Null(box.GetComponent<Recorder>());
        Assert.Null(lid.GetComponentInChildren<Recorder>());
        Assert.Null(box.transform.Find("Lid"));
        Assert.Empty(lid.GetComponents());
        Assert.Empty(box.GetComponentsInChildren<Recorder>(includeInactive: true));
        // AddComponent still hands back a component, so calling code can go on, but that component
        // is not attached to anything.
        Assert.Null(box.AddComponent<Runner>().GetComponent<Runner>());
        Assert.True(rec.StartSequence(Forever()).IsFinished);
        var row = new Prefab("Row", (en, parent) => { var go = en.CreateObject("Row", parent); go.Add(new Recorder(log)); return go; });
        // Things made under a dead parent come back already destroyed, and since the log stays
        // empty the row's recorder never wakes.
        Assert.True(e.Instantiate(row, lid.transform).IsDestroyed);
        Assert.True(e.CreateObject("Late", box.transform).IsDestroyed);
        Assert.Null(e.Find("Row"));
        Assert.Equal(new Vector2(3, 4), box.transform.position);
        Assert.Null(other.transform.parent);
        Assert.Equal(0, other.transform.childCount);
        e.Frames(2);
        Assert.Empty(log);
    }

    [Fact]
    public void Lookups_follow_hierarchy_order_and_see_only_shown_objects()
    {
        var e = Kit.NewEngine();
        // A hidden "Info" with a "Text" of its own stands first in the hierarchy, so lookups that
        // skip hidden objects and lookups that include them give different answers for the same
        // name.
        var hiddenRoot = e.CreateObject("Info");
        e.CreateObject("Text", hiddenRoot.transform);
        hiddenRoot.SetActive(false);
        var info = e.CreateObject("Info");
        var text = e.CreateObject("Text", info.transform);
        var second = e.CreateObject("Text", info.transform);

        Assert.Same(info, e.Find("Info"));
        Assert.Same(text, e.Find("Info/Text"));
        Assert.Same(hiddenRoot, e.FindIncludingInactive("Info"));
        // FindAll counts the text under the hidden root along with the two shown ones.
        Assert.Equal(3, e.FindAll("Text").Count);
        Assert.Same(second.transform, info.transform.GetChild(1));
        Assert.Null(info.transform.TryGetChild(2));
        Assert.Equal([text.transform, second.transform], info.transform.Children);
        Assert.Equal(["Text", "Text"], info.transform.Children.Select(c => c.name));
        var hiddenText = hiddenRoot.transform.GetChild(0).gameObject;
        hiddenText.AddComponent<Runner>();
        // The search root is subject to the rule as well: its own component is left out because
        // its parent hides it.
        Assert.Empty(hiddenText.GetComponentsInChildren<Runner>());
        Assert.Single(hiddenText.GetComponentsInChildren<Runner>(includeInactive: true));
        text.AddComponent<Runner>();
        second.AddComponent<Runner>();
        Assert.Equal(2, info.GetComponentsInChildren<Runner>().Count);
        Assert.Same(text.GetComponent<Runner>(), info.GetComponentInChildren<Runner>());
        text.SetActive(false);
        Assert.Single(info.GetComponentsInChildren<Runner>());
        Assert.Equal(2, info.GetComponentsInChildren<Runner>(includeInactive: true).Count);
        // The first "Text" is hidden now, so the path falls through to its shown sibling and does
        // not fail at the first name that matches.
        Assert.Same(second, e.Find("Info/Text"));
        second.SetActive(false);
        Assert.Null(e.Find("Info/Text"));
        Assert.Same(hiddenRoot.transform.GetChild(0).gameObject, e.FindIncludingInactive("Info/Text"));
        // This builds Holder > Deep > Info > Text > Leaf, a second shown "Info" below the root
        // level. SetParent to the parent it already has must leave Info as Deep's first child,
        // which the next statement relies on.
        var deep = e.CreateObject("Deep", e.CreateObject("Holder").transform);
        e.CreateObject("Info", deep.transform).transform.SetParent(deep.transform);
        var leaf = e.CreateObject("Leaf", e.CreateObject("Text", deep.transform.GetChild(0)).transform);
        // The root "Info" has no shown "Text" left, so the search must give up on it and try the
        // deeper one; a path may begin at any depth.
        Assert.Same(leaf, e.Find("Info/Text/Leaf"));
        // Each slash means a direct child, and Deep stands between Holder and Info.
        Assert.Null(e.Find("Holder/Info"));
        // Unlike the engine's Find, a lookup through a transform also returns a hidden child.
        Assert.Same(text, info.transform.Find("Text")!.gameObject);
    }

    /// <summary>Game code may name its own methods like the engine's hooks.</summary>
    sealed class Overloads : Component
    {
        public readonly List<string> calls = new();
        protected override void Update() => calls.Add("update");
        public void Update(int n) => calls.Add("update " + n);
        public void FixedUpdate(string why) => calls.Add(why);
        public void OnTriggerEnter2D(int n) => calls.Add("enter " + n);
    }

    [Fact]
    public void Methods_that_share_a_hook_name_are_not_mistaken_for_the_hook()
    {
        var e = Kit.NewEngine();
        var c = e.CreateObject("O").AddComponent<Overloads>();
        // Frames 1 and 2 each run a physics step, so a FixedUpdate taking a string would have had
        // its chance to be called by mistake.
        e.Frames(3);
        c.Update(7);
        // Just the parameterless override runs per frame; the entry "update 7" comes from the
        // direct call above.
        Assert.Equal(["update", "update", "update", "update 7"], c.calls);
    }

    [Fact]
    public void An_object_moved_out_of_its_tree_while_its_scene_is_built_still_wakes_with_the_scene()
    {
        var log = new List<string>();
        var e = Kit.Boot(new CodeScenes().Add("S", e =>
        {
            var frame = e.CreateObject("Frame");
            var kept = e.CreateObject("Kept", frame.transform);
            kept.Add(new Recorder(log));
            // Keeping the child for later loads takes it out of Frame and makes it a root, while
            // the scene is still being built and nothing has woken.
            e.DontDestroyOnLoad(kept);
            var moved = e.CreateObject("Moved", frame.transform);
            moved.Add(new Recorder(log));
            moved.transform.SetParent(null);
            e.CreateObject("Last").Add(new Recorder(log));
        }), "S");
        // hierarchy order: the moved objects became roots before "Last" was made
        Assert.Equal(["Kept:awake", "Kept:enable", "Moved:awake", "Moved:enable", "Last:awake", "Last:enable"], log.Take(6));
        // Skipping six leaves the complete rest of the log, so no object may wake or start twice
        // for having moved.
        Assert.Equal(["Kept:start", "Moved:start", "Last:start"], log.Skip(6));
    }

    [Fact]
    public void A_scene_object_made_under_a_surviving_object_wakes_in_its_hierarchy_place()
    {
        var log = new List<string>();
        var scenes = new CodeScenes()
            .Add("A", e =>
            {
                var canvas = e.CreateObject("Canvas");
                // Canvas asks to survive as it wakes, so it is still there, ahead of new roots,
                // when scene B is built.
                canvas.Add(new OnAwake(c => c.DontDestroyOnLoad(c.gameObject)));
            })
            .Add("B", e =>
            {
                e.CreateObject("Root").Add(new Recorder(log));
                // Row is made after Root but sits under the older Canvas, so creation order and
                // hierarchy order disagree and the expected log can follow just one of them.
                e.CreateObject("Row", e.FindIncludingInactive("Canvas")!.transform).Add(new Recorder(log));
            });
        var e = Kit.Boot(scenes, "A");
        e.Scenes.LoadScene("B");
        // LoadScene only books the load; this single frame carries it out and also runs the awakes
        // and starts of the new objects.
        e.Frames(1);
        Assert.Equal(["Row:awake", "Row:enable", "Root:awake", "Root:enable", "Row:start", "Root:start"], log);
    }


    /// <summary>
    /// The number of roots must be at least 2, because building scene B looks up and destroys
    /// "Root1".
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(40)]
    public void Objects_built_out_of_hierarchy_order_wake_in_hierarchy_order_however_many(int roots)
    {
        // rows made under surviving canvases after the scene's own roots, the last canvas first,
        // and a destroyed root among them: every live tree wakes in its hierarchy place
        var log = new List<string>();
        var scenes = new CodeScenes()
            .Add("A", e =>
            {
                for (int c = 0; c < 3; c++) e.CreateObject("Canvas" + c).Add(new OnAwake(k => k.DontDestroyOnLoad(k.gameObject)));
            })
            .Add("B", e =>
            {
                for (int r = 0; r < roots; r++) e.CreateObject("Root" + r).Add(new Recorder(log));
                // Root1 is destroyed before the scene wakes, so its recorder must not log an awake
                // at all.
                e.Destroy(e.Find("Root1")!);
                // Counting down makes Row2 first and Row0 last, the reverse of the order in which
                // their canvases stand.
                for (int c = 2; c >= 0; c--) e.CreateObject("Row" + c, e.FindIncludingInactive("Canvas" + c)!.transform).Add(new Recorder(log));
            });
        var e = Kit.Boot(scenes, "A");
        e.Scenes.LoadScene("B");
        e.Frames(1);
        // With 3 roots this gives Row0, Row1, Row2, Root0, Root2: the surviving canvases come
        // before the scene's own roots, and the destroyed one is left out.
        var expected = new[] { "Row0", "Row1", "Row2" }.Concat(Enumerable.Range(0, roots).Where(r => r != 1).Select(r => "Root" + r)).ToList();
        Assert.Equal(expected, log.Where(l => l.EndsWith(":awake")).Select(l => l[..l.IndexOf(':')]));
    }
}
