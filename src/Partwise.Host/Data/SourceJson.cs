using System.Text;
using System.Text.Json;

namespace Partwise.Host.Data;

public enum JKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>
/// A JSON value that remembers the line it started on, so scene data and scripts can be
/// refused with the line of the mistake. Comments and trailing commas are allowed.
/// </summary>
public sealed class JNode
{
    private JNode() { }

    public JKind Kind { get; private set; }
    public int Line { get; private set; }
    public string? Text { get; private set; }
    public double Number { get; private set; }
    /// <summary>The raw digits of a number, to tell integers from fractions.</summary>
    public string? Raw { get; private set; }
    // Made when first asked for: a text or a number has neither, and scene data is mostly those.
    private List<JNode>? _items;
    private List<KeyValuePair<string, JNode>>? _properties;

    public List<JNode> Items => _items ??= [];
    public List<KeyValuePair<string, JNode>> Properties => _properties ??= [];

    public bool IsInteger => Kind == JKind.Number && Raw is not null && !Raw.Contains('.') && !Raw.Contains('e') && !Raw.Contains('E');

    public JNode? this[string key]
    {
        get
        {
            if (_properties is null) return null;
            foreach (var p in _properties)
                if (p.Key == key) return p.Value;
            return null;
        }
    }

    public string Describe() => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "a list",
        JKind.String => $"the text \"{(Text!.Length > 40 ? Text[..37] + "..." : Text)}\"",
        JKind.Number => $"the number {Raw}",
        JKind.True => "true",
        JKind.False => "false",
        _ => "null",
    };

    /// <summary>Parses a whole document; a syntax error is refused with its line.</summary>
    public static JNode Parse(string text, string source, int maxDepth = 64) => Parse(text, source, maxDepth, streamed: null);

    /// <summary>
    /// Parses a whole document, handing each item of the list under <paramref name="streamedKey"/>
    /// at the top to <paramref name="item"/> as soon as it is read instead of keeping it in the
    /// list (which stays empty): a large scene's objects are built while the rest is read. An
    /// item for which <paramref name="item"/> answers false is kept by nobody, and its nodes are
    /// used again for the next items, so a large scene's data makes next to no garbage.
    /// </summary>
    public static JNode Parse(string text, string source, string streamedKey, Func<JNode, bool> item) =>
        Parse(text, source, 64, (streamedKey, item));

    private static JNode Parse(string text, string source, int maxDepth, (string Key, Func<JNode, bool> Item)? streamed)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        var parser = new Parser(utf8, source);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = maxDepth,
        });
        try
        {
            if (!reader.Read()) throw new SceneDataException(source, 1, "the file is empty");
            var root = streamed is { } top && reader.TokenType == JsonTokenType.StartObject
                ? parser.ReadObject(ref reader, top)
                : parser.ReadValue(ref reader);
            if (reader.Read()) throw new SceneDataException(source, parser.LineOf(reader.TokenStartIndex), "more data after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            throw new SceneDataException(source, (int)(e.LineNumber ?? 0) + 1, "syntax error: " + CleanMessage(e.Message));
        }
    }

    /// <summary>One document's reading: its line numbers, its shared texts and the nodes free to use again.</summary>
    private sealed class Parser(byte[] utf8, string source)
    {
        private readonly LineMap _lines = new(utf8);
        private readonly NameCache _names = new();
        private readonly Stack<JNode> _free = new();

        public int LineOf(long offset) => _lines.LineOf(offset);

        private JNode Node(JKind kind, int line)
        {
            var node = _free.Count > 0 ? _free.Pop() : new JNode();
            node.Kind = kind;
            node.Line = line;
            return node;
        }

        /// <summary>Gives a tree nobody keeps back for the next items; its lists keep their room.</summary>
        private void Free(JNode node)
        {
            if (node._items is { } items)
            {
                foreach (var item in items) Free(item);
                items.Clear();
            }
            if (node._properties is { } properties)
            {
                foreach (var p in properties) Free(p.Value);
                properties.Clear();
            }
            node.Text = node.Raw = null;
            node.Number = 0;
            _free.Push(node);
        }

        public JNode ReadValue(ref Utf8JsonReader reader)
        {
            int line = _lines.LineOf(reader.TokenStartIndex);
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    return ReadObject(ref reader, streamed: null);
                case JsonTokenType.StartArray:
                {
                    var node = Node(JKind.Array, line);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        node.Items.Add(ReadValue(ref reader));
                    return node;
                }
                case JsonTokenType.String:
                {
                    var node = Node(JKind.String, line);
                    node.Text = _names.Of(ref reader);
                    return node;
                }
                case JsonTokenType.Number:
                {
                    string raw = Encoding.UTF8.GetString(reader.ValueSpan);
                    if (!reader.TryGetDouble(out double number) || !double.IsFinite(number))
                        throw new SceneDataException(source, line, $"the number {raw} is beyond the range of numbers");
                    var node = Node(JKind.Number, line);
                    node.Number = number;
                    node.Raw = raw;
                    return node;
                }
                case JsonTokenType.True: return Node(JKind.True, line);
                case JsonTokenType.False: return Node(JKind.False, line);
                default: return Node(JKind.Null, line);
            }
        }

        public JNode ReadObject(ref Utf8JsonReader reader, (string Key, Func<JNode, bool> Item)? streamed)
        {
            var node = Node(JKind.Object, _lines.LineOf(reader.TokenStartIndex));
            // Objects have a few keys: looked through, with a set only for a large one.
            HashSet<string>? seen = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string key = _names.Of(ref reader);
                var properties = node.Properties;
                if (properties.Count == LookedThrough) seen = new HashSet<string>(properties.Select(p => p.Key), StringComparer.Ordinal);
                if (seen is null ? HasKey(properties, key) : !seen.Add(key))
                    throw new SceneDataException(source, _lines.LineOf(reader.TokenStartIndex), $"the key \"{key}\" appears twice in one object");
                reader.Read();
                if (streamed is { } top && top.Key == key && reader.TokenType == JsonTokenType.StartArray)
                {
                    var list = Node(JKind.Array, _lines.LineOf(reader.TokenStartIndex));
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        var item = ReadValue(ref reader);
                        if (!top.Item(item)) Free(item);
                    }
                    properties.Add(new(key, list));
                }
                else properties.Add(new(key, ReadValue(ref reader)));
            }
            return node;
        }
    }

    private const int LookedThrough = 16;

    private static bool HasKey(List<KeyValuePair<string, JNode>> properties, string key)
    {
        foreach (var p in properties)
            if (p.Key == key) return true;
        return false;
    }

    /// <summary>
    /// Texts read once per document and shared after: keys ("id", "tag") and short values
    /// repeat through scene data, and a large scene would otherwise hold a copy of each.
    /// </summary>
    private sealed class NameCache
    {
        private const int MaxLength = 32, MaxCount = 4096;
        private readonly HashSet<string> _known = new(StringComparer.Ordinal);
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

        public NameCache() => _lookup = _known.GetAlternateLookup<ReadOnlySpan<char>>();

        public string Of(ref Utf8JsonReader reader)
        {
            // Escapes and multi-byte characters make the text shorter than its bytes, never longer.
            if (reader.HasValueSequence || reader.ValueSpan.Length > MaxLength) return reader.GetString()!;
            Span<char> text = stackalloc char[MaxLength];
            text = text[..reader.CopyString(text)];
            if (_lookup.TryGetValue(text, out var known)) return known;
            string made = new(text);
            if (_known.Count < MaxCount) _known.Add(made);
            return made;
        }
    }

    private static string CleanMessage(string message)
    {
        // The library appends its own position to the message; it is cut off since the exception
        // already carries the line.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// Turns byte offsets into 1-based line numbers by counting the line ends since the offset
    /// asked last: asked in reading order nearly always, so the text is counted through about
    /// once, with no table of line starts (a large scene has a million lines).
    /// </summary>
    private sealed class LineMap(byte[] utf8)
    {
        private long _offset;
        private int _line = 1;

        public int LineOf(long offset)
        {
            offset = Math.Clamp(offset, 0, utf8.Length);
            if (offset < _offset) (_offset, _line) = (0, 1);
            _line += utf8.AsSpan((int)_offset, (int)(offset - _offset)).Count((byte)'\n');
            _offset = offset;
            return _line;
        }
    }
}
