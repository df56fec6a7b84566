using System.Globalization;
using System.Numerics;
using System.Text;
using Thief.Platform;

namespace Thief.App.Script;

/// <summary>
/// The whole input of a run of frames as one script line:
/// <c>input N [keys K,K…] [at X Y] [down] [wheel D]</c>. Keys not listed are up; without
/// <c>at</c> the pointer is off the screen.
/// </summary>
public sealed record RecordedInput(IReadOnlyList<Key> Keys, Vector2 At, bool Down, float Wheel)
{
    public static readonly Vector2 Away = new(-1, -1);

    /// <summary>The input the host has set for the coming frame.</summary>
    public static RecordedInput Coming(InputState input)
    {
        var keys = new List<Key>();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && input.ComingKey(k)) keys.Add(k);
        return new RecordedInput(keys, input.ComingPointer, input.ComingPointerHeld, input.ComingWheel);
    }

    /// <summary>The words after "input N".</summary>
    public string Words()
    {
        var sb = new StringBuilder();
        if (Keys.Count > 0) sb.Append(" keys ").Append(string.Join(",", Keys.Select(Name)));
        if (At != Away) sb.Append(" at ").Append(Number(At.X)).Append(' ').Append(Number(At.Y));
        if (Down) sb.Append(" down");
        if (Wheel != 0) sb.Append(" wheel ").Append(Number(Wheel));
        return sb.ToString();
    }

    public static string Name(Key k) => k.ToString().ToLowerInvariant();

    // the shortest text that reads back as the same float
    static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Reads the words after "input N"; null and a message when they are not an input.</summary>
    public static RecordedInput? Parse(IReadOnlyList<string> words, out string? problem)
    {
        var keys = new List<Key>();
        var at = Away;
        bool down = false;
        float wheel = 0;
        problem = null;
        for (int i = 0; i < words.Count; i++)
        {
            switch (words[i])
            {
                case "keys" when i + 1 < words.Count:
                    foreach (var name in words[++i].Split(','))
                    {
                        if (!Thief.Platform.Keys.TryParse(name, out var k)) { problem = $"unknown key \"{name}\""; return null; }
                        keys.Add(k);
                    }
                    break;
                case "at" when i + 2 < words.Count:
                    if (!TryNumber(words[i + 1], out var x) || !TryNumber(words[i + 2], out var y)) { problem = $"\"at {words[i + 1]} {words[i + 2]}\" is not a point"; return null; }
                    at = new Vector2(x, y);
                    i += 2;
                    break;
                case "down":
                    down = true;
                    break;
                case "wheel" when i + 1 < words.Count:
                    if (!TryNumber(words[++i], out wheel)) { problem = $"\"{words[i]}\" is not a wheel turn"; return null; }
                    break;
                default:
                    problem = $"\"{words[i]}\" is not keys K,K, at X Y, down or wheel D";
                    return null;
            }
        }
        return new RecordedInput(keys, at, down, wheel);
    }

    static bool TryNumber(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
