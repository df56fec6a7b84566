/*
 * Drives the game from outside in four end-to-end tests, each on a Run of its own that holds one
 * world from start to finish. Helpers place the hero, press keys and step frames, then read the
 * outcome back from scene objects: the message window, the item flags, the scene name. Nothing
 * advances between calls, so a test has to spend the frames that a walk, a window or a scene load
 * needs. What a run has won or opened carries over its scene loads, and later lines of a test
 * depend on earlier ones.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>
/// The real maps played headless: a few of the world's chains walked through with the code
/// that runs them, the way a player would (stand there, face that way, press A, tap, Yes).
/// </summary>
public partial class WorldRuns
{

    sealed class Run
    {
        /// <summary>
        /// One world per Run, built from the same content and the same seed of 7, so tests share no
        /// progress and start alike.
        /// </summary>
        public readonly World world = World.From(World.Content, TestContent.Registry, seed: 7, traced: false);
        public Engine engine => world.engine;

        /// <summary>
        /// Two frames are run at once so the start scene is up before the first lookup or key
        /// press.
        /// </summary>
        public Run(string scene) => world.Start(scene, frames: 2);

        public void Frames(int n = 1)
        {
            world.Step(n);
        }

        /// <summary>
        /// Looked up by name on each read instead of being kept, so after Load it gives the hero of
        /// the scene now running. The same holds for Items, Window and Scene.
        /// </summary>
        public GameObject Hero => engine.Find("Player")!;
        public ItemStatus Items => engine.Find("Property")!.GetComponent<ItemStatus>()!;
        public bool Owns(string item) => Items.GetItemFlag(item);
        /// <summary>
        /// Reached by child position, not by name: first child of Message, then its second child.
        /// Inside it, child 0 holds the speaker's name, 1 the text and 2 the Yes button, so
        /// reordering these children breaks the helpers here.
        /// </summary>
        Transform Window => engine.Find("Message")!.transform.GetChild(0).GetChild(1);
        public bool WindowShown => Window.gameObject.activeSelf;
        public string TextBox => Window.GetChild(1).gameObject.GetComponent<Text>()!.text;
        public string Scene => engine.Scenes.activeSceneName;

        /// <summary>Puts the hero on a cell facing a way with the script's pos and face.</summary>
        public void Stand(int x, int y, PlayerController.RayType facing)
        {
            world.Pos(x, y).Face(facing);
            // One frame runs after placing, so a key pressed next meets the hero already on the
            // cell and turned.
            Frames();
        }

        /// <summary>
        /// Holds the key for the given frames, releases it, then runs two more so the effect can
        /// show before the caller asserts. With the default that is three frames in all.
        /// </summary>
        public void Press(Key key, int frames = 1) => world.KeyDown(key).Step(frames).KeyUp(key).Step(2);

        /// <summary>One step: a press of an arrow key, then frames until the step has ended.</summary>
        public void Step(Key key)
        {
            var from = Hero.transform.position;
            // The key is held for a single frame, enough to start one step but not a second.
            world.KeyDown(key).Step().KeyUp(key);
            var hero = Hero.GetComponent<PlayerController>()!;
            // idouflag is true while the hero stands still. The wait is capped at 30 frames, so a
            // hero who gets stuck ends in the assertion below and not in an endless loop.
            for (int i = 0; i < 30 && !hero.idouflag; i++) Frames();
            Frames();
            // A full step covers a distance of 1, so more than 0.5 tells a step from a hero held
            // by a wall or a body.
            Assert.True(Vector2.Distance(from, Hero.transform.position) > 0.5f, $"no step {key} from {from}");
        }

        public void Tap() => world.Tap();

        /// <summary>Taps until no window is open and the hero is free again (at most a hundred lines).</summary>
        public void TapThrough()
        {
            var hero = Hero.GetComponent<PlayerController>()!;
            for (int i = 0; i < 100; i++)
            {
                // pose is true when the hero may move. A hidden window alone is not enough,
                // because a sequence can hold him between two windows.
                if (WindowShown || !hero.pose) { Tap(); continue; }
                Frames();   // one more frame: a sequence that waits on the closed one opens the next window now
                if (!WindowShown && hero.pose) break;
            }
            Assert.False(WindowShown, "the window stays open");
        }

        /// <summary>
        /// The text is checked before each tap, so a line already on show costs none. A part of the
        /// line is enough to match, and after 100 taps the assertion reports what the box holds
        /// instead.
        /// </summary>
        public void TapUntil(string text)
        {
            for (int i = 0; i < 100 && !TextBox.Contains(text); i++) Tap();
            Assert.Contains(text, TextBox);
        }

        public void Yes()
        {
            var yes = Window.GetChild(2).gameObject;
            // Checked first so that a missing question fails here, with a clear message, and not
            // at some later item check.
            Assert.True(yes.activeSelf, "the Yes button is not shown");
            world.Yes().Step();
        }

        /// <summary>
        /// Indexed by a walker's direction cast to int, so the order must match the numbers of that
        /// enum. Rob also casts the same number to RayType, which ties all three together.
        /// </summary>
        static readonly (int dx, int dy)[] Facing = [(0, 1), (0, -1), (-1, 0), (1, 0)];   // UP, DOWN, LEFT, RIGHT

        /// <summary>
        /// Turns a unit offset back into a facing. Whatever is not up, down or left comes out as
        /// RIGHT, so pass in the four offsets of Facing only.
        /// </summary>
        static PlayerController.RayType Toward((int dx, int dy) d) =>
            d == (0, 1) ? PlayerController.RayType.UP : d == (0, -1) ? PlayerController.RayType.DOWN
            : d == (-1, 0) ? PlayerController.RayType.LEFT : PlayerController.RayType.RIGHT;

        GameObject Object(string name) => engine.Find(name) ?? throw new Xunit.Sdk.XunitException($"no {name} in {Scene}");

        /// <summary>A walker is stopped where it stands, so the hero can be put next to it.</summary>
        (int x, int y, NPCController ctl) Halt(string name)
        {
            var ctl = Object(name).GetComponent<NPCController>()!;
            ctl.moveFlag = false;
            // Clearing moveFlag does not cut off a step under way, so frames run until the walker
            // is at rest, 30 at most.
            for (int i = 0; i < 30 && !ctl.idouflag; i++) Frames();
            var p = ctl.transform.position;
            // Rounded, not truncated: a walker resting at 6.9999 belongs to cell 7, while a plain
            // cast would give 6.
            return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), ctl);
        }

        /// <summary>From behind, facing the way it faces: a theft.</summary>
        public void Rob(string name)
        {
            var (x, y, ctl) = Halt(name);
            var f = Facing[(int)ctl.direction];
            // The cell behind is the walker's cell minus its facing. A walker on (5, 5) facing UP,
            // offset (0, 1), puts the hero on (5, 4), also facing UP.
            Stand(x - f.dx, y - f.dy, (PlayerController.RayType)(int)ctl.direction);
            Press(Key.A);
            TapThrough();
        }

        /// <summary>From the first free side, facing it: talk, a question, a container.</summary>
        public void Face(string name)
        {
            var target = Object(name);
            var p = target.transform.position;
            int x = (int)MathF.Round(p.X), y = (int)MathF.Round(p.Y);
            if (target.GetComponent<NPCController>() is { } ctl)
            {
                (x, y, _) = Halt(name);
                var f = Facing[(int)ctl.direction];
                // Tries the walker's front, then its two flanks, and its back last, since standing
                // behind it and facing the same way is the stance Rob uses. For one facing LEFT
                // the order is (-1, 0), (0, 1), (0, -1), (1, 0).
                IEnumerable<(int dx, int dy)> order = new[] { f }.Concat(Facing.Where(d => d != f && d != (-f.dx, -f.dy))).Append((-f.dx, -f.dy));
                var side = order.First(d => Free(x + d.dx, y + d.dy));
                // The side points from walker to hero, so it is negated to make the hero look back
                // at the walker.
                Stand(x + side.dx, y + side.dy, Toward((-side.dx, -side.dy)));
            }
            else
            {
                // Here the offset is the way the hero will face, so he stands on the opposite
                // side. UP comes first: for a chest on (2, 3) the first cell tried is (2, 2), just
                // below it. If no side is free, First throws.
                var side = Facing.First(d => Free(x - d.dx, y - d.dy));
                Stand(x - side.dx, y - side.dy, Toward(side));
            }
            Press(Key.A);
        }

        bool Free(int x, int y)
        {
            var cell = new Vector2(x, y);
            foreach (var m in engine.FindObjectsOfType<TileMap>()) if (m.IsSolidAt(cell)) return false;
            // A body blocks a cell when its centre is nearer than 0.6, so the target, a whole cell
            // away, does not block its own neighbours. The hero is left out because he is about to
            // be moved.
            foreach (var b in engine.FindObjectsOfType<Rigidbody2D>())
                if (b.gameObject.name != "Player" && Vector2.Distance(b.transform.position, cell) < 0.6f) return false;
            return true;
        }

        public void Open(string name) { Face(name); TapThrough(); }
        public void Talk(string name) { Face(name); TapThrough(); }

        /// <summary>Talks, taps up to the Yes and No buttons, answers Yes and reads the answer.</summary>
        public void Deal(string name)
        {
            Face(name);
            var yes = Window.GetChild(2).gameObject;
            // Also stops when the window closes without a question, leaving the check in Yes to
            // fail the test.
            for (int i = 0; i < 30 && !yes.activeSelf && WindowShown; i++) Tap();
            Yes();
            TapThrough();
        }

        public void Load(string scene)
        {
            engine.Scenes.LoadScene(scene);
            // The new scene is not relied on until two frames have run; the assertion then
            // confirms the switch. This jumps straight to a scene, without going through its door.
            Frames(2);
            Assert.Equal(scene, Scene);
        }
    }

    [Fact]
    public void Four_lessons_then_the_gate_keeper_takes_the_thief_into_the_practice_battle()
    {
        var r = new Run("Tutorial");
        r.TapThrough();                                 // the opening in the dark
        // The panel is expected to be inactive by now, so the lookup has to include inactive
        // objects.
        Assert.False(r.engine.FindIncludingInactive("Message/Panel/Dark")!.activeSelf);
        r.Frames(90);                                   // he walks to the gate
        r.Stand(6, 4, PlayerController.RayType.DOWN);
        r.Press(Key.A);
        Assert.Contains("まだ話を聞いていない", r.TextBox);
        r.TapThrough();

        r.Stand(3, 11, PlayerController.RayType.UP);    // Thief1: talking
        r.Press(Key.A);
        r.TapThrough();
        r.Stand(9, 5, PlayerController.RayType.UP);     // Thief2, from behind: the wooden sword
        r.Press(Key.A);
        r.TapThrough();
        Assert.True(r.Owns("木の剣"));
        r.Stand(2, 9, PlayerController.RayType.LEFT);   // the lesson chest
        r.Press(Key.A);
        r.TapThrough();
        Assert.True(r.Owns("皮の盾"));
        r.Stand(4, 9, PlayerController.RayType.LEFT);   // Thief3: containers
        r.Press(Key.A);
        r.TapThrough();
        var walker = r.engine.Find("Thief4")!;           // Thief4 walks his beat; wait until he is at hand
        // Waits up to 200 frames for him to reach (9, 11), the cell straight above the one the
        // hero is then put on.
        for (int i = 0; i < 200 && Vector2.Distance(walker.transform.position, new Vector2(9, 11)) > 0.01f; i++) r.Frames();
        r.Stand(9, 10, PlayerController.RayType.UP);
        r.Press(Key.A);
        Assert.Equal("シロー", r.engine.Find("Message")!.transform.GetChild(0).GetChild(1).GetChild(0).gameObject.GetComponent<Text>()!.text);
        r.TapThrough();

        r.Stand(6, 4, PlayerController.RayType.DOWN);
        r.Press(Key.A);
        Assert.Contains("全員から話を聞いてきた", r.TextBox);
        // Ends on the scene change, so no further tap reaches the battle.
        for (int i = 0; i < 20 && r.Scene == "Tutorial"; i++) r.Tap();
        Assert.Equal("Battle", r.Scene);
        Assert.Equal("門番", r.Hero.GetComponent<PlayerStatus>()!.enemyName);
    }

    [Fact]
    public void The_bone_buys_the_dogs_alley_whose_yard_hides_the_key_to_the_fish_chest()
    {
        var r = new Run("Stage1");
        r.TapThrough();                                 // the gate keeper's greeting
        r.Stand(-4, -10, PlayerController.RayType.DOWN); // behind the butcher
        r.Press(Key.A);
        r.TapThrough();
        Assert.True(r.Owns("太い骨"));

        r.Load("S1_Harbour");
        var dog = r.engine.Find("Dog")!;
        r.Stand(7, 11, PlayerController.RayType.UP);
        r.Press(Key.A);
        r.TapUntil("を渡しますか？");
        r.Tap();
        r.Yes();
        r.TapThrough();
        // Gives the dog time to leave the alley and settle before its place is checked.
        r.Frames(120);
        Assert.False(r.Owns("太い骨"));
        Assert.Equal(new Vector2(4, 16), dog.transform.position);   // off the alley, lying in the yard
        Assert.Equal(new Vector2(7, 10), r.Hero.transform.position); // pushed a cell back

        // the alley is open now: walk it up into the yard
        r.Stand(7, 11, PlayerController.RayType.UP);
        // Four real steps, from y 11 to 15. Step fails if the hero does not move, which proves the
        // way is open; placing him with Stand would not.
        for (int i = 0; i < 4; i++) r.Step(Key.Up);
        Assert.Equal(new Vector2(7, 15), r.Hero.transform.position);
        r.Stand(2, 17, PlayerController.RayType.LEFT);  // the yard's pot
        r.Press(Key.A);
        r.TapThrough();
        Assert.True(r.Owns("古びたカギ"));

        r.Load("S1_Shed");
        r.Stand(3, 3, PlayerController.RayType.UP);
        r.Press(Key.A);
        r.TapThrough();
        Assert.False(r.Owns("古びたカギ"));
        // The first press spent the key on the lock; this second one, from the same cell, takes
        // what is inside.
        r.Press(Key.A);
        r.TapThrough();
        Assert.True(r.Owns("悪魔の盾"));
    }

    [Fact]
    public void A_robbed_townsman_an_opened_door_and_the_greeting_stay_as_they_were_left()
    {
        var r = new Run("Stage1");
        r.TapThrough();
        r.Stand(-3, -1, PlayerController.RayType.RIGHT); // behind the gate guard
        r.Press(Key.A);
        r.TapThrough();
        Assert.True(r.Owns("鉄の剣"));

        r.Load("S1_Harbour");
        r.Stand(21, 20, PlayerController.RayType.UP);    // the warehouse door, no key yet
        r.Press(Key.A);
        r.TapUntil("カギがかかっている。");
        r.TapThrough();
        r.Stand(24, 19, PlayerController.RayType.LEFT);  // behind the dozing keeper
        r.Press(Key.A);
        r.TapThrough();
        r.Stand(21, 20, PlayerController.RayType.UP);
        r.Press(Key.A);
        r.TapUntil("カギが開いたようだ。");
        r.TapThrough();
        Assert.False(r.Owns("倉庫のカギ"));

        // Leaving and coming back loads the town anew, so the checks that follow rest on
        // remembered state.
        r.Load("Stage1");
        Assert.False(r.WindowShown);                     // no second greeting
        r.Stand(-3, -1, PlayerController.RayType.RIGHT);
        r.Press(Key.A);
        Assert.False(r.WindowShown);                     // robbed already: nothing to take
        Assert.Single(r.engine.FindAll("GateGuard"));

        r.Load("S1_Harbour");
        r.Stand(21, 20, PlayerController.RayType.UP);    // the door stayed open
        r.Press(Key.A);
        // A door already open leads straight through on one press, with no text to tap away.
        r.Frames(2);
        Assert.Equal("S1_Warehouse", r.Scene);
    }

    [Fact]
    public void Every_stage_one_item_can_be_had_in_one_visit_of_the_town()
    {
        var r = new Run("Stage1");
        r.engine.Find("TimeCanvas")!.GetComponent<TestTimer>()!.minute = 20;   // the clock is not what is tested here
        r.TapThrough();
        r.Rob("GateGuard");
        r.Deal("Captain");
        r.Rob("Captain");
        r.Rob("Hunter");
        r.Rob("Mage");
        r.Rob("Butler");
        r.Rob("Merchant");
        r.Rob("Butcher");
        r.Rob("Potter");
        r.Deal("Merchant");
        r.Rob("ChildHero");
        r.Rob("ChildKing");
        r.Rob("PatrolGuard");
        r.Rob("Blacksmith");
        r.Deal("Grandpa");

        r.Load("S1_Church");
        r.Deal("Priest");
        r.Rob("Priest");
        r.Open("AltarChest");
        r.Open("WindPot");

        r.Load("Stage1");
        r.Open("MansionDoor");
        // Open used the first press on the door itself; the press made by Face goes through it.
        r.Face("MansionDoor");
        Assert.Equal("S1_Mansion", r.Scene);
        r.Frames();
        r.Open("CoinDrawers");
        r.Open("MirrorChest");
        r.Load("S1_Mansion2F");
        r.Open("DragonChest");
        r.Open("SilverDrawers");

        r.Load("S1_WeaponShop");
        r.Rob("ShopOwner");
        r.Rob("Warrior");
        r.Open("CopperBarrel");
        r.Open("SteelChest");
        r.Load("S1_Bakery");
        r.Rob("Baker");
        r.Load("S1_Herbalist");
        r.Deal("Herbalist");
        r.Rob("Herbalist");
        r.Open("HerbPot");
        r.Open("PowerBarrel");
        r.Open("GuardBarrel");
        r.Open("SpecialBarrel");
        r.Load("S1_Clinic");
        r.Deal("Doctor");
        r.Rob("Doctor");
        r.Open("MedicineChest");
        r.Load("S1_Herbalist");
        r.Talk("Herbalist");

        r.Load("S1_Harbour");
        r.Deal("FisherWife");
        r.Deal("Fisherman");
        r.Rob("Fisherman");
        r.Talk("FisherWife");
        r.Rob("Sailor");
        r.Rob("WarehouseKeeper");
        r.Open("WarehouseDoor");
        r.Load("S1_Warehouse");
        r.Open("RustyBarrel");
        r.Open("SpearBarrel");
        r.Open("CursedChest");
        r.Load("S1_Harbour");
        r.Deal("Dog");
        // The dog has to be out of the way before the yard's pot, whose key the fish chest needs,
        // is opened.
        r.Frames(120);
        r.Open("YardPot");
        r.Rob("Dog");
        r.Load("S1_Shed");
        r.Open("FishChest");
        // Opened twice on purpose: once to unlock with the yard's key, once to take the shield.
        r.Open("FishChest");
        r.Load("S1_Bar");
        r.Deal("OldPirate");
        r.Frames(60);
        r.Rob("OldPirate");
        r.Rob("Drunkard");
        r.Open("GlassPot");
        r.Open("MedicinePot");
        r.Load("S1_BarRoom");
        r.Open("Drawers");

        r.Load("Stage1");
        r.Talk("Grandpa");
        r.Open("HouseDoor");
        r.Load("S1_House");
        r.Open("LeatherDrawers");
        r.Open("ToyChest");
        r.Load("S1_Church");
        r.Talk("Priest");
        r.Load("Stage1");
        r.Deal("Mage");
        r.Deal("Potter");

        var collection = r.engine.Prefs.GetCollection();
        // The record has one character per item, '1' once obtained, and indices 0 to 51 are
        // checked. It is read in place of Owns because things given away, such as the bone, are no
        // longer held but still count.
        var missing = Enumerable.Range(0, 52).Where(i => collection[i] != '1').ToList();
        Assert.True(missing.Count == 0, "never obtained: " + string.Join(", ", missing));
    }
}
