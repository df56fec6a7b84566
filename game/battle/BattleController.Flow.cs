/*
 * Drives a battle as a chain of coroutines. Start looks up the parts, picks the opponent by the
 * player's enemyName and starts BattleStart, which leads to PlayerTurnStart. Nothing moves on from
 * there until PlayerTurnEnd is started with the lines of the chosen action; it runs EnemyTurn,
 * which returns to PlayerTurnStart. Judge breaks this loop by starting GameOver or GameClear, and
 * both end by loading another scene.
 */
using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The spine of a battle: opening, the thief's turn, the enemy phase with its lingering
/// effects, the judgement and the two endings. Every line the player reads goes through
/// <see cref="DisplayMessage"/>.
/// </summary>
public sealed partial class BattleController : Component
{
    /// <summary>
    /// Start does not look this up, nor maou, gateKeeper and oyabun; while one is null, showing and
    /// hiding it is skipped.
    /// </summary>
    public GameObject? itemArea;
    /// <summary>The opponent of this battle, also its name inside the battle lines.</summary>
    public string enemy = "";
    public Text? informationText;
    public ItemStatus? itemStatus;
    public CreateStatus? createStatus;
    public ItemDataBase? itemDataBase;
    /// <summary>
    /// Set by Appear, so it stays null for an opponent outside the three known names.
    /// </summary>
    public Image? opponentSprite;
    public GameObject? menuInformation;
    public GameObject? menuStatus;
    public Transform? menuInformationTransform;
    public Transform? menuStatusTransform;
    public AudioController? audioController;
    public PlayerStatus? playerStatus;
    public PlayerSkill? playerSkill;
    public GameObject? maou;
    public MaouStatus? maouStatus;
    public MaouSkill? maouSkill;
    public GameObject? gateKeeper;
    public GateKeeperStatus? gateKeeperStatus;
    public GateKeeperSkill? gateKeeperSkill;
    public GameObject? oyabun;
    public OyabunStatus? oyabunStatus;
    public OyabunSkill? oyabunSkill;
    /// <summary>
    /// Set by Judge on a win; Blink then makes the opponent fully transparent in its hidden step.
    /// </summary>
    public bool dai;

    protected override void Start()
    {
        informationText = Find("Information/Text")?.GetComponent<Text>();
        var property = Find("Property");
        itemStatus = property?.GetComponent<ItemStatus>();
        itemDataBase = property?.GetComponent<ItemDataBase>();
        createStatus = Find("Status")?.GetComponent<CreateStatus>();
        audioController = Find("AudioController")?.GetComponent<AudioController>();
        playerStatus = Find("Player")?.GetComponent<PlayerStatus>();
        playerSkill = GetComponent<PlayerSkill>();
        maouStatus = GetComponent<MaouStatus>();
        maouSkill = GetComponent<MaouSkill>();
        gateKeeperStatus = GetComponent<GateKeeperStatus>();
        gateKeeperSkill = GetComponent<GateKeeperSkill>();
        oyabunStatus = GetComponent<OyabunStatus>();
        oyabunSkill = GetComponent<OyabunSkill>();
        menuInformation = Find("Information");
        menuStatus = Find("Status");
        menuInformationTransform = menuInformation?.transform;
        menuStatusTransform = menuStatus?.transform;
        dai = false;

        // This name is the key for the whole battle: figure, music, attack list, poison target and
        // ending are chosen by comparing it with exact strings. Without a player it is empty.
        enemy = playerStatus?.enemyName ?? "";
        if (enemy == "試練の竜") Appear(8, maou);
        if (enemy == "親分") Appear(4, oyabun);
        // The else belongs to the gatekeeper test alone, so the dragon and the boss also get turn
        // = 5.
        if (enemy == "門番") Appear(5, gateKeeper);
        else if (gateKeeperSkill != null) gateKeeperSkill.turn = 5;
        StartSequence(BattleStart());
    }

    void Appear(int music, GameObject? figure)
    {
        audioController?.PlayBGM(music);
        figure?.SetActive(true);
        opponentSprite = figure?.GetComponent<Image>();
    }

    /// <summary>Puts a text into the battle message line; a line that says something is traced.</summary>
    void SetLine(string text)
    {
        if (informationText != null) informationText.text = text;
        if (text.Length > 0) engine.Trace?.Emit(TraceEvents.Line, "box", "battle", "text", text);
    }

    /// <summary>
    /// The gatekeeper opens with the lines of Turn0; another opponent gets a single one, such as
    /// "親分が現れた".
    /// </summary>
    public IEnumerator BattleStart()
    {
        string?[] opening = enemy == "門番" && gateKeeperSkill != null
            ? gateKeeperSkill.Turn0()
            : [enemy + "が現れた"];
        yield return DisplayMessage(opening);
        PlayerTurnStart();
    }

    /// <summary>
    /// Runs before the first turn too, so TurnExpiration is called once ahead of any command.
    /// </summary>
    public void PlayerTurnStart()
    {
        playerSkill?.TurnExpiration();
        SetLine("自分のターン");
        itemArea?.SetActive(true);
    }

    /// <summary>
    /// A null list is allowed: no line is shown and the turn still passes to the opponent.
    /// </summary>
    public IEnumerator PlayerTurnEnd(string?[]? s)
    {
        SetLine("");
        // Hidden before the first line, so no second command can be picked while the messages wait
        // for taps.
        itemArea?.SetActive(false);
        yield return DisplayMessage(s);
        createStatus?.StateUpdate();
        // Comes before Judge: the clay's item is played as a further PlayerTurnEnd, and the battle
        // is judged after that one.
        if (playerSkill != null && playerSkill.mysteriousClay)
        {
            StartSequence(MysteriousClay());
            yield break;
        }
        if (!Judge()) StartSequence(EnemyTurn());
    }

