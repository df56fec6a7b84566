using System.Globalization;
using System.Text;
using Thief.Bench;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Tests.Soak;

/// <summary>
/// A seeded random player: taps, keys, clicks on the controls on screen, command rows, yes and no,
/// and loads of any scene, with the game's invariants checked after every frame. Every action is
/// a script line run through the same verbs script mode runs, so the lines of a failed run are a
/// script that replays it (<see cref="Script"/>).
/// </summary>
public sealed class Monkey
{
    public static readonly IReadOnlyList<string> SceneNames = SceneChecker.SceneNames(World.Content);
    static readonly string[] Directions = ["up", "down", "left", "right"];
    static readonly string[] OtherKeys = ["a", "a", "a", "z", "x", "enter", "space", "escape"];

    readonly World w;
    readonly Random pick;
    readonly int seed;
    readonly List<string> lines = new();
    public long Frames { get; private set; }
    readonly int[] counts = new int[EndState.PersistentNames.Length];
    /// <summary>The first broken rule met, with the frame; null while all is well.</summary>
    public string? Failure { get; private set; }

    public Monkey(int seed)
    {
        this.seed = seed;
        pick = new Random(seed);
        w = World.Game(new PreferenceStore(null, null, Prefs.Keys), seed, traced: false);
        w.First("StageSelect");
    }

    public Engine Engine => w.engine;

