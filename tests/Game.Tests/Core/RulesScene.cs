using System.Text.Json;
using Thief.Platform;

namespace Thief.Game.Tests.Core;

/// <summary>
/// A small game built in code: "Property" with the catalogue and the inventory, and for a battle
/// also "Player" and "Battle" with the rule components. One frame has run, so every Start did.
/// </summary>
sealed class RulesScene
{
    public readonly World world;
    public readonly Engine engine;
    public ItemDataBase catalogue = null!;
    public ItemStatus items = null!;
    public PlayerStatus player = null!;
    public BattleController battle = null!;
    public PlayerSkill skill = null!;
    public GateKeeperSkill gateKeeper = null!;
    public OyabunSkill oyabun = null!;
    public MaouSkill maou = null!;

    RulesScene(PreferenceStore? prefs, Action<RulesScene, Engine>? extra)
    {
        world = World.Game(prefs ?? new PreferenceStore()).Scene("Battle", w =>
        {
            var e = w.engine;
            var property = e.CreateObject("Property");
            catalogue = property.AddComponent<ItemDataBase>();
            items = property.AddComponent<ItemStatus>();
            extra?.Invoke(this, e);
        });
        engine = world.engine;
        world.Start("Battle");
    }

    /// <summary>Only "Property".</summary>
    public static RulesScene Property(PreferenceStore? prefs = null) => new(prefs, null);

    /// <summary>A battle against <paramref name="enemy"/>, as the battle scene holds it, with the given items owned.</summary>
    public static RulesScene Battle(string enemy, params string[] owned)
    {
        var self = new RulesScene(null, (self, e) =>
        {
            var playerObject = e.CreateObject("Player");
            self.player = playerObject.AddComponent<PlayerStatus>();
            playerObject.AddComponent<FlagController>();
            var battleObject = e.CreateObject("Battle");
            self.battle = battleObject.AddComponent<BattleController>();
            self.battle.enemy = enemy;
            // the rules are tested without the turn loop driving them
            self.battle.enabled = false;
            self.skill = battleObject.AddComponent<PlayerSkill>();
            battleObject.AddComponent<GateKeeperStatus>();
            self.gateKeeper = battleObject.AddComponent<GateKeeperSkill>();
            battleObject.AddComponent<OyabunStatus>();
            self.oyabun = battleObject.AddComponent<OyabunSkill>();
            battleObject.AddComponent<MaouStatus>();
            self.maou = battleObject.AddComponent<MaouSkill>();
        });
        // the field leaves the opponent's name here before loading the battle
        self.player.enemyName = enemy;
        foreach (var item in owned) self.items.SetItemData(item);
        return self;
    }

    public Status Thief => player.playerStatus;
    public OyabunStatus OyabunGuard => oyabun.oyabunStatus!;
    public Status Oyabun => oyabun.oyabunStatus!.oyabunStatus;
    public Status Maou => maou.maouStatus!.maouStatus;
    public Status GateKeeperRecord => gateKeeper.gateKeeperStatus!.gateKeeperStatus;

    public bool Owns(string name) => items.GetItemFlag(name);

    /// <summary>Every effect field of the thief's battle state, by name.</summary>
    public Dictionary<string, object> Effects() =>
        typeof(PlayerSkill).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(bool))
            .ToDictionary(f => f.Name, f => f.GetValue(skill)!);

    public PreferenceStore Prefs => engine.Prefs;

    /// <summary>The trace events of one kind, in order, as parsed objects.</summary>
    public List<JsonElement> Events(string e) => world.trace.Events(e);

    public List<int> TracedItems(string e) => Events(e).Select(o => o.GetProperty("item").GetInt32()).ToList();

    public int[] Owned() => Enumerable.Range(0, items.itemFlags.Length).Where(i => items.itemFlags[i]).ToArray();
}

static class Check
{
    /// <summary>A battle message list, absent entries included, exactly.</summary>
    public static void Lines(string?[]? actual, params string?[] expected) => Assert.Equal(expected, actual);
}
