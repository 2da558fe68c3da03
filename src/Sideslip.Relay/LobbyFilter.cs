/*
 * Turns filter text into a tree that can be tested against one room after another. TryParse has
 * Tokenize cut the text into tokens, and Parser reads them by recursive descent: Or calls And, And
 * calls Not, and Not reads a comparison, a range or a parenthesised group. Syntax errors in either
 * stage travel as FormatException, which TryParse turns into its error text. Matches then
 * evaluates the tree from its root, with null standing for unknown. Nodes keep nothing between
 * evaluations, so one parsed filter serves a whole room listing.
 */
using System.Globalization;

namespace Sideslip.Relay;

/// <summary>
/// A room filter of the lobby, such as <c>C1 BETWEEN 1 AND 5 AND C0 = 1</c>, parsed into a small tree and
/// evaluated over a room's lobby-visible properties. It is never handed to a database: the grammar knows
/// only names, whole numbers, quoted strings, true/false, the comparisons = == != &lt;&gt; &lt; &lt;= &gt; &gt;=,
/// BETWEEN .. AND .., AND, OR, NOT and parentheses. A comparison with a name the room does not show is unknown, and only a filter that is plainly true lets a room through.
/// </summary>
public sealed class LobbyFilter
{
    public const int MaxLength = 512;
    /// <summary>
    /// Bounds the parser's recursion. A NOT adds one level and a parenthesis two, so 15 nested NOTs
    /// or 7 nested parentheses still parse and one more fails. Long AND/OR chains add no level
    /// here; MaxLength limits those.
    /// </summary>
    const int MaxDepth = 16;

    readonly Node root;
    LobbyFilter(Node root) => this.root = root;

    /// <summary>The filter that lets every room through.</summary>
    public static readonly LobbyFilter Any = new(new Const(true));

    public bool Matches(IReadOnlyDictionary<string, object> props) => root.Eval(props) is true;

