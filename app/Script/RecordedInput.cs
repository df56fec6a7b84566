using System.Globalization;
using System.Numerics;
using System.Text;
using Thief.Platform;

namespace Thief.App.Script;

/// <summary>
/// The whole input of a run of frames as one script line:
/// <c>input N [keys K,K…] [at X Y] [down] [wheel D] [pad B,B…] [stick X Y]</c>. Keys and
/// buttons not listed are up; without <c>at</c> the pointer is off the screen.
/// </summary>
public sealed record RecordedInput(IReadOnlyList<Key> Keys, Vector2 At, bool Down, float Wheel, IReadOnlyList<Pad> Pads, Vector2 Stick)
{
    public static readonly Vector2 Away = new(-1, -1);
    static readonly Key[] allKeys = Enum.GetValues<Key>();
    static readonly Pad[] allPads = Enum.GetValues<Pad>();

    /// <summary>The input the host has set for the coming frame.</summary>
    public static RecordedInput Coming(InputState input)
    {
        var keys = new List<Key>();
        foreach (var k in allKeys)
            if (k != Key.None && input.ComingKey(k)) keys.Add(k);
        var pads = new List<Pad>();
        // the stick's four directions follow from the stick itself
        foreach (var b in allPads)
            if (b < Pad.StickUp && input.ComingPad(b)) pads.Add(b);
        return new RecordedInput(keys, input.ComingPointer, input.ComingPointerHeld, input.ComingWheel, pads, input.ComingStick);
    }

    /// <summary>The words after "input N".</summary>
    public string Words()
    {
        var sb = new StringBuilder();
        if (Keys.Count > 0) sb.Append(" keys ").Append(string.Join(",", Keys.Select(Name)));
        if (At != Away) sb.Append(" at ").Append(Number(At.X)).Append(' ').Append(Number(At.Y));
        if (Down) sb.Append(" down");
        if (Wheel != 0) sb.Append(" wheel ").Append(Number(Wheel));
        if (Pads.Count > 0) sb.Append(" pad ").Append(string.Join(",", Pads.Select(b => b.ToString().ToLowerInvariant())));
        if (Stick != Vector2.Zero) sb.Append(" stick ").Append(Number(Stick.X)).Append(' ').Append(Number(Stick.Y));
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
        var pads = new List<Pad>();
        var stick = Vector2.Zero;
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
                case "pad" when i + 1 < words.Count:
                    foreach (var name in words[++i].Split(','))
                    {
                        if (!Thief.Platform.Pads.TryParse(name, out var b)) { problem = $"unknown pad button \"{name}\""; return null; }
                        pads.Add(b);
                    }
                    break;
                case "stick" when i + 2 < words.Count:
                    if (!TryNumber(words[i + 1], out var sx) || !TryNumber(words[i + 2], out var sy) || MathF.Abs(sx) > 1 || MathF.Abs(sy) > 1)
                    { problem = $"\"stick {words[i + 1]} {words[i + 2]}\" is not a lean of -1 to 1 each way"; return null; }
                    stick = new Vector2(sx, sy);
                    i += 2;
                    break;
                default:
                    problem = $"\"{words[i]}\" is not keys K,K, at X Y, down, wheel D, pad B,B or stick X Y";
                    return null;
            }
        }
        return new RecordedInput(keys, at, down, wheel, pads, stick);
    }

    static bool TryNumber(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
