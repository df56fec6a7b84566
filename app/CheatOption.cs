/*
 * Turns the text of --cheat into switches and hands them to the running game. OptionParser calls
 * Add for each --cheat it meets and Check once after the last option, since the counts can only be
 * judged when every list is in. CheatScenes then wraps the scene source: after building the first
 * scene that holds "Player" it creates a Cheat component and fills it through Apply. Mistakes in
 * the text surface as UsageException, before any engine exists.
 */
using System.Globalization;
using Thief.Game;
using Thief.Platform;

namespace Thief.App;

/// <summary>
/// The switches of --cheat, as a tester writes them: "allItem_s1,immortality",
/// "battle=試練の竜", "randomItem_s2,randomItemQty=10". Several --cheat options add up.
/// </summary>
public sealed class CheatSwitches
{
    /// <summary>
    /// tutorialSkip and battle are set together with stage and enemyName, so a true flag comes with
    /// a name that is not empty.
    /// </summary>
    public bool allItem_s1, allItem_s2, randomItem_s1, randomItem_s2, infiniteItem, immortality, tutorialSkip, battle;
    /// <summary>
    /// 0 means not given: Set refuses anything below 1, and Check relies on that.
    /// </summary>
    public int randomItemQty;
    public string stage = "";
    public string enemyName = "";

    /// <summary>Each switch with what it takes, for the help.</summary>
    public static readonly (string name, string help)[] Help =
    [
        ("allItem_s1", "own every stage-1 item"),
        ("allItem_s2", "own every stage-2 item (and the stage-1 items of the desert)"),
        ("randomItem_s1", "own randomItemQty random stage-1 items (1 to 45)"),
        ("randomItem_s2", "own randomItemQty random stage-2 items (1 to 40)"),
        ("randomItemQty=N", "how many items each random switch gives"),
        ("infiniteItem", "items owned when the cheat starts, and at the start of each battle, come back when used"),
        ("immortality", "the thief's hit points are refilled every frame"),
        ("tutorialSkip=SCENE", "go straight to SCENE (Stage1, Stage2, …)"),
        ("battle=ENEMY", "go straight into a battle against ENEMY (門番, 親分, 試練の竜)"),
    ];

    /// <summary>
    /// The lists exactly as given, untrimmed; Program.ReplayOptions quotes them into the replay
    /// command of a recording.
    /// </summary>
    readonly List<string> given = new();

    /// <summary>The switches as the command line gave them, one comma-separated list.</summary>
    public string Text => string.Join(",", given);

    /// <summary>
    /// Adds one list to the earlier ones; a repeated flag changes nothing, a repeated value
    /// replaces the one before. "randomItem_s2, randomItemQty=10" becomes Set("randomItem_s2",
    /// null), then Set("randomItemQty", "10").
    /// </summary>
    public void Add(string list)
    {
        given.Add(list);
        foreach (var raw in list.Split(','))
        {
            var item = raw.Trim();
            // Doubled or trailing commas leave empty pieces, which are passed over.
            if (item.Length == 0) continue;
            // Only the first "=" separates, so a value may hold further ones. Without "=" the
            // value is null; "immortality=" gives an empty string instead, which Flag refuses.
            int eq = item.IndexOf('=');
            var name = eq < 0 ? item : item[..eq].Trim();
            string? value = eq < 0 ? null : item[(eq + 1)..].Trim();
            Set(name, value);
        }
    }

