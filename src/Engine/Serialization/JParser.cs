/*
 * Reads JSON text by recursive descent into a tree of JNode values. Parse makes one JParser for
 * each call, which holds the text, a cursor and a string buffer shared by its read methods.
 * ReadValue skips white space, looks at one character and picks a reader; that reader starts on
 * the first character of its value and leaves the cursor just past the last. Objects and arrays
 * call ReadValue again with their depth, which bounds the recursion. A syntax error travels up as
 * a FormatException from Fail, and Parse turns it into null plus a message.
 */
using System.Text;

namespace Merivane.Engine;

internal enum JKind : byte { Null, False, True, Number, String, Array, Object }

/// <summary>A parsed JSON value. Numbers keep their text so each field type can judge them exactly.</summary>
internal sealed class JNode
{
    /// <summary>
    /// The three literals carry no data, so all parses share these instances. JNode.Null stands for
    /// the JSON word null and is not the C# null by which Parse reports failure.
    /// </summary>
    public static readonly JNode Null = new(JKind.Null);
    public static readonly JNode True = new(JKind.True);
    public static readonly JNode False = new(JKind.False);

    /// <summary>
    /// Kind decides which payload is set: Text for numbers and strings, Items for arrays, Members
    /// for objects. The others stay null, so check Kind before using one.
    /// </summary>
    public readonly JKind Kind;
    public readonly string? Text;
    public readonly List<JNode>? Items;
    /// <summary>
    /// A list of pairs rather than a dictionary, so order and repeated names survive: {"a":1,"a":2}
    /// gives two entries, and it is left to the consumer to decide what that means.
    /// </summary>
    public readonly List<KeyValuePair<string, JNode>>? Members;

    JNode(JKind kind) => Kind = kind;
    public JNode(JKind kind, string text) { Kind = kind; Text = text; }
    public JNode(List<JNode> items) { Kind = JKind.Array; Items = items; }
    public JNode(List<KeyValuePair<string, JNode>> members) { Kind = JKind.Object; Members = members; }

    /// <summary>
    /// Worded to follow "got" in a warning, as in "got the number 1.5". A string's contents are not
    /// quoted.
    /// </summary>
    public string Describe() => Kind switch
    {
        JKind.Null => "null",
        JKind.True => "true",
        JKind.False => "false",
        JKind.Number => "the number " + Text,
        JKind.String => "a string",
        JKind.Array => "an array",
        _ => "an object",
    };
}

/// <summary>Strict JSON reader (RFC 8259) producing <see cref="JNode"/> trees.</summary>
internal sealed class JParser
{
    // Deep enough for any record; shallow enough that hostile text cannot exhaust the stack.
    const int MaxDepth = 256;

    readonly string m_text;
    /// <summary>
    /// Index of the next unread character. Fail reports it, so it must stand where the message
    /// should point at the moment of the throw.
    /// </summary>
    int m_pos;
    /// <summary>
    /// One buffer is enough because strings do not nest: ReadString copies its result out before
    /// another string can begin.
    /// </summary>
    readonly StringBuilder m_sb = new();

    JParser(string text) => m_text = text;

