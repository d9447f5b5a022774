/*
 * Builds a database read step by step and then runs it. An order must be chosen before bounds or a
 * limit, and each of these calls checks the current spec, copies it, changes the copy and returns
 * a new Query, so a query already handed out keeps its meaning and can be branched. GetValueAsync
 * turns the spec into request parameters, sends them through the database object and parses the
 * reply. Bounds and limits travel only as parameters; after the reply, only the order is applied
 * again here.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// A read of a location's children, ordered by key, by value or by one child's value, limited by
/// inclusive bounds and a count from the start or the end. Bounds and the order are sent as JSON
/// (so a text can never change the query), and the answer, which comes back unordered, is sorted
/// here by the database's own ordering.
/// </summary>
public class Query
{
    internal enum OrderKind { None, Key, Value, Child }

    /// <summary>
    /// Changed only on a fresh copy, before that copy is given to a new Query; writing to a spec
    /// already in use would alter every holder of that query.
    /// </summary>
    internal sealed class Spec
    {
        public OrderKind Order;
        public string ChildPath;
        public string StartAt, EndAt, EqualTo;   // JSON texts; null = not set
        public int? First, Last;

        /// <summary>
        /// A shallow copy is enough because the fields are strings and value types.
        /// </summary>
        public Spec Copy() => (Spec)MemberwiseClone();
    }

    internal readonly FirebaseDatabase database;
    internal readonly string[] keys;
    internal readonly Spec spec;

    internal Query(FirebaseDatabase database, string[] keys, Spec spec)
    {
        this.database = database;
        this.keys = keys;
        // A null spec means a plain read: no order, and so no bounds or limit either.
        this.spec = spec ?? new Spec();
    }

    /// <summary>The location this query reads.</summary>
    public DatabaseReference Reference => new(database, keys);

    public Query OrderByChild(string path)
    {
        var childKeys = DatabasePath.Split(path);
        if (childKeys.Length == 0) throw new ArgumentException("OrderByChild needs a child path");
        // Joined with "/" again so that ChildAt can split the same path when sorting the answer.
        return WithOrder(OrderKind.Child, string.Join("/", childKeys));
    }

    public Query OrderByValue() => WithOrder(OrderKind.Value, null);

    public Query OrderByKey() => WithOrder(OrderKind.Key, null);

    private Query WithOrder(OrderKind kind, string child)
    {
        if (spec.Order != OrderKind.None) throw new InvalidOperationException("A query can be ordered only once");
        var s = spec.Copy();
        s.Order = kind;
        s.ChildPath = child;
        return new Query(database, keys, s);
    }

    /// <summary>
    /// A null text is a valid bound, sent as JSON null, but it counts as no text, so Bound refuses
    /// it under a key order.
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
    /// Shared by the bound methods: get reads the field to detect a second call, set writes it on
    /// the copy.
    /// </summary>
    private Query Bound(string json, Func<Spec, string> get, Action<Spec, string> set, string name, bool isText)
    {
        if (spec.Order == OrderKind.None) throw new InvalidOperationException(name + " needs an order first (OrderByChild, OrderByValue or OrderByKey)");
        // Also catches a repeated null bound, since that is stored as the text "null" and not as a
        // null reference.
        if (get(spec) != null) throw new InvalidOperationException(name + " was already set");
        if (spec.Order == OrderKind.Key && !isText) throw new ArgumentException(name + " of a key order needs a text");
        bool equal = name == "EqualTo";
        // Reads as two cases: EqualTo after a range bound, or a range bound after EqualTo. StartAt
        // and EndAt may be combined.
        if (equal && (spec.StartAt != null || spec.EndAt != null) || !equal && spec.EqualTo != null)
            throw new InvalidOperationException("EqualTo cannot be combined with StartAt or EndAt");
        var s = spec.Copy();
        set(s, json);
        return new Query(database, keys, s);
    }

    public Query LimitToFirst(int n) => Limit(n, first: true);

    public Query LimitToLast(int n) => Limit(n, first: false);

    private Query Limit(int n, bool first)
    {
        if (n <= 0) throw new ArgumentException("A query limit must be positive");
        if (spec.Order == OrderKind.None) throw new InvalidOperationException("A limit needs an order first (OrderByChild, OrderByValue or OrderByKey)");
        if (spec.First != null || spec.Last != null) throw new InvalidOperationException("A query takes one limit");
        var s = spec.Copy();
        if (first) s.First = n; else s.Last = n;
        return new Query(database, keys, s);
    }

    /// <summary>
    /// Serializing keeps types apart: the text 5 is sent with quotes, the number 5 without.
    /// </summary>
    private static string Json(string v) => v == null ? "null" : JsonSerializer.Serialize(v);
    private static string Json(double v)
    {
        // JSON has no form for NaN or infinity.
        if (double.IsNaN(v) || double.IsInfinity(v)) throw new ArgumentException("A query bound must be a finite number");
        // Round-trip format with the invariant culture, so 0.5 never becomes "0,5" on a machine
        // with a decimal comma.
        return v.ToString("R", CultureInfo.InvariantCulture);
    }
    private static string Json(bool v) => v ? "true" : "false";

    /// <summary>
    /// OrderByChild("score").StartAt(10).LimitToFirst(3) gives orderBy="score" with its quotes,
    /// startAt=10 and limitToFirst=3. Bounds are already JSON, so they pass through as they are.
    /// </summary>
    internal IEnumerable<KeyValuePair<string, string>> QueryParameters()
    {
        switch (spec.Order)
        {
            case OrderKind.None: yield break;
            case OrderKind.Key: yield return new("orderBy", "\"$key\""); break;
            case OrderKind.Value: yield return new("orderBy", "\"$value\""); break;
            case OrderKind.Child: yield return new("orderBy", JsonSerializer.Serialize(spec.ChildPath)); break;
        }
        if (spec.StartAt != null) yield return new("startAt", spec.StartAt);
        if (spec.EndAt != null) yield return new("endAt", spec.EndAt);
        if (spec.EqualTo != null) yield return new("equalTo", spec.EqualTo);
        if (spec.First != null) yield return new("limitToFirst", spec.First.Value.ToString(CultureInfo.InvariantCulture));
        if (spec.Last != null) yield return new("limitToLast", spec.Last.Value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reads the location (or the query's children) once.</summary>
    public Task<DataSnapshot> GetValueAsync() => Task.Run(ReadAsync);

    private async Task<DataSnapshot> ReadAsync()
    {
        var r = await database.SendAsync(HttpMethod.Get, keys, QueryParameters(), null).ConfigureAwait(false);
        // An unsuccessful reply surfaces as an exception on the task, never as an empty snapshot.
        if (!r.IsSuccess) throw FirebaseDatabase.Error("Read of", keys, r);
        var tree = DatabaseJson.ParseTree(r.Text);
        return new DataSnapshot(Reference, tree, Order(tree));
    }

    /// <summary>The children's keys in this query's order; null for a plain read (key order).</summary>
    internal IReadOnlyList<string> Order(JsonNode tree)
    {
        // A reply that is not an object, such as a single number, has no keyed children to sort
        // and also gives null.
        if (spec.Order == OrderKind.None || tree is not JsonObject o) return null;
        // Picks the value each child is sorted by; a key order has none and passes null to the
        // sort.
        Func<string, JsonNode, JsonNode> index = spec.Order switch
        {
            OrderKind.Value => (_, v) => v,
            OrderKind.Child => (_, v) => ChildAt(v, spec.ChildPath),
            _ => null,
        };
        return DatabaseOrder.Sort(o, index);
    }

    /// <summary>
    /// Walks down one key at a time. For "stats/score", {"stats":{"score":7}} gives 7, while
    /// {"stats":3} gives null: once a step fails, n stays null for the remaining keys.
    /// </summary>
    private static JsonNode ChildAt(JsonNode n, string path)
    {
        foreach (var k in path.Split('/'))
            n = n is JsonObject o && o.TryGetPropertyValue(k, out var c) ? c : null;
        return n;
    }
}
