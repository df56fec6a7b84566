using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Bench;

/// <summary>
/// Small maps standing in for the real ones: a tutorial yard with the gate keeper and four
/// apprentices, a one-room stage 1 with a clock, the gate keeper and a skip NPC, the desert's
/// edge with the guide, and a one-room stage 2. Each carries the surviving objects from the
/// real templates, as the real maps do.
/// </summary>
public static class StandIns
{
    public static readonly string[] StartMesse = ["夜の帳が下りた。", "ここは盗賊のアジトだ。"];
    public static readonly string[] GateTalk = ["わしは門番じゃ。", "四人の見習いに話を聞いてこい。"];
    public static readonly string[] GateTalk2 = ["まだ話を聞いていない見習いがいるぞ。"];
    public static readonly string[] GateTalk3 = ["よし、わしと勝負じゃ！"];
    public static readonly string[] GateTalk4 = ["よく来たな。港町はこっちじゃ。"];
    public static readonly string[] SkipOffer = ["退屈かい？", "時間を進めてやろうか？"];
    public static readonly string[] SkipYes = ["よし、ひと眠りしな。"];
    public static readonly string[] SkipNo = ["そうかい。"];
    public static readonly string[] SkipWake = ["……もう夜だ！"];
    public static readonly string[] SkipTalk = ["ふああ……。"];
    public static readonly string[] GuideTalk = ["砂漠へようこそ。"];
    public static readonly string[] GuideTalk2 = ["この先に竜がいる。", "気をつけて行け。"];

    /// <summary>Adds the stand-in maps (Tutorial, Stage1, StartStage2, Stage2, and a bare Battle unless one exists) to a world.</summary>
    public static World AddTo(World w)
    {
        AddTo(w.code, w.files!);
        return w;
    }

    /// <summary>The surviving objects of a field from the real templates, and the hero.</summary>
    public static void Basics(World w, float x = 0, float y = 0, PlayerController.RayType dir = PlayerController.RayType.UP) =>
        Basics(w.engine, w.files!, x, y, dir);

    /// <summary>The real stage clock, set to a starting time.</summary>
    public static TestTimer Clock(World w, int minute, float seconds) => Clock(w.engine, w.files!, minute, seconds);

    public static CodeScenes AddTo(CodeScenes code, FileScenes files)
    {
        code.Add("Tutorial", e => Tutorial(e, files));
        code.Add("Stage1", e => Stage1(e, files));
        code.Add("StartStage2", e => StartStage2(e, files));
        code.Add("Stage2", e => Stage2(e, files));
        if (!code.Exists("Battle")) code.Add("Battle", _ => { });
        return code;
    }

    public static void Basics(Engine e, FileScenes files, float x = 0, float y = 0, PlayerController.RayType dir = PlayerController.RayType.UP)
    {
        e.Instantiate(files.Template("AudioController"));
        e.Instantiate(files.Template("Message"));
        e.Instantiate(files.Template("Property"));
        Hero(e, x, y, dir);
    }

    public static TestTimer Clock(Engine e, FileScenes files, int minute, float seconds)
    {
        var timer = e.Instantiate(files.Template("TimeCanvas")).GetComponent<TestTimer>()!;
        timer.minute = minute;
        timer.seconds = seconds;
        return timer;
    }

    public static void Tutorial(Engine e, FileScenes files)
    {
        Basics(e, files);
        var keeper = Npc<GateKeeper>(e, "GateKeeper", 0, 2);
        keeper.name = "門番";
        keeper.startMesse = StartMesse;
        keeper.talk = GateTalk;
        keeper.talk2 = GateTalk2;
        keeper.talk3 = GateTalk3;
        keeper.talk4 = GateTalk4;
        (float x, float y)[] cells = [(-2, 0), (2, 0), (-2, -2), (2, -2)];
        for (int i = 0; i < 4; i++)
        {
            var apprentice = Npc<NPC_Talk>(e, "Thief" + (i + 1), cells[i].x, cells[i].y);
            apprentice.name = "見習い" + (i + 1);
            apprentice.talk = ["見習い" + (i + 1) + "です。"];
            apprentice.gameObject.AddComponent<Flag>();
        }
    }

    public static void Stage1(Engine e, FileScenes files)
    {
        Basics(e, files);
        Clock(e, files, 1, 5);
        var keeper = Npc<GateKeeper>(e, "GateKeeper", 0, 3);
        keeper.name = "門番";
        keeper.talk2 = GateTalk2;
        keeper.talk4 = GateTalk4;
        var sleeper = Npc<NPC_Skip>(e, "Sleeper", 2, 0, NPCController.RayType.LEFT);
        sleeper.name = "昼寝男";
        sleeper.skip = SkipOffer;
        sleeper.yes = SkipYes;
        sleeper.no = SkipNo;
        sleeper.wakeUp = SkipWake;
        sleeper.talk = SkipTalk;
    }

    public static void StartStage2(Engine e, FileScenes files)
    {
        Basics(e, files);
        var guide = Npc<NPC_Event>(e, "Guide", -2, 0, NPCController.RayType.RIGHT);
        guide.name = "案内人";
        guide.talk = GuideTalk;
        guide.talk2 = GuideTalk2;
    }

    public static void Stage2(Engine e, FileScenes files)
    {
        Basics(e, files);
        Clock(e, files, 3, 0);
        var guide = Npc<NPC_Event>(e, "Guide", -2, 0, NPCController.RayType.RIGHT);
        guide.name = "案内人";
        guide.talk = GuideTalk;
        guide.talk2 = GuideTalk2;
    }

    /// <summary>The hero, as every code-built field has him.</summary>
    public static GameObject Hero(Engine e, float x = 0, float y = 0, PlayerController.RayType dir = PlayerController.RayType.UP) =>
        Build.Hero(e, x, y, dir);

    /// <summary>A townsman of kind T standing on a cell, with his patrol component.</summary>
    public static T Npc<T>(Engine e, string objectName, float x, float y, NPCController.RayType facing = NPCController.RayType.DOWN) where T : NPC, new()
    {
        var go = e.CreateObject(objectName);
        go.layer = Layers.NPC;
        go.transform.position = new Vector2(x, y);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.9f);
        var patrol = go.AddComponent<NPCController>();
        patrol.direction = facing;
        patrol.movedDirection = facing;
        return go.AddComponent<T>();
    }
}
