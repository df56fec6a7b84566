using System.Text.Json;
using Thief.Game;

namespace Thief.Bench;

/// <summary>
/// Reads a trace of JSON lines, as the world keeps it or as a script run wrote it. Every query
/// takes an optional mark (<see cref="Mark"/> taken earlier) and reads only what came after it.
/// </summary>
public sealed class TraceReader
{
    readonly IReadOnlyList<string> lines;
    readonly List<JsonElement> parsed = new();

    public TraceReader(IReadOnlyList<string> lines) { this.lines = lines; }

    /// <summary>How many events have been written: a mark for the queries below.</summary>
    public int Mark => lines.Count;

    /// <summary>The raw lines from a mark on.</summary>
    public List<string> Raw(int since = 0) => lines.Skip(since).ToList();

    /// <summary>Every event from a mark on, parsed once.</summary>
    public List<JsonElement> Events(int since = 0)
    {
        for (int i = parsed.Count; i < lines.Count; i++) parsed.Add(JsonDocument.Parse(lines[i]).RootElement);
        return parsed.Skip(since).ToList();
    }

    /// <summary>The events of one kind ("line", "se", …) from a mark on.</summary>
    public List<JsonElement> Events(string e, int since = 0) => Events(since).Where(x => Kind(x) == e).ToList();

    public static string Kind(JsonElement x) => x.GetProperty("e").GetString()!;

    /// <summary>The "text" of every event of a kind ("line", "name", "info", "status", "timer", "result", "id").</summary>
    public List<string> Texts(string e, int since = 0) => Events(e, since).Select(x => x.GetProperty("text").GetString()!).ToList();

    /// <summary>Every text put into the battle line or the field text box.</summary>
    public List<string> Lines(int since = 0) => Texts(TraceEvents.Line, since);

    /// <summary>The lines of one box only ("battle" or "field").</summary>
    public List<string> Lines(string box, int since) =>
        Events(TraceEvents.Line, since).Where(x => x.GetProperty("box").GetString() == box).Select(x => x.GetProperty("text").GetString()!).ToList();

    public List<string> Names(int since = 0) => Texts(TraceEvents.Name, since);
    public List<string> Timer(int since = 0) => Texts(TraceEvents.Timer, since);
    public List<int> Sounds(int since = 0) => Numbers(TraceEvents.Se, since);
    public List<int> Music(int since = 0) => Numbers(TraceEvents.Bgm, since);
    public List<string> Scenes(int since = 0) => Events(TraceEvents.Scene, since).Select(x => x.GetProperty("name").GetString()!).ToList();
    public List<int> Gains(int since = 0) => Items(TraceEvents.Gain, since);
    public List<int> Releases(int since = 0) => Items(TraceEvents.Release, since);

    /// <summary>The row labels of every command panel or item list built, in order.</summary>
    public List<List<string>> Rows(int since = 0) => Labels(TraceEvents.Rows, since);

    /// <summary>The labels of every item book built.</summary>
    public List<List<string>> Books(int since = 0) => Labels(TraceEvents.Book, since);

    /// <summary>(who, hp) of every hit-point change.</summary>
    public List<(string who, int hp)> Hp(int since = 0) =>
        Events(TraceEvents.Hp, since).Select(x => (x.GetProperty("who").GetString()!, x.GetProperty("hp").GetInt32())).ToList();

    /// <summary>The "state" of the "end" event.</summary>
    public JsonElement End => Events(TraceEvents.End).Single().GetProperty("state");

    List<int> Numbers(string e, int since) => Events(e, since).Select(x => x.GetProperty("n").GetInt32()).ToList();
    List<int> Items(string e, int since) => Events(e, since).Select(x => x.GetProperty("item").GetInt32()).ToList();
    List<List<string>> Labels(string e, int since) =>
        Events(e, since).Select(x => x.GetProperty("labels").EnumerateArray().Select(l => l.GetString()!).ToList()).ToList();

    /// <summary>The events from a mark on as short texts ("line:…", "se:3", "gain:12", "scene:Battle"), for checking what came in what order.</summary>
    public List<string> Since(int mark, params string[] kinds) =>
        Events(mark).Where(x => kinds.Length == 0 || kinds.Contains(Kind(x))).Select(Describe).ToList();

    public static string Describe(JsonElement o)
    {
        var e = Kind(o);
        return e switch
        {
            TraceEvents.Line or TraceEvents.Name or TraceEvents.Status or TraceEvents.Info or TraceEvents.Timer or TraceEvents.Result or TraceEvents.Id => e + ":" + o.GetProperty("text").GetString(),
            TraceEvents.Se or TraceEvents.Bgm => e + ":" + o.GetProperty("n").GetInt32(),
            TraceEvents.Gain or TraceEvents.Release => e + ":" + o.GetProperty("item").GetInt32(),
            TraceEvents.Hp => "hp:" + o.GetProperty("who").GetString() + "=" + o.GetProperty("hp").GetInt32(),
            TraceEvents.Rows or TraceEvents.Book => e + ":" + string.Join("|", o.GetProperty("labels").EnumerateArray().Select(x => x.GetString())),
            TraceEvents.Scene => "scene:" + o.GetProperty("name").GetString(),
            _ => e,
        };
    }
}
