using System.Text.Json;
using Cadence.Online.Database;

namespace Cadence.Online.Rules;

internal sealed class RuleNode
{
    public Expr Read, Write, Validate;
    /// <summary>What the rules of this node look at beyond the caller and the new value (see <see cref="RuleSet.StandsAlone"/>).</summary>
    public bool WriteReadsTree, WriteReadsNewData, ValidateReadsTree, SubtreeValidatesAlone;
    public string[] IndexOn;
    public readonly Dictionary<string, RuleNode> Named = new(StringComparer.Ordinal);
    public string WildName;
    public RuleNode Wild;

    /// <summary>The rules for a child key, for a walk that needs no wildcard values.</summary>
    public RuleNode Next(string key) => Named.TryGetValue(key, out var n) ? n : Wild;

    public RuleNode Next(string key, Dictionary<string, string> wildcards)
    {
        if (Named.TryGetValue(key, out var n)) return n;
        if (Wild != null) { wildcards[WildName] = key; return Wild; }
        return null;
    }
}

/// <summary>
/// Security rules in the database's JSON form: cascading .read/.write grants from the root down,
/// .validate at every written node that has new data, .indexOn for ordered queries. The same
/// evaluator guards the file store, with its own variables.
/// </summary>
internal sealed class RuleSet
{
    public readonly RuleNode Root;
    RuleSet(RuleNode root) { Root = root; }