    /// <summary>Parses a whole text: one value, optionally surrounded by white space. Null with a reason on failure.</summary>
    public static JNode? Parse(string text, out string? error)
    {
        // The text must not be null; Json.ParseRoot checks that before calling.
        var parser = new JParser(text);
        try
        {
            // SkipWhite does not accept a byte order mark, so a leading one is stepped over here,
            // once.
            if (parser.m_pos < text.Length && text[parser.m_pos] == '\uFEFF') parser.m_pos++;
            var value = parser.ReadValue(0);
            parser.SkipWhite();
            // ReadValue stops after one value, so without this test a text such as {} x would
            // pass.
            if (parser.m_pos != text.Length) throw parser.Fail("unexpected text after the value");
            error = null;
            return value;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Only builds the exception. Callers write "throw Fail(...)" so that the compiler sees the
    /// path end there.
    /// </summary>
    FormatException Fail(string what) => new($"{what} at character {m_pos}");

    void SkipWhite()
    {
        while (m_pos < m_text.Length)
        {
            char c = m_text[m_pos];
            // Just the four characters JSON allows; char.IsWhiteSpace would let others through,
            // such as the no-break space.
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r') return;
            m_pos++;
        }
    }

    JNode ReadValue(int depth)
    {
        SkipWhite();
        if (m_pos >= m_text.Length) throw Fail("unexpected end of text");
        char c = m_text[m_pos];
        switch (c)
        {
            // Depth counts open containers, not values: in [[1]] the inner array is read at depth
            // 2 and the number adds nothing.
            case '{': return ReadObject(depth + 1);
            case '[': return ReadArray(depth + 1);
            case '"': return new JNode(JKind.String, ReadString());
            case 't': Expect("true"); return JNode.True;
            case 'f': Expect("false"); return JNode.False;
            case 'n': Expect("null"); return JNode.Null;
            default:
                if (c == '-' || (c >= '0' && c <= '9')) return ReadNumber();
                throw Fail($"unexpected character '{c}'");
        }
    }

    void Expect(string word)
    {
        // Comparing by length copes with text that ends early: "tru" is simply unequal. Only the
        // prefix is checked, so in "truex" the x is left for the caller to refuse.
        if (string.CompareOrdinal(m_text, m_pos, word, 0, word.Length) != 0) throw Fail("unknown literal");
        m_pos += word.Length;
    }

    JNode ReadObject(int depth)
    {
        if (depth > MaxDepth) throw Fail("nesting too deep");
        m_pos++; // {
        var members = new List<KeyValuePair<string, JNode>>();
        SkipWhite();
        // The empty object is settled before the loop, because the loop insists on a name. That is
        // also why a trailing comma, as in {"a":1,}, is refused.
        if (m_pos < m_text.Length && m_text[m_pos] == '}') { m_pos++; return new JNode(members); }
        while (true)
        {
            SkipWhite();
            if (m_pos >= m_text.Length || m_text[m_pos] != '"') throw Fail("member name expected");
            string name = ReadString();
            SkipWhite();
            if (m_pos >= m_text.Length || m_text[m_pos] != ':') throw Fail("':' expected");
            m_pos++;
            members.Add(new(name, ReadValue(depth)));
            SkipWhite();
            if (m_pos >= m_text.Length) throw Fail("unexpected end of text");
            char c = m_text[m_pos++];
            if (c == '}') return new JNode(members);
            if (c != ',') throw Fail("',' or '}' expected");
        }
    }

    JNode ReadArray(int depth)
    {
        if (depth > MaxDepth) throw Fail("nesting too deep");
        m_pos++; // [
        var items = new List<JNode>();
        SkipWhite();
        if (m_pos < m_text.Length && m_text[m_pos] == ']') { m_pos++; return new JNode(items); }
        while (true)
        {
            // After a comma a value must follow, so [1,] fails inside ReadValue on the closing
            // bracket.
            items.Add(ReadValue(depth));
            SkipWhite();
            if (m_pos >= m_text.Length) throw Fail("unexpected end of text");
            char c = m_text[m_pos++];
            if (c == ']') return new JNode(items);
            if (c != ',') throw Fail("',' or ']' expected");
        }
    }

    string ReadString()
    {
        m_pos++; // opening quote
        int start = m_pos;
        // Fast path: no escapes.
        while (m_pos < m_text.Length)
        {
            char c = m_text[m_pos];
            if (c == '"') { string s = m_text.Substring(start, m_pos - start); m_pos++; return s; }
            // A control character also leaves the fast path, and the slow loop below then reports
            // it.
            if (c == '\\' || c < ' ') break;
            m_pos++;
        }
        // Keeps what the fast path already scanned; the cursor still stands on the character that
        // stopped it. If the text ran out, the slow loop is skipped and the string is reported as
        // unterminated.
        m_sb.Clear();
        m_sb.Append(m_text, start, m_pos - start);
        while (m_pos < m_text.Length)
        {
            char c = m_text[m_pos++];
            if (c == '"') return m_sb.ToString();
            // The character was already consumed, so step back to make the error point at it.
            if (c < ' ') { m_pos--; throw Fail("control character in a string"); }
            if (c != '\\') { m_sb.Append(c); continue; }
            if (m_pos >= m_text.Length) break;
            char e = m_text[m_pos++];
            switch (e)
            {
                case '"': m_sb.Append('"'); break;
                case '\\': m_sb.Append('\\'); break;
                case '/': m_sb.Append('/'); break;
                case 'b': m_sb.Append('\b'); break;
                case 'f': m_sb.Append('\f'); break;
                case 'n': m_sb.Append('\n'); break;
                case 'r': m_sb.Append('\r'); break;
                case 't': m_sb.Append('\t'); break;
                // Each escape adds one UTF-16 unit, so a character written as two surrogate
                // escapes comes together in the buffer.
                case 'u': m_sb.Append(ReadHex4()); break;
                default: m_pos--; throw Fail($"unknown escape '\\{e}'");
            }
        }
        throw Fail("unterminated string");
    }

    char ReadHex4()
    {
        if (m_pos + 4 > m_text.Length) throw Fail("short \\u escape");
        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            char h = m_text[m_pos + i];
            int d = h >= '0' && h <= '9' ? h - '0'
                : h >= 'a' && h <= 'f' ? h - 'a' + 10
                : h >= 'A' && h <= 'F' ? h - 'A' + 10
                : -1;
            // The cursor has not moved yet, so the error points at the first of the four digits.
            if (d < 0) throw Fail("bad \\u escape");
            // For 00e9 the value runs 0, 0, 14, 14 * 16 + 9 = 233. Four digits reach at most
            // 65535, which fits a char.
            value = value * 16 + d;
        }
        m_pos += 4;
        return (char)value; // lone surrogates are kept as written
    }

    /// <summary>
    /// Checks the grammar only and converts nothing, so range and precision are left to whoever
    /// knows the field type.
    /// </summary>
    JNode ReadNumber()
    {
        int start = m_pos;
        if (m_text[m_pos] == '-') m_pos++;
        // A leading zero must stand alone: for 01 this reads 0, and the 1 is then refused by the
        // caller as unexpected text.
        if (m_pos < m_text.Length && m_text[m_pos] == '0') m_pos++;
        else if (!SkipDigits()) throw Fail("digit expected");
        if (m_pos < m_text.Length && m_text[m_pos] == '.')
        {
            m_pos++;
            if (!SkipDigits()) throw Fail("digit expected after '.'");
        }
        if (m_pos < m_text.Length && (m_text[m_pos] == 'e' || m_text[m_pos] == 'E'))
        {
            m_pos++;
            if (m_pos < m_text.Length && (m_text[m_pos] == '+' || m_text[m_pos] == '-')) m_pos++;
            if (!SkipDigits()) throw Fail("digit expected in the exponent");
        }
        return new JNode(JKind.Number, m_text.Substring(start, m_pos - start));
    }

    /// <summary>
    /// False when no digit was there, which lets ReadNumber demand at least one in each place.
    /// </summary>
    bool SkipDigits()
    {
        int start = m_pos;
        while (m_pos < m_text.Length && m_text[m_pos] >= '0' && m_text[m_pos] <= '9') m_pos++;
        return m_pos > start;
    }
}
