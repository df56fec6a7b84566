namespace Thief.Platform;

/// <summary>
/// Content files parsed on workers while the game plays, so that a scene load finds its files
/// ready. A parse is a function of the file's text alone: whichever thread reads a file, the
/// builder gets the same definition and the same problems. A file no worker has reached is
/// read by the one that asks, as it always was; one a worker is reading now is waited for; one
/// a worker failed to read (an I/O error) is read again by the one that asks, which then meets
/// the error itself.
/// </summary>
internal sealed class ParsedAhead
{
    readonly object gate = new();
    (string file, Func<object> parse)[] work = [];
    readonly Dictionary<string, object> ready = new(StringComparer.Ordinal);
    /// <summary>Files asked for already: a worker leaves them alone.</summary>
    readonly HashSet<string> taken = new(StringComparer.Ordinal);
    readonly HashSet<string> working = new(StringComparer.Ordinal);
    readonly List<Task> workers = new();
    readonly int workerCount;
    int next, finished, served;

    /// <param name="list">the files in the order they are likely to be needed, each with how it is parsed
    /// (listed on the first worker, so that the caller does not wait for the folders to be read)</param>
    public ParsedAhead(Func<IReadOnlyList<(string file, Func<object> parse)>> list, int workerCount)
    {
        this.workerCount = Math.Max(1, workerCount);
        lock (gate) workers.Add(Task.Run(() =>
        {
            IReadOnlyList<(string, Func<object>)> files = [];
            try { files = list(); }
            catch (Exception) { }
            lock (gate)
            {
                work = files.ToArray();
                for (int i = 1; i < this.workerCount; i++) workers.Add(Task.Run(Work));
            }
            Work();
        }));
    }

    /// <summary>The parsed file if a worker has it (waiting while one reads it); null: read it yourself.</summary>
    public object? Take(string file)
    {
        lock (gate)
        {
            taken.Add(file);
            while (working.Contains(file)) Monitor.Wait(gate);
            if (!ready.Remove(file, out var parsed)) return null;
            served++;
            return parsed;
        }
    }

    /// <summary>How many files were handed over parsed.</summary>
    public int Served { get { lock (gate) return served; } }

    /// <summary>Waits until the workers have parsed every file (tests).</summary>
    public void WaitUntilDone()
    {
        Task first;
        lock (gate) first = workers[0];
        // the first worker starts the others before it parses anything
        first.Wait();
        Task[] all;
        lock (gate) all = workers.ToArray();
        Task.WaitAll(all);
    }

    void Work()
    {
        while (true)
        {
            (string file, Func<object> parse) item;
            lock (gate)
            {
                while (true)
                {
                    if (next >= work.Length)
                    {
                        if (++finished == workers.Count) StartupLog.Mark("files parsed ahead");
                        return;
                    }
                    item = work[next++];
                    if (!taken.Contains(item.file) && working.Add(item.file)) break;
                }
            }
            object? parsed = null;
            try { parsed = item.parse(); }
            catch (Exception) { }
            lock (gate)
            {
                working.Remove(item.file);
                if (parsed != null) ready[item.file] = parsed;
                Monitor.PulseAll(gate);
            }
        }
    }
}
