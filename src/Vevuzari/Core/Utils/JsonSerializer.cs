using System.Collections;
using System.Globalization;
using System.Text;

namespace VTCore.Utils;

/// <summary>
/// The SDK's JSON codec over untyped trees: objects decode to <see cref="Dictionary{TKey,TValue}"/> of string to
/// value (insertion order kept), arrays to <see cref="List{T}"/> of object, numbers to float, int or long.
/// The compact text it writes is what the save buckets store, so its layout is fixed.
/// </summary>
public static class JsonSerializer
{
    public const int TOKEN_NONE = 0;
    public const int TOKEN_CURLY_OPEN = 1;
    public const int TOKEN_CURLY_CLOSE = 2;
    public const int TOKEN_SQUARED_OPEN = 3;
    public const int TOKEN_SQUARED_CLOSE = 4;
    public const int TOKEN_COLON = 5;
    public const int TOKEN_COMMA = 6;
    public const int TOKEN_STRING = 7;
    public const int TOKEN_NUMBER = 8;
    public const int TOKEN_TRUE = 9;
    public const int TOKEN_FALSE = 10;
    public const int TOKEN_NULL = 11;

    public const int BUILDER_CAPACITY = 2000;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const double TwoTo63 = 9223372036854775808.0;
    // Nesting beyond this is hostile text, not data; it fails instead of exhausting the stack.
    const int MaxDepth = 512;

    /// <summary>The tree decoded from <paramref name="json"/>; null for null input or text that does not parse.</summary>
    public static object? JsonDecode(string? json)
    {
        bool success = true;
        return JsonDecode(json, ref success);
    }

    /// <summary>As <see cref="JsonDecode(string?)"/>; <paramref name="success"/> is set true, then false on any failure.</summary>
    public static object? JsonDecode(string? json, ref bool success)
    {
        success = true;
        if (json == null) return null;
        int index = 0;
        object? value = ParseValue(json, ref index, ref success, 0);
        return success ? value : null;
    }

    /// <summary>The bytes read as ASCII text, then decoded.</summary>
    public static object? JsonDecode(byte[]? json) =>
        json == null ? null : JsonDecode(Encoding.ASCII.GetString(json));

    /// <summary>
    /// JSON text of a tree of tables, untyped lists, arrays, strings, numbers, booleans and nulls; null when some
    /// value cannot be written (a typed list, an enum value, NaN or an infinity, a number no float can hold).
    /// </summary>
    public static string? JsonEncode(object? json, bool isPretty = false)
    {
        var builder = new StringBuilder(BUILDER_CAPACITY);
        return SerializeValue(json, builder, isPretty, 0, 0) ? builder.ToString() : null;
    }

    /// <summary>
    /// Replaces the object text on the first line that holds one with its pretty form, for reading logs.
    /// Quotes around nested braces and all backslashes are dropped first, so stringified objects unfold too.
    /// Any failure returns the text unchanged.
    /// </summary>
    public static string BeautifyJsonSubstring(string str)
    {
        try
        {
            if (string.IsNullOrEmpty(str)) return str;
            int start = str.IndexOf('{');
            if (start < 0) return str;
            int lineEnd = str.IndexOf('\n', start);
            if (lineEnd < 0) lineEnd = str.Length;
            int end = str.LastIndexOf('}', lineEnd - 1, lineEnd - start);
            if (end < 0) return str;

            string span = str.Substring(start, end - start + 1)
                .Replace("\"{", "{").Replace("}\"", "}").Replace("\\", "");
            if (JsonDecode(span) is IDictionary table && JsonEncode(table, true) is string pretty)
                return string.Concat(str.AsSpan(0, start), pretty, str.AsSpan(end + 1));
            if (span.Length <= 2) return str;
            string inner = BeautifyJsonSubstring(span.Substring(1, span.Length - 2));
            return string.Concat(str.AsSpan(0, start + 1), inner, str.AsSpan(end));
        }
        catch (Exception)
        {
            return str;
        }
    }

    // ---- reader ----------------------------------------------------------------------------------------

    static object? ParseValue(string json, ref int index, ref bool success, int depth)
    {
        switch (LookAhead(json, index))
        {
            case TOKEN_STRING:
                return ParseString(json, ref index, ref success);
            case TOKEN_NUMBER:
                return ParseNumber(json, ref index, ref success);
            case TOKEN_CURLY_OPEN:
                return ParseObject(json, ref index, ref success, depth + 1);
            case TOKEN_SQUARED_OPEN:
                return ParseArray(json, ref index, ref success, depth + 1);
            case TOKEN_TRUE:
                NextToken(json, ref index);
                return true;
            case TOKEN_FALSE:
                NextToken(json, ref index);
                return false;
            case TOKEN_NULL:
                NextToken(json, ref index);
                return null;
        }
        success = false;
        return null;
    }

