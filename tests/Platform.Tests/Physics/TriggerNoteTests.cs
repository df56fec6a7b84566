using System.Numerics;
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.Physics;

/// <summary>
/// Between two steps in which nothing was shown, hidden, made or destroyed, the trigger pass
/// reads again only the colliders it was told of: those under a transform that moved, turned or
/// was rescaled, and those whose kind, offset, size or enabled flag was set. Each change a
/// script can make to an area the hero rests beside (or in) is heard as its handlers would hear it.
/// </summary>
public class TriggerNoteTests
{
    sealed class Map
    {
        public readonly List<string> log = new();
        public readonly Engine e = Kit.NewEngine();
        public readonly GameObject hero, top, holder, area;
        public readonly BoxCollider2D box;

        /// <summary>
        /// The hero (a body and its box) resting at (0, 2); an area three objects deep (Top,
        /// Holder, Area, all at the origin), its box either beside the hero (offset (2, 0)) or
        /// on it (offset (0, 2)).
        /// </summary>
        public Map(bool inside, bool heroBody = true)
        {
            hero = e.CreateObject("Hero");
            hero.transform.position = new Vector2(0, 2);
            if (heroBody) hero.AddComponent<Rigidbody2D>();
            hero.AddComponent<BoxCollider2D>();
            hero.Add(new TriggerLog(log));
            top = e.CreateObject("Top");
            holder = e.CreateObject("Holder", top.transform);
            area = e.CreateObject("Area", holder.transform);
            box = area.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.offset = inside ? new Vector2(0, 2) : new Vector2(2, 0);
            area.Add(new TriggerLog(log));
        }
    }

    static readonly string[] Enter = ["Area:enter Hero", "Hero:enter Area"];
    static readonly string[] BothLeave = ["Area:exit Hero", "Hero:exit Area"];
    static readonly string[] HeroLeaves = ["Hero:exit Area"];

