namespace Thief.App;

/// <summary>
/// A run without a window is over in a fraction of a second, and what it allocates in all (some
/// 23 MB for the whole playthrough) is little: its garbage is left uncollected up to
/// <see cref="Allowance"/>, instead of every thread stopping for a collection each time the
/// window's 2 MB budget is spent (the content read ahead on workers survives many of those, and
/// is copied each time). Past the allowance the collector goes back to that budget by itself.
/// </summary>
internal static class HeadlessGarbage
{
    public const long Allowance = 32L << 20;

    public static void LeaveUncollected()
    {
        try { GC.TryStartNoGCRegion(Allowance); }
        // already in such a region, or more than this collector can set aside: collected as usual
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException) { }
    }
}
