/*
Sound definition format (.mml). One file describes one clip: a piece of music or an effect.

Lines
  ; comment                      anything after ';' is ignored, on any line
  tempo 132                      starting tempo of every channel, quarter notes a minute (default 120)
  gain -4                        loudness offset in dB against the house level (default 0)
  inst NAME key=value ...        defines an instrument (see below); `like=OTHER` first copies one
  macro NAME text                text pasted wherever $NAME appears in a channel; NAME is letters/_
  echo CHANNEL delay fb wet      feedback echo on a channel: delay s, feedback 0..0.9, wet 0..1
  NAME: text                     channel text; lines with the same NAME continue one another

Every channel is one voice line; all channels start together and are mixed. A channel is
monophonic, but a note's release may ring on under the next note.

Channel text (spaces are ignored; a space must follow an instrument name)
  c d e f g a b   a note; then + or # for sharp, - for flat, then a length, then dots:
                  c4 = quarter, e8. = dotted eighth, g+16, b-2.. ; no length = the `l` length
  r               a rest, with a length like a note
  ^len            lengthens the note or rest before it: c4^16
  &               ties to the next note: same pitch holds on, another pitch slides without a
                  new attack (legato; the instrument's glide sets how fast)
  oN  > <         octave 0..8 (o4 a = 440 Hz), one octave up / down
  lN              default length, dots allowed: l8 l16.
  tN              tempo from here on (every channel keeps its own, so change all of them)
  vN              volume 0..15 (linear, default 15)
  qN              gate: a note is held N/8 of its last part before its release (1..8, default 8)
  kN              transpose by N semitones (k-2, k+5, k0)
  @NAME           use an instrument; the built-in one is @default (a plain square)
  [ ... ]N        repeat N times (default 2); a '|' inside leaves on the last pass
  L               loop point: once the clip ends it continues from here. Either every channel
                  that sounds after it has an L at the same moment and they all end together,
                  or a channel without L is silent from the loop point on.
  $NAME           pastes a macro; a length right after it belongs to the macro's last note:
                  `macro K @kick o2c` then `$K8`

Instrument keys (inst NAME key=value ...)
  wave=square|triangle|saw|sine|noise|metal   noise is a long random sequence whose clock follows
                  the note (higher = brighter); metal is a short sequence with a buzzy ring
  duty=0.125      pulse width of square (0.01..0.99)
  a= d= s= r=     attack s, decay s, sustain level 0..1, release s (from the end of the gate)
  vib=depth,rate,delay   vibrato in semitones, Hz, and seconds before it fades in
  bend=semis,time        the note starts `semis` away and glides to its pitch in `time` s
  sweep=semis            keeps moving the pitch by this many semitones per second
  glide=time             slide time between tied notes of different pitch
  lpf=hz  or  lpf=from,to,time   one-pole low-pass, optionally swept over the note
  pwm=depth,rate         duty modulation of square
  detune=cents           fixed offset
  gain=x                 linear level of the instrument (0..4)

Music loops from L to the end; without L the clip plays once and ends when the last release
has died away.
*/

using System.Globalization;
using System.Text;

namespace Thief.Platform.Audio;

/// <summary>Reads the definition text into a <see cref="Score"/>.</summary>
internal static class MmlParser
{
    const double MaxSeconds = 300;

