/*
 * Parses a storage rules text into a tree of match blocks and answers whether it grants an
 * operation. The constructor tokenizes the text, then reads it by recursive descent, with _tokens
 * and the cursor _at shared by the parse methods, and leaves the tree in _root. Grants works on
 * that tree alone: Walk matches the object's path against the blocks, and Holds runs Eval on the
 * conditions it reaches. A FormatException means text outside the subset and goes to the caller; a
 * RuleError means a condition that could not be evaluated and counts as false.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Cadence.Online.Tests;

/// <summary>
/// A reader of the part of Firebase's storage rules language that assets/online/storage.rules uses:
/// nested <c>match</c> blocks with literal and <c>{name}</c> segments, <c>allow</c> with
/// <c>read</c>/<c>write</c> (and their finer methods) and an <c>if</c> condition of <c>&amp;&amp;</c>,
/// <c>||</c>, <c>!</c>, comparisons, member access, string <c>matches</c> (a whole-string match),
/// literals and null. As in that language, an error inside a condition (a member of null, say) makes
/// that <c>allow</c> false, and any true <c>allow</c> of any matching block grants. Anything outside
/// the subset is refused at parse time, so a rules file that grows past it fails the test instead of
/// being half read.
/// </summary>
public sealed class StorageRulesLanguage
{
    /// <summary>
    /// Pattern holds one entry per path segment, a variable being marked by a leading brace without
    /// the closing one: /b/{bucket}/o is stored as "b", "{bucket", "o". Walk relies on that mark.
    /// </summary>
    sealed class Block { public List<string> Pattern = new(); public List<Block> Children = new(); public List<(HashSet<string> Methods, Node Condition)> Allows = new(); }
    abstract record Node;
    /// <summary>
    /// The value is a bool, a double, a string or null, the types Eval tests for.
    /// </summary>
    sealed record Literal(object Value) : Node;
    sealed record Name(string Id) : Node;
    sealed record Member(Node Of, string Field) : Node;
    sealed record Call(Node Of, string Method, List<Node> Args) : Node;
    sealed record Unary(string Op, Node Operand) : Node;
    sealed record Binary(string Op, Node Left, Node Right) : Node;
    sealed class RuleError : Exception { public RuleError(string m) : base(m) { } }

    readonly Block _root = new();
    List<string> _tokens;
    int _at;

    public StorageRulesLanguage(string text)
    {
        _tokens = Tokenize(text);
        Expect("rules_version"); Expect("="); var version = Next(); Expect(";");
        // String tokens keep their quotes, so the comparison includes them and "2" in double
        // quotes is refused too.
        if (version != "'2'") throw new FormatException("rules_version '2' expected, not " + version);
        Expect("service"); Expect("firebase"); Expect("."); Expect("storage"); Expect("{");
        while (Peek() != "}") _root.Children.Add(ParseMatch());
        Expect("}");
        // The cursor must have used up the tokens, or rules after the closing brace would be
        // silently ignored.
        if (_at != _tokens.Count) throw new FormatException("text after the service block: " + Peek());
    }

    static List<string> Tokenize(string s)
    {
        var list = new List<string>();
        for (int i = 0; i < s.Length;)
        {
            char c = s[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Tested before the single slash below, or a comment would be read as two path
            // separators. The line break is left for the whitespace branch.
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (c == '\'' || c == '"')
            {
                int j = i + 1;
                var sb = new StringBuilder().Append(c);
                // A backslash is dropped and the character after it kept as it is, even a quote:
                // '\\.bin' in the rules becomes the pattern \.bin, while \n would give a plain n.
                while (j < s.Length && s[j] != c) { if (s[j] == '\\') j++; sb.Append(s[j++]); }
                if (j >= s.Length) throw new FormatException("unterminated string");
                // The quotes stay on the token so that ParsePrimary can tell the string 'true'
                // from the word true.
                list.Add(sb.Append(c).ToString());
                i = j + 1;
                continue;
            }
            if (char.IsLetterOrDigit(c) || c == '_')
            {
                int j = i;
                while (j < s.Length && (char.IsLetterOrDigit(s[j]) || s[j] == '_')) j++;
                list.Add(s[i..j]);
                i = j;
                continue;
            }
            var two = i + 1 < s.Length ? s.Substring(i, 2) : null;
            // Two-character operators go first, or "<=" would split into "<" and "=". A lone & or
            // | matches neither list and is refused.
            if (two is "==" or "!=" or "<=" or ">=" or "&&" or "||") { list.Add(two); i += 2; continue; }
            if ("{}();:,./=<>!".IndexOf(c) >= 0) { list.Add(c.ToString()); i++; continue; }
            throw new FormatException($"unexpected character '{c}'");
        }
        return list;
    }

    /// <summary>
    /// "&lt;end&gt;" equals no token Tokenize can make, so a loop waiting for a closing brace goes
    /// on into Next, which throws on text that stops too early.
    /// </summary>
    string Peek() => _at < _tokens.Count ? _tokens[_at] : "<end>";
    string Next() => _at < _tokens.Count ? _tokens[_at++] : throw new FormatException("unexpected end");
    void Expect(string t) { var got = Next(); if (got != t) throw new FormatException($"'{t}' expected, not '{got}'"); }

    Block ParseMatch()
    {
        Expect("match");
        var b = new Block();
        while (Peek() == "/")
        {
            Next();
            // A variable stands for exactly one segment. The form {name=**} does not get this far,
            // as Tokenize refuses the asterisk.
            if (Peek() == "{") { Next(); b.Pattern.Add("{" + Next()); Expect("}"); }
            else b.Pattern.Add(Next());
        }
        Expect("{");
        while (Peek() != "}")
        {
            if (Peek() == "match") { b.Children.Add(ParseMatch()); continue; }
            Expect("allow");
            var methods = new HashSet<string> { Next() };
            while (Peek() == ",") { Next(); methods.Add(Next()); }
            foreach (var m in methods)
                if (m is not ("read" or "get" or "list" or "write" or "create" or "update" or "delete")) throw new FormatException("unknown method " + m);
            // An allow without a condition, such as "allow read;", grants whenever its path and
            // method fit.
            Node condition = new Literal(true);
            if (Peek() == ":") { Next(); Expect("if"); condition = ParseOr(); }
            Expect(";");
            b.Allows.Add((methods, condition));
        }
        Expect("}");
        return b;
    }

    /// <summary>
    /// Each level calls the next tighter one, from || through &amp;&amp;, equality and relation to
    /// ! and member access, and loops to group from the left. So "a || b &amp;&amp; c" becomes
    /// ||(a, &amp;&amp;(b, c)). A new operator belongs at the level of its precedence.
    /// </summary>
    Node ParseOr() { var n = ParseAnd(); while (Peek() == "||") { Next(); n = new Binary("||", n, ParseAnd()); } return n; }
    Node ParseAnd() { var n = ParseEquality(); while (Peek() == "&&") { Next(); n = new Binary("&&", n, ParseEquality()); } return n; }
    Node ParseEquality() { var n = ParseRelation(); while (Peek() is "==" or "!=") n = new Binary(Next(), n, ParseRelation()); return n; }
    Node ParseRelation() { var n = ParseUnary(); while (Peek() is "<" or "<=" or ">" or ">=") n = new Binary(Next(), n, ParseUnary()); return n; }
    /// <summary>
    /// Binds tighter than the comparisons: "!a == b" reads as (!a) == b.
    /// </summary>
    Node ParseUnary() => Peek() == "!" ? new Unary(Next(), ParseUnary()) : ParsePostfix();

    /// <summary>
    /// Wraps the node built so far at each dot, so request.auth.uid becomes Member(Member(Name
    /// request, auth), uid), and a parenthesis after the field makes it a Call instead.
    /// </summary>
    Node ParsePostfix()
    {
        var n = ParsePrimary();
        while (Peek() == ".")
        {
            Next();
            var field = Next();
            if (Peek() != "(") { n = new Member(n, field); continue; }
            Next();
            var args = new List<Node>();
            while (Peek() != ")") { args.Add(ParseOr()); if (Peek() == ",") Next(); }
            Expect(")");
            n = new Call(n, field, args);
        }
        return n;
    }

    Node ParsePrimary()
    {
        var t = Next();
        if (t == "(") { var n = ParseOr(); Expect(")"); return n; }
        if (t[0] is '\'' or '"') return new Literal(t[1..^1]);
        // Numbers become doubles because Eval compares only doubles; sizes in the resource maps
        // must be doubles as well.
        if (char.IsDigit(t[0])) return new Literal(double.Parse(t, CultureInfo.InvariantCulture));
        return t switch { "true" => new Literal(true), "false" => new Literal(false), "null" => new Literal(null), _ => new Name(t) };
    }

    /// <summary>
    /// Whether the rules grant the operation on the object: <paramref name="method"/> is "read" or
    /// "write"; a write with a null incoming resource is a delete, with a null existing one a create.
    /// </summary>
    public bool Grants(string bucket, string objectName, string method, Dictionary<string, object> auth, Dictionary<string, object> incoming, Dictionary<string, object> existing)
    {
        // The finer method follows from which resources are null: an incoming one with no existing
        // one is "create", with one "update". An allow counts if it names either this or the broad
        // method.
        var fine = method == "read" ? "get" : incoming == null ? "delete" : existing == null ? "create" : "update";
        // request.time is not set here, so a condition that reads it is a RuleError and grants
        // nothing.
        var globals = new Dictionary<string, object>
        {
            ["request"] = new Dictionary<string, object> { ["auth"] = auth, ["resource"] = incoming },
            ["resource"] = existing,
        };
        // The service's match blocks start at /b/{bucket}/o, so the object's path is put below it:
        // UserSongs/u1/k1.bin gives six segments.
        var segments = new[] { "b", bucket, "o" }.Concat(objectName.Split('/')).ToArray();
        return Walk(_root.Children, segments, 0, globals, method, fine);
    }

    bool Walk(List<Block> blocks, string[] segments, int at, Dictionary<string, object> vars, string method, string fine)
    {
        foreach (var b in blocks)
        {
            if (at + b.Pattern.Count > segments.Length) continue;
            // A copy for each block, so that variables bound here reach its children but not its
            // siblings, even when the match fails halfway.
            var scope = new Dictionary<string, object>(vars);
            bool fits = true;
            for (int i = 0; i < b.Pattern.Count && fits; i++)
            {
                var p = b.Pattern[i];
                if (p.StartsWith('{')) scope[p[1..]] = segments[at + i];
                else fits = p == segments[at + i];
            }
            if (!fits) continue;
            int end = at + b.Pattern.Count;
            // Allows apply only where the pattern ends together with the path. A block for k1.bin
            // therefore grants nothing on k1.bin/k2.bin; only a child block could.
            if (end == segments.Length)
                foreach (var (methods, condition) in b.Allows)
                    if ((methods.Contains(method) || methods.Contains(fine)) && Holds(condition, scope)) return true;
            if (Walk(b.Children, segments, end, scope, method, fine)) return true;
        }
        return false;
    }

    static bool Holds(Node condition, Dictionary<string, object> scope)
    {
        // Anything but a true boolean refuses, a string or null included.
        try { return Eval(condition, scope) is true; }
        catch (RuleError) { return false; }
    }

    static object Eval(Node n, Dictionary<string, object> scope)
    {
        switch (n)
        {
            case Literal l: return l.Value;
            // A variable that is present but null is a value, not an error, so "resource == null"
            // can be true for a create.
            case Name v: return scope.TryGetValue(v.Id, out var val) ? val : throw new RuleError("unknown variable " + v.Id);
            case Member m:
                return Eval(m.Of, scope) is Dictionary<string, object> d
                    ? d.TryGetValue(m.Field, out var f) ? f : throw new RuleError("no field " + m.Field)
                    : throw new RuleError("a member of a non-map: " + m.Field);
            case Call { Method: "matches" } c when c.Args.Count == 1:
                if (Eval(c.Of, scope) is not string s || Eval(c.Args[0], scope) is not string re) throw new RuleError("matches needs strings");
                // The group keeps the anchors around the whole pattern; without it "a|b" would
                // mean "starts with a" or "ends with b".
                return Regex.IsMatch(s, "^(?:" + re + ")$", RegexOptions.CultureInvariant);
            // FormatException passes through Holds, so an unsupported call stops the test instead
            // of looking like a refusal.
            case Call c: throw new FormatException("method outside the subset: " + c.Method);
            case Unary u: return Eval(u.Operand, scope) is bool b ? !b : throw new RuleError("! of a non-boolean");
            // The right side is evaluated only when the left is true, so "request.auth != null &&
            // request.auth.uid == auId" is plainly false for a signed-out caller and raises no
            // error.
            case Binary { Op: "&&" } a: return Eval(a.Left, scope) is true ? Eval(a.Right, scope) is bool r ? r : throw new RuleError("&& of a non-boolean") : false;
            case Binary { Op: "||" } o: return Eval(o.Left, scope) is true || (Eval(o.Right, scope) is bool r2 ? r2 : throw new RuleError("|| of a non-boolean"));
            // Equals compares boxed values by type and content: null equals null, and a number is
            // unequal to a string without an error.
            case Binary { Op: "==" } e: return Equals(Eval(e.Left, scope), Eval(e.Right, scope));
            case Binary { Op: "!=" } ne: return !Equals(Eval(ne.Left, scope), Eval(ne.Right, scope));
            case Binary b2:
                if (Eval(b2.Left, scope) is not double x || Eval(b2.Right, scope) is not double y) throw new RuleError("comparison of non-numbers");
                // The parser makes no other operators than the four relations here, so the last
                // arm is ">=".
                return b2.Op switch { "<" => x < y, "<=" => x <= y, ">" => x > y, _ => x >= y };
            default: throw new FormatException("unknown node");
        }
    }
}
