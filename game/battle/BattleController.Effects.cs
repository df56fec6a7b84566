/*
 * Runs the steps that lingering skills add to a battle, each a coroutine that shows its lines
 * through DisplayMessage. EnemyTurn waits on the enemy-side effects and the healing, while
 * PlayerTurnEnd starts MysteriousClay, which hands control back by starting PlayerTurnEnd again.
 */
using System.Collections;

namespace Thief.Game;

/// <summary>Effects that outlast their command, and the tutorial's refusal.</summary>
public sealed partial class BattleController
{
    /// <summary>
    /// No turn is spent: the item area is hidden while the lines run, then offered again.
    /// </summary>
    public IEnumerator MissItem()
    {
        var list = new string?[] { "違うそれじゃない。", "もう一度選んでみろ。" };
        SetLine("");
        itemArea?.SetActive(false);
        yield return DisplayMessage(list);
        itemArea?.SetActive(true);
    }

    public IEnumerator MysteriousClay()
    {
        if (playerSkill == null) yield break;
        // Cleared first, because the PlayerTurnEnd started below tests this flag and would come
        // back here.
        playerSkill.mysteriousClay = false;
        int r = engine.Random.Range(0, 49);
        while (r == 1 || r == 46) r = engine.Random.Range(0, 49);
        var name = itemDataBase?.itemLists[r]?.itemName ?? "";
        yield return DisplayMessage(["神秘の粘土は" + name + "に変化した"]);
        // an item without a battle action gives no lines: the turn is spent all the same
        StartSequence(PlayerTurnEnd(playerSkill.Attack(r)));
    }

    public IEnumerator EroticBook()
    {
        yield return DisplayMessage([enemy + "はエッチな本を読んでいる"]);
    }

    public IEnumerator Curse()
    {
        yield return DisplayMessage([enemy + "は呪いで動けなかった", enemy + "の呪いが解けた"]);
    }

    public IEnumerator DesertSand()
    {
        yield return DisplayMessage([enemy + "は目がくらんで行動できない"]);
    }

    public IEnumerator Poison()
    {
        var list = new string?[] { enemy + "は毒で10ダメージ受けた" };
        // Any name but these two falls through to the gatekeeper's status.
        Status? target = enemy == "試練の竜" ? maouStatus?.maouStatus
            : enemy == "親分" ? oyabunStatus?.oyabunStatus
            : gateKeeperStatus?.gateKeeperStatus;
        target?.Sethp(-10);
        yield return DisplayMessage(list);
    }

    public IEnumerator HolyStone()
    {
        // Healed before the line, whose "回復した" cue refreshes the panels.
        playerStatus?.playerStatus.Sethp(30);
        yield return DisplayMessage(["盗賊は聖なる石の効果でHPが30回復した"]);
        createStatus?.StateUpdate();
    }

    public IEnumerator IsisWater()
    {
        playerStatus?.playerStatus.Sethp(30);
        yield return DisplayMessage(["盗賊は聖なる光に包まれている", "盗賊のHPが30回復した"]);
        createStatus?.StateUpdate();
    }
}
