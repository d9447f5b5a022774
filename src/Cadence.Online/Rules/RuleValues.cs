/*
 * Supplies the values that rule expressions work on. A rule starts from a variable found by name
 * in its RuleScope; a tree variable is a RuleSnapshot, a root paired with a path, and RuleValues
 * runs the members, methods and equality tests applied from there. Anything a rule may not do
 * throws RuleError. RuleSet.Eval turns that into a denial, while RuleSet.MayGrant reads it as "may
 * still grant", so a new failure here must throw rather than return a value.
 */
using System.Text.RegularExpressions;
using Cadence.Online.Database;

namespace Cadence.Online.Rules;

/// <summary>A place in a tree as the rules see it (root, data, newData and what child() gives).</summary>
internal sealed class RuleSnapshot
{
    public readonly Node Root;
    public readonly string[] Path;
    /// <summary>
    /// The flag is separate from the node because null is a valid result: an absent place is looked
    /// up once too.
    /// </summary>
    Node _node; bool _resolved;
    public RuleSnapshot(Node root, string[] path) { Root = root; Path = path; }
    public Node Node { get { if (!_resolved) { _node = Tree.Get(Root, Path); _resolved = true; } return _node; } }

    /// <summary>
    /// Only extends the path, so a place that does not exist is no error until its node is asked
    /// for. Empty segments are dropped: from /users, "a//b/" gives /users/a/b and "" gives /users
    /// again.
    /// </summary>
    public RuleSnapshot Child(string relative)
    {
        var parts = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return new RuleSnapshot(Root, Path.Concat(parts).ToArray());
    }

    public RuleSnapshot Parent() => Path.Length == 0 ? throw new RuleError("parent() of the root") : new RuleSnapshot(Root, Path[..^1]);
}

internal static class RuleValues
{
    // Rules answer true or false many times a write: one box of each serves them all.
    public static readonly object True = true, False = false;
    public static object Box(bool b) => b ? True : False;

    /// <summary>
    /// Types must match, with no conversion: 1 and "1" are unequal. Other pairs, such as two
    /// snapshots or lists, are equal only when they are the same instance.
    /// </summary>
    public static bool StrictEquals(object a, object b) => (a, b) switch
    {
        (null, null) => true,
        (double x, double y) => x == y,
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (bool x, bool y) => x == y,
        _ => ReferenceEquals(a, b),
    };

    public static object GetMember(object target, string name)
    {
        switch (target)
        {
            // Length is returned as a double because StrictEquals matches numbers only as doubles.
            case string s when name == "length": return (double)s.Length;
            // A missing key gives null, so a rule can compare it with null; going one member
            // deeper then throws and the rule denies.
            case IDictionary<string, object> d: return d.TryGetValue(name, out var v) ? v : null;
            case null: throw new RuleError($"member '{name}' of null");
            default: throw new RuleError($"no member '{name}'");
        }
    }

    public static object CallMethod(object target, string name, object[] args)
    {
        if (target is RuleSnapshot snap) return SnapshotMethod(snap, name, args);
        if (target is string s) return StringMethod(s, name, args);
        throw new RuleError($"no method '{name}'");
    }

    /// <summary>
    /// Never converts: a missing or non-string argument throws.
    /// </summary>
    static string Arg(object[] args, int i) => i < args.Length && args[i] is string s ? s : throw new RuleError("expected a string argument");

    static object SnapshotMethod(RuleSnapshot snap, string name, object[] args)
    {
        switch (name)
        {
            case "val":
                // An absent place gives null, which lets a rule test for it; a branch throws, so
                // even a comparison of its val() with null denies.
                return snap.Node switch
                {
                    null => null,
                    LeafNode l => l.Value,
                    _ => throw new RuleError("val() of an object"),
                };
            case "child": return snap.Child(Arg(args, 0));
            case "parent": return snap.Parent();
            case "exists": return Box(snap.Node != null);
            case "hasChild": return Box(snap.Child(Arg(args, 0)).Node != null);
            case "hasChildren":
                // Without arguments only a branch counts, not a leaf. With a list each key must
                // exist, and a key may itself be a path such as "a/b".
                if (args.Length == 0) return Box(snap.Node is BranchNode);
                if (args[0] is not List<object> keys) throw new RuleError("hasChildren needs a list");
                foreach (var k in keys) if (k is not string ks || snap.Child(ks).Node == null) return False;
                return True;
            case "isNumber": return Box(snap.Node is LeafNode { Value: double });
            case "isString": return Box(snap.Node is LeafNode { Value: string });
            case "isBoolean": return Box(snap.Node is LeafNode { Value: bool });
            case "getPriority": return null;
            default: throw new RuleError($"no snapshot method '{name}'");
        }
    }

    static object StringMethod(string s, string name, object[] args)
    {
        switch (name)
        {
            case "contains": return Box(s.Contains(Arg(args, 0), StringComparison.Ordinal));
            case "beginsWith": return Box(s.StartsWith(Arg(args, 0), StringComparison.Ordinal));
            case "endsWith": return Box(s.EndsWith(Arg(args, 0), StringComparison.Ordinal));
            // An empty search text is answered first because string.Replace throws on it.
            case "replace": return Arg(args, 0).Length == 0 ? s : s.Replace(Arg(args, 0), Arg(args, 1), StringComparison.Ordinal);
            case "toLowerCase": return s.ToLowerInvariant();
            case "toUpperCase": return s.ToUpperInvariant();
            case "matches":
                if (args.Length != 1 || args[0] is not Regex re) throw new RuleError("matches needs a regular expression");
                try { return Box(re.IsMatch(s)); } catch (RegexMatchTimeoutException) { throw new RuleError("regular expression took too long"); }
            default: throw new RuleError($"no string method '{name}'");
        }
    }
}

/// <summary>The variables one rule sees.</summary>
internal sealed class RuleScope
{
    public object Auth;
    public double Now;
    /// <summary>
    /// Left null where a rule has no such tree; Lookup then throws instead of handing out null.
    /// MayGrantWrite relies on this to notice that a rule reached for data.
    /// </summary>
    public RuleSnapshot Root, Data, NewData;
    public Dictionary<string, string> Wildcards = new(StringComparer.Ordinal);
    public Dictionary<string, object> Extra;

    public object Lookup(string name)
    {
        // Wildcard keys keep their leading $, as RuleNode.WildName does.
        if (name.StartsWith('$')) return Wildcards.TryGetValue(name, out var w) ? w : throw new RuleError("unknown variable " + name);
        switch (name)
        {
            case "auth": return Auth;
            case "now": return Now;
            case "root": return Root ?? throw new RuleError("no root here");
            case "data": return Data ?? throw new RuleError("no data here");
            case "newData": return NewData ?? throw new RuleError("newData is only known to writes");
        }
        // Asked last, so an extra variable cannot replace a built-in name.
        if (Extra != null && Extra.TryGetValue(name, out var v)) return v;
        throw new RuleError("unknown variable " + name);
    }
}
