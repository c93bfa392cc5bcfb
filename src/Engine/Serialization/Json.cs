/*
 * Converts records to JSON text and back, guided by a JsonTypeModel that gives each type's kind,
 * fields and element type. Writing walks model and value together in Writer, which appends to one
 * StringBuilder. Reading has JParser build the whole tree first and only then lets Reader merge it
 * into the target, so a syntax error changes nothing. Both sides push and pop a FieldPath around
 * each field or element, so warnings can name the place. Unsuitable types throw, while unsuitable
 * data is logged and passed over or replaced. Writer and Reader are made anew for each call and
 * keep their state to it.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Merivane.Engine;

/// <summary>
/// Plain records to JSON and back, by their serialised fields (see <see cref="SerializedMembers"/>).
/// Reading overwrites: keys present in the text replace field values, absent keys leave fields alone, unknown
/// keys are ignored, nested records are merged field by field and arrays and lists are replaced whole.
/// A value that does not fit its field keeps the old value and logs one warning naming the field.
/// </summary>
public static class Json
{
    /// <summary>The record as JSON: field names as keys, in declared order, base class fields first.</summary>
    public static string ToJson(object record, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Uses the runtime type, so a derived record passed through a base reference is written
        // with its own fields too.
        var model = RootModel(record.GetType());
        var writer = new Writer(pretty);
        writer.WriteRoot(model, record);
        return writer.ToString();
    }

    /// <summary>
    /// A new <typeparamref name="T"/> made through its parameterless constructor (so field initialisers apply)
    /// and then overwritten from the text. Text that is refused gives that fresh default and a warning.
    /// </summary>
    public static T FromJson<T>(string json) =>
        (T)(FromJson(json, typeof(T)) ?? RootModel(typeof(T)).CreateInstance());

    /// <summary>As <see cref="FromJson{T}"/>, but null (and a warning) when the text is refused.</summary>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var model = RootModel(type);
        // The type is judged before the text, so a wrong type throws even when the text is bad as
        // well.
        if (SerializedMembers.IsEngineObjectType(type))
            throw new ArgumentException($"{type.Name} is an engine object; overwrite an existing one with FromJsonOverwrite instead.", nameof(type));
        var root = ParseRoot(json, type);
        if (root == null) return null;
        // For a struct this is a box; Merge fills that same box, and the caller unboxes the
        // finished value.
        object target = model.CreateInstance();
        new Reader().Merge(model, root, target);
        return target;
    }

    /// <summary>
    /// Overwrites <paramref name="target"/>'s serialised fields from the text. False, with the target untouched,
    /// when the text is not JSON or its top level is not an object.
    /// </summary>
    public static bool FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A struct passed as target arrives boxed, so the new values land in the box and not in
        // the caller's variable, unless the caller keeps the box and unboxes it.
        var model = RootModel(target.GetType());
        var root = ParseRoot(json, target.GetType());
        if (root == null) return false;
        new Reader().Merge(model, root, target);
        // True means that the text was a JSON object, not that each field fitted; mismatches show
        // only in the log.
        return true;
    }

    /// <summary>
    /// Each public entry point passes through here. A type without a record shape is a mistake in
    /// the calling code and throws, whereas bad text only warns.
    /// </summary>
    static JsonTypeModel RootModel(Type type)
    {
        var model = JsonTypeModel.For(type);
        if (!model.IsRecordShape)
            throw new ArgumentException($"{type} is not a record type (a class or struct with fields).", nameof(type));
        return model;
    }

    /// <summary>
    /// Gives the root object, or null after one warning, and callers then return before touching
    /// anything. The text null parses well but yields a node of kind Null, so it is refused by the
    /// object test and not by the parse test.
    /// </summary>
    static JNode? ParseRoot(string? json, Type type)
    {
        if (json == null)
        {
            Log.Warning($"Json: no text to read into {type.Name}; nothing was changed.");
            return null;
        }
        var root = JParser.Parse(json, out string? error);
        if (root == null)
        {
            Log.Warning($"Json: text for {type.Name} is not JSON ({error}); nothing was changed.");
            return null;
        }
        if (root.Kind != JKind.Object)
        {
            Log.Warning($"Json: text for {type.Name} is {root.Describe()}, not an object; nothing was changed.");
            return null;
        }
        return root;
    }

    /// <summary>The dotted path of the field being handled, built only when a warning needs it.</summary>
    sealed class FieldPath
    {
        /// <summary>
        /// A part with a null key is a list index; for named parts the index is unused.
        /// </summary>
        readonly List<(string? key, int index)> m_parts = new();

        public void Push(string key) => m_parts.Add((key, 0));
        public void PushIndex(int index) => m_parts.Add((null, index));
        public void Pop() => m_parts.RemoveAt(m_parts.Count - 1);

        /// <summary>
        /// Pushing "items", index 2 and "name" gives items[2].name: a dot goes before a name unless
        /// it comes first, and never before a bracket.
        /// </summary>
        public override string ToString()
        {
            var sb = new StringBuilder();
            foreach (var (key, index) in m_parts)
            {
                if (key == null) sb.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
                else { if (sb.Length > 0) sb.Append('.'); sb.Append(key); }
            }
            return sb.ToString();
        }
    }

    /// <summary>
    /// Walks the value recursively and appends as it goes. Depth drives both the indentation and
    /// the nesting limit, and lists add to it as records do.
    /// </summary>
    sealed class Writer
    {
        // Nesting past this is a runaway structure, not a record.
        const int MaxDepth = 64;
        static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

        readonly StringBuilder m_sb = new(256);
        readonly bool m_pretty;
        readonly FieldPath m_path = new();
        /// <summary>
        /// The records being written now, from the root down to the current one. Finding a value
        /// here means a cycle; an object that merely appears twice side by side is not here any
        /// more and is written twice.
        /// </summary>
        readonly List<object> m_open = new();
        /// <summary>
        /// The types of the open records, pushed and popped together with m_open. WriteNested uses
        /// it to stop the defaults of a self-containing type.
        /// </summary>
        readonly List<Type> m_openTypes = new();

        public Writer(bool pretty) => m_pretty = pretty;

        public override string ToString() => m_sb.ToString();

        public void WriteRoot(JsonTypeModel model, object record) => WriteRecord(model, record, 0);

        void WriteRecord(JsonTypeModel model, object record, int depth)
        {
            m_open.Add(record);
            m_openTypes.Add(model.Type);
            m_sb.Append('{');
            // Also tells afterwards whether there was any field: a record without fields comes out
            // as {} with no line break inside.
            bool first = true;
            foreach (var field in model.Fields)
            {
                if (!first) m_sb.Append(',');
                first = false;
                NewLine(depth + 1);
                WriteString(field.Key);
                m_sb.Append(m_pretty ? ": " : ":");
                m_path.Push(field.Key);
                // The path is pushed only around the value, so a warning raised below names this
                // field, and it must be popped before the next one.
                WriteValue(field.Model, field.Field.GetValue(record), depth + 1);
                m_path.Pop();
            }
            if (!first) NewLine(depth);
            m_sb.Append('}');
            m_open.RemoveAt(m_open.Count - 1);
            m_openTypes.RemoveAt(m_openTypes.Count - 1);
        }

        void NewLine(int depth)
        {
            if (!m_pretty) return;
            // Four spaces for each level.
            m_sb.Append('\n').Append(' ', depth * 4);
        }

        /// <summary>
        /// The kind decides the cast, so the value must be of the model's type. Null is accepted
        /// for strings, nullables, lists, arrays and records; the number and bool cases unbox it
        /// directly.
        /// </summary>
        void WriteValue(JsonTypeModel model, object? value, int depth)
        {
            switch (model.Kind)
            {
                case ValueKind.Bool:
                    m_sb.Append((bool)value! ? "true" : "false");
                    break;
                case ValueKind.Integer:
                    // Formatting through the interface serves all the integer widths without a
                    // case for each.
                    AppendFormatted((ISpanFormattable)value!, default);
                    break;
                case ValueKind.Enum:
                    AppendFormatted((ISpanFormattable)value!, "D");
                    // "D" writes the underlying number, not the name. Reader takes either form.
                    break;
                case ValueKind.Single:
                {
                    float f = (float)value!;
                    // NaN and the infinities have no JSON form, so they are split off before the
                    // number formatter.
                    if (float.IsFinite(f)) JsonNumbers.AppendSingle(m_sb, f);
                    else WriteNonFinite(f.ToString(s_inv));
                    break;
                }
                case ValueKind.Double:
                {
                    double d = (double)value!;
                    if (double.IsFinite(d)) JsonNumbers.AppendDouble(m_sb, d);
                    else WriteNonFinite(d.ToString(s_inv));
                    break;
                }
                case ValueKind.Decimal:
                    WriteDecimal((decimal)value!);
                    break;
                case ValueKind.String:
                    if (value == null) m_sb.Append("null");
                    else WriteString((string)value);
                    break;
                case ValueKind.Nullable:
                    // A boxed nullable is either null or a box of the plain value, so the value
                    // can go straight on to the element model.
                    if (value == null) m_sb.Append("null");
                    else WriteValue(model.Element!, value, depth);
                    break;
                case ValueKind.Array:
                case ValueKind.List:
                    // A null list or array is written as [], the same as an empty one, so the
                    // difference is lost on reading back.
                    WriteList(model.Element!, value as IList, depth);
                    break;
                case ValueKind.Record:
                    WriteNested(model, value, depth);
                    break;
            }
        }

        void AppendFormatted(ISpanFormattable value, ReadOnlySpan<char> format)
        {
            // Room for any 64-bit integer: long.MinValue takes 20 characters. Anything longer goes
            // through a string instead.
            Span<char> buffer = stackalloc char[24];
            if (value.TryFormat(buffer, out int written, format, s_inv)) m_sb.Append(buffer[..written]);
            else m_sb.Append(value.ToString(format.ToString(), s_inv));
        }

        void WriteNonFinite(string what)
        {
            // Zero keeps the text valid, and the path tells which field lost its value.
            Log.Warning($"Json: field '{m_path}' holds {what}, which JSON cannot carry; written as 0.");
            m_sb.Append('0');
        }

        void WriteDecimal(decimal d)
        {
            // Whole values in the range of long are written as integers, which drops trailing
            // zeros: 5.00 becomes 5. The range test comes before the cast, which would otherwise
            // overflow.
            if (d == decimal.Truncate(d) && d >= long.MinValue && d <= long.MaxValue)
            {
                m_sb.Append(((long)d).ToString(s_inv));
                return;
            }
            string text = d.ToString(s_inv);
            m_sb.Append(text);
            // Reached without a point only by whole values beyond long, so 100000000000000000000
            // gains ".0". A fraction such as 2.50 is written as it stands.
            if (text.IndexOf('.') < 0) m_sb.Append(".0");
        }

        void WriteList(JsonTypeModel element, IList? list, int depth)
        {
            m_sb.Append('[');
            if (list != null && list.Count > 0)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) m_sb.Append(',');
                    NewLine(depth + 1);
                    // The index goes on the path for the element alone, so warnings read like
                    // items[2].name.
                    m_path.PushIndex(i);
                    WriteValue(element, list[i], depth + 1);
                    m_path.Pop();
                }
                NewLine(depth);
            }
            m_sb.Append(']');
        }

        /// <summary>
        /// Decides what a record inside another one becomes: null, a default instance or its own
        /// fields. The model handed in comes from the field or list, not from the value's runtime
        /// type.
        /// </summary>
        void WriteNested(JsonTypeModel model, object? value, int depth)
        {
            // Tested first, so it also stops chains of ever new objects that the reference check
            // below would not notice. Depth 64 is still written and depth 65 becomes null.
            if (depth > MaxDepth)
            {
                Log.Warning($"Json: field '{m_path}' is nested more than {MaxDepth} deep; written as null.");
                m_sb.Append("null");
                return;
            }
            if (value == null)
            {
                // Defaults of a type that contains itself would never end.
                if (m_openTypes.Contains(model.Type)) { m_sb.Append("null"); return; }
                // A null record is written as a fresh instance with its defaults, so reading the
                // text back gives an object and not null.
                value = model.CreateInstance();
            }
            else if (!model.Type.IsValueType)
            {
                // Compares by reference, so an equal but separate record is no cycle. Structs skip
                // this, since each read of a struct field makes a new box that could match
                // nothing.
                foreach (var open in m_open)
                {
                    if (!ReferenceEquals(open, value)) continue;
                    Log.Warning($"Json: field '{m_path}' refers back to a record that holds it; written as null.");
                    m_sb.Append("null");
                    return;
                }
            }
            WriteRecord(model, value, depth);
        }

        void WriteString(string s)
        {
            m_sb.Append('"');
            // Start of the stretch not yet copied. Plain characters only extend it, and it is
            // appended in one go when an escape or the end comes. For a"b the quote at index 1
            // flushes a, adds the escape and sets run to 2; the last append adds b.
            int run = 0;
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                string? escape = c switch
                {
                    '"' => "\\\"",
                    '\\' => "\\\\",
                    '\n' => "\\n",
                    '\r' => "\\r",
                    '\t' => "\\t",
                    '\b' => "\\b",
                    '\f' => "\\f",
                    _ => null,
                };
                bool lone = char.IsSurrogate(c) && !IsPaired(s, i);
                if (escape == null && c >= ' ' && !lone) continue;
                m_sb.Append(s, run, i - run);
                run = i + 1;
                if (escape != null) m_sb.Append(escape);
                // Control characters, and surrogates that UTF-8 could not carry on their own.
                else m_sb.Append("\\u").Append(((int)c).ToString("x4", s_inv));
            }
            m_sb.Append(s, run, s.Length - run).Append('"');
        }

        /// <summary>
        /// Expects a surrogate at i: a high one needs a low one after it, a low one a high one
        /// before it. The bounds tests cover both ends of the string.
        /// </summary>
        static bool IsPaired(string s, int i) => char.IsHighSurrogate(s[i])
            ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
            : i > 0 && char.IsHighSurrogate(s[i - 1]);
    }

    sealed class Reader
    {
        static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;
        readonly FieldPath m_path = new();

        /// <summary>
        /// Applies members in text order, so a repeated key is read twice and the last value that
        /// fits wins. Fields already set stay set when a later one is refused. The node must be an
        /// object, which the callers check.
        /// </summary>
        public void Merge(JsonTypeModel model, JNode obj, object target)
        {
            foreach (var (key, node) in obj.Members!)
            {
                var field = model.Find(key);
                if (field == null) continue;
                m_path.Push(key);
                ReadField(field, node, target);
                m_path.Pop();
            }
        }

        /// <summary>
        /// Handles null and nested records itself, because they depend on what the target already
        /// holds. Other kinds go through TryConvert, and the field is set only if that succeeds.
        /// </summary>
        void ReadField(JsonField field, JNode node, object target)
        {
            var model = field.Model;
            if (node.Kind == JKind.Null)
            {
                // Null is a value only for nullable fields; elsewhere it means "no value here".
                if (model.Kind == ValueKind.Nullable) field.Field.SetValue(target, null);
                return;
            }
            if (model.Kind == ValueKind.Record)
            {
                if (node.Kind != JKind.Object)
                {
                    Log.Warning($"Json: field '{m_path}' expects an object, got {node.Describe()}; it keeps its value.");
                    return;
                }
                // Starts from the record already there, so keys missing from the text keep their
                // nested values. For a class this changes the existing instance, which others may
                // also refer to; a new one is made only when the field is null.
                object nested = field.Field.GetValue(target) ?? model.CreateInstance();
                Merge(model, node, nested);
                field.Field.SetValue(target, nested); // structs were merged in a boxed copy
                return;
            }
            if (TryConvert(model, node, out object? value, out string? problem)) field.Field.SetValue(target, value);
            else Log.Warning($"Json: field '{m_path}' {problem}; it keeps its value.");
        }

        /// <summary>
        /// Builds a boxed value from the node without looking at the old one. On failure, problem
        /// holds a phrase that completes "field 'x' ..." or "element 'x' ...", and the caller logs
        /// it with the path.
        /// </summary>
        bool TryConvert(JsonTypeModel model, JNode node, out object? value, out string? problem)
        {
            value = null;
            problem = null;
            switch (model.Kind)
            {
                case ValueKind.Bool:
                    if (node.Kind is JKind.True or JKind.False) { value = node.Kind == JKind.True; return true; }
                    problem = $"expects true or false, got {node.Describe()}";
                    return false;

                case ValueKind.Integer:
                    if (TryInteger(model.Code, node, out var integer, out problem))
                    {
                        // Reflection will not store an Int128 in an int field or add it to a
                        // List<int>, so the number is boxed as the type the code names.
                        value = JsonTypeModel.BoxInteger(model.Code, integer);
                        return true;
                    }
                    return false;

                case ValueKind.Enum:
                    if (node.Kind == JKind.String)
                    {
                        // The name must match one member exactly, including case. Checking first
                        // keeps Enum.Parse from accepting more, such as "A, B" or a number in
                        // quotes.
                        if (Enum.IsDefined(model.Type, node.Text!)) { value = Enum.Parse(model.Type, node.Text!, ignoreCase: false); return true; }
                        problem = $"has no {model.Type.Name} member named \"{node.Text}\"";
                        return false;
                    }
                    if (TryInteger(model.Code, node, out var number, out problem))
                    {
                        // Numbers need only fit the underlying type, not name a member, so
                        // combined flags written by Writer load again.
                        value = Enum.ToObject(model.Type, JsonTypeModel.BoxInteger(model.Code, number));
                        return true;
                    }
                    return false;

                case ValueKind.Single:
                    if (!ExpectNumber(node, out problem)) return false;
                    // Parsing can give infinity instead of failing when the text is too large, as
                    // with 1e39, hence the finite test.
                    if (float.TryParse(node.Text, NumberStyles.Float, s_inv, out float f) && float.IsFinite(f)) { value = f; return true; }
                    problem = $"cannot hold {node.Describe()} (out of range for float)";
                    return false;

                case ValueKind.Double:
                    if (!ExpectNumber(node, out problem)) return false;
                    if (double.TryParse(node.Text, NumberStyles.Float, s_inv, out double d) && double.IsFinite(d)) { value = d; return true; }
                    problem = $"cannot hold {node.Describe()} (out of range for double)";
                    return false;

                case ValueKind.Decimal:
                    if (!ExpectNumber(node, out problem)) return false;
                    // Decimal has no infinity, so an overflow simply makes TryParse fail. The
                    // Float style lets exponents such as 1e3 through.
                    if (decimal.TryParse(node.Text, NumberStyles.Float, s_inv, out decimal m)) { value = m; return true; }
                    problem = $"cannot hold {node.Describe()} (out of range for decimal)";
                    return false;

                case ValueKind.String:
                    if (node.Kind == JKind.String) { value = node.Text; return true; }
                    problem = $"expects a string, got {node.Describe()}";
                    return false;

                case ValueKind.Nullable:
                    // A JSON null does not get this far, as ReadField and ReadList deal with it
                    // first. A box of the plain value can be stored in a nullable field as it is.
                    return TryConvert(model.Element!, node, out value, out problem);

                case ValueKind.Array:
                case ValueKind.List:
                    if (node.Kind != JKind.Array)
                    {
                        problem = $"expects an array, got {node.Describe()}";
                        return false;
                    }
                    // Succeeds even when elements are skipped; those have had their own warnings
                    // by then.
                    value = ReadList(model, node.Items!);
                    return true;

                case ValueKind.Record:
                    if (node.Kind != JKind.Object)
                    {
                        problem = $"expects an object, got {node.Describe()}";
                        return false;
                    }
                    // Reached for list elements, since ReadField merges record fields itself. Each
                    // element starts from new defaults and takes nothing from the old element at
                    // that index.
                    object record = model.CreateInstance();
                    Merge(model, node, record);
                    value = record;
                    return true;
            }
            problem = "has a type that is not read";
            return false;
        }

        static bool ExpectNumber(JNode node, out string? problem)
        {
            problem = node.Kind == JKind.Number ? null : $"expects a number, got {node.Describe()}";
            return problem == null;
        }

        /// <summary>
        /// Works in two steps: the text becomes an Int128, wide enough for both long and ulong, and
        /// is then checked against the range of the target code. So 300 for a Byte parses well and
        /// is refused by the range test.
        /// </summary>
        static bool TryInteger(TypeCode code, JNode node, out Int128 value, out string? problem)
        {
            value = 0;
            if (!ExpectNumber(node, out problem)) return false;
            switch (JsonNumbers.ParseInteger(node.Text!, out value))
            {
                case IntegerParse.Fractional:
                    problem = $"expects a whole number, got {node.Describe()}";
                    return false;
                case IntegerParse.TooLarge:
                    problem = $"cannot hold {node.Describe()} (out of range for {code})";
                    return false;
            }
            if (JsonTypeModel.InRange(code, value)) return true;
            problem = $"cannot hold {node.Describe()} (out of range for {code})";
            return false;
        }

        object ReadList(JsonTypeModel model, List<JNode> items)
        {
            var element = model.Element!;
            // Collected first because skipped elements leave the final count open. Reading
            // [1,"x",3] into integers gives two elements, 1 and 3, while the warning still names
            // index 1 of the text.
            var values = new List<object?>(items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                m_path.PushIndex(i);
                if (item.Kind == JKind.Null)
                {
                    // Strings and nullables keep a null here, unlike a string field, which ignores
                    // it. A record element becomes a default instance, and other kinds have
                    // nothing to put in its place.
                    if (element.Kind is ValueKind.String or ValueKind.Nullable) values.Add(null);
                    else if (element.Kind == ValueKind.Record) values.Add(element.CreateInstance());
                    else Log.Warning($"Json: element '{m_path}' expects {Expected(element)}, got null; skipped.");
                }
                else if (TryConvert(element, item, out object? value, out string? problem)) values.Add(value);
                else Log.Warning($"Json: element '{m_path}' {problem}; skipped.");
                m_path.Pop();
            }

            if (model.Kind == ValueKind.Array)
            {
                var array = Array.CreateInstance(element.Type, values.Count);
                for (int i = 0; i < values.Count; i++) array.SetValue(values[i], i);
                return array;
            }
            // The count is passed as the list's capacity, not its length, so the list starts empty
            // and is filled by Add.
            var list = (IList)Activator.CreateInstance(model.Type, values.Count)!;
            foreach (var v in values) list.Add(v);
            return list;
        }

        /// <summary>
        /// Called only for a null element that was skipped. Strings, nullables and records never
        /// get here, so after bools and lists only number kinds remain, enums among them.
        /// </summary>
        static string Expected(JsonTypeModel model) => model.Kind switch
        {
            ValueKind.Bool => "true or false",
            ValueKind.Array or ValueKind.List => "an array",
            _ => "a number",
        };
    }
}