    /// <summary>Parses a filter; an empty text is <see cref="Any"/>. False with a reason when the text is not one.</summary>
    public static bool TryParse(string? text, out LobbyFilter filter, out string error)
    {
        // Set before any check, so a failed parse also hands back the filter that matches every
        // room; callers must test the result before using it.
        filter = Any;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (text.Length > MaxLength) { error = "filter too long"; return false; }
        try
        {
            var p = new Parser(Tokenize(text));
            var node = p.Or(0);
            // Or stops at the first token it cannot use, so leftovers must be refused here: "C0 =
            // 1 C1 = 2" would otherwise pass as just "C0 = 1".
            if (!p.AtEnd) throw new FormatException($"unexpected '{p.Peek.Text}'");
            filter = new LobbyFilter(node);
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    enum Kind { Name, Number, String, Op, LParen, RParen, End }
    readonly record struct Token(Kind Kind, string Text);

    static List<Token> Tokenize(string s)
    {
        var list = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '(') { list.Add(new(Kind.LParen, "(")); i++; continue; }
            if (c == ')') { list.Add(new(Kind.RParen, ")")); i++; continue; }
            if (char.IsAsciiLetter(c) || c == '_')
            {
                int start = i;
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '_')) i++;
                list.Add(new(Kind.Name, s[start..i]));
                continue;
            }
            // A minus sign counts only directly before a digit and becomes part of the number, as
            // there is no arithmetic: "C1 -5" gives a name and the number -5.
            if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))
            {
                int start = i++;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                list.Add(new(Kind.Number, s[start..i]));
                continue;
            }
            if (c == '\'')
            {
                // The token holds the text between the quotes. There is no escape, so a string
                // cannot contain a single quote, while '' gives an empty string.
                int start = ++i;
                while (i < s.Length && s[i] != '\'') i++;
                if (i >= s.Length) throw new FormatException("unterminated string");
                list.Add(new(Kind.String, s[start..i]));
                i++;
                continue;
            }
            // Two-character operators must come before their one-character prefixes; with "<"
            // first, "<=" would split into "<" and "=".
            foreach (var op in new[] { "<=", ">=", "<>", "!=", "==", "=", "<", ">" })
            {
                if (string.CompareOrdinal(s, i, op, 0, op.Length) == 0)
                {
                    list.Add(new(Kind.Op, op));
                    i += op.Length;
                    // Leaves the operator loop and resumes the outer one; a plain continue would
                    // only try the next operator at the new position.
                    goto next;
                }
            }
            throw new FormatException($"unexpected character '{c}'");
        next:;
        }
        // The closing token lets the parser peek without a bounds check, and its text shows up in
        // errors: "C0 =" reports "unexpected 'end of filter'".
        list.Add(new(Kind.End, "end of filter"));
        return list;
    }

    sealed class Parser(List<Token> tokens)
    {
        int at;
        public Token Peek => tokens[at];
        public bool AtEnd => Peek.Kind == Kind.End;
        /// <summary>
        /// May step past the End token, but callers that receive End throw at once, so Peek is not
        /// reached with the index outside the list.
        /// </summary>
        Token Next() => tokens[at++];
        /// <summary>
        /// Consumes the token only on a match, ignoring case. A quoted 'and' is a String token and
        /// so is not taken for a keyword.
        /// </summary>
        bool Keyword(string word)
        {
            if (Peek.Kind != Kind.Name || !Peek.Text.Equals(word, StringComparison.OrdinalIgnoreCase)) return false;
            at++;
            return true;
        }

        static void Deeper(int depth) { if (depth > MaxDepth) throw new FormatException("filter nested too deeply"); }

        /// <summary>
        /// OR binds loosest: "A = 1 OR B = 1 AND C = 1" groups as A = 1 OR (B = 1 AND C = 1).
        /// Repeated ORs nest to the left.
        /// </summary>
        public Node Or(int depth)
        {
            Deeper(depth);
            var left = And(depth + 1);
            while (Keyword("OR")) left = new Logic(left, And(depth + 1), and: false);
            return left;
        }

        Node And(int depth)
        {
            var left = Not(depth);
            while (Keyword("AND")) left = new Logic(left, Not(depth), and: true);
            return left;
        }

        Node Not(int depth)
        {
            Deeper(depth);
            // NOT takes in the whole comparison after it, so "NOT C0 = 1" negates C0 = 1, but it
            // stops before a following AND or OR.
            if (Keyword("NOT")) return new Negate(Not(depth + 1));
            if (Peek.Kind == Kind.LParen)
            {
                Next();
                var inner = Or(depth + 1);
                if (Next().Kind != Kind.RParen) throw new FormatException("missing ')'");
                return inner;
            }
            var left = Operand();
            if (Keyword("BETWEEN"))
            {
                var low = Operand();
                // The range takes its own AND here, before the loop in And can see it. In "C1
                // BETWEEN 1 AND 5 AND C0 = 1" only the second AND joins two conditions.
                if (!Keyword("AND")) throw new FormatException("BETWEEN needs AND");
                var high = Operand();
                return new Between(left, low, high);
            }
            var op = Next();
            // The operator has already been consumed, so two tokens back is the end of the left
            // operand, which the message quotes.
            if (op.Kind != Kind.Op) throw new FormatException($"expected a comparison after '{tokens[at - 2].Text}'");
            return new Compare(left, op.Text, Operand());
        }

        Node Operand()
        {
            var t = Next();
            switch (t.Kind)
            {
                case Kind.Number:
                    // A number beyond the range of long becomes a FormatException, so TryParse
                    // reports it like a syntax error.
                    if (!long.TryParse(t.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) throw new FormatException("number out of range");
                    return new Const(n);
                case Kind.String: return new Const(t.Text);
                case Kind.Name when t.Text.Equals("true", StringComparison.OrdinalIgnoreCase): return new Const(true);
                case Kind.Name when t.Text.Equals("false", StringComparison.OrdinalIgnoreCase): return new Const(false);
                // Must precede the plain name case, or a misplaced keyword would be read as a
                // property. Keywords, true and false therefore cannot name properties in a filter.
                case Kind.Name when IsKeyword(t.Text): throw new FormatException($"unexpected '{t.Text}'");
                case Kind.Name: return new Prop(t.Text);
                default: throw new FormatException($"unexpected '{t.Text}'");
            }
        }

        static bool IsKeyword(string s) => s.ToUpperInvariant() is "AND" or "OR" or "NOT" or "BETWEEN";
    }

    abstract class Node { public abstract object? Eval(IReadOnlyDictionary<string, object> p); }

    sealed class Const(object value) : Node { public override object? Eval(IReadOnlyDictionary<string, object> p) => value; }

    sealed class Prop(string name) : Node
    {
        public override object? Eval(IReadOnlyDictionary<string, object> p) => p.TryGetValue(name, out var v) ? v : null;
    }

    sealed class Negate(Node inner) : Node
    {
        /// <summary>
        /// Unknown stays unknown when negated, so neither "C0 = 1" nor "NOT C0 = 1" matches a room
        /// without C0.
        /// </summary>
        public override object? Eval(IReadOnlyDictionary<string, object> p) => inner.Eval(p) is bool b ? !b : null;
    }

    sealed class Logic(Node a, Node b, bool and) : Node
    {
        public override object? Eval(IReadOnlyDictionary<string, object> p)
        {
            // Three-valued, as comparisons with a missing name are unknown rather than false.
            var x = a.Eval(p) as bool?;
            // One operand can settle the result alone: false for AND, true for OR. Unknown OR true
            // is therefore true, while unknown AND true stays unknown.
            if (x == !and) return x;
            var y = b.Eval(p) as bool?;
            if (y == !and) return y;
            // Neither side settled it, so two known operands both equal the value of "and", which
            // is then the result.
            return x == null || y == null ? null : and;
        }
    }

    sealed class Between(Node value, Node low, Node high) : Node
    {
        public override object? Eval(IReadOnlyDictionary<string, object> p)
        {
            var v = value.Eval(p);
            var lo = Order(v, low.Eval(p));
            var hi = Order(v, high.Eval(p));
            // Both bounds are inclusive and both must be comparable, even if one already rules the
            // value out. Reversed bounds give false: for 3 BETWEEN 5 AND 1, lo is negative.
            if (lo == null || hi == null) return null;
            return lo >= 0 && hi <= 0;
        }
    }

    sealed class Compare(Node a, string op, Node b) : Node
    {
        public override object? Eval(IReadOnlyDictionary<string, object> p)
        {
            var c = Order(a.Eval(p), b.Eval(p));
            if (c == null) return null;
            // The default arm stands for ">=", the one operator left from Tokenize's list; an
            // operator added there needs its own arm here.
            return op switch
            {
                "=" or "==" => c == 0,
                "!=" or "<>" => c != 0,
                "<" => c < 0,
                "<=" => c <= 0,
                ">" => c > 0,
                _ => c >= 0,
            };
        }
    }

    /// <summary>Compares two values of the same kind (numbers with numbers, strings with strings, truth values
    /// with truth values); null when they cannot be compared.</summary>
    static int? Order(object? a, object? b)
    {
        // Filter numbers are long while properties may be int or floating point, so both sides
        // become double and 1 equals 1.0.
        if (Number(a) is double x && Number(b) is double y) return x.CompareTo(y);
        if (a is string s && b is string t) return string.CompareOrdinal(s, t);
        if (a is bool u && b is bool v) return u.CompareTo(v);
        return null;
    }

    static double? Number(object? v) => v switch
    {
        int i => i,
        long l => l,
        float f => f,
        double d => d,
        _ => null,
    };
}
