using System.Runtime;

namespace Thief.App;

/// <summary>
/// The methods the last start-up compiled are compiled on other cores from the first moment of
/// the next one (the runtime's multi-core JIT, replaying a profile kept in the user's cache
/// folder), instead of one by one on the window's thread as it meets them. Each process records
/// into a file of its own and, once its first frame is on screen, moves it over the shared one:
/// a rename, so processes started together never write the same file and a reader always finds
/// a whole one. A folder that is missing is made; one that cannot be made or written only means
/// a start-up without a profile.
/// </summary>
public static class StartupProfile
{
    const string Suffix = ".jitprofile";
    const string PartSuffix = ".jitprofile.part";

    static readonly object gate = new();
    static string? folder, shared, own;
    static bool shown;

    /// <summary>
    /// The cache folder for this build's profile: $XDG_CACHE_HOME/thief-adventure (or
    /// ~/.cache/thief-adventure); on Windows the cache folder inside the game's local application
    /// data, on macOS ~/Library/Caches/thief-adventure. Null when there is no home to put it in.
    /// </summary>
    public static string? DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, AppOptions.AppFolder, "cache");
        }
        string? root;
        if (OperatingSystem.IsMacOS()) root = Home() is string h ? Path.Combine(h, "Library", "Caches") : null;
        else
        {
            root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            // the variable counts only as an absolute path
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)) root = Home() is string h ? Path.Combine(h, ".cache") : null;
        }
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, AppOptions.AppFolder);
    }

    static string? Home()
    {
        var h = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(h) ? null : h;
    }

    /// <summary>Whether a run with these arguments opens a window (only those are profiled).</summary>
    public static bool Wanted(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a is "--headless" or "--check" or "--help" or "-h" or "-?") return false;
        return true;
    }

    /// <summary>
    /// The profile's name for the program in <paramref name="programFolder"/>: each build folder
    /// (a checkout's Debug build, a published folder) has its own.
    /// </summary>
    public static string NameFor(string programFolder)
    {
        // FNV-1a: a short stable name, the same in every process
        uint h = 2166136261;
        foreach (char c in programFolder) h = (h ^ c) * 16777619;
        return "startup-" + h.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Starts replaying the last profile of this program, if there is one, and recording this
    /// start-up's own. Call once, as early as possible; returns whether recording began.
    /// </summary>
    public static bool Start(string? cacheFolder, string name)
    {
        if (cacheFolder == null) return false;
        lock (gate)
        {
            if (own != null) return false;
            try
            {
                Directory.CreateDirectory(cacheFolder);
                var sharedPath = Path.Combine(cacheFolder, name + Suffix);
                // the runtime reads and later writes the one file it is given: a copy of the
                // shared profile that is this process's alone (a dead process's of the same id
                // is overwritten)
                var ownName = name + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + PartSuffix;
                var ownPath = Path.Combine(cacheFolder, ownName);
                try { File.Copy(sharedPath, ownPath, overwrite: true); }
                catch (FileNotFoundException) { }
                ProfileOptimization.SetProfileRoot(cacheFolder);
                ProfileOptimization.StartProfile(ownName);
                folder = cacheFolder;
                shared = sharedPath;
                own = ownPath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }
        // what a killed run left behind, and the profiles of build folders no longer started
        Task.Run(() => SweepLeftovers(cacheFolder, TimeSpan.FromHours(1), UnusedProfileAge));
        return true;
    }

    /// <summary>
    /// The first frame is on screen: the start-up is over, and what it compiled is kept (written
    /// on a worker, so that the window goes on at once).
    /// </summary>
    public static void FirstFrameShown()
    {
        Volatile.Write(ref shown, true);
        Task.Run(() => Stop(keep: true));
    }

    /// <summary>
    /// Ends the recording. With <paramref name="keep"/>, or once the first frame has been shown,
    /// the recorded profile replaces the shared one; otherwise (a run that ended before its first
    /// frame) it is thrown away. Only the first call does anything; a later one waits for it.
    /// </summary>
    public static void Stop(bool keep)
    {
        lock (gate)
        {
            if (own == null) return;
            var from = own;
            own = null;
            keep |= Volatile.Read(ref shown);
            // an empty name ends the recording and writes it out
            ProfileOptimization.StartProfile(null);
            try
            {
                if (keep && File.Exists(from)) File.Move(from, shared!, overwrite: true);
                else File.Delete(from);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(from); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>A profile not rewritten for this long belongs to a build folder that is gone or no longer started.</summary>
    internal static readonly TimeSpan UnusedProfileAge = TimeSpan.FromDays(30);

    /// <summary>
    /// Deletes the part files older than <paramref name="partAge"/> (those of runs that were
    /// killed) and the profiles older than <paramref name="profileAge"/>: every start that shows
    /// a frame rewrites its own, so only those of other, forgotten builds grow that old.
    /// </summary>
    internal static void SweepLeftovers(string cacheFolder, TimeSpan partAge, TimeSpan profileAge)
    {
        Sweep(cacheFolder, "*" + PartSuffix, partAge);
        Sweep(cacheFolder, "*" + Suffix, profileAge);
    }

    static void Sweep(string cacheFolder, string pattern, TimeSpan age)
    {
        try
        {
            var before = DateTime.UtcNow - age;
            foreach (var f in Directory.EnumerateFiles(cacheFolder, pattern))
            {
                try { if (File.GetLastWriteTimeUtc(f) < before) File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The folder the recording is kept in, while it goes on (for tests).</summary>
    internal static string? Recording => own == null ? null : folder;
}