    static Dictionary<string, object?>? ParseObject(string json, ref int index, ref bool success, int depth)
    {
        if (depth > MaxDepth) { success = false; return null; }
        var table = new Dictionary<string, object?>();
        NextToken(json, ref index); // {
        while (true)
        {
            int token = LookAhead(json, index);
            if (token == TOKEN_NONE) { success = false; return null; }
            if (token == TOKEN_COMMA) { NextToken(json, ref index); continue; }
            if (token == TOKEN_CURLY_CLOSE) { NextToken(json, ref index); return table; }

            string? name = ParseString(json, ref index, ref success);
            if (!success) return null;
            if (NextToken(json, ref index) != TOKEN_COLON) { success = false; return null; }
            object? value = ParseValue(json, ref index, ref success, depth);
            if (!success) return null;
            table[name!] = value;
        }
    }

    static List<object?>? ParseArray(string json, ref int index, ref bool success, int depth)
    {
        if (depth > MaxDepth) { success = false; return null; }
        var array = new List<object?>();
        NextToken(json, ref index); // [
        while (true)
        {
            int token = LookAhead(json, index);
            if (token == TOKEN_NONE) { success = false; return null; }
            if (token == TOKEN_COMMA) { NextToken(json, ref index); continue; }
            if (token == TOKEN_SQUARED_CLOSE) { NextToken(json, ref index); return array; }

            object? value = ParseValue(json, ref index, ref success, depth);
            if (!success) return null;
            array.Add(value);
        }
    }

    /// <summary>
    /// Reads a string whose opening character is the next non-blank one (whatever it is: member names rely
    /// on this). Bad \u digits fail the parse rather than throw; a surrogate escape without its partner is kept
    /// as the lone code unit, so every string the writer emits reads back.
    /// </summary>
    static string? ParseString(string json, ref int index, ref bool success)
    {
        EatWhitespace(json, ref index);
        index++; // opening quote
        int start = index;
        int plain = json.AsSpan(Math.Min(start, json.Length)).IndexOfAny('"', '\\');
        if (plain >= 0 && json[start + plain] == '"')
        {
            index = start + plain + 1;
            return json.Substring(start, plain);
        }
        var s = new StringBuilder();
        while (index < json.Length)
        {
            char c = json[index++];
            if (c == '"') return s.ToString();
            if (c != '\\') { s.Append(c); continue; }
            if (index == json.Length) break;
            c = json[index++];
            switch (c)
            {
                case '"': s.Append('"'); break;
                case '\\': s.Append('\\'); break;
                case '/': s.Append('/'); break;
                case 'b': s.Append('\b'); break;
                case 'f': s.Append('\f'); break;
                case 'n': s.Append('\n'); break;
                case 'r': s.Append('\r'); break;
                case 't': s.Append('\t'); break;
                case 'u':
                    if (!TryHex4(json, index, out char unit)) { success = false; return null; }
                    index += 4;
                    if (char.IsHighSurrogate(unit) && index + 6 <= json.Length
                        && TryHex4(json, index + 2, out char low) && char.IsLowSurrogate(low))
                    {
                        // The two characters between are the partner's "\u".
                        s.Append(unit).Append(low);
                        index += 6;
                    }
                    else s.Append(unit);
                    break;
                default:
                    break; // unknown escapes are dropped
            }
        }
        success = false;
        return null;
    }