    public static RuleSet Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) { throw new InvalidDataException($"Cannot read the rules file {path}: {ex.Message}"); }
        try { return Parse(text); }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException)
        { throw new InvalidDataException($"The rules file {path} is not valid: {ex.Message}"); }
    }

    public static RuleSet Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("rules", out var rules) || rules.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the file must be an object with one key \"rules\"");
        return new RuleSet(ParseNode(rules, "/", new HashSet<string>()));
    }

    static RuleNode ParseNode(JsonElement el, string where, HashSet<string> usedWildcards)
    {
        var node = new RuleNode();
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case ".read": node.Read = ParseRule(p.Value, where, p.Name); continue;
                case ".write":
                    node.Write = ParseRule(p.Value, where, p.Name);
                    node.WriteReadsTree = ReadsTree(p.Value);
                    node.WriteReadsNewData = p.Value.ValueKind == JsonValueKind.String && NewDataWord.IsMatch(p.Value.GetString());
                    continue;
                case ".validate":
                    node.Validate = ParseRule(p.Value, where, p.Name);
                    node.ValidateReadsTree = ReadsTree(p.Value);
                    continue;
                case ".indexOn":
                    node.IndexOn = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => new[] { p.Value.GetString() },
                        JsonValueKind.Array => p.Value.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString() : throw new InvalidDataException($".indexOn at {where} must list strings")).ToArray(),
                        _ => throw new InvalidDataException($".indexOn at {where} must be a string or a list of strings"),
                    };
                    continue;
            }
            if (p.Name.StartsWith('.')) throw new InvalidDataException($"unknown rule {p.Name} at {where}");
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the rules of {where}{p.Name} must be an object");
            if (p.Name.StartsWith('$'))
            {
                if (node.Wild != null) throw new InvalidDataException($"two wildcards at {where}");
                if (!usedWildcards.Add(p.Name)) throw new InvalidDataException($"wildcard {p.Name} is used twice on one path");
                node.WildName = p.Name;
                node.Wild = ParseNode(p.Value, where + p.Name + "/", usedWildcards);
                usedWildcards.Remove(p.Name);
            }
            else node.Named[p.Name] = ParseNode(p.Value, where + p.Name + "/", usedWildcards);
        }
        node.SubtreeValidatesAlone = !node.ValidateReadsTree
            && node.Named.Values.All(c => c.SubtreeValidatesAlone) && (node.Wild == null || node.Wild.SubtreeValidatesAlone);
        return node;
    }

    // Read off the rule's text, not its meaning: a word in a string literal counts too, which only
    // ever sends a write the longer way.
    static readonly System.Text.RegularExpressions.Regex TreeWords = new(@"\b(data|root|parent)\b", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    static readonly System.Text.RegularExpressions.Regex NewDataWord = new(@"\bnewData\b", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    static bool ReadsTree(JsonElement rule) => rule.ValueKind == JsonValueKind.String && TreeWords.IsMatch(rule.GetString());

    static Expr ParseRule(JsonElement v, string where, string kind) => v.ValueKind switch
    {
        JsonValueKind.True => new Literal(true),
        JsonValueKind.False => new Literal(false),
        JsonValueKind.String => ParseExpr(v.GetString(), where, kind),
        _ => throw new InvalidDataException($"{kind} at {where} must be a boolean or an expression"),
    };

    static Expr ParseExpr(string s, string where, string kind)
    {
        try { return ExprParser.Parse(s); }
        catch (FormatException ex) { throw new InvalidDataException($"{kind} at {where}: {ex.Message}"); }
    }

    public static bool Eval(Expr e, RuleScope scope)
    {
        // Whatever goes wrong inside a rule denies: a rule never fails open and never fails the request.
        try { return e.Eval(scope) is true; }
        catch (Exception ex) when (ex is not OutOfMemoryException and not StackOverflowException) { return false; }
    }

    public string[] IndexOn(IReadOnlyList<string> path)
    {
        var node = Root;
        for (int i = 0; i < path.Count && node != null; i++) node = node.Next(path[i]);
        return node?.IndexOn;
    }

    public bool CanRead(string[] path, object auth, Node root, double now)
    {
        var scope = new RuleScope { Auth = auth, Now = now, Root = new RuleSnapshot(root, Array.Empty<string>()) };
        var node = Root;
        for (int i = 0; node != null; i++)
        {
            if (node.Read != null)
            {
                scope.Data = new RuleSnapshot(root, path[..i]);
                if (Eval(node.Read, scope)) return true;
            }
            if (i == path.Length) break;
            node = node.Next(path[i], scope.Wildcards);
        }
        return false;
    }

    /// <summary>One write target: granted by a .write on the way down, and valid everywhere new data lands.</summary>
    public bool CanWrite(string[] path, object auth, Node oldRoot, Node newRoot, double now)
    {
        var scope = new RuleScope { Auth = auth, Now = now, Root = new RuleSnapshot(oldRoot, Array.Empty<string>()) };
        bool allowed = false;
        var node = Root;
        for (int i = 0; node != null; i++)
        {
            // Most levels have no rule to run: their snapshots are not made.
            if ((!allowed && node.Write != null) || node.Validate != null || i == path.Length)
            {
                var prefix = path[..i];
                scope.Data = new RuleSnapshot(oldRoot, prefix);
                scope.NewData = new RuleSnapshot(newRoot, prefix);
            }
            if (!allowed && node.Write != null && Eval(node.Write, scope)) allowed = true;
            if (i == path.Length) return allowed && ValidateSubtree(node, scope.Data.Path, scope.Wildcards, auth, oldRoot, newRoot, now);
            if (node.Validate != null && scope.NewData.Node != null && !Eval(node.Validate, scope)) return false;
            node = node.Next(path[i], scope.Wildcards);
        }
        return allowed;
    }

    /// <summary>
    /// True when <see cref="CanWrite"/> of a target at the path can depend only on the caller, the
    /// time, the path's wildcards and the target's own new value: no .write on the way down reads
    /// stored data (data, root, parent()) or the new data above the target, no level above it has a
    /// .validate (which would see the rest of the new tree), and no .validate at or below it reads
    /// stored data. Such a target is judged as well on a tree holding nothing but its new value,
    /// without waiting for the writes before it.
    /// </summary>
    public bool StandsAlone(IReadOnlyList<string> path)
    {
        var node = Root;
        for (int i = 0; node != null; i++)
        {
            if (node.Write != null && (node.WriteReadsTree || (node.WriteReadsNewData && i < path.Count))) return false;
            if (i == path.Count) return node.SubtreeValidatesAlone;
            if (node.Validate != null) return false;
            node = node.Next(path[i]);
        }
        return true;
    }

    bool ValidateSubtree(RuleNode rule, string[] path, Dictionary<string, string> wildcards, object auth, Node oldRoot, Node newRoot, double now)
    {
        var newNode = Tree.Get(newRoot, path);
        if (newNode == null) return true;
        if (rule.Validate != null)
        {
            var scope = new RuleScope
            {
                Auth = auth, Now = now, Wildcards = wildcards,
                Root = new RuleSnapshot(oldRoot, Array.Empty<string>()),
                Data = new RuleSnapshot(oldRoot, path), NewData = new RuleSnapshot(newRoot, path),
            };
            if (!Eval(rule.Validate, scope)) return false;
        }
        if (newNode is BranchNode b && (rule.Named.Count > 0 || rule.Wild != null))
        {
            foreach (var key in b.Children.Keys)
            {
                var child = rule.Next(key);
                if (child == null) continue;
                // The rules below only read the wildcards: a named child shares its parent's.
                var w = wildcards;
                if (!rule.Named.ContainsKey(key)) w = new Dictionary<string, string>(wildcards, StringComparer.Ordinal) { [rule.WildName] = key };
                if (!ValidateSubtree(child, [.. path, key], w, auth, oldRoot, newRoot, now)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// False when no .write at or above the path (or, with <paramref name="below"/>, anywhere under
    /// it) can grant this caller whatever the data holds: a rule that comes out false before it
    /// looks at any data stays false. Such a write is refused before its body is read.
    /// </summary>
    public bool MayGrantWrite(string[] path, bool below, object auth, double now)
    {
        var scope = new RuleScope { Auth = auth, Now = now };
        var node = Root;
        for (int i = 0; node != null; i++)
        {
            if (MayGrant(node.Write, scope)) return true;
            if (i == path.Length) return below && MayGrantBelow(node, scope);
            node = node.Next(path[i], scope.Wildcards);
        }
        return false;
    }

    static bool MayGrant(Expr rule, RuleScope scope)
    {
        if (rule == null) return false;
        try { return rule.Eval(scope) is true; }
        catch (Exception ex) when (ex is not OutOfMemoryException and not StackOverflowException) { return true; }
    }

    static bool MayGrantBelow(RuleNode node, RuleScope scope)
    {
        foreach (var child in node.Named.Values.Append(node.Wild))
            if (child != null && (MayGrant(child.Write, scope) || MayGrantBelow(child, scope))) return true;
        return false;
    }

    /// <summary>Depth of the record a write at the path lands in: the first wildcard level with a .write of its own, or -1.</summary>
    public int RecordDepth(IReadOnlyList<string> path)
    {
        var node = Root;
        for (int i = 0; i < path.Count && node != null; i++)
        {
            bool wild = !node.Named.ContainsKey(path[i]);
            node = node.Next(path[i]);
            if (wild && node?.Write != null) return i + 1;
        }
        return -1;
    }
}
