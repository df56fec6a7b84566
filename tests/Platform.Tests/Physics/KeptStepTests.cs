using System.Numerics;
using Thief.Platform;

namespace Thief.Platform.Tests.Physics;

/// <summary>
/// What a physics step keeps from one body's move to the next, or from one step to the next
/// (the solids' boxes, a body's own box, which handlers hear of a pair), gives what reading it
/// afresh gave.
/// </summary>
public class KeptStepTests
{
    static GameObject Body(Engine e, string name, Vector2 at, Vector2 velocity)
    {
        var go = e.CreateObject(name);
        go.transform.position = at;
        go.AddComponent<Rigidbody2D>().velocity = velocity;
        go.AddComponent<BoxCollider2D>();
        return go;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_that_moved_earlier_in_a_step_stops_the_next_one_where_it_now_stands(bool boxOnChild)
    {
        var e = Kit.NewEngine();
        // one cell a step each, toward each other: the first takes the cell between them
        var first = Body(e, "First", Vector2.Zero, new Vector2(50, 0));
        if (boxOnChild)
        {
            // its solid on a child object instead (it moves without a box of its own)
            e.Destroy(first.GetComponent<BoxCollider2D>());
            e.CreateObject("Shell", first.transform).AddComponent<BoxCollider2D>();
        }
        var second = Body(e, "Second", new Vector2(2, 0), new Vector2(-50, 0));
        e.Physics.Step(GameTime.fixedDeltaTime);
        Assert.Equal(new Vector2(1, 0), first.transform.position);
        Assert.Equal(new Vector2(2, 0), second.transform.position);
        Assert.True(second.GetComponent<Rigidbody2D>()!.refused);
    }

    [Fact]
    public void A_solid_on_a_parent_body_moves_with_it_within_the_step()
    {
        var e = Kit.NewEngine();
        // a walker far off moves first, so the solids are read before the cart moves
        Body(e, "Far", new Vector2(0, 20), new Vector2(50, 0));
        // the cart's box is on a child with a body of its own, carried by the cart
        var cart = e.CreateObject("Cart");
        cart.AddComponent<Rigidbody2D>().velocity = new Vector2(50, 0);
        var load = e.CreateObject("Load", cart.transform);
        load.AddComponent<Rigidbody2D>();
        load.AddComponent<BoxCollider2D>();
        var walker = Body(e, "Walker", new Vector2(2, 0), new Vector2(-50, 0));
        e.Physics.Step(GameTime.fixedDeltaTime);
        Assert.Equal(new Vector2(1, 0), load.transform.position);
        Assert.Equal(new Vector2(2, 0), walker.transform.position);
    }

    [Fact]
    public void A_body_whose_box_is_taken_away_or_given_back_moves_as_its_box_now_allows()
    {
        var e = Kit.NewEngine();
        var hero = Body(e, "Hero", Vector2.Zero, new Vector2(50, 0));
        var wall = e.CreateObject("Wall");
        wall.transform.position = new Vector2(2, 0);
        wall.AddComponent<BoxCollider2D>();
        e.Physics.Step(GameTime.fixedDeltaTime);
        Assert.Equal(new Vector2(1, 0), hero.transform.position);
        e.Physics.Step(GameTime.fixedDeltaTime);
        Assert.Equal(new Vector2(1, 0), hero.transform.position);

        // without a box nothing stops it
        e.Destroy(hero.GetComponent<BoxCollider2D>());
        e.Physics.Step(GameTime.fixedDeltaTime);
        Assert.Equal(new Vector2(2, 0), hero.transform.position);

        // a box given back where it stands inside the wall lets it out, then the next wall stops it
        hero.AddComponent<BoxCollider2D>();
        var next = e.CreateObject("Next");
        next.transform.position = new Vector2(4, 0);
        next.AddComponent<BoxCollider2D>();
        e.Physics.Step(GameTime.fixedDeltaTime);
        e.Physics.Step(GameTime.fixedDeltaTime);
        Assert.Equal(new Vector2(3, 0), hero.transform.position);
    }

    sealed class StayOnly(List<string> log) : Component
    {
        protected override void OnTriggerStay2D(Collider2D other) => log.Add($"{name}:stay {other.name}");
    }

    sealed class EnterAndExit(List<string> log) : Component
    {
        protected override void OnTriggerEnter2D(Collider2D other) => log.Add($"{name}:enter {other.name}");
        protected override void OnTriggerExit2D(Collider2D other) => log.Add($"{name}:exit {other.name}");
    }

    [Fact]
    public void Each_handler_hears_the_kinds_of_contact_it_has_a_handler_for_also_on_the_body_of_a_child_collider()
    {
        var log = new List<string>();
        var e = Kit.NewEngine();
        // the walker's trigger is on a child; its body's object hears of the contacts too
        var walker = e.CreateObject("Walker");
        walker.AddComponent<Rigidbody2D>().velocity = new Vector2(5, 0);
        walker.Add(new StayOnly(log));
        var feet = e.CreateObject("Feet", walker.transform);
        feet.AddComponent<BoxCollider2D>().isTrigger = true;
        feet.Add(new EnterAndExit(log));
        var post = e.CreateObject("Post");
        post.transform.position = new Vector2(3, 0);
        post.AddComponent<BoxCollider2D>();
        post.Add(new StayOnly(log));
        post.Add(new EnterAndExit(log));
        e.Frames(90);

        Assert.Equal(["Feet:enter Post", "Post:enter Feet"], log.Where(l => l.Contains("enter")));
        Assert.Equal(["Feet:exit Post", "Post:exit Feet"], log.Where(l => l.Contains("exit")));
        int stays = log.Count(l => l == "Walker:stay Post");
        Assert.InRange(stays, 17, 21);
        Assert.Equal(stays, log.Count(l => l == "Post:stay Feet"));
        Assert.DoesNotContain(log, l => l.StartsWith("Feet:stay"));
    }
}