    public static TheoryData<string, bool, string[]> Changes => new()
    {
        // what is noted (Quiet below): the pass after the change reads only that
        { "the grandparent moves onto the hero", false, Enter },
        { "the parent moves onto the hero", false, Enter },
        { "the area's own object moves onto the hero", false, Enter },
        { "the parent turns a quarter", false, Enter },
        { "the grandparent turns a quarter", false, Enter },
        { "the parent grows", false, Enter },
        { "the box's offset is set", false, Enter },
        { "the box's size is set", false, Enter },
        { "the box becomes a trigger again", true, Enter },
        { "the box becomes a solid", true, BothLeave },
        { "the grandparent moves away", true, BothLeave },
        // what changes the tree or what is shown: the pass reads everything again
        { "the parent is hidden", true, HeroLeaves },
        { "the grandparent is hidden", true, HeroLeaves },
        { "the box is disabled", true, HeroLeaves },
        { "the parent is shown again", true, Enter },
        { "the area moves under a parent on the hero", false, Enter },
        // its handlers are the hero's body's now: the hero hears the area's side too
        { "the area moves under the hero", true, ["Area:exit Hero", "Hero:exit Hero", "Hero:exit Area"] },
        { "the area's object is destroyed", true, HeroLeaves },
        { "the parent is destroyed", true, HeroLeaves },
        { "the box is destroyed", true, HeroLeaves },
        { "the hero's body is destroyed", true, BothLeave },
        { "the hero is given a body", true, Enter },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_an_area_beside_or_on_the_hero_is_heard_in_the_next_step(string change, bool inside, string[] heard)
    {
        bool bodiless = change == "the hero is given a body";
        var m = new Map(inside, heroBody: !bodiless);
        var e = m.e;
        var t = m.holder.transform;
        if (change == "the parent is shown again") m.holder.SetActive(false);
        if (change == "the box becomes a trigger again") m.box.isTrigger = false;
        e.Frames(2);
        m.log.Clear();
        e.Frames(3);
        // resting apart, nothing is told; resting on each other, only stays
        Assert.All(m.log, l => Assert.Contains(":stay ", l));
        bool together = inside && !bodiless && change != "the parent is shown again" && change != "the box becomes a trigger again";
        Assert.Equal(together ? 6 : 0, m.log.Count);
        m.log.Clear();
        long quietBefore = e.Physics.QuietPasses;

        switch (change)
        {
            case "the grandparent moves onto the hero": m.top.transform.position = new Vector2(-2, 2); break;
            case "the parent moves onto the hero": t.localPosition = new Vector2(-2, 2); break;
            case "the area's own object moves onto the hero": m.area.transform.position = new Vector2(-2, 2); break;
            case "the parent turns a quarter": t.localRotation = 90; break;
            case "the grandparent turns a quarter": m.top.transform.localRotation = 90; break;
            case "the parent grows": t.localScale = new Vector2(5, 5); break;
            case "the box's offset is set": m.box.offset = new Vector2(0, 2); break;
            case "the box's size is set": m.box.size = new Vector2(5, 5); break;
            case "the box becomes a trigger again": m.box.isTrigger = true; break;
            case "the box becomes a solid": m.box.isTrigger = false; break;
            case "the grandparent moves away": m.top.transform.position = new Vector2(5, 0); break;
            case "the parent is hidden": m.holder.SetActive(false); break;
            case "the grandparent is hidden": m.top.SetActive(false); break;
            case "the box is disabled": m.box.enabled = false; break;
            case "the parent is shown again": m.holder.SetActive(true); break;
            case "the area moves under a parent on the hero":
            {
                var other = e.CreateObject("Other");
                other.transform.position = new Vector2(-2, 2);
                m.area.transform.SetParent(other.transform);
                break;
            }
            case "the area moves under the hero": m.area.transform.SetParent(m.hero.transform); break;
            case "the area's object is destroyed": e.Destroy(m.area); break;
            case "the parent is destroyed": e.Destroy(m.holder); break;
            case "the box is destroyed": e.Destroy(m.box); break;
            case "the hero's body is destroyed": e.Destroy(m.hero.GetComponent<Rigidbody2D>()); break;
            case "the hero is given a body": m.hero.AddComponent<Rigidbody2D>(); break;
            default: throw new ArgumentException(change);
        }
        // every change is heard in the first physics step after it (some frames have none)
        for (int frame = 0; frame < 3 && m.log.Count == 0; frame++) e.Frames(1);
        Assert.Equal(heard, m.log);
        // the changes of the first kind are taken in by a quiet pass, not by reading everything
        if (Quiet.Contains(change)) Assert.Equal(quietBefore + 1, e.Physics.QuietPasses);

        // and the steps after go on as they began: stays while they overlap, nothing once apart
        m.log.Clear();
        e.Frames(3);
        if (heard.SequenceEqual(Enter)) Assert.Equal(["Area:stay Hero", "Hero:stay Area", "Area:stay Hero", "Hero:stay Area"], m.log.Take(4));
        else Assert.Empty(m.log);
    }

    static readonly string[] Quiet =
    [
        "the grandparent moves onto the hero", "the parent moves onto the hero", "the area's own object moves onto the hero",
        "the parent turns a quarter", "the grandparent turns a quarter", "the parent grows", "the box's offset is set",
        "the box's size is set", "the box becomes a trigger again", "the box becomes a solid", "the grandparent moves away",
    ];

    [Fact]
    public void An_area_moved_by_a_handler_is_met_where_it_went_in_the_next_step()
    {
        var m = new Map(inside: false);
        var e = m.e;
        // a bell on the hero: the first time it is heard, its handler carries the area onto the hero
        var bell = e.CreateObject("Bell");
        bell.transform.position = new Vector2(0, 2);
        var bellBox = bell.AddComponent<BoxCollider2D>();
        bellBox.isTrigger = true;
        bell.Add(new TriggerLog(m.log)).onEnter = _ => m.holder.transform.localPosition = new Vector2(-2, 2);
        for (int frame = 0; frame < 3 && m.log.Count == 0; frame++) e.Frames(1);
        Assert.Equal(["Bell:enter Hero", "Hero:enter Bell"], m.log);
        m.log.Clear();
        for (int frame = 0; frame < 3 && m.log.Count == 0; frame++) e.Frames(1);
        Assert.Equal(["Area:enter Hero", "Hero:enter Area", "Bell:stay Hero", "Hero:stay Bell"], m.log);
    }

    [Fact]
    public void Many_areas_moved_at_once_are_all_read_again()
    {
        var log = new List<string>();
        var e = Kit.NewEngine();
        var hero = e.CreateObject("Hero");
        hero.AddComponent<Rigidbody2D>();
        hero.AddComponent<BoxCollider2D>();
        var areas = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            var a = e.CreateObject("A" + i);
            a.transform.position = new Vector2(10 + i * 2, 0);
            a.AddComponent<BoxCollider2D>().isTrigger = true;
            a.Add(new TriggerLog(log));
            areas.Add(a);
        }
        e.Frames(2);
        Assert.Empty(log);
        // every area is moved twice (each is noted once) and every third ends on the hero
        foreach (var a in areas) a.transform.position += new Vector2(1, 0);
        for (int i = 0; i < areas.Count; i++) areas[i].transform.position = i % 3 == 0 ? Vector2.Zero : new Vector2(-10 - i * 2, 0);
        e.Frames(1);
        Assert.Equal(100, log.Count);
        Assert.All(log, l => Assert.EndsWith(":enter Hero", l));
    }
}
