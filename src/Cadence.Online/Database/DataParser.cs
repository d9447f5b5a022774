/*
 * Turns a request's JSON bytes into the node tree that the store and the rules work on, or refuses
 * them with a 400. DataParser.Parse handles a whole value; PatchParser.Parse handles a multi-path
 * body, takes each member's value through ParseMember, and leaves checking of the paths to its
 * caller. Both run one forward-only reader through the recursive ParseValue, which takes the
 * reader by reference and draws on one shared Budget. Null stands for no data throughout, so
 * emptiness travels upward: a container whose members are all null becomes null itself.
 */
using System.Text;
using System.Text.Json;

namespace Cadence.Online.Database;

/// <summary>
/// Reads a written body into a tree, enforcing the data model on the way: keys checked (with the
/// line and column of a bad one), nesting depth bounded, arrays stored as integer-keyed objects,
/// nulls and empty objects dropped, server values kept as placeholders.
/// </summary>
internal static class DataParser
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;
    public const int MaxStringBytes = 10 * 1024 * 1024;
    public const string BadJson = "Invalid data; couldn't parse JSON object, array, or value.";
    public const string TooLarge = "Data to write exceeds the maximum size that can be modified with a single request.";

    /// <summary>How many more values (objects, arrays and leaves) a body may hold before it is refused.</summary>
    internal sealed class Budget
    {
        /// <summary>
        /// Take subtracts before it tests, so a budget of 2 allows two values and the third,
        /// reaching -1, throws.
        /// </summary>
        public long Left;
        public Budget(long max) { Left = max; }
        public void Take() { if (--Left < 0) throw new DatabaseException(400, TooLarge); }
    }

    /// <summary>
    /// baseDepth is the depth the value will have in the database, so the nesting limit counts from
    /// the root and not from the body. A body of null, {} or [] returns null, which a write treats
    /// as a delete.
    /// </summary>
    public static Node Parse(byte[] body, int baseDepth, long maxNodes = long.MaxValue)
    {
        // The reader's limit of 256 lies above MaxDepth, so data somewhat too deep still reaches
        // CheckDepth and its clearer message; beyond 256 the reader throws and the answer is
        // BadJson.
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 256, CommentHandling = JsonCommentHandling.Disallow });
        // GetString raises InvalidOperationException for text that isn't valid UTF-8, so both
        // exception types below mean a malformed body.
        try
        {
            if (!reader.Read()) throw new DatabaseException(400, BadJson);
            var node = ParseValue(ref reader, body, baseDepth, new Budget(maxNodes));
            if (reader.Read()) throw new DatabaseException(400, BadJson);
            return node;
        }
        catch (JsonException) { throw new DatabaseException(400, BadJson); }
        catch (InvalidOperationException) { throw new DatabaseException(400, BadJson); }
    }

    public static bool IsValidKey(string key)
    {
        if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return false;
        foreach (var ch in key)
            if (ch is '.' or '$' or '#' or '[' or ']' or '/' || ch < 0x20 || ch == 0x7F) return false;
        return true;
    }

    /// <summary>
    /// Walks the body up to the key's opening quote. Continuation bytes don't advance the column,
    /// so é counts once; for {"a.b":1} the offset is 1 and the answer is 1:2.
    /// </summary>
    static Exception BadKey(byte[] body, long offset)
    {
        int line = 1, col = 1;
        for (long i = 0; i < offset && i < body.Length; i++)
        {
            if (body[i] == (byte)'\n') { line++; col = 1; }
            else if ((body[i] & 0xC0) != 0x80) col++;
        }
        return new DatabaseException(400, $"Invalid data; couldn't parse key beginning at {line}:{col}. Key value can't be empty or contain $ # [ ] / or .");
    }

    static Exception TooDeep() => new DatabaseException(400, $"Invalid data; the data is nested more than {MaxDepth} levels deep.");

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, which is what lets
    /// the loops below call Read for the next member.
    /// </summary>
    static Node ParseValue(ref Utf8JsonReader r, byte[] body, int depth, Budget budget)
    {
        if (r.TokenType != JsonTokenType.Null) budget.Take();
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return CheckDepth(LeafNode.True, depth);
            case JsonTokenType.False: return CheckDepth(LeafNode.False, depth);
            case JsonTokenType.Number:
                // A number too large for a double, such as 1e400, can come back as infinity, which
                // JSON couldn't write out again.
                if (!r.TryGetDouble(out var d) || double.IsNaN(d) || double.IsInfinity(d)) throw new DatabaseException(400, BadJson);
                return CheckDepth(new LeafNode(d), depth);
            case JsonTokenType.String:
                // The span holds the raw bytes between the quotes, escapes unexpanded, so the
                // limit is tested before the string is built.
                if (r.ValueSpan.Length > MaxStringBytes) throw new DatabaseException(400, "Invalid data; a string is longer than 10 MB.");
                return CheckDepth(new LeafNode(r.GetString()), depth);
            case JsonTokenType.StartArray:
            {
                var b = BranchNode.Empty.ToBuilder();
                int i = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    var child = ParseValue(ref r, body, depth + 1, budget);
                    if (child != null) b[(i).ToString(System.Globalization.CultureInfo.InvariantCulture)] = child;
                    // The index moves on past nulls, so ["a",null,"b"] becomes keys 0 and 2.
                    i++;
                }
                return b.Count == 0 ? null : CheckDepth(new BranchNode(b.ToImmutable()), depth);
            }
            case JsonTokenType.StartObject:
            {
                var b = BranchNode.Empty.ToBuilder();
                Node explicitValue = null; bool hasExplicit = false;
                Node serverValue = null;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    // Taken before the reader moves to the value, so that BadKey can point at the
                    // key.
                    long keyAt = r.TokenStartIndex;
                    var key = r.GetString();
                    r.Read();
                    // The three dotted names must be matched before IsValidKey, which refuses
                    // dots.
                    if (key == ".sv") { serverValue = ParseServerValue(ref r); continue; }
                    if (key == ".priority") { r.Skip(); continue; }
                    // Parsed at this object's own depth, because the value takes the object's
                    // place: {".value":5} is the leaf 5.
                    if (key == ".value") { explicitValue = ParseValue(ref r, body, depth, budget); hasExplicit = true; continue; }
                    if (!IsValidKey(key)) throw BadKey(body, keyAt);
                    var child = ParseValue(ref r, body, depth + 1, budget);
                    if (child != null) b[key] = child;
                }
                if (serverValue != null)
                {
                    if (b.Count > 0 || hasExplicit) throw new DatabaseException(400, "Invalid data; a server value (.sv) can't have siblings.");
                    return CheckDepth(serverValue, depth);
                }
                if (hasExplicit) return explicitValue;
                return b.Count == 0 ? null : CheckDepth(new BranchNode(b.ToImmutable()), depth);
            }
            default: throw new DatabaseException(400, BadJson);
        }
    }

    internal static Node ParseMember(ref Utf8JsonReader r, byte[] body, int depth, Budget budget) => ParseValue(ref r, body, depth, budget);

    /// <summary>Levels of nesting below a node (a leaf has none).</summary>
    public static int Depth(Node n) => n is BranchNode b ? 1 + b.Children.Values.Max(Depth) : 0;

    static Node CheckDepth(Node n, int depth) => depth > MaxDepth ? throw TooDeep() : n;

    /// <summary>
    /// Accepts "timestamp" or {"increment": n}, and leaves the reader on the value's last token as
    /// ParseValue does.
    /// </summary>
    static Node ParseServerValue(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.String && r.GetString() == "timestamp") return new ServerValueNode(true, 0);
        if (r.TokenType == JsonTokenType.StartObject)
        {
            // Nullable so that {} is refused while an increment of 0 is accepted.
            double? inc = null;
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                var k = r.GetString();
                r.Read();
                if (k == "increment" && r.TokenType == JsonTokenType.Number && r.TryGetDouble(out var d) && double.IsFinite(d)) inc = d;
                else throw new DatabaseException(400, "Invalid data; unknown server value.");
            }
            if (inc != null) return new ServerValueNode(false, inc.Value);
        }
        throw new DatabaseException(400, "Invalid data; unknown server value.");
    }
}

internal static class PatchParser
{
    /// <summary>The members of a multi-path update body: relative paths with their values (null deletes).</summary>
    public static List<(string Key, Node Value)> Parse(byte[] body, long maxNodes = long.MaxValue)
    {
        var budget = new DataParser.Budget(maxNodes);
        var r = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 256 });
        var list = new List<(string, Node)>();
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new DatabaseException(400, "Invalid data; a multi-path update must be an object.");
            // Maps a key to its place in the list: a repeated key overwrites its first entry, so
            // the last value wins and keys stay unique.
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                var key = r.GetString();
                r.Read();
                // Depth 1 is provisional, as the member's full path isn't known here; the caller
                // measures again with Depth.
                var value = DataParser.ParseMember(ref r, body, 1, budget);
                if (seen.TryGetValue(key, out var at)) list[at] = (key, value);
                else { seen[key] = list.Count; list.Add((key, value)); }
            }
            if (r.Read()) throw new DatabaseException(400, DataParser.BadJson);
        }
        catch (JsonException) { throw new DatabaseException(400, DataParser.BadJson); }
        catch (InvalidOperationException) { throw new DatabaseException(400, DataParser.BadJson); }
        return list;
    }
}
