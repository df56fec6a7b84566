/*
 * Values the engine may remember between frames are compared here with what they ought to be after
 * the things beneath them change. For visibility, Fresh recomputes the answer from the activeSelf
 * flags up the parent chain, and the test compares it with activeInHierarchy for a list of objects
 * before and after each change. For animation, clips or controllers are swapped while an animator
 * plays, and the x of the shown sprite's rectangle tells which clip was used. Reading or running
 * before a change matters, since a stale answer can only appear if one was kept earlier.
 */
using Thief.Platform;

namespace Thief.Platform.Tests.Core;

/// <summary>
/// Answers the engine keeps between frames (whether an object is shown in its hierarchy, the
/// clip an animator plays) are the answers worked out afresh after every change they rest on.
/// </summary>
public class KeptAnswerTests
{
    /// <summary>Shown in the hierarchy, worked out from the flags with nothing kept.</summary>
    static bool Fresh(GameObject go)
    {
        // Destruction is tested first, so a destroyed object counts as hidden whatever its own
        // flag and its parents still say.
        if (go.IsDestroyed) return false;
        // The walk begins at the object itself and ends above its root; a single inactive link is
        // enough to hide it.
        for (var t = go.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>
    /// Steps that the theory strings together; each acts on the fixed tree Root &gt; Middle &gt;
    /// Leaf or on the separate roots Other and Hidden.
    /// </summary>
    public enum Change { HideRoot, ShowRoot, HideMiddle, MoveLeafUnderOther, MoveLeafToRoot, MoveMiddleUnderHidden, DestroyMiddle, DestroyRoot, KeepForLoad, AddUnderHidden }

    /// <summary>
    /// Order within a row matters. In the second row Leaf is first hidden through Middle, then
    /// shown again by moving under Other, although its own flag never changed. In the third, Middle
    /// and Leaf go dark under Hidden and must stay so while Root is shown and hidden.
    /// </summary>
    [Theory]
    [InlineData(new[] { Change.HideRoot, Change.ShowRoot })]
    [InlineData(new[] { Change.HideMiddle, Change.MoveLeafUnderOther, Change.MoveLeafToRoot })]
    [InlineData(new[] { Change.MoveMiddleUnderHidden, Change.ShowRoot, Change.HideRoot })]
    [InlineData(new[] { Change.DestroyMiddle, Change.HideRoot, Change.ShowRoot })]
    [InlineData(new[] { Change.HideRoot, Change.KeepForLoad, Change.AddUnderHidden, Change.DestroyRoot })]
    public void Shown_in_hierarchy_follows_every_show_hide_move_and_destroy(Change[] changes)
    {
        var e = Kit.NewEngine();
        var root = e.CreateObject("Root");
        var middle = e.CreateObject("Middle", root.transform);
        var leaf = e.CreateObject("Leaf", middle.transform);
        var other = e.CreateObject("Other");
        var hidden = e.CreateObject("Hidden");
        hidden.SetActive(false);
        // Destroyed objects stay in this list on purpose, so they too must go on answering false
        // after later changes.
        var all = new List<GameObject> { root, middle, leaf, other, hidden };
        foreach (var change in changes)
        {
            // asked before the change, so that an answer is kept when it comes
            foreach (var go in all) Assert.Equal(Fresh(go), go.activeInHierarchy);
            switch (change)
            {
                case Change.HideRoot: root.SetActive(false); break;
                case Change.ShowRoot: root.SetActive(true); break;
                case Change.HideMiddle: middle.SetActive(false); break;
                case Change.MoveLeafUnderOther: leaf.transform.SetParent(other.transform); break;
                case Change.MoveLeafToRoot: leaf.transform.SetParent(null); break;
                case Change.MoveMiddleUnderHidden: middle.transform.SetParent(hidden.transform); break;
                case Change.DestroyMiddle: e.Destroy(middle); break;
                case Change.DestroyRoot: e.Destroy(root); break;
                case Change.KeepForLoad: e.DontDestroyOnLoad(leaf); break;
                // The new object joins the list, so its very first answer, under a hidden parent,
                // is checked by the loop below.
                case Change.AddUnderHidden: all.Add(e.CreateObject("New", hidden.transform)); break;
            }
            // Objects the change did not touch are compared as well, which catches a change that
            // spreads too far as well as one that does not reach far enough.
            foreach (var go in all) Assert.Equal(Fresh(go), go.activeInHierarchy);
        }
    }

    [Fact]
    public void A_hidden_parent_stops_the_frame_work_of_a_child_that_ran_in_the_frame_before()
    {
        var e = Kit.NewEngine();
        var parent = e.CreateObject("Parent");
        var child = e.CreateObject("Child", parent.transform);
        var counter = child.Add(new UpdateCounter());
        e.Frames(3);
        // Three updates prove that the child was running, so the unchanged count after hiding its
        // parent is due to the hiding.
        Assert.Equal(3, counter.updates);
        parent.SetActive(false);
        e.Frames(3);
        Assert.Equal(3, counter.updates);
        // The child's own flag was never cleared, so leaving the hidden parent is enough to show
        // it, and two more frames bring the count from 3 to 5.
        child.transform.SetParent(null);
        e.Frames(2);
        Assert.Equal(5, counter.updates);
    }

    sealed class UpdateCounter : Component
    {
        public int updates;
        protected override void Update() => updates++;
    }

    /// <summary>
    /// The x given here is the picture's identity: tests read it back from the renderer to learn
    /// which clip supplied the sprite.
    /// </summary>
    static Sprite Picture(int x) => new("test", new Rect(x, 0, 1, 1));

    [Fact]
    public void An_animator_shows_the_clip_a_state_is_given_after_it_began_to_play()
    {
        var e = Kit.NewEngine();
        var go = e.CreateObject("Walker");
        var renderer = go.AddComponent<SpriteRenderer>();
        var controller = new AnimatorController { defaultState = "Stay" };
        controller.states["Stay"] = new AnimationClip { name = "Stay", frames = [Picture(0)] };
        go.AddComponent<Animator>().controller = controller;
        e.Frames(2);
        Assert.Equal(0, renderer.sprite!.rect.x);

        // The controller object and the clip's name stay the same and only the dictionary entry
        // changes, so neither of those can tell the animator that its clip is out of date.
        controller.states["Stay"] = new AnimationClip { name = "Stay", frames = [Picture(1)] };
        e.Frames(1);
        Assert.Equal(1, renderer.sprite!.rect.x);

        // a state that has lost its clip leaves the last picture standing
        Assert.True(controller.states.Remove("Stay"));
        e.Frames(1);
        Assert.Equal(1, renderer.sprite!.rect.x);
        // Giving the state a clip again must be noticed too: the picture goes from the 1 left
        // standing to 2 within one frame.
        controller.states["Stay"] = new AnimationClip { name = "Stay", frames = [Picture(2)] };
        e.Frames(1);
        Assert.Equal(2, renderer.sprite!.rect.x);
    }

    [Fact]
    public void An_animator_given_another_controller_plays_its_clips()
    {
        var e = Kit.NewEngine();
        var go = e.CreateObject("Walker");
        var renderer = go.AddComponent<SpriteRenderer>();
        // Controllers built here share state and clip names and differ in the picture alone, so a
        // clip kept from the earlier controller would show 3 where 4 is expected.
        AnimatorController Controller(int x)
        {
            var c = new AnimatorController { defaultState = "Stay" };
            c.states["Stay"] = new AnimationClip { name = "Stay", frames = [Picture(x)] };
            return c;
        }
        var animator = go.AddComponent<Animator>();
        animator.controller = Controller(3);
        e.Frames(1);
        Assert.Equal(3, renderer.sprite!.rect.x);
        animator.controller = Controller(4);
        e.Frames(1);
        Assert.Equal(4, renderer.sprite!.rect.x);
    }
}