    static bool TryHex4(string json, int at, out char unit)
    {
        unit = '\0';
        if (at + 4 > json.Length) return false;
        int v = 0;
        for (int i = at; i < at + 4; i++)
        {
            int d = HexDigit(json[i]);
            if (d < 0) return false;
            v = (v << 4) | d;
        }
        unit = (char)v;
        return true;
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// A run of number characters: with a "." it is a float; otherwise up to 9 characters an int, 10 or 11 a
    /// long narrowed to int when it fits, longer a long. Text that does not parse, or a float beyond the float
    /// range, fails.
    /// </summary>
    static object? ParseNumber(string json, ref int index, ref bool success)
    {
        EatWhitespace(json, ref index);
        int last = GetLastIndexOfNumber(json, index);
        int length = last - index + 1;
        var text = json.AsSpan(index, length);
        index = last + 1;

        if (text.IndexOf('.') >= 0)
        {
            if (float.TryParse(text, NumberStyles.Float, Inv, out float f) && float.IsFinite(f)) return f;
        }
        else if (length <= 9)
        {
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out int i)) return i;
        }
        else if (long.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out long l))
        {
            if (length <= 11 && l >= -int.MaxValue && l <= int.MaxValue) return (int)l;
            return l;
        }
        success = false;
        return null;
    }

    static int GetLastIndexOfNumber(string json, int index)
    {
        int last = index;
        while (last < json.Length && "0123456789+-.eE".IndexOf(json[last]) >= 0) last++;
        return last - 1;
    }

    static void EatWhitespace(string json, ref int index)
    {
        while (index < json.Length)
        {
            char c = json[index];
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r') return;
            index++;
        }
    }

    static int LookAhead(string json, int index)
    {
        int saved = index;
        return NextToken(json, ref saved);
    }

    static int NextToken(string json, ref int index)
    {
        EatWhitespace(json, ref index);
        if (index == json.Length) return TOKEN_NONE;
        char c = json[index];
        index++;
        switch (c)
        {
            case '{': return TOKEN_CURLY_OPEN;
            case '}': return TOKEN_CURLY_CLOSE;
            case '[': return TOKEN_SQUARED_OPEN;
            case ']': return TOKEN_SQUARED_CLOSE;
            case ',': return TOKEN_COMMA;
            case '"': return TOKEN_STRING;
            case ':': return TOKEN_COLON;
            case '-':
            case >= '0' and <= '9':
                return TOKEN_NUMBER;
        }
        index--;
        if (Word(json, index, "false")) { index += 5; return TOKEN_FALSE; }
        if (Word(json, index, "true")) { index += 4; return TOKEN_TRUE; }
        if (Word(json, index, "null")) { index += 4; return TOKEN_NULL; }
        return TOKEN_NONE;
    }

    static bool Word(string json, int index, string word) =>
        json.Length - index >= word.Length && string.CompareOrdinal(json, index, word, 0, word.Length) == 0;

    // ---- writer ----------------------------------------------------------------------------------------

    static bool SerializeValue(object? value, StringBuilder builder, bool pretty, int level, int depth)
    {
        if (depth > MaxDepth) return false; // a list or table that holds itself
        switch (value)
        {
            case null:
                builder.Append("null");
                return true;
            case string s:
                SerializeString(s, builder);
                return true;
            case IDictionary table:
                return SerializeObject(table, builder, pretty, level, depth);
            case IList list when list is not Array && IsUntypedList(list):
                return SerializeArray(list, builder, depth);
            case bool b:
                builder.Append(b ? "true" : "false");
                return true;
            case Array array:
                return SerializeArray(array, builder, depth);
        }
        return SerializeNumber(value, builder);
    }

    /// <summary>A list of values of any kind. Typed lists (List&lt;int&gt;) are refused: callers convert first.</summary>
    static bool IsUntypedList(IList list)
    {
        if (list is List<object?> || list is ArrayList) return true;
        foreach (var i in list.GetType().GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>) && i.GetGenericArguments()[0] != typeof(object))
                return false;
        return true;
    }

    static bool SerializeObject(IDictionary table, StringBuilder builder, bool pretty, int level, int depth)
    {
        if (!pretty)
        {
            builder.Append('{');
            bool first = true;
            foreach (DictionaryEntry entry in table)
            {
                if (!first) builder.Append(", ");
                first = false;
                SerializeString(KeyText(entry.Key), builder);
                builder.Append(':');
                if (!SerializeValue(entry.Value, builder, false, 0, depth + 1)) return false;
            }
            builder.Append('}');
            return true;
        }

        if (table.Count == 0) { builder.Append("{}"); return true; }
        var entries = new List<(string key, object? value)>(table.Count);
        foreach (DictionaryEntry entry in table) entries.Add((KeyText(entry.Key), entry.Value));
        entries.Sort(static (a, b) => string.CompareOrdinal(a.key, b.key));

        builder.Append("{\n");
        for (int i = 0; i < entries.Count; i++)
        {
            if (i > 0) builder.Append(",\n");
            builder.Append(' ', 3 * (level + 1));
            SerializeString(entries[i].key, builder);
            builder.Append(": ");
            if (!SerializeValue(entries[i].value, builder, true, level + 1, depth + 1)) return false;
        }
        builder.Append('\n').Append(' ', 3 * level).Append('}');
        return true;
    }

    static string KeyText(object key) => key as string ?? Convert.ToString(key, Inv) ?? "";

    // Arrays and all they hold are compact, in pretty mode too.
    static bool SerializeArray(IList array, StringBuilder builder, int depth)
    {
        builder.Append('[');
        for (int i = 0; i < array.Count; i++)
        {
            if (i > 0) builder.Append(", ");
            if (!SerializeValue(array[i], builder, false, 0, depth + 1)) return false;
        }
        builder.Append(']');
        return true;
    }

    /// <summary>
    /// Writes only what the reader reads back: whole values of the 64-bit range as integers (integer types
    /// exactly, not through a double), everything else in fixed-point form with a "." (read back as float).
    /// NaN, the infinities and magnitudes no float can hold cannot be written.
    /// </summary>
    static bool SerializeNumber(object value, StringBuilder builder)
    {
        switch (value)
        {
            case int v: builder.Append(Inv, $"{v}"); return true;
            case long v: builder.Append(Inv, $"{v}"); return true;
            case short v: builder.Append(Inv, $"{v}"); return true;
            case sbyte v: builder.Append(Inv, $"{v}"); return true;
            case byte v: builder.Append(Inv, $"{v}"); return true;
            case ushort v: builder.Append(Inv, $"{v}"); return true;
            case uint v: builder.Append(Inv, $"{v}"); return true;
            case ulong v when v <= long.MaxValue: builder.Append(Inv, $"{v}"); return true;
            case nint v: builder.Append(((long)v).ToString(Inv)); return true;
            case nuint v when v <= long.MaxValue: builder.Append(((ulong)v).ToString(Inv)); return true;
            case decimal v when v == decimal.Truncate(v) && v >= long.MinValue && v <= long.MaxValue:
                builder.Append(((long)v).ToString(Inv));
                return true;
        }
        double d;
        switch (value)
        {
            case double v: d = v; break;
            case float v: d = v; break;
            case ulong v: d = v; break;
            case nuint v: d = v; break;
            case decimal v: d = (double)v; break;
            case Half v: d = (double)v; break;
            case Int128 v: d = (double)v; break;
            case UInt128 v: d = (double)v; break;
            default: return false;
        }
        if (!double.IsFinite(d)) return false;
        if (d == Math.Floor(d) && d >= -TwoTo63 && d < TwoTo63)
        {
            builder.Append(((long)d).ToString(Inv));
            return true;
        }
        if (!float.IsFinite((float)d)) return false;
        AppendFixed(builder, d.ToString("R", Inv));
        return true;
    }

    /// <summary>Round-trip text ("1E+20", "5E-05", "-0.25") rewritten without an exponent and with a point.</summary>
    static void AppendFixed(StringBuilder builder, string roundTrip)
    {
        int e = roundTrip.IndexOf('E');
        if (e < 0)
        {
            builder.Append(roundTrip);
            if (roundTrip.IndexOf('.') < 0) builder.Append(".0");
            return;
        }
        int exponent = int.Parse(roundTrip.AsSpan(e + 1), NumberStyles.AllowLeadingSign, Inv);
        string mantissa = roundTrip.Substring(0, e);
        if (mantissa.StartsWith('-')) { builder.Append('-'); mantissa = mantissa.Substring(1); }
        int point = mantissa.IndexOf('.');
        int intDigits = point < 0 ? mantissa.Length : point;
        string digits = mantissa.Replace(".", "").TrimEnd('0');
        if (digits.Length == 0) digits = "0";

        int pointAt = intDigits + exponent;
        if (pointAt <= 0) builder.Append("0.").Append('0', -pointAt).Append(digits);
        else if (pointAt >= digits.Length) builder.Append(digits).Append('0', pointAt - digits.Length).Append(".0");
        else builder.Append(digits, 0, pointAt).Append('.').Append(digits, pointAt, digits.Length - pointAt);
    }

    static void SerializeString(string s, StringBuilder builder)
    {
        builder.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\b': builder.Append("\\b"); break;
                case '\f': builder.Append("\\f"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (c >= ' ' && c <= '~') builder.Append(c);
                    else builder.Append("\\u").Append(((int)c).ToString("x4", Inv));
                    break;
            }
        }
        builder.Append('"');
    }
}
