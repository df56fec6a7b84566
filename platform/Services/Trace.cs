using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Thief.Platform;

/// <summary>
/// The trace of script mode: one JSON object a line, flushed line by line. From a save on,
/// lines wait in memory until that save is on the disk (<see cref="HoldUntil"/>), so a trace
/// that says a save was made never outlives the save itself.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    readonly Stream stream;
    readonly GameTime time;
    readonly ArrayBufferWriterLite buffer = new();
    Utf8JsonWriter? json;
    static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly byte[] newline = [(byte)'\n'];
    /// <summary>Every line written, kept for tests and for script-mode conditions.</summary>
    public readonly List<string>? keep;
    readonly object gate = new();
    /// <summary>The last save the lines wait for; null when none is on its way.</summary>
    Task? hold;
    readonly MemoryStream held = new();
    /// <summary>The saves before <see cref="hold"/> still on their way, each with the end of the held lines that wait for it alone.</summary>
    readonly Queue<(Task save, long end)> earlier = new();
    /// <summary>How much of <see cref="held"/> has reached the stream.</summary>
    long sent;

    public TraceWriter(Stream stream, GameTime time, bool keepLines = false)
    {
        this.stream = stream;
        this.time = time;
        if (keepLines) keep = new List<string>();
    }

    public void Emit(string e) => Write(e, null);

    public void Emit(string e, string key, int value) => Write(e, w => w.WriteNumber(key, value));

    public void Emit(string e, string key, string value) => Write(e, w => w.WriteString(key, value));

    public void Emit(string e, string key1, string value1, string key2, string value2) =>
        Write(e, w => { w.WriteString(key1, value1); w.WriteString(key2, value2); });

    public void Emit(string e, string key1, string value1, string key2, int value2) =>
        Write(e, w => { w.WriteString(key1, value1); w.WriteNumber(key2, value2); });

    public void EmitList(string e, string key, IEnumerable<string> values) =>
        Write(e, w => { w.WriteStartArray(key); foreach (var v in values) w.WriteStringValue(v); w.WriteEndArray(); });

    public void Write(string e, Action<Utf8JsonWriter>? fields)
    {
        buffer.Clear();
        // one writer for every line, reset onto the cleared buffer: the same bytes as a new one each time
        var w = json ??= new Utf8JsonWriter(buffer, options);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteNumber("f", time.frameCount);
        w.WriteString("e", e);
        fields?.Invoke(w);
        w.WriteEndObject();
        w.Flush();
        var span = buffer.WrittenSpan;
        keep?.Add(Encoding.UTF8.GetString(span));
        lock (gate)
        {
            ReleaseDone();
            if (hold != null)
            {
                held.Write(span);
                held.Write(newline);
                return;
            }
            stream.Write(span);
            stream.Write(newline);
            stream.Flush();
        }
    }

    /// <summary>
    /// The lines from now on reach the stream once <paramref name="durable"/> is done. Saves end
    /// in the order they were made: the lines held for an earlier save go out as soon as it is
    /// done, not when the last one is.
    /// </summary>
    public void HoldUntil(Task durable)
    {
        if (durable.IsCompleted) return;
        lock (gate)
        {
            ReleaseDone();
            if (hold != null) earlier.Enqueue((hold, held.Length));
            hold = durable;
        }
        durable.ContinueWith(_ =>
        {
            lock (gate) ReleaseDone();
        }, TaskScheduler.Default);
    }

    /// <summary>The held lines whose saves are done onto the stream (under the lock).</summary>
    void ReleaseDone()
    {
        while (earlier.Count > 0 && earlier.Peek().save.IsCompleted) Send(earlier.Dequeue().end);
        if (earlier.Count == 0 && hold != null && hold.IsCompleted) Release();
    }

    /// <summary>The held lines up to <paramref name="end"/> onto the stream (under the lock).</summary>
    void Send(long end)
    {
        if (end <= sent) return;
        stream.Write(held.GetBuffer(), (int)sent, (int)(end - sent));
        stream.Flush();
        sent = end;
    }

    /// <summary>Every held line onto the stream (under the lock).</summary>
    void Release()
    {
        hold = null;
        earlier.Clear();
        Send(held.Length);
        held.SetLength(0);
        sent = 0;
    }

    public void Dispose()
    {
        Task? waiting;
        lock (gate) waiting = hold;
        // a failed write is warned about by the store; the lines go out all the same
        try { waiting?.Wait(); }
        catch (AggregateException) { }
        lock (gate)
        {
            if (hold != null) Release();
            stream.Dispose();
        }
    }

    sealed class ArrayBufferWriterLite : System.Buffers.IBufferWriter<byte>
    {
        byte[] data = new byte[1024];
        int used;
        public ReadOnlySpan<byte> WrittenSpan => data.AsSpan(0, used);
        public void Clear() => used = 0;
        public void Advance(int count) => used += count;
        public Memory<byte> GetMemory(int sizeHint = 0) { Ensure(sizeHint); return data.AsMemory(used); }
        public Span<byte> GetSpan(int sizeHint = 0) { Ensure(sizeHint); return data.AsSpan(used); }
        void Ensure(int hint)
        {
            if (hint < 1) hint = 256;
            if (data.Length - used < hint) Array.Resize(ref data, Math.Max(data.Length * 2, used + hint));
        }
    }
}
