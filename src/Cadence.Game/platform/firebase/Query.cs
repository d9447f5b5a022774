/*
 * Builds and runs one-shot reads of a database location. Every refinement checks its rule against
 * the current Shape, copies that shape and returns a new Query over the same database and keys, so
 * a half-built query can serve as the base of several others. An order has to be chosen first,
 * because Bound and Limit refuse a shape without one. GetValueAsync then turns the shape into
 * request parameters, sends a GET, parses the answer and hands the snapshot both the tree and the
 * key order that Order works out from it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// A read of a location's children, ordered by key, by value or by one child's value, limited by
/// inclusive bounds and a count from the start or the end. Bounds and the order are sent as JSON
/// (so a text can never change the query), and the answer, which comes back unordered, is sorted
/// here by the database's own ordering.
/// </summary>
public class Query
{
    /// <summary>
    /// None marks a plain read: it sends no parameters, and Order returns null for it.
    /// </summary>
    internal enum OrderKind { None, Key, Value, Child }

    /// <summary>What the query asks for: its order, bounds and limit, copied on every refinement so a query never changes.</summary>
    internal sealed class Shape
    {
        public OrderKind Order;
        public string ChildPath;
        /// <summary>
        /// StartAt and EndAt may be set together, but EqualTo excludes both; Bound keeps that rule.
        /// </summary>
        public string StartAt, EndAt, EqualTo;   // JSON texts; null = not set
        /// <summary>
        /// At most one of the two is set, and it is above zero; Limit checks both.
        /// </summary>
        public int? First, Last;

        /// <summary>
        /// A shallow copy is enough while the fields are strings, an enum and nullable numbers. A
        /// mutable field such as a list would be shared between queries and would need its own copy
        /// here.
        /// </summary>
        public Shape Copy() => (Shape)MemberwiseClone();
    }

    internal readonly FirebaseDatabase database;
    internal readonly string[] keys;
    internal readonly Shape shape;

    internal Query(FirebaseDatabase database, string[] keys, Shape shape)
    {
        this.database = database;
        this.keys = keys;
        // A null shape means a plain read, with no order, bounds or limit.
        this.shape = shape ?? new Shape();
    }

    /// <summary>The location this query reads.</summary>
    public DatabaseReference Reference => new(database, keys);

    /// <summary>
    /// The path is split into keys and joined again with "/", the form ChildAt later splits, so the
    /// keys "stats" and "score" are kept as "stats/score". A path without keys is refused.
    /// </summary>
    public Query OrderByChild(string path)
    {
        var childKeys = DatabasePath.Split(path);
        if (childKeys.Length == 0) throw new ArgumentException("OrderByChild needs a child path");
        return WithOrder(OrderKind.Child, string.Join("/", childKeys));
    }

    public Query OrderByValue() => WithOrder(OrderKind.Value, null);

    public Query OrderByKey() => WithOrder(OrderKind.Key, null);

    private Query WithOrder(OrderKind kind, string child)
    {
        // Asking for the same order twice fails too, since any kind but None counts as set.
        if (shape.Order != OrderKind.None) throw new InvalidOperationException("A query can be ordered only once");
        var s = shape.Copy();
        s.Order = kind;
        s.ChildPath = child;
        return new Query(database, keys, s);
    }

    /// <summary>
    /// A null text becomes the JSON text "null", which counts as a set bound. It is not a text for
    /// the isText check, so a key order refuses it.
    /// </summary>
    public Query StartAt(string value) => Bound(Json(value), b => b.StartAt, (s, v) => s.StartAt = v, "StartAt", value is string);
    public Query StartAt(double value) => Bound(Json(value), b => b.StartAt, (s, v) => s.StartAt = v, "StartAt", false);
    public Query StartAt(bool value) => Bound(Json(value), b => b.StartAt, (s, v) => s.StartAt = v, "StartAt", false);
    public Query EndAt(string value) => Bound(Json(value), b => b.EndAt, (s, v) => s.EndAt = v, "EndAt", value is string);
    public Query EndAt(double value) => Bound(Json(value), b => b.EndAt, (s, v) => s.EndAt = v, "EndAt", false);
    public Query EndAt(bool value) => Bound(Json(value), b => b.EndAt, (s, v) => s.EndAt = v, "EndAt", false);
    public Query EqualTo(string value) => Bound(Json(value), b => b.EqualTo, (s, v) => s.EqualTo = v, "EqualTo", value is string);
    public Query EqualTo(double value) => Bound(Json(value), b => b.EqualTo, (s, v) => s.EqualTo = v, "EqualTo", false);
    public Query EqualTo(bool value) => Bound(Json(value), b => b.EqualTo, (s, v) => s.EqualTo = v, "EqualTo", false);

    /// <summary>
    /// Shared by all bound methods: get reads the one slot to see whether it is taken, and set
    /// fills that slot in the copy. The checks come before the copy, so a refused call changes
    /// nothing.
    /// </summary>
    private Query Bound(string json, Func<Shape, string> get, Action<Shape, string> set, string name, bool isText)
    {
        if (shape.Order == OrderKind.None) throw new InvalidOperationException(name + " needs an order first (OrderByChild, OrderByValue or OrderByKey)");
        if (get(shape) != null) throw new InvalidOperationException(name + " was already set");
        if (shape.Order == OrderKind.Key && !isText) throw new ArgumentException(name + " of a key order needs a text");
        bool equal = name == "EqualTo";
        // Checks both directions, so the order of calls does not matter: EqualTo after StartAt
        // fails, and so does StartAt after EqualTo, while StartAt followed by EndAt passes.
        if (equal && (shape.StartAt != null || shape.EndAt != null) || !equal && shape.EqualTo != null)
            throw new InvalidOperationException("EqualTo cannot be combined with StartAt or EndAt");
        var s = shape.Copy();
        set(s, json);
        return new Query(database, keys, s);
    }

    public Query LimitToFirst(int n) => Limit(n, first: true);

    public Query LimitToLast(int n) => Limit(n, first: false);

    /// <summary>
    /// Zero and negative counts are refused, and so is a second limit, even from the same end.
    /// </summary>
    private Query Limit(int n, bool first)
    {
        if (n <= 0) throw new ArgumentException("A query limit must be positive");
        if (shape.Order == OrderKind.None) throw new InvalidOperationException("A limit needs an order first (OrderByChild, OrderByValue or OrderByKey)");
        if (shape.First != null || shape.Last != null) throw new InvalidOperationException("A query takes one limit");
        var s = shape.Copy();
        if (first) s.First = n; else s.Last = n;
        return new Query(database, keys, s);
    }

    /// <summary>
    /// Serializing adds the quotes and escapes, which keeps types apart: EqualTo("5") sends 5 in
    /// quotes, while EqualTo(5) sends the bare number.
    /// </summary>
    private static string Json(string v) => v == null ? "null" : JsonSerializer.Serialize(v);
    private static string Json(double v)
    {
        // JSON has no form for NaN or the infinities.
        if (double.IsNaN(v) || double.IsInfinity(v)) throw new ArgumentException("A query bound must be a finite number");
        // The invariant culture keeps the decimal point: 0.5 must not become "0,5" on a device set
        // to another language. "R" gives a text that parses back to the same number.
        return v.ToString("R", CultureInfo.InvariantCulture);
    }
    private static string Json(bool v) => v ? "true" : "false";

    /// <summary>
    /// Runs lazily, as the caller enumerates it. OrderByChild("score").StartAt(10).LimitToFirst(5)
    /// yields orderBy with "score" in quotes, startAt 10 and limitToFirst 5. The values are JSON
    /// texts that are not yet escaped for a URL.
    /// </summary>
    internal IEnumerable<KeyValuePair<string, string>> QueryParameters()
    {
        switch (shape.Order)
        {
            // Nothing is lost by stopping here, because bounds and limits cannot be set without an
            // order.
            case OrderKind.None: yield break;
            case OrderKind.Key: yield return new("orderBy", "\"$key\""); break;
            case OrderKind.Value: yield return new("orderBy", "\"$value\""); break;
            case OrderKind.Child: yield return new("orderBy", JsonSerializer.Serialize(shape.ChildPath)); break;
        }
        if (shape.StartAt != null) yield return new("startAt", shape.StartAt);
        if (shape.EndAt != null) yield return new("endAt", shape.EndAt);
        if (shape.EqualTo != null) yield return new("equalTo", shape.EqualTo);
        if (shape.First != null) yield return new("limitToFirst", shape.First.Value.ToString(CultureInfo.InvariantCulture));
        if (shape.Last != null) yield return new("limitToLast", shape.Last.Value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reads the location (or the query's children) once.</summary>
    public Task<DataSnapshot> GetValueAsync(CancellationToken cancel = default) => Task.Run(() => ReadAsync(cancel), cancel);

    private async Task<DataSnapshot> ReadAsync(CancellationToken cancel)
    {
        var r = await database.SendAsync(HttpMethod.Get, keys, QueryParameters(), null, cancel: cancel).ConfigureAwait(false);
        // An unsuccessful answer becomes an exception before its text is parsed as data.
        if (!r.IsSuccess) throw FirebaseDatabase.Error("Read of", keys, r);
        var tree = DatabaseJson.ParseTree(r.Text);
        return new DataSnapshot(Reference, tree, Order(tree));
    }

    /// <summary>The children's keys in this query's order; null for a plain read (key order).</summary>
    internal IReadOnlyList<string> Order(JsonNode tree)
    {
        // A single value or an empty answer has no children to sort, so it gets null just as a
        // plain read does.
        if (shape.Order == OrderKind.None || tree is not JsonObject o) return null;
        Func<string, JsonNode, JsonNode> index = shape.Order switch
        {
            OrderKind.Value => (_, v) => v,
            OrderKind.Child => (_, v) => ChildAt(v, shape.ChildPath),
            _ => null,
        };
        return DatabaseOrder.Sort(o, index);
    }

    /// <summary>
    /// Follows the path one key at a time. A missing key or a value that is not an object gives
    /// null, and null stays null for the remaining keys: "a/b" on {"a":5} finds 5, then null.
    /// </summary>
    private static JsonNode ChildAt(JsonNode n, string path)
    {
        foreach (var k in path.Split('/'))
            n = n is JsonObject o && o.TryGetPropertyValue(k, out var c) ? c : null;
        return n;
    }
}