    public static Score Parse(string text, string name, int sampleRate)
    {
        var score = new Score { Name = name, SampleRate = sampleRate };
        var ctx = new FileContext(name);
        var channelOrder = new List<string>();
        var channelLines = new Dictionary<string, List<(string Text, int Line)>>(StringComparer.Ordinal);
        var echoes = new List<(string Channel, EchoSettings Echo, int Line)>();
        double tempo = 120;

        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;

            int colon = ChannelColon(line);
            if (colon > 0)
            {
                var ch = line[..colon];
                if (!channelLines.TryGetValue(ch, out var list))
                {
                    list = new();
                    channelLines[ch] = list;
                    channelOrder.Add(ch);
                }
                list.Add((line[(colon + 1)..], lineNo));
                continue;
            }

            var (word, rest) = SplitWord(line);
            switch (word)
            {
                case "tempo":
                    tempo = ctx.Number(rest, lineNo, "tempo", 20, 400);
                    break;
                case "gain":
                    score.GainDb = ctx.Number(rest, lineNo, "gain", -40, 20);
                    break;
                case "inst":
                    ctx.DefineInstrument(rest, lineNo);
                    break;
                case "macro":
                {
                    var (mname, mtext) = SplitWord(rest);
                    if (mname.Length == 0 || !mname.All(c => char.IsAsciiLetter(c) || c == '_'))
                        throw ctx.Error(lineNo, $"macro name \"{mname}\" must be letters or _");
                    if (!ctx.Macros.TryAdd(mname, (mtext, lineNo)))
                        throw ctx.Error(lineNo, $"macro ${mname} is defined twice");
                    break;
                }
                case "echo":
                {
                    var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 4) throw ctx.Error(lineNo, "echo needs: channel delay feedback wet");
                    var e = new EchoSettings
                    {
                        Delay = ctx.Number(parts[1], lineNo, "echo delay", 0.01, 2),
                        Feedback = ctx.Number(parts[2], lineNo, "echo feedback", 0, 0.9),
                        Wet = ctx.Number(parts[3], lineNo, "echo wet", 0, 1),
                    };
                    echoes.Add((parts[0], e, lineNo));
                    break;
                }
                default:
                    throw ctx.Error(lineNo, $"unknown line \"{Shorten(line)}\" (expected tempo, gain, inst, macro, echo or CHANNEL: notes)");
            }
        }

        if (channelOrder.Count == 0) throw ctx.Error(Math.Max(1, lines.Length), "no channels (a line like \"A: c4 e4 g4\")");

        foreach (var ch in channelOrder)
        {
            var segments = channelLines[ch];
            var chars = ctx.Expand(segments);
            var nodes = new ChannelReader(ctx, chars, segments[^1].Line).ReadAll();
            var part = new ChannelPart { Name = ch, Line = segments[0].Line };
            new Player(ctx, part, sampleRate, tempo).Run(nodes);
            score.Channels.Add(part);
        }

        foreach (var (ch, echo, lineNo) in echoes)
        {
            var part = score.Channels.Find(c => c.Name == ch) ?? throw ctx.Error(lineNo, $"echo names channel {ch}, which has no notes line");
            part.Echo = echo;
        }

        CheckLoop(ctx, score, sampleRate);
        if (!score.Channels.Any(c => c.Notes.Count > 0)) throw ctx.Error(score.Channels[0].Line, "no notes in any channel");
        return score;
    }

    static void CheckLoop(FileContext ctx, Score score, int rate)
    {
        int tolerance = Math.Max(2, rate / 1000);
        score.End = score.Channels.Max(c => c.End);
        var looped = score.Channels.Where(c => c.Loop >= 0).ToList();
        if (looped.Count == 0) return;

        var first = looped[0];
        foreach (var c in looped)
        {
            if (Math.Abs(c.Loop - first.Loop) > tolerance)
                throw ctx.Error(c.Line, $"channel {c.Name} has its loop point at {Sec(c.Loop, rate)} s, channel {first.Name} at {Sec(first.Loop, rate)} s");
            if (Math.Abs(c.End - first.End) > tolerance)
                throw ctx.Error(c.Line, $"looping channel {c.Name} ends at {Sec(c.End, rate)} s, channel {first.Name} at {Sec(first.End, rate)} s");
        }
        foreach (var c in score.Channels.Where(c => c.Loop < 0))
        {
            if (c.End > first.Loop + tolerance)
                throw ctx.Error(c.Line, $"channel {c.Name} has no loop point L but plays past the loop point ({Sec(c.End, rate)} s > {Sec(first.Loop, rate)} s)");
        }
        score.LoopStart = first.Loop;
        score.End = first.End;
        if (score.End - score.LoopStart < rate / 10)
            throw ctx.Error(first.Line, "the loop from L to the end is shorter than 0.1 s");
    }

    static string Sec(int samples, int rate) => (samples / (double)rate).ToString("0.###", CultureInfo.InvariantCulture);

    static string StripComment(string s)
    {
        int i = s.IndexOf(';');
        return i < 0 ? s : s[..i];
    }

    /// <summary>Index of the colon of "NAME:" at the start, or -1.</summary>
    static int ChannelColon(string line)
    {
        int i = 0;
        while (i < line.Length && (char.IsAsciiLetterOrDigit(line[i]) || line[i] == '_')) i++;
        return i > 0 && i < line.Length && line[i] == ':' ? i : -1;
    }

    static (string Word, string Tail) SplitWord(string s)
    {
        s = s.Trim();
        int i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        return (s[..i], s[i..].Trim());
    }

    static string Shorten(string s) => s.Length <= 30 ? s : s[..30] + "…";

    /// <summary>What the whole file shares: instruments, macros, the clip name for errors.</summary>
    internal sealed class FileContext(string name)
    {
        public readonly string Name = name;
        public readonly Dictionary<string, Instrument> Instruments = new(StringComparer.Ordinal)
        {
            ["default"] = new Instrument(),
        };
        public readonly Dictionary<string, (string Text, int Line)> Macros = new(StringComparer.Ordinal);

        public SoundFormatException Error(int line, string problem) => new(Name, line, problem);

        public double Number(string s, int line, string what, double min, double max)
        {
            if (!double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v))
                throw Error(line, $"{what} needs a number, got \"{Shorten(s.Trim())}\"");
            if (v < min || v > max)
                throw Error(line, $"{what} {s.Trim()} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }

        double[] Numbers(string s, int line, string what, int count, int required, (double Min, double Max)[] ranges)
        {
            var parts = s.Split(',');
            if (parts.Length < required || parts.Length > count)
                throw Error(line, required == count
                    ? $"{what} needs {count} number{(count > 1 ? "s" : "")} separated by commas"
                    : $"{what} needs {required} to {count} numbers separated by commas");
            var result = new double[count];
            for (int i = 0; i < parts.Length; i++)
                result[i] = Number(parts[i], line, what, ranges[i].Min, ranges[i].Max);
            return result;
        }

        public void DefineInstrument(string rest, int line)
        {
            var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) throw Error(line, "inst needs a name");
            var iname = parts[0];
            if (!IsIdentifier(iname)) throw Error(line, $"instrument name \"{iname}\" must be letters, digits or _");
            if (Instruments.ContainsKey(iname)) throw Error(line, $"instrument {iname} is defined twice");

            var inst = new Instrument { Name = iname };
            for (int k = 1; k < parts.Length; k++)
            {
                int eq = parts[k].IndexOf('=');
                if (eq <= 0) throw Error(line, $"instrument setting \"{parts[k]}\" is not key=value");
                var key = parts[k][..eq];
                var value = parts[k][(eq + 1)..];
                switch (key)
                {
                    case "like":
                        if (k != 1) throw Error(line, "like= must come first");
                        if (!Instruments.TryGetValue(value, out var baseInst)) throw Error(line, $"like={value}: no such instrument defined above");
                        inst = baseInst.Clone(iname);
                        break;
                    case "wave":
                        inst.Wave = value switch
                        {
                            "square" or "pulse" => Wave.Square,
                            "triangle" or "tri" => Wave.Triangle,
                            "saw" => Wave.Saw,
                            "sine" => Wave.Sine,
                            "noise" => Wave.Noise,
                            "metal" => Wave.Metal,
                            _ => throw Error(line, $"wave={value}: expected square, triangle, saw, sine, noise or metal"),
                        };
                        break;
                    case "duty": inst.Duty = Number(value, line, "duty", 0.01, 0.99); break;
                    case "a": inst.Attack = Number(value, line, "a (attack)", 0, 10); break;
                    case "d": inst.Decay = Number(value, line, "d (decay)", 0, 10); break;
                    case "s": inst.Sustain = Number(value, line, "s (sustain)", 0, 1); break;
                    case "r": inst.Release = Number(value, line, "r (release)", 0, 5); break;
                    case "vib":
                    {
                        var v = Numbers(value, line, "vib", 3, 2, [(0, 12), (0, 40), (0, 10)]);
                        (inst.VibDepth, inst.VibRate, inst.VibDelay) = (v[0], v[1], v[2]);
                        break;
                    }
                    case "bend":
                    {
                        var v = Numbers(value, line, "bend", 2, 2, [(-96, 96), (0.001, 10)]);
                        (inst.BendSemis, inst.BendTime) = (v[0], v[1]);
                        break;
                    }
                    case "sweep": inst.Sweep = Number(value, line, "sweep", -400, 400); break;
                    case "glide": inst.Glide = Number(value, line, "glide", 0, 5); break;
                    case "lpf":
                    {
                        if (value.Split(',').Length == 2) throw Error(line, "lpf needs hz, or from,to,time");
                        var v = Numbers(value, line, "lpf", 3, 1, [(20, 20000), (20, 20000), (0.001, 10)]);
                        bool swept = value.Contains(',');
                        inst.LpfFrom = v[0];
                        inst.LpfTo = swept ? v[1] : v[0];
                        inst.LpfTime = swept ? v[2] : 1;
                        break;
                    }
                    case "pwm":
                    {
                        var v = Numbers(value, line, "pwm", 2, 2, [(0, 0.49), (0, 40)]);
                        (inst.PwmDepth, inst.PwmRate) = (v[0], v[1]);
                        break;
                    }
                    case "detune": inst.Detune = Number(value, line, "detune", -100, 100) / 100.0; break;
                    case "gain": inst.Gain = Number(value, line, "gain", 0, 4); break;
                    default:
                        throw Error(line, $"unknown instrument setting \"{key}\"");
                }
            }
            Instruments[iname] = inst;
        }

        /// <summary>Channel text with macros pasted in; each character keeps its source line.</summary>
        public List<(char C, int Line)> Expand(List<(string Text, int Line)> segments)
        {
            var result = new List<(char, int)>();
            foreach (var (t, l) in segments)
            {
                ExpandInto(result, t, l, 0, null);
                result.Add((' ', l));
            }
            return result;
        }

        void ExpandInto(List<(char, int)> into, string text, int line, int depth, string? inside)
        {
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c != '$') { into.Add((c, line)); continue; }
                int j = i + 1;
                while (j < text.Length && (char.IsAsciiLetter(text[j]) || text[j] == '_')) j++;
                var mname = text[(i + 1)..j];
                if (mname.Length == 0) throw Error(line, "$ must be followed by a macro name");
                if (!Macros.TryGetValue(mname, out var macro))
                    throw Error(line, $"unknown macro ${mname}" + (inside != null ? $" (inside ${inside})" : ""));
                if (depth >= 8) throw Error(line, $"macro ${mname} pastes itself too deeply");
                ExpandInto(into, macro.Text, macro.Line, depth + 1, mname);
                i = j - 1;
            }
        }
    }

    static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    // ---- channel syntax -------------------------------------------------------------------

    internal enum NodeKind { Note, Rest, Octave, OctaveUp, OctaveDown, Length, Tempo, Volume, Gate, Transpose, Instrument, Loop, Repeat, Break }

    internal readonly record struct NoteLength(int Denominator, int Dots)
    {
        /// <summary>Fraction of a whole note; a missing denominator (0) takes the default.</summary>
        public double Fraction(double defaultFraction)
        {
            double baseFrac = Denominator == 0 ? defaultFraction : 1.0 / Denominator;
            double f = baseFrac, add = baseFrac;
            for (int i = 0; i < Dots; i++) { add /= 2; f += add; }
            return f;
        }
    }

    internal sealed class Node
    {
        public NodeKind Kind;
        public int Line;
        public int Value;
        public string Text = "";
        public List<NoteLength> Lengths = new();
        public bool Tie;
        public List<Node>? Body;
    }

    sealed class ChannelReader(FileContext ctx, List<(char C, int Line)> chars, int lastLine)
    {
        int pos;
        int depth;

        char Peek() => pos < chars.Count ? chars[pos].C : '\0';
        int Line => pos < chars.Count ? chars[pos].Line : lastLine;

        void SkipSpace()
        {
            while (pos < chars.Count && char.IsWhiteSpace(chars[pos].C)) pos++;
        }

        public List<Node> ReadAll()
        {
            var nodes = ReadSequence();
            SkipSpace();
            if (pos < chars.Count) throw ctx.Error(Line, "']' without a matching '['");
            return nodes;
        }

        List<Node> ReadSequence()
        {
            var nodes = new List<Node>();
            bool sawBreak = false;
            while (true)
            {
                SkipSpace();
                if (pos >= chars.Count) return nodes;
                char c = Peek();
                int line = Line;
                if (c == ']') return nodes;
                pos++;
                switch (c)
                {
                    case >= 'a' and <= 'g':
                    {
                        var n = new Node { Kind = NodeKind.Note, Line = line, Value = Semitone(c) };
                        while (true)
                        {
                            char acc = Peek();
                            if (acc is '+' or '#') { n.Value++; pos++; }
                            else if (acc == '-') { n.Value--; pos++; }
                            else break;
                        }
                        ReadLengths(n);
                        nodes.Add(n);
                        break;
                    }
                    case 'r':
                    {
                        var n = new Node { Kind = NodeKind.Rest, Line = line };
                        ReadLengths(n);
                        if (n.Tie) throw ctx.Error(line, "a rest cannot be tied with &");
                        nodes.Add(n);
                        break;
                    }
                    case 'o': nodes.Add(new Node { Kind = NodeKind.Octave, Line = line, Value = RequireInt("o", 0, 8) }); break;
                    case '>': nodes.Add(new Node { Kind = NodeKind.OctaveUp, Line = line }); break;
                    case '<': nodes.Add(new Node { Kind = NodeKind.OctaveDown, Line = line }); break;
                    case 'l':
                    {
                        var len = ReadLength();
                        if (len.Denominator == 0) throw ctx.Error(line, "l needs a length such as l8");
                        nodes.Add(new Node { Kind = NodeKind.Length, Line = line, Lengths = { len } });
                        break;
                    }
                    case 't': nodes.Add(new Node { Kind = NodeKind.Tempo, Line = line, Value = RequireInt("t", 20, 400) }); break;
                    case 'v': nodes.Add(new Node { Kind = NodeKind.Volume, Line = line, Value = RequireInt("v", 0, 15) }); break;
                    case 'q': nodes.Add(new Node { Kind = NodeKind.Gate, Line = line, Value = RequireInt("q", 1, 8) }); break;
                    case 'k':
                    {
                        int sign = 1;
                        if (Peek() == '-') { sign = -1; pos++; }
                        else if (Peek() == '+') pos++;
                        nodes.Add(new Node { Kind = NodeKind.Transpose, Line = line, Value = sign * RequireInt("k", 0, 48) });
                        break;
                    }
                    case '@':
                    {
                        var sb = new StringBuilder();
                        while (pos < chars.Count && (char.IsAsciiLetterOrDigit(Peek()) || Peek() == '_')) sb.Append(chars[pos++].C);
                        var iname = sb.ToString();
                        if (iname.Length == 0) throw ctx.Error(line, "@ must be followed by an instrument name");
                        if (!ctx.Instruments.ContainsKey(iname)) throw ctx.Error(line, $"unknown instrument @{iname} (define it with inst {iname} ...; put a space after the name)");
                        nodes.Add(new Node { Kind = NodeKind.Instrument, Line = line, Text = iname });
                        break;
                    }
                    case 'L':
                        if (depth > 0) throw ctx.Error(line, "the loop point L cannot be inside a repeat [ ]");
                        nodes.Add(new Node { Kind = NodeKind.Loop, Line = line });
                        break;
                    case '[':
                    {
                        depth++;
                        var body = ReadSequence();
                        depth--;
                        SkipSpace();
                        if (Peek() != ']') throw ctx.Error(line, "'[' is never closed with ']'");
                        pos++;
                        int count = ReadInt() ?? 2;
                        if (count < 1 || count > 99) throw ctx.Error(Line, $"repeat count {count} is outside 1..99");
                        nodes.Add(new Node { Kind = NodeKind.Repeat, Line = line, Value = count, Body = body });
                        break;
                    }
                    case '|':
                        if (depth == 0) throw ctx.Error(line, "'|' belongs inside a repeat [ ]");
                        if (sawBreak) throw ctx.Error(line, "only one '|' per repeat");
                        sawBreak = true;
                        nodes.Add(new Node { Kind = NodeKind.Break, Line = line });
                        break;
                    case '&':
                        throw ctx.Error(line, "'&' must follow a note");
                    case '^':
                        throw ctx.Error(line, "'^' must follow a note or rest");
                    default:
                        throw ctx.Error(line, $"unexpected '{c}' in channel text");
                }
            }
        }

        static int Semitone(char c) => c switch
        {
            'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, _ => 11,
        };

        void ReadLengths(Node n)
        {
            n.Lengths.Add(ReadLength());
            while (true)
            {
                SkipSpace();
                if (Peek() == '^') { pos++; SkipSpace(); n.Lengths.Add(ReadLength()); }
                else if (Peek() == '&') { pos++; n.Tie = true; return; }
                else return;
            }
        }

        NoteLength ReadLength()
        {
            int line = Line;
            int? d = ReadInt();
            if (d is 0 or > 192) throw ctx.Error(line, $"length {d} is outside 1..192");
            int dots = 0;
            while (Peek() == '.') { dots++; pos++; }
            return new NoteLength(d ?? 0, dots);
        }

        int? ReadInt()
        {
            if (!char.IsAsciiDigit(Peek())) return null;
            long v = 0;
            while (char.IsAsciiDigit(Peek()))
            {
                v = v * 10 + (chars[pos].C - '0');
                if (v > 100000) v = 100000;
                pos++;
            }
            return (int)v;
        }

        int RequireInt(string cmd, int min, int max)
        {
            int line = Line;
            int? v = ReadInt();
            if (v == null) throw ctx.Error(line, $"{cmd} needs a number");
            if (v < min || v > max) throw ctx.Error(line, $"{cmd}{v} is outside {min}..{max}");
            return v.Value;
        }
    }

    /// <summary>Walks the nodes of one channel and lays its notes out in time.</summary>
    sealed class Player(FileContext ctx, ChannelPart part, int rate, double startTempo)
    {
        double t;
        double tempo = startTempo;
        int octave = 4;
        double defaultLength = 0.25;
        int volume = 15;
        int gate = 8;
        int transpose;
        Instrument inst = ctx.Instruments["default"];
        double loopT = -1;

        NoteEvent? open;
        readonly List<(double T, double Midi)> openPitches = new();
        double openStart, openEnd, openLastPart;
        int openGate;
        bool tiePending;

        int S(double seconds) => (int)Math.Round(seconds * rate);

        public void Run(List<Node> nodes)
        {
            Execute(nodes, topLevel: true);
            Close();
            part.End = S(t);
            part.Loop = loopT >= 0 ? S(loopT) : -1;
        }

        void Execute(List<Node> nodes, bool topLevel = false)
        {
            foreach (var n in nodes)
            {
                switch (n.Kind)
                {
                    case NodeKind.Note: PlayNote(n); break;
                    case NodeKind.Rest:
                        Close();
                        t += Duration(n);
                        break;
                    case NodeKind.Octave: octave = n.Value; break;
                    case NodeKind.OctaveUp: octave++; break;
                    case NodeKind.OctaveDown: octave--; break;
                    case NodeKind.Length: defaultLength = n.Lengths[0].Fraction(defaultLength); break;
                    case NodeKind.Tempo: tempo = n.Value; break;
                    case NodeKind.Volume: volume = n.Value; break;
                    case NodeKind.Gate: gate = n.Value; break;
                    case NodeKind.Transpose: transpose = n.Value; break;
                    case NodeKind.Instrument: inst = ctx.Instruments[n.Text]; break;
                    case NodeKind.Loop:
                        if (loopT >= 0) throw ctx.Error(n.Line, $"channel {part.Name} has a second loop point L");
                        Close();
                        loopT = t;
                        break;
                    case NodeKind.Repeat:
                        for (int pass = 0; pass < n.Value; pass++)
                        {
                            bool last = pass == n.Value - 1;
                            int stop = last ? n.Body!.FindIndex(b => b.Kind == NodeKind.Break) : -1;
                            Execute(stop < 0 ? n.Body! : n.Body!.GetRange(0, stop));
                        }
                        break;
                    case NodeKind.Break: break;
                }
                if (topLevel) part.LineEnds[n.Line] = t;
                if (t > MaxSeconds) throw ctx.Error(n.Line, $"channel {part.Name} runs longer than {MaxSeconds} s");
            }
        }

        double Duration(Node n)
        {
            double whole = 0;
            foreach (var len in n.Lengths) whole += len.Fraction(defaultLength);
            return whole * 240.0 / tempo;
        }

        void PlayNote(Node n)
        {
            int midi = 12 * (octave + 1) + n.Value + transpose;
            if (octave < 0 || octave > 8) throw ctx.Error(n.Line, $"octave {octave} is outside 0..8 (too many > or <)");
            if (midi < 0 || midi > 127) throw ctx.Error(n.Line, $"note {midi} is outside the playable range");
            double dur = Duration(n);

            if (tiePending && open != null)
            {
                if (openPitches[^1].Midi != midi) openPitches.Add((t, midi));
            }
            else
            {
                Close();
                open = new NoteEvent { Inst = inst, Volume = volume / 15f, Line = n.Line };
                openPitches.Clear();
                openPitches.Add((t, midi));
                openStart = t;
            }
            t += dur;
            openEnd = t;
            openLastPart = dur;
            openGate = gate;
            tiePending = n.Tie;
            if (!n.Tie) Close();
        }

        void Close()
        {
            tiePending = false;
            if (open == null) return;
            double gateT = openEnd - openLastPart * (8 - openGate) / 8.0;
            open.Start = S(openStart);
            open.GateEnd = Math.Max(open.Start + 1, S(gateT));
            foreach (var (pt, midi) in openPitches) open.Pitches.Add(new PitchPoint(S(pt), midi));
            if (open.Volume > 0) part.Notes.Add(open);
            open = null;
        }
    }
}
