using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Thief.Platform;

public enum NodeKind { Scalar, Sequence, Mapping }

/// <summary>
/// A node of a content file with the line it starts on. Mappings keep their keys in file
/// order and may hold a key twice (the reader reports it with the line, instead of failing
/// the whole file).
/// </summary>
public sealed class ContentNode
{
    public NodeKind kind;
    public string text = "";
    public ScalarStyle style;
    public int line;
    public readonly List<ContentNode> items = new();
    public readonly List<KeyValuePair<ContentNode, ContentNode>> pairs = new();
    /// <summary>What the builder last made of this node (a plain value and its type); one reference, so threads may race on it harmlessly.</summary>
    internal ValueConverter.ConvertedValue? converted;

    public bool IsScalar => kind == NodeKind.Scalar;

    /// <summary>An explicit null: a plain ~ or null.</summary>
    public bool IsNull => kind == NodeKind.Scalar && style == ScalarStyle.Plain && text is "~" or "null" or "Null" or "NULL";

    /// <summary>A key with nothing after it.</summary>
    public bool IsEmpty => kind == NodeKind.Scalar && style == ScalarStyle.Plain && text.Length == 0;

    public string Describe() => kind switch
    {
        NodeKind.Sequence => "a list",
        NodeKind.Mapping => "a mapping",
        _ => IsNull || IsEmpty ? "nothing" : $"\"{text}\"",
    };
}

/// <summary>Reads YAML text into <see cref="ContentNode"/> trees.</summary>
public static class ContentYaml
{
    /// <summary>The root node of the one document of the text, or null (problems say why).</summary>
    public static ContentNode? Read(string text, string file, SceneProblems problems)
    {
        try
        {
            var parser = new Parser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.TryConsume<StreamEnd>(out _)) return null;
            parser.Consume<DocumentStart>();
            var anchors = new Dictionary<string, ContentNode>();
            var root = ReadNode(parser, anchors, file, problems);
            parser.Consume<DocumentEnd>();
            if (!parser.TryConsume<StreamEnd>(out _))
                problems.Add(file, Line(parser.Current?.Start), "only one YAML document is allowed in a file");
            return root;
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException)
        {
            // the scanner fails on an unclosed flow list far from it, or with no place at all
            if (Unclosed(text) is (char bracket, int at))
                problems.Add(file, at, $"YAML: this '{bracket}' is never closed (a '{(bracket == '[' ? ']' : '}')}' is missing)");
            else if (e is YamlException y) problems.Add(file, (int)Math.Max(1, y.Start.Line), "YAML: " + y.Message);
            else problems.Add(file, 1, "YAML: the file cannot be read (" + e.Message + ")");
        }
        return null;
    }

    /// <summary>The outermost '[' or '{' that the text opens and never closes, skipping quotes and comments.</summary>
    static (char bracket, int line)? Unclosed(string text)
    {
        var stack = new Stack<(char bracket, int line)>();
        int line = 1;
        char quote = '\0';
        bool comment = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { line++; comment = false; if (quote != '\0' && stack.Count == 0) quote = '\0'; continue; }
            if (comment) continue;
            if (quote != '\0')
            {
                if (quote == '\'' && c == '\'' && i + 1 < text.Length && text[i + 1] == '\'') { i++; continue; }
                if (quote == '"' && c == '\\') { i++; continue; }
                if (c == quote) quote = '\0';
                continue;
            }
            switch (c)
            {
                case '#' when i == 0 || char.IsWhiteSpace(text[i - 1]): comment = true; break;
                case '"' or '\'' when i == 0 || text[i - 1] is ' ' or '\t' or '[' or '{' or ',' or ':': quote = c; break;
                case '[' or '{': stack.Push((c, line)); break;
                case ']' or '}':
                    if (stack.Count > 0 && stack.Peek().bracket == (c == ']' ? '[' : '{')) stack.Pop();
                    break;
            }
        }
        return stack.Count > 0 ? stack.Reverse().First() : null;
    }

    static int Line(Mark? m) => m == null ? 1 : (int)Math.Max(1, m.Value.Line);

    static ContentNode ReadNode(IParser parser, Dictionary<string, ContentNode> anchors, string file, SceneProblems problems)
    {
        var ev = parser.Current ?? throw new YamlException("unexpected end of file");
        int line = Line(ev.Start);
        switch (ev)
        {
            case AnchorAlias alias:
                parser.MoveNext();
                if (anchors.TryGetValue(alias.Value.Value, out var target)) return target;
                problems.Add(file, line, $"unknown anchor *{alias.Value.Value}");
                return new ContentNode { kind = NodeKind.Scalar, line = line, text = "~" };
            case Scalar s:
            {
                parser.MoveNext();
                var n = new ContentNode { kind = NodeKind.Scalar, text = s.Value, style = s.Style, line = line };
                if (!s.Anchor.IsEmpty) anchors[s.Anchor.Value] = n;
                return n;
            }
            case SequenceStart ss:
            {
                parser.MoveNext();
                var n = new ContentNode { kind = NodeKind.Sequence, line = line };
                if (!ss.Anchor.IsEmpty) anchors[ss.Anchor.Value] = n;
                while (!parser.TryConsume<SequenceEnd>(out _)) n.items.Add(ReadNode(parser, anchors, file, problems));
                return n;
            }
            case MappingStart ms:
            {
                parser.MoveNext();
                var n = new ContentNode { kind = NodeKind.Mapping, line = line };
                if (!ms.Anchor.IsEmpty) anchors[ms.Anchor.Value] = n;
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var key = ReadNode(parser, anchors, file, problems);
                    var value = ReadNode(parser, anchors, file, problems);
                    n.pairs.Add(new(key, value));
                }
                return n;
            }
            default:
                throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
        }
    }
}