    public IEnumerator EnemyTurn()
    {
        var skill = playerSkill;
        if (skill == null) yield break;
        // One reason for losing the attack is enough: the book hides the curse, and both skip the
        // sand's draw.
        if (skill.eroticBook)
        {
            yield return EroticBook();
        }
        else if (skill.curse)
        {
            yield return Curse();
        }
        else
        {
            bool acts = true;
            // The number is drawn only while desertSand is at least 1; a 0 costs the opponent its
            // attack.
            if (skill.desertSand >= 1 && engine.Random.Range(0, 4) == 0)
            {
                acts = false;
                yield return DesertSand();
            }
            if (acts)
            {
                string?[]? list = enemy == "試練の竜" ? maouSkill?.Attack()
                    : enemy == "親分" ? oyabunSkill?.Attack()
                    : gateKeeperSkill?.Attack();
                yield return DisplayMessage(list);
                createStatus?.StateUpdate();
            }
        }
        // Poison bites even when the attack was skipped, and before Judge, so it can win the
        // battle: an opponent with 8 hit points loses 10 and is beaten this round.
        if (skill.poison >= 1) yield return Poison();
        // Judged before the healing, so a thief at 0 is not brought back by the stone or the
        // water.
        if (Judge()) yield break;
        // At most one of the two heals in a round; the stone goes first.
        if (skill.holyStone >= 1) yield return HolyStone();
        else if (skill.isisWater >= 1) yield return IsisWater();
        PlayerTurnStart();
    }

    /// <summary>True when the battle has ended; defeat is tested first.</summary>
    public bool Judge()
    {
        if (playerStatus != null && playerStatus.playerStatus.Gethp() <= 0)
        {
            // The ending is started here, so a caller that gets true must not start another turn.
            StartSequence(GameOver());
            return true;
        }
        // All three statuses are tested, whatever enemy says: one that is present must stay above
        // 0 until its opponent is beaten, or the battle ends as won.
        if ((maouStatus != null && maouStatus.maouStatus.Gethp() <= 0)
            || (gateKeeperStatus != null && gateKeeperStatus.gateKeeperStatus.Gethp() <= 0)
            || (oyabunStatus != null && oyabunStatus.oyabunStatus.Gethp() <= 0))
        {
            dai = true;
            StartSequence(GameClear());
            return true;
        }
        return false;
    }

    public IEnumerator GameClear()
    {
        audioController?.MusicStop();
        switch (enemy)
        {
            case "試練の竜":
            {
                var list = new string?[] { "まさかここまでとは。どうやら我は自分の力を過信しすぎていたようだな。\nまたいずれ修行を積んで、汝と戦えることを楽しみにしているぞ。" };
                yield return DisplayMessage(list);
                maou?.SetActive(false);
                // The array can be reused because the yield above returns only after its line has
                // been tapped away.
                list[0] = "試練の竜は大空に飛び去った。";
                yield return DisplayMessage(list);
                // enemyName carries the result out of the battle, so it is written before the
                // scene is loaded.
                if (playerStatus != null) playerStatus.enemyName = "S2クリア";
                engine.Scenes.LoadScene("Event");
                break;
            }
            case "親分":
                oyabun?.SetActive(false);
                yield return DisplayMessage(["親分をやっつけた"]);
                if (playerStatus != null) playerStatus.enemyName = "S1クリア";
                engine.Scenes.LoadScene("Event");
                break;
            case "門番":
                gateKeeper?.SetActive(false);
                yield return DisplayMessage(["門番をやっつけた"]);
                // Names the next opponent, which Start reads when the next battle opens.
                if (playerStatus != null) playerStatus.enemyName = "親分";
                itemStatus?.AllReleaseItemData();
                // Sethp takes a change, not a new value, as the -10 of Poison shows; this is a
                // very large heal.
                playerStatus?.playerStatus.Sethp(99999);
                engine.Prefs.SetInt(Prefs.ItemQty, 0);
                engine.Scenes.LoadScene("Stage1");
                break;
            default:
                // a test battle against someone outside the story: back to the stage select, run ended
                yield return DisplayMessage([enemy + "をやっつけた"]);
                Erase();
                engine.Scenes.LoadScene("StageSelect");
                break;
        }
    }

    public IEnumerator GameOver()
    {
        Erase();
        audioController?.PlayBGM(9);
        yield return DisplayMessage(["GameOver"]);
        engine.Scenes.LoadScene("StageSelect");
    }

    /// <summary>Ends the run: the hero, the inventory and the stage timer.</summary>
    public void Erase()
    {
        // the battle hides parts of the hero; the objects themselves go whether shown or not
        Destroy(engine.FindIncludingInactive("Player"));
        Destroy(engine.FindIncludingInactive("Property"));
        Destroy(engine.FindIncludingInactive("TimeCanvas"));
    }

    /// <summary>Shows a message list one line per tap; absent entries cost nothing.</summary>
    public IEnumerator DisplayMessage(string?[]? s)
    {
        if (s == null) yield break;
        for (int i = 0; i < s.Length; i++)
        {
            var line = s[i];
            // An absent entry needs no tap: ["a", null, "b"] takes two. An empty string still
            // waits for one.
            if (line == null) continue;
            // The cue may redraw the hit points at once, so an action must change them before its
            // lines are shown.
            SearchMessage(line);
            yield return null;
            SetLine(line);
            NextMark.Set(informationText, true);
            yield return Wait.Tap;
            NextMark.Set(informationText, false);
            audioController?.PlaySE(0);
        }
    }
}
