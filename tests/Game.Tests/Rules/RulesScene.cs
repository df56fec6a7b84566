using System.Text.Json;
using Thief.Platform;

namespace Thief.Game.Tests.Rules;

/// <summary>
/// A small game built in code: "Property" with the catalogue and the inventory, and for a battle
/// also "Player" and "Battle" with the rule components. One frame has run, so every Start did.
/// </summary>
sealed class RulesScene
{
    public readonly Engine engine;
    public ItemDataBase catalogue = null!;
    public ItemStatus items = null!;

    RulesScene(PreferenceStore? prefs, Action<Engine>? extra)
    {
        engine = new Engine(prefs ?? new PreferenceStore(), 1, new CodeScenes().Add("Battle", e =>
        {
            var property = e.CreateObject("Property");
            catalogue = property.AddComponent<ItemDataBase>();
            items = property.AddComponent<ItemStatus>();
            extra?.Invoke(e);
        }));
        engine.Trace = new TraceWriter(new MemoryStream(), engine.Time, keepLines: true);
        engine.Scenes.SetInitialScene("Battle");
        engine.RunFrame(1f / 60);
    }

    /// <summary>Only "Property".</summary>
    public static RulesScene Property(PreferenceStore? prefs = null) => new(prefs, null);

    public PreferenceStore Prefs => engine.Prefs;

    /// <summary>The trace events of one kind, in order, as parsed objects.</summary>
    public List<JsonElement> Events(string e) =>
        engine.Trace!.keep!
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(o => o.GetProperty("e").GetString() == e)
            .ToList();

    public List<int> TracedItems(string e) => Events(e).Select(o => o.GetProperty("item").GetInt32()).ToList();

    public int[] Owned() => Enumerable.Range(0, items.itemFlags.Length).Where(i => items.itemFlags[i]).ToArray();
}