    /// <summary>The run so far as a script: replayed with --seed on an empty save folder, it does the same.</summary>
    public string Script()
    {
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"# monkey run {seed}: {Frames} frames{(Failure != null ? ", then: " + Failure : "")}");
        s.AppendLine(CultureInfo.InvariantCulture, $"# replay: dotnet run --project app -- --headless --seed {seed} --save-dir EMPTY_FOLDER --script THIS_FILE --trace trace.jsonl");
        foreach (var l in lines) s.AppendLine(l);
        return s.ToString();
    }

    /// <summary>Random actions until <paramref name="frames"/> frames have run or a rule broke.</summary>
    public Monkey Play(long frames)
    {
        while (Failure == null && !Quit && Frames < frames) Do(Next());
        return this;
    }

    /// <summary>The player quit the game (its quit question answered yes): the run is over, as a script's would be.</summary>
    public bool Quit => w.engine.Display.QuitRequested;

    /// <summary>Runs script lines (a rigged boss fight), checking every frame as for random ones.</summary>
    public Monkey Lines(string script)
    {
        foreach (var raw in script.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (Failure != null || Quit) break;
            Do(line);
        }
        return this;
    }

    string Next()
    {
        int roll = pick.Next(100);
        if (roll < 24) return "tap";
        if (roll < 36) return "frames " + pick.Next(1, 40);
        if (roll < 56) return $"key {Directions[pick.Next(4)]} {pick.Next(1, 30)}";
        if (roll < 64) return $"key {OtherKeys[pick.Next(OtherKeys.Length)]} {pick.Next(1, 3)}";
        if (roll < 80 && Pick(ShownControls()) is string control) return "click " + control;
        if (roll < 90 && Pick(ShownRows()) is string row) return $"command {row} {(pick.Next(4) == 0 ? 40 : 6)}";
        if (roll < 97 && GameProbe.YesButton(w.engine) is { activeInHierarchy: true }) return pick.Next(2) == 0 ? "yes" : "no";
        if (roll >= 97) return "load " + SceneNames[pick.Next(SceneNames.Count)];
        return "tap";
    }

    string? Pick(List<string> from) => from.Count == 0 ? null : from[pick.Next(from.Count)];

    List<string> ShownControls()
    {
        var names = new List<string>();
        foreach (var go in w.engine.AllObjects())
            if (go.GetComponent<Button>() != null && go.activeInHierarchy && go.GetComponent<RectTransform>()?.VisibleRect != null
                && !go.name.Contains(' ', StringComparison.Ordinal) && !go.name.Contains('"', StringComparison.Ordinal) && !names.Contains(go.name))
                names.Add(go.name);
        return names;
    }

    List<string> ShownRows()
    {
        var rows = new List<string>();
        foreach (var t in w.engine.FindObjectsOfType<Text>())
            if (t.text.StartsWith(" ・ ", StringComparison.Ordinal) && t.text.Length > 3 && t.text.IndexOf(" ", 3, StringComparison.Ordinal) < 0
                && GameProbe.CommandRow(w.engine, t.text[3..]) != null)
                rows.Add(t.text[3..]);
        return rows;
    }

    /// <summary>One script line through the verbs, the rules checked after each of its frames.</summary>
    void Do(string line)
    {
        lines.Add(line);
        var words = line.Split(' ', 2);
        var arg = words.Length > 1 ? words[1] : "";
        var v = w.verbs;
        try
        {
            switch (words[0])
            {
                case "tap": Run(v.Tap()); break;
                case "frames": Run(v.Frames(Int(arg))); break;
                case "key":
                {
                    var kn = arg.Split(' ');
                    Keys.TryParse(kn[0], out var key);
                    Run(v.Key(key, Int(kn[1])));
                    break;
                }
                case "click": Run(v.Click(arg)); break;
                case "command":
                {
                    int sp = arg.LastIndexOf(' ');
                    Run(v.Command(arg[..sp], Int(arg[(sp + 1)..])));
                    break;
                }
                case "yes": Run(v.Yes()); break;
                case "no": Run(v.No()); break;
                case "load": Run(v.Load(arg)); break;
                case "tap-until": Run(v.TapUntil(arg)); break;
                case "wait-until-scene": Run(v.WaitUntilScene(arg)); break;
                case "give": v.Give(arg); break;
                case "enemy": v.Enemy(arg); break;
                case "hp": v.Hp(Int(arg)); break;
                case "pos":
                {
                    var xy = arg.Split(' ');
                    v.Pos(Int(xy[0]), Int(xy[1]));
                    break;
                }
                case "face": v.Face(Enum.Parse<PlayerController.RayType>(arg, ignoreCase: true)); break;
                case "rig": v.Rig(arg.Split(' ').Select(Int).ToArray()); break;
                case "pref-str":
                {
                    var kv = arg.Split(' ', 2);
                    v.PrefStr(kv[0], kv[1]);
                    break;
                }
                default: throw new ArgumentException("the monkey has no verb " + words[0]);
            }
        }
        catch (VerbError e)
        {
            Failure ??= $"frame {Frames}: the verb failed: {e.Message}";
        }
        catch (Exception e) when (e is not ArgumentException)
        {
            Failure ??= $"frame {Frames}: the game failed: {e.GetType().Name}: {e.Message}";
        }
    }

    static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    void Run(IEnumerable<bool> frames)
    {
        foreach (var _ in frames)
        {
            // the host runs no frame after a quit
            if (Quit) return;
            w.engine.RunFrame(World.Frame);
            Frames++;
            if (Broken() is string why)
            {
                Failure = $"frame {Frames}: {why}";
                return;
            }
        }
    }

    /// <summary>The first rule the game's state breaks, or null.</summary>
    string? Broken()
    {
        var e = w.engine;
        // one walk over every object, shown or hidden: the survivors counted, each status record's hit points
        Array.Clear(counts);
        foreach (var go in e.AllObjects())
        {
            int n = Array.IndexOf(EndState.PersistentNames, go.name);
            if (n >= 0 && ++counts[n] > 1) return $"{counts[n]} objects named \"{go.name}\" exist";
            if (go.GetComponent<Status>() is not { } s) continue;
            Status record = s switch
            {
                PlayerStatus p => p.playerStatus,
                GateKeeperStatus g => g.gateKeeperStatus,
                OyabunStatus o => o.oyabunStatus,
                MaouStatus m => m.maouStatus,
                _ => s,
            };
            if (record != null && (record.hp < 0 || record.hp > record.maxhp)) return $"hit points {record.hp} outside 0 to {record.maxhp} ({s.GetType().Name})";
        }
        var c = e.Prefs.GetCollection();
        if (c.Length != Prefs.CollectionLength || c.Any(ch => ch is not ('0' or '1'))) return $"the collection \"{c}\" is not 91 characters of 0 and 1";
        var scene = e.Scenes.activeSceneName;
        if (scene is not ("Battle" or "Event") && GameProbe.Player(e) is { activeInHierarchy: true } player
            && player.GetComponent<PlayerController>() is { pose: false } && !AWindowIsOpen(e))
            return $"the hero is locked in \"{scene}\" with no window open";
        return null;
    }

    /// <summary>The field window, its dark or black-out panel (the nap's half second of night), or the field menu.</summary>
    static bool AWindowIsOpen(Engine e)
    {
        if (GameProbe.FieldWindow(e) is { activeInHierarchy: true }) return true;
        var field = FieldWindow.Locate(e);
        if (field.dark is { activeInHierarchy: true } || field.blackOut is { activeInHierarchy: true }) return true;
        var menu = GameProbe.Property(e)?.GetComponent<PropertyScript>();
        if (menu == null) return false;
        if (menu.menuWindow is { activeInHierarchy: true }) return true;
        return menu.windowLists.Any(x => x is { activeInHierarchy: true });
    }
}
