/*
 * Parses rule expressions into trees and evaluates them. ExprParser.Parse descends through one
 * method per precedence level, from ParseCond, the loosest, to ParsePrimary, and builds Expr
 * nodes; Eval then walks the tree against a RuleScope that supplies the values of names. Bad
 * syntax raises FormatException while parsing, whereas operands of the wrong type raise RuleError
 * during evaluation. Node fields are set once in the constructor, so one tree can be evaluated
 * again with other scopes.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Cadence.Online.Rules;

/// <summary>A parsed rule expression.</summary>
internal abstract class Expr
{
    /// <summary>
    /// Values are plain objects, with numbers as double. Operators do not convert between types, so
    /// each node checks what its operands returned and raises RuleError on a mismatch.
    /// </summary>
    public abstract object Eval(RuleScope scope);
}

/// <summary>Raised by a rule that goes wrong at run time; the rule then counts as false.</summary>
internal sealed class RuleError : Exception { public RuleError(string m) : base(m) { } }

/// <summary>
/// Hands out the same object at each evaluation, so a regular expression is built once, at parse
/// time.
/// </summary>
internal sealed class Literal : Expr
{
    readonly object _v;
    public Literal(object v) { _v = v; }
    public override object Eval(RuleScope s) => _v;
}

/// <summary>
/// The name is looked up at evaluation, so the parser accepts any identifier, and a misspelt one is
/// not noticed while parsing.
/// </summary>
internal sealed class Ident : Expr
{
    public readonly string Name;
    public Ident(string n) { Name = n; }
    public override object Eval(RuleScope s) => s.Lookup(Name);
}

internal sealed class ArrayLit : Expr
{
    readonly List<Expr> _items;
    public ArrayLit(List<Expr> items) { _items = items; }
    /// <summary>
    /// ToList evaluates the items here, in order, so an error in one surfaces now; the result is
    /// the List&lt;object&gt; that Index accepts.
    /// </summary>
    public override object Eval(RuleScope s) => _items.Select(e => e.Eval(s)).ToList();
}

/// <summary>
/// Also serves as the callee of Call, which reads Target and Name itself and does not evaluate the
/// member as a value.
/// </summary>
internal sealed class Member : Expr
{
    public readonly Expr Target; public readonly string Name;
    public Member(Expr t, string n) { Target = t; Name = n; }
    public override object Eval(RuleScope s) => RuleValues.GetMember(Target.Eval(s), Name);
}

internal sealed class Index : Expr
{
    readonly Expr _target, _index;
    public Index(Expr t, Expr i) { _target = t; _index = i; }
    public override object Eval(RuleScope s)
    {
        var t = _target.Eval(s); var i = _index.Eval(s);
        // A missing key gives null and not an error, so a rule can compare the result with null.
        if (t is IDictionary<string, object> d && i is string k) return d.TryGetValue(k, out var v) ? v : null;
        // Numbers are doubles, so the index must be whole and in range: for a list of three, 2
        // works, while 3, -1 and 1.5 fall through to the error.
        if (t is List<object> l && i is double n && n >= 0 && n < l.Count && n == Math.Floor(n)) return l[(int)n];
        if (t is RuleSnapshot snap && i is string p) return snap.Child(p);
        throw new RuleError("bad index");
    }
}

internal sealed class Call : Expr
{
    readonly Expr _target; readonly List<Expr> _args;
    public Call(Expr t, List<Expr> a) { _target = t; _args = a; }
    public override object Eval(RuleScope s)
    {
        // For data.child('a') the target is data, the name "child" and the arguments ["a"]. A bare
        // f(x) parses but fails here, because its callee is no Member.
        if (_target is not Member m) throw new RuleError("only methods can be called");
        var target = m.Target.Eval(s);
        var args = _args.Count == 0 ? [] : new object[_args.Count];
        for (int i = 0; i < args.Length; i++) args[i] = _args[i].Eval(s);
        return RuleValues.CallMethod(target, m.Name, args);
    }
}

internal sealed class Unary : Expr
{
    readonly string _op; readonly Expr _e;
    public Unary(string op, Expr e) { _op = op; _e = e; }
    public override object Eval(RuleScope s)
    {
        var v = _e.Eval(s);
        // There is no truthiness as in JavaScript: !null and !0 raise an error.
        if (_op == "!") return v is bool b ? RuleValues.Box(!b) : throw new RuleError("! needs a boolean");
        return v is double d ? -d : throw new RuleError("- needs a number");
    }
}

internal sealed class Binary : Expr
{
    readonly string _op; readonly Expr _a, _b;
    public Binary(string op, Expr a, Expr b) { _op = op; _a = a; _b = b; }
    public override object Eval(RuleScope s)
    {
        // The right side runs only when the left is true, so a left-hand test can guard a right
        // side that would fail. "false && 1" is false, but "true && 1" raises an error.
        if (_op == "&&")
        {
            var l = _a.Eval(s) as bool? ?? throw new RuleError("&& needs booleans");
            if (!l) return RuleValues.False;
            var r = _b.Eval(s);
            return r is bool ? r : throw new RuleError("&& needs booleans");
        }
        // Mirrors the case above: "true || 1" is true without looking at the right side, while
        // "false || 1" raises an error.
        if (_op == "||")
        {
            var l = _a.Eval(s) as bool? ?? throw new RuleError("|| needs booleans");
            if (l) return RuleValues.True;
            var r = _b.Eval(s);
            return r is bool ? r : throw new RuleError("|| needs booleans");
        }
        var x = _a.Eval(s); var y = _b.Eval(s);
        switch (_op)
        {
            // Both spellings mean strict equality, so == does no conversion here, unlike in
            // JavaScript.
            case "===": case "==": return RuleValues.Box(RuleValues.StrictEquals(x, y));
            case "!==": case "!=": return RuleValues.Box(!RuleValues.StrictEquals(x, y));
            case "<": case "<=": case ">": case ">=":
            {
                int c;
                // Strings compare by character code, independent of culture: "B" is less than "a",
                // and "10" is less than "9". Mixed types and null raise an error.
                if (x is double dx && y is double dy) c = dx.CompareTo(dy);
                else if (x is string sx && y is string sy) c = string.CompareOrdinal(sx, sy);
                else throw new RuleError("comparison needs two numbers or two strings");
                return RuleValues.Box(_op switch { "<" => c < 0, "<=" => c <= 0, ">" => c > 0, _ => c >= 0 });
            }
            case "+":
                // Adds or joins only operands of the same type; 'a' + 1 raises an error instead of
                // giving "a1".
                if (x is double a1 && y is double b1) return a1 + b1;
                if (x is string s1 && y is string s2) return s1 + s2;
                throw new RuleError("+ needs two numbers or two strings");
            // Reached by -, *, / and %. This is double arithmetic, so 1 / 0 gives infinity and not
            // an exception, and -7 % 3 gives -1.
            default:
                if (x is not double n1 || y is not double n2) throw new RuleError(_op + " needs numbers");
                return _op switch { "-" => n1 - n2, "*" => n1 * n2, "/" => n1 / n2, _ => n1 % n2 };
        }
    }
}

internal sealed class Conditional : Expr
{
    readonly Expr _c, _a, _b;
    public Conditional(Expr c, Expr a, Expr b) { _c = c; _a = a; _b = b; }
    /// <summary>
    /// Only the chosen branch is evaluated, so an error in the other one does not matter.
    /// </summary>
    public override object Eval(RuleScope s)
        => (_c.Eval(s) as bool? ?? throw new RuleError("?: needs a boolean")) ? _a.Eval(s) : _b.Eval(s);
}

/// <summary>Parser of the rules' expression language (a small JavaScript subset).</summary>
internal sealed class ExprParser
{
    readonly string _src;
    /// <summary>
    /// Index of the next unread character. A failed Accept moves it past whitespace at most, so the
    /// next alternative can be tried from the same token.
    /// </summary>
    int _pos;
    ExprParser(string src) { _src = src; }

    public static Expr Parse(string src)
    {
        // Text left over after a whole expression is an error: "a b" reads a and then fails at
        // position 3.
        var p = new ExprParser(src);
        var e = p.ParseCond();
        p.SkipWs();
        if (p._pos < src.Length) throw p.Error("unexpected text");
        return e;
    }

    FormatException Error(string what) => new($"{what} at position {_pos + 1} of rule \"{_src}\"");

    void SkipWs() { while (_pos < _src.Length && char.IsWhiteSpace(_src[_pos])) _pos++; }

    /// <summary>
    /// Consumes op when it comes next, after whitespace, and otherwise returns false.
    /// </summary>
    bool Accept(string op)
    {
        SkipWs();
        if (string.CompareOrdinal(_src, _pos, op, 0, op.Length) != 0) return false;
        // keep "=" from matching the start of "===", and "<" from "<=" where that matters
        int end = _pos + op.Length;
        // A shorter operator must not match the start of a longer one: at "<=" the test for "<"
        // fails, and at "!=" the one for "!" fails.
        if ((op is "<" or ">" or "!" or "=" ) && end < _src.Length && _src[end] == '=') return false;
        if ((op is "==" or "!=") && end < _src.Length && _src[end] == '=') return false;
        if (op is "&" or "|") return false;
        _pos = end;
        return true;
    }

    void Expect(string op) { if (!Accept(op)) throw Error($"expected '{op}'"); }

    Expr ParseCond()
    {
        var c = ParseOr();
        // Both branches recurse, so chains group to the right: a ? b : c ? d : e means a ? b : (c
        // ? d : e).
        if (Accept("?")) { var a = ParseCond(); Expect(":"); var b = ParseCond(); return new Conditional(c, a, b); }
        return c;
    }

    /// <summary>
    /// Each level reads its operands from the next tighter one, which is what sets precedence: a ||
    /// b &amp;&amp; c becomes a || (b &amp;&amp; c).
    /// </summary>
    Expr ParseOr() { var e = ParseAnd(); while (Accept("||")) e = new Binary("||", e, ParseAnd()); return e; }
    Expr ParseAnd() { var e = ParseEq(); while (Accept("&&")) e = new Binary("&&", e, ParseEq()); return e; }

    Expr ParseEq()
    {
        var e = ParseRel();
        while (true)
        {
            // Relations bind tighter, so 1 < 2 == true compares the result of 1 < 2 with true.
            string op = Accept("===") ? "===" : Accept("!==") ? "!==" : Accept("==") ? "==" : Accept("!=") ? "!=" : null;
            if (op == null) return e;
            e = new Binary(op, e, ParseRel());
        }
    }

    Expr ParseRel()
    {
        var e = ParseAdd();
        while (true)
        {
            string op = Accept("<=") ? "<=" : Accept(">=") ? ">=" : Accept("<") ? "<" : Accept(">") ? ">" : null;
            if (op == null) return e;
            e = new Binary(op, e, ParseAdd());
        }
    }

    Expr ParseAdd()
    {
        var e = ParseMul();
        while (true)
        {
            // The loop wraps what it has so far as the left operand, so 10 - 3 - 2 is (10 - 3) - 2
            // = 5.
            string op = Accept("+") ? "+" : Accept("-") ? "-" : null;
            if (op == null) return e;
            e = new Binary(op, e, ParseMul());
        }
    }

    Expr ParseMul()
    {
        var e = ParseUnary();
        while (true)
        {
            // A slash here is division because an operand has just been read; where an operand
            // should start, ParsePrimary takes it as a regular expression.
            string op = Accept("*") ? "*" : Accept("/") ? "/" : Accept("%") ? "%" : null;
            if (op == null) return e;
            e = new Binary(op, e, ParseUnary());
        }
    }

    Expr ParseUnary()
    {
        // Recursion allows !!a. The operand includes its postfix parts, so !a.b() negates the
        // result of the call.
        if (Accept("!")) return new Unary("!", ParseUnary());
        if (Accept("-")) return new Unary("-", ParseUnary());
        return ParsePostfix();
    }

    Expr ParsePostfix()
    {
        // Each step wraps the previous node, so data.child('x').val() becomes a call on the result
        // of a call.
        var e = ParsePrimary();
        while (true)
        {
            if (Accept(".")) e = new Member(e, ReadIdent() ?? throw Error("expected a name"));
            else if (Accept("(")) e = new Call(e, ParseArgs(")"));
            else if (Accept("[")) { var i = ParseCond(); Expect("]"); e = new Index(e, i); }
            else return e;
        }
    }

    /// <summary>
    /// The opening bracket is already consumed. Calls and array literals share this; an empty list
    /// is allowed, but a trailing comma fails because an expression must follow it.
    /// </summary>
    List<Expr> ParseArgs(string close)
    {
        var args = new List<Expr>();
        if (Accept(close)) return args;
        do args.Add(ParseCond()); while (Accept(","));
        Expect(close);
        return args;
    }

    string ReadIdent()
    {
        SkipWs();
        int start = _pos;
        if (_pos < _src.Length && _src[_pos] == '$') _pos++;
        while (_pos < _src.Length && (char.IsLetterOrDigit(_src[_pos]) || _src[_pos] == '_')) _pos++;
        // A lone "$" or a leading digit is no name; the position is put back so that the caller
        // can report or try something else there.
        if (_pos == start || (_pos == start + 1 && _src[start] == '$')) { _pos = start; return null; }
        if (char.IsDigit(_src[start])) { _pos = start; return null; }
        return _src.Substring(start, _pos - start);
    }

    Expr ParsePrimary()
    {
        SkipWs();
        if (_pos >= _src.Length) throw Error("unexpected end");
        char c = _src[_pos];
        if (c == '(') { _pos++; var e = ParseCond(); Expect(")"); return e; }
        if (c == '[') { _pos++; return new ArrayLit(ParseArgs("]")); }
        if (c == '\'' || c == '"') return new Literal(ReadString(c));
        if (c == '/') return new Literal(ReadRegex());
        // Takes the whole run of digits and dots, so "1.2.3" fails as one bad number. A minus sign
        // is left to ParseUnary, and exponents are not read.
        if (char.IsDigit(c))
        {
            int start = _pos;
            while (_pos < _src.Length && (char.IsDigit(_src[_pos]) || _src[_pos] == '.')) _pos++;
            if (!double.TryParse(_src.AsSpan(start, _pos - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) throw Error("bad number");
            return new Literal(d);
        }
        var id = ReadIdent() ?? throw Error("unexpected character");
        return id switch { "true" => new Literal(true), "false" => new Literal(false), "null" => new Literal(null), _ => new Ident(id) };
    }

    string ReadString(char quote)
    {
        _pos++;
        var sb = new StringBuilder();
        while (_pos < _src.Length && _src[_pos] != quote)
        {
            char ch = _src[_pos++];
            if (ch == '\\' && _pos < _src.Length)
            {
                char e = _src[_pos++];
                // Apart from n, t and r, an escaped character stands for itself, which is how a
                // quote or a backslash gets into a string.
                sb.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', _ => e });
            }
            else sb.Append(ch);
        }
        if (_pos >= _src.Length) throw Error("unterminated string");
        _pos++;
        return sb.ToString();
    }

    Regex ReadRegex()
    {
        _pos++;
        var sb = new StringBuilder();
        while (_pos < _src.Length && _src[_pos] != '/')
        {
            // The backslash is kept and the character after it is copied unchecked, so in /a\/b/
            // the inner slash does not end the literal.
            if (_src[_pos] == '\\' && _pos + 1 < _src.Length) sb.Append(_src[_pos++]);
            sb.Append(_src[_pos++]);
        }
        if (_pos >= _src.Length) throw Error("unterminated regular expression");
        _pos++;
        var options = RegexOptions.CultureInvariant;
        while (_pos < _src.Length && char.IsLetter(_src[_pos]))
        {
            if (_src[_pos] == 'i') options |= RegexOptions.IgnoreCase;
            else throw Error("unsupported regular expression flag");
            _pos++;
        }
        // Each match may take 100 ms before .NET throws a timeout, which bounds patterns that
        // backtrack heavily. A malformed pattern becomes the same FormatException as other syntax
        // errors.
        try { return new Regex(sb.ToString(), options, TimeSpan.FromMilliseconds(100)); }
        catch (ArgumentException ex) { throw Error("bad regular expression: " + ex.Message); }
    }
}
