namespace Thief.Platform;

/// <summary>
/// What one saved key may hold: a whole number within a range, or a text that passes a test.
/// A saved value that does not fit is read as absent (its default), alone.
/// </summary>
public sealed class PreferenceKey
{
    public string Name { get; }
    public bool IsText { get; }
    readonly int min, max;
    readonly Func<string, bool>? textOk;
    /// <summary>What a valid value looks like, for the warning.</summary>
    public string Expected { get; }

    PreferenceKey(string name, bool isText, int min, int max, Func<string, bool>? textOk, string expected)
    {
        Name = name; IsText = isText; this.min = min; this.max = max; this.textOk = textOk; Expected = expected;
    }

    public static PreferenceKey Int(string name, int min, int max) =>
        new(name, false, min, max, null, $"a whole number from {min} to {max}");

    public static PreferenceKey Text(string name, Func<string, bool> ok, string expected) =>
        new(name, true, 0, 0, ok, expected);

    public bool Accepts(int value) => !IsText && value >= min && value <= max;
    public bool Accepts(string value) => IsText && (textOk == null || textOk(value));
}
