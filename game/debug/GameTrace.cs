using System.Text.Json;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The part of the trace that is not a component's: "scene" (from
/// <see cref="SceneManager.loaded"/>), "save" (from <see cref="PreferenceStore.saved"/>) and
/// "end" (the final state). Every other event, the texts included, is written by the game's
/// component that sets the value, through <see cref="Engine.Trace"/>: nothing writes the same
/// thing a second time. Script mode, a traced play session and the test bench attach it alike.
/// </summary>
public sealed class GameTrace
{
    readonly Engine engine;
    readonly TraceWriter trace;

    public GameTrace(Engine engine, TraceWriter trace)
    {
        this.engine = engine;
        this.trace = trace;
        engine.Trace = trace;
        engine.Scenes.loaded += name => trace.Emit(TraceEvents.Scene, "name", name);
        engine.Prefs.saved += () =>
        {
            // the save is being made durable on a worker: this line and those after it wait for it
            trace.HoldUntil(engine.Prefs.Written);
            trace.Emit(TraceEvents.Save);
        };
    }

    public TraceWriter Writer => trace;

    /// <summary>The last line of every trace: the state the script left the game in.</summary>
    public void WriteEnd() => trace.Write(TraceEvents.End, w => EndState.Write(engine, w));
}

/// <summary>The "state" object of the "end" event.</summary>
public static class EndState
{
    public static readonly string[] PersistentNames = ["Player", "Property", "Message", "AudioController", "TimeCanvas"];

    public static void Write(Engine engine, Utf8JsonWriter w)
    {
        w.WriteStartObject("state");
        w.WriteString("scene", engine.Scenes.activeSceneName);
        var player = GameProbe.Player(engine);
        var status = player?.GetComponent<PlayerStatus>();
        if (status?.playerStatus is { } record)
        {
            w.WriteNumber("hp", record.hp);
            w.WriteNumber("maxhp", record.maxhp);
        }
        if (status != null) w.WriteString("enemyName", status.enemyName);
        if (GameProbe.Inventory(engine) is { } items)
        {
            w.WriteStartArray("owned");
            for (int i = 0; i < items.itemFlags.Length; i++) if (items.itemFlags[i]) w.WriteNumberValue(i);
            w.WriteEndArray();
        }
        var hero = player?.GetComponent<PlayerController>();
        if (hero != null) w.WriteBoolean("pose", hero.pose);
        if (player != null)
        {
            var p = player.transform.position;
            w.WriteStartArray("cell");
            w.WriteNumberValue((int)Math.Round(p.X, MidpointRounding.ToEven));
            w.WriteNumberValue((int)Math.Round(p.Y, MidpointRounding.ToEven));
            w.WriteEndArray();
        }
        if (hero != null) w.WriteNumber("dir", (int)hero.dir);
        var prefs = engine.Prefs;
        w.WriteStartObject("prefs");
        w.WriteString(Prefs.Collection, prefs.GetCollection());
        w.WriteNumber(Prefs.ItemQty, prefs.GetItemQty());
        w.WriteNumber(Prefs.Stage2, prefs.GetStage2());
        w.WriteNumber(Prefs.Tutorial, prefs.GetTutorial());
        w.WriteString(Prefs.ID, prefs.GetID());
        w.WriteEndObject();
        w.WriteStartObject("persistent");
        foreach (var name in PersistentNames) w.WriteNumber(name, engine.FindAll(name).Count);
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