    /// <summary>
    /// Names are matched with their exact case. "stage" and "enemyName" are accepted as second
    /// names of tutorialSkip and battle.
    /// </summary>
    void Set(string name, string? value)
    {
        switch (name)
        {
            case "allItem_s1": Flag(name, value); allItem_s1 = true; break;
            case "allItem_s2": Flag(name, value); allItem_s2 = true; break;
            case "randomItem_s1": Flag(name, value); randomItem_s1 = true; break;
            case "randomItem_s2": Flag(name, value); randomItem_s2 = true; break;
            case "infiniteItem": Flag(name, value); infiniteItem = true; break;
            case "immortality": Flag(name, value); immortality = true; break;
            case "randomItemQty":
                // NumberStyles.None admits digits alone, so "+10" and "-1" fail, as does a missing
                // value (null).
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out randomItemQty) || randomItemQty < 1)
                    throw new UsageException($"--cheat randomItemQty needs a whole number of at least 1, e.g. randomItemQty=10, not \"{value}\"");
                break;
            case "tutorialSkip" or "stage":
                // Only the presence of a name is tested here; GameSetup.CreateEngine looks up
                // whether the scene exists.
                if (string.IsNullOrEmpty(value)) throw new UsageException($"--cheat {name} needs a scene, e.g. tutorialSkip=Stage1");
                tutorialSkip = true;
                stage = value;
                break;
            case "battle" or "enemyName":
                if (string.IsNullOrEmpty(value)) throw new UsageException($"--cheat {name} needs an opponent, e.g. battle=試練の竜");
                battle = true;
                enemyName = value;
                break;
            default:
                throw new UsageException($"--cheat: unknown switch \"{name}\" (one of {string.Join(", ", Help.Select(h => h.name))})");
        }
    }

    static void Flag(string name, string? value)
    {
        if (value != null) throw new UsageException($"--cheat {name} takes no value");
    }

    /// <summary>The checks that need every switch: the random counts fit their pools.</summary>
    public void Check()
    {
        // Both random switches share one count, and each is held to its own pool: 42 passes with
        // randomItem_s1 alone but is refused once randomItem_s2 is given too.
        if ((randomItem_s1 || randomItem_s2) && randomItemQty == 0)
            throw new UsageException("--cheat randomItem_s1 and randomItem_s2 need randomItemQty=N");
        if (randomItemQty > 0 && !randomItem_s1 && !randomItem_s2)
            throw new UsageException("--cheat randomItemQty needs randomItem_s1 or randomItem_s2");
        if (randomItem_s1 && randomItemQty > 45) throw new UsageException("--cheat randomItem_s1 gives at most 45 items (randomItemQty=45)");
        if (randomItem_s2 && randomItemQty > 40) throw new UsageException("--cheat randomItem_s2 gives at most 40 items (randomItemQty=40)");
    }

    /// <summary>
    /// Copies every switch, the unset ones included, so a new field must be added here as well to
    /// reach the game.
    /// </summary>
    public void Apply(Cheat c)
    {
        c.allItem_s1 = allItem_s1;
        c.allItem_s2 = allItem_s2;
        c.randomItem_s1 = randomItem_s1;
        c.randomItem_s2 = randomItem_s2;
        c.randomItemQty = randomItemQty;
        c.infiniteItem = infiniteItem;
        c.immortality = immortality;
        c.tutorialSkip = tutorialSkip;
        c.stage = stage;
        c.battle = battle;
        c.enemyName = enemyName;
    }
}

/// <summary>
/// The scenes of the game with the command line's cheat added to the first one that holds the
/// thief ("Player"): the switches act on his inventory and status, so an earlier scene (the
/// stage select) would give them nothing to act on. The cheat then stays for the session.
/// </summary>
public sealed class CheatScenes(ISceneSource inner, CheatSwitches switches) : ISceneSource
{
    /// <summary>
    /// Set with the first scene that holds the thief and not cleared again, so later loads create
    /// no second Cheat object.
    /// </summary>
    bool added;

    public bool Exists(string name) => inner.Exists(name);

    public void Build(string name, Engine engine)
    {
        // The scene has to be built first: the search below looks for the thief among its objects.
        inner.Build(name, engine);
        if (added || engine.FindIncludingInactive("Player") == null) return;
        added = true;
        var go = engine.CreateObject("Cheat");
        // Without this the object would go with its scene at the next load, and as added stays
        // true nothing would replace it.
        engine.DontDestroyOnLoad(go);
        switches.Apply(go.AddComponent<Cheat>());
    }
}
