using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>
/// The real maps played headless: a few of the world's chains walked through with the code
/// that runs them, the way a player would (stand there, face that way, press A, tap, Yes).
/// </summary>
public class WorldRuns
{
    const float Frame = 1f / 60;

    sealed class Run
    {
        public readonly Engine engine = new(null, 7, new FileScenes(ContentPaths.Find(), TestContent.Registry));

        public Run(string scene)
        {
            engine.Scenes.SetInitialScene(scene);
            Frames(2);
        }

        public void Frames(int n = 1)
        {
            for (int i = 0; i < n; i++) engine.RunFrame(Frame);
        }

        public GameObject Hero => engine.Find("Player")!;
        public ItemStatus Items => engine.Find("Property")!.GetComponent<ItemStatus>()!;
        public bool Owns(string item) => Items.GetItemFlag(item);
        Transform Window => engine.Find("Message")!.transform.GetChild(0).GetChild(1);
        public bool WindowShown => Window.gameObject.activeSelf;
        public string TextBox => Window.GetChild(1).gameObject.GetComponent<Text>()!.text;
        public string Scene => engine.Scenes.activeSceneName;

        /// <summary>Puts the hero on a cell facing a way, as the script's pos and face do.</summary>
        public void Stand(int x, int y, PlayerController.RayType facing)
        {
            engine.RunCallback(() =>
            {
                Hero.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
                Hero.transform.position = new Vector2(x, y);
                Hero.GetComponent<PlayerController>()!.ChangeDirection(facing);
            });
            Frames();
        }

        public void Press(Key key, int frames = 1)
        {
            engine.Input.SetKey(key, true);
            Frames(frames);
            engine.Input.SetKey(key, false);
            Frames(2);
        }

        /// <summary>One step: a press of an arrow key, then frames until the step has ended.</summary>
        public void Step(Key key)
        {
            var from = Hero.transform.position;
            engine.Input.SetKey(key, true);
            Frames();
            engine.Input.SetKey(key, false);
            var hero = Hero.GetComponent<PlayerController>()!;
            for (int i = 0; i < 30 && !hero.idouflag; i++) Frames();
            Frames();
            Assert.True(Vector2.Distance(from, Hero.transform.position) > 0.5f, $"no step {key} from {from}");
        }

        public void Tap()
        {
            engine.Input.SetPointer(new Vector2(2, 2), true);
            Frames();
            engine.Input.SetPointer(new Vector2(2, 2), false);
            Frames();
        }

        /// <summary>Taps until no window is open and the hero is free again (at most a hundred lines).</summary>
        public void TapThrough()
        {
            var hero = Hero.GetComponent<PlayerController>()!;
            for (int i = 0; i < 100; i++)
            {
                if (WindowShown || !hero.pose) { Tap(); continue; }
                Frames();   // one more frame: a sequence that waits on the closed one opens the next window now
                if (!WindowShown && hero.pose) break;
            }
            Assert.False(WindowShown, "the window stays open");
        }

        public void TapUntil(string text)
        {
            for (int i = 0; i < 100 && !TextBox.Contains(text); i++) Tap();
            Assert.Contains(text, TextBox);
        }

        public void Yes()
        {
            var yes = Window.GetChild(2).gameObject;
            Assert.True(yes.activeSelf, "the Yes button is not shown");
            var p = yes.GetComponent<RectTransform>()!.rect.center;
            engine.Input.SetPointer(p, true);
            Frames();
            engine.Input.SetPointer(p, false);
            Frames(2);
        }

        public void Load(string scene)
        {
            engine.Scenes.LoadScene(scene);
            Frames(2);
            Assert.Equal(scene, Scene);
        }
    }

    [Fact]
    public void Four_lessons_then_the_gate_keeper_takes_the_thief_into_the_practice_battle()
    {
        var r = new Run("Tutorial");
        r.TapThrough();                                 // the opening in the dark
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
        for (int i = 0; i < 200 && Vector2.Distance(walker.transform.position, new Vector2(9, 11)) > 0.01f; i++) r.Frames();
        r.Stand(9, 10, PlayerController.RayType.UP);
        r.Press(Key.A);
        Assert.Equal("シロー", r.engine.Find("Message")!.transform.GetChild(0).GetChild(1).GetChild(0).gameObject.GetComponent<Text>()!.text);
        r.TapThrough();

        r.Stand(6, 4, PlayerController.RayType.DOWN);
        r.Press(Key.A);
        Assert.Contains("全員から話を聞いてきた", r.TextBox);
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
        r.Frames(120);
        Assert.False(r.Owns("太い骨"));
        Assert.Equal(new Vector2(4, 16), dog.transform.position);   // off the alley, lying in the yard
        Assert.Equal(new Vector2(7, 10), r.Hero.transform.position); // pushed a cell back

        // the alley is open now: walk it up into the yard
        r.Stand(7, 11, PlayerController.RayType.UP);
        for (int i = 0; i < 4; i++) r.Step(Key.Up);
        Assert.Equal(new Vector2(7, 15), r.Hero.transform.position);
        r.Stand(2, 18, PlayerController.RayType.LEFT);  // the yard's pot
        r.Press(Key.A);
        r.TapThrough();
        Assert.True(r.Owns("古びたカギ"));

        r.Load("S1_Shed");
        r.Stand(3, 3, PlayerController.RayType.UP);
        r.Press(Key.A);
        r.TapThrough();
        Assert.False(r.Owns("古びたカギ"));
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

        r.Load("Stage1");
        Assert.False(r.WindowShown);                     // no second greeting
        r.Stand(-3, -1, PlayerController.RayType.RIGHT);
        r.Press(Key.A);
        Assert.False(r.WindowShown);                     // robbed already: nothing to take
        Assert.Single(r.engine.FindAll("GateGuard"));

        r.Load("S1_Harbour");
        r.Stand(21, 20, PlayerController.RayType.UP);    // the door stayed open
        r.Press(Key.A);
        r.Frames(2);
        Assert.Equal("S1_Warehouse", r.Scene);
    }
}
