using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// The engine's object-to-JSON form for plain records. Serialised fields: public instance fields and
/// non-public ones marked <see cref="EditorFieldAttribute"/>, minus <see cref="NonSerializedAttribute"/>
/// and readonly fields, base-class fields first, each class in declaration order. Output is compact
/// and never contains null. Reading is forgiving per field (missing, unknown, null or wrong-typed
/// values leave the default) but malformed JSON throws <see cref="FormatException"/>.
/// </summary>
public static class JsonRecord
{
    /// <summary>Deepest nesting of objects and arrays written or read; deeper writing is taken for a cycle.</summary>
    public const int MaxDepth = 64;

    private enum Kind
    {
        Unsupported, Bool, SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64,
        Single, Double, Decimal, String, Enum, Record, List, Array,
    }

    /// <summary>One serialised field: typed access for reading (values are not boxed), boxed for writing.</summary>
    private abstract class Member
    {
        public FieldInfo Field;
        public string Key;
        public byte[] Utf8Key;
        public TypeShape Shape;

        public abstract object Get(object record);

        /// <summary>Reads the value the reader is on into the field; a value that cannot be read leaves the field as it is.</summary>
        public abstract void Read(object record, ref Utf8JsonReader reader);
    }

    private sealed class Member<T> : Member
    {
        private readonly Func<object, T> get;
        private readonly Action<object, T> set;

        /// <summary>Compiled accessors for fields of classes (reflection is slow on large answers); structs keep reflection so boxes fill in place.</summary>
        public Member(FieldInfo field, string key, TypeShape shape)
        {
            Field = field;
            Key = key;
            Utf8Key = Encoding.UTF8.GetBytes(key);
            Shape = shape;
            var owner = field.DeclaringType!;
            if (owner.IsValueType)
            {
                get = record => (T)field.GetValue(record);
                set = (record, value) => field.SetValue(record, value);
                return;
            }
            var target = System.Linq.Expressions.Expression.Parameter(typeof(object));
            var value = System.Linq.Expressions.Expression.Parameter(typeof(T));
            var access = System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(target, owner), field);
            get = System.Linq.Expressions.Expression.Lambda<Func<object, T>>(access, target).Compile();
            set = System.Linq.Expressions.Expression.Lambda<Action<object, T>>(
                System.Linq.Expressions.Expression.Assign(access, value), target, value).Compile();
        }

        public override object Get(object record) => get(record);

        public override void Read(object record, ref Utf8JsonReader reader)
        {
            var values = (ValueReader<T>)Shape.Reader;
            // Only records fill the value already there (keeping initialiser values for keys the text lacks).
            if (values.TryRead(ref reader, Shape.Kind == Kind.Record ? get(record) : default, out var value))
                set(record, value);
        }
    }

    private sealed class TypeShape
    {
        public Type Type;
        public Kind Kind;
        public TypeShape Element;       // lists and arrays
        public Member[] Members;        // records; built after the shape is registered, as records may refer to themselves
        public Func<object> New;        // records: a new instance with its initialisers run
        public object Reader;           // the type's ValueReader
    }

    private static readonly ConcurrentDictionary<Type, TypeShape> shapes = new();
    private static readonly object buildLock = new();

    private static readonly JsonReaderOptions readerOptions = new() { MaxDepth = MaxDepth };

    // Strict, as the reader's own transcoding was: text with a lone surrogate is refused, not altered.
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ---------------------------------------------------------------- writing

    /// <summary>The record's JSON text: one compact object.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var shape = ShapeOf(record.GetType());
        if (shape.Kind != Kind.Record)
            throw new ArgumentException($"{record.GetType().Name} is not a record (a class or struct with fields).", nameof(record));
        var sb = new StringBuilder(256);
        WriteRecord(sb, shape, record, 1);
        return sb.ToString();
    }

    private static void WriteRecord(StringBuilder sb, TypeShape shape, object value, int depth)
    {
        CheckDepth(depth, shape.Type);
        sb.Append('{');
        if (value != null)
        {
            bool first = true;
            foreach (var m in shape.Members)
            {
                if (!first) sb.Append(',');
                first = false;
                WriteString(sb, m.Key);
                sb.Append(':');
                WriteValue(sb, m.Shape, m.Get(value), depth);
            }
        }
        sb.Append('}');
    }

    private static void WriteValue(StringBuilder sb, TypeShape shape, object value, int depth)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (shape.Kind)
        {
            case Kind.Bool: sb.Append((bool)value ? "true" : "false"); break;
            case Kind.SByte: sb.Append(((sbyte)value).ToString(inv)); break;
            case Kind.Byte: sb.Append(((byte)value).ToString(inv)); break;
            case Kind.Int16: sb.Append(((short)value).ToString(inv)); break;
            case Kind.UInt16: sb.Append(((ushort)value).ToString(inv)); break;
            case Kind.Int32: sb.Append(((int)value).ToString(inv)); break;
            case Kind.UInt32: sb.Append(((uint)value).ToString(inv)); break;
            case Kind.Int64: sb.Append(((long)value).ToString(inv)); break;
            case Kind.UInt64: sb.Append(((ulong)value).ToString(inv)); break;
            // JSON has no NaN or infinities, so those are written as 0.
            case Kind.Single: { var v = (float)value; sb.Append(float.IsFinite(v) ? v.ToString("R", inv) : "0"); break; }
            case Kind.Double: { var v = (double)value; sb.Append(double.IsFinite(v) ? v.ToString("R", inv) : "0"); break; }
            case Kind.Decimal: sb.Append(((decimal)value).ToString(inv)); break;
            case Kind.String: WriteString(sb, (string)value ?? ""); break;
            case Kind.Enum:
                sb.Append(Enum.GetUnderlyingType(shape.Type) == typeof(ulong)
                    ? Convert.ToUInt64(value, inv).ToString(inv)
                    : Convert.ToInt64(value, inv).ToString(inv));
                break;
            case Kind.Record: WriteRecord(sb, shape, value, depth + 1); break;
            case Kind.List:
            case Kind.Array:
                CheckDepth(depth + 1, shape.Type);
                sb.Append('[');
                if (value != null)
                {
                    bool first = true;
                    foreach (var item in (IEnumerable)value)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        WriteValue(sb, shape.Element, item, depth + 1);
                    }
                }
                sb.Append(']');
                break;
        }
    }

    private static void CheckDepth(int depth, Type type)
    {
        if (depth > MaxDepth)
            throw new InvalidOperationException($"Record nesting deeper than {MaxDepth} at {type.Name}; does the record refer to itself?");
    }

    /// <summary>A JSON string; only what JSON requires is escaped, so Thai and other text stays readable.</summary>
    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) sb.Append(c).Append(s[++i]);
                    // A lone surrogate has no UTF-8 form; write the replacement character UTF-8 would give.
                    else if (char.IsSurrogate(c)) sb.Append('\uFFFD');
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---------------------------------------------------------------- reading

    /// <summary>A new record of type T read from JSON text.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>A new record of the given type read from JSON text; throws <see cref="FormatException"/> when the text is not a JSON object.</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        var shape = RecordShape(type);
        return ReadRoot(strictUtf8.GetBytes(json), shape);
    }

    /// <summary>A new record of type T read from UTF-8 JSON, as <see cref="FromJson{T}(string)"/> reads the text those bytes decode to.</summary>
    public static T FromUtf8<T>(ReadOnlySpan<byte> utf8) => (T)FromUtf8(utf8, typeof(T));

    /// <summary>
    /// A new record of the given type read from UTF-8 JSON: a leading byte-order mark is dropped, and
    /// bytes that are not UTF-8 are read as the replacement character, as decoding them to text would.
    /// </summary>
    public static object FromUtf8(ReadOnlySpan<byte> utf8, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var shape = RecordShape(type);
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
            return ReadRoot(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(utf8)), shape);
        return ReadRoot(utf8, shape);
    }

    private static TypeShape RecordShape(Type type)
    {
        var shape = ShapeOf(type);
        if (shape.Kind != Kind.Record)
            throw new ArgumentException($"{type.Name} is not a record (a class or struct with fields).", nameof(type));
        return shape;
    }

    private static object ReadRoot(ReadOnlySpan<byte> utf8, TypeShape shape)
    {
        var reader = new Utf8JsonReader(utf8, readerOptions);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                // The whole text is checked first: malformed text is reported as such.
                reader.Skip();
                while (reader.Read()) { }
                throw new FormatException($"JSON for {shape.Type.Name} must be an object, not {KindName(reader.TokenType)}.");
            }
            var record = shape.New();
            ReadFields(shape, record, ref reader);
            // Anything after the object is malformed text (the reader throws on it).
            while (reader.Read()) { }
            return record;
        }
        catch (JsonException ex)
        {
            throw new FormatException($"Not valid JSON for {shape.Type.Name}: {ex.Message}", ex);
        }
    }

    private static string KindName(JsonTokenType token) => token switch
    {
        JsonTokenType.EndArray => "Array",
        JsonTokenType.String => "String",
        JsonTokenType.Number => "Number",
        JsonTokenType.True => "True",
        JsonTokenType.False => "False",
        _ => "Null",
    };

    /// <summary>Fills the record's fields from the object the reader is on (boxed structs are filled in place); the reader ends on its end.</summary>
    private static void ReadFields(TypeShape shape, object record, ref Utf8JsonReader reader)
    {
        var members = shape.Members;
        int next = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // Keys mostly come in declaration order: try the one after the last match first.
            Member member = null;
            for (int i = 0; i < members.Length; i++)
            {
                int at = (next + i) % members.Length;
                if (reader.ValueTextEquals(members[at].Utf8Key))
                {
                    member = members[at];
                    next = at + 1;
                    break;
                }
            }
            reader.Read();
            if (member == null) reader.Skip();
            else member.Read(record, ref reader);
        }
    }

    /// <summary>
    /// Reads one value of type T. The reader starts on the value's first token and ends on its last;
    /// false (the value cannot be read) leaves the target at its default.
    /// </summary>
    private abstract class ValueReader<T>
    {
        /// <param name="current">The record being replaced (filled in place); unused for other kinds.</param>
        public abstract bool TryRead(ref Utf8JsonReader reader, T current, out T value);

        /// <summary>The value a null would have been written as: "", an empty record, an empty list.</summary>
        public virtual T Empty() => default;

        /// <summary>A list or array element; one that cannot be read becomes the empty value, keeping positions.</summary>
        public virtual T ReadElement(ref Utf8JsonReader reader) => TryRead(ref reader, default, out var value) ? value : Empty();

        protected static bool Refuse(ref Utf8JsonReader reader, out T value)
        {
            reader.Skip();
            value = default;
            return false;
        }
    }

    private sealed class BoolReader : ValueReader<bool>
    {
        public override bool TryRead(ref Utf8JsonReader reader, bool current, out bool value)
        {
            if (reader.TokenType is JsonTokenType.True or JsonTokenType.False)
            {
                value = reader.GetBoolean();
                return true;
            }
            return Refuse(ref reader, out value);
        }
    }

    /// <summary>Integers up to 64 bits signed; integral values in other spellings (1.0, 1e2) still count, fractions do not.</summary>
    private sealed class IntegerReader<T> : ValueReader<T> where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        private static readonly long min = long.CreateChecked(T.MinValue), max = long.CreateChecked(T.MaxValue);

        public override bool TryRead(ref Utf8JsonReader reader, T current, out T value)
        {
            if (reader.TokenType != JsonTokenType.Number) return Refuse(ref reader, out value);
            value = default;
            if (!reader.TryGetInt64(out long v))
            {
                if (!reader.TryGetDouble(out var d) || Math.Floor(d) != d || d < -9223372036854775808.0 || d >= 9223372036854775808.0) return false;
                v = (long)d;
            }
            if (v < min || v > max) return false;
            value = T.CreateTruncating(v);
            return true;
        }
    }

    private sealed class UInt64Reader : ValueReader<ulong>
    {
        public override bool TryRead(ref Utf8JsonReader reader, ulong current, out ulong value)
        {
            if (reader.TokenType != JsonTokenType.Number) return Refuse(ref reader, out value);
            if (reader.TryGetUInt64(out value)) return true;
            if (reader.TryGetDouble(out var d) && d >= 0 && d < 18446744073709551616.0 && Math.Floor(d) == d) { value = (ulong)d; return true; }
            value = 0;
            return false;
        }
    }

    private sealed class SingleReader : ValueReader<float>
    {
        public override bool TryRead(ref Utf8JsonReader reader, float current, out float value)
        {
            if (reader.TokenType != JsonTokenType.Number) return Refuse(ref reader, out value);
            value = 0;
            if (!reader.TryGetDouble(out var d) || !float.IsFinite((float)d)) return false;
            value = (float)d;
            return true;
        }
    }

    private sealed class DoubleReader : ValueReader<double>
    {
        public override bool TryRead(ref Utf8JsonReader reader, double current, out double value)
        {
            if (reader.TokenType != JsonTokenType.Number) return Refuse(ref reader, out value);
            if (reader.TryGetDouble(out value) && double.IsFinite(value)) return true;
            value = 0;
            return false;
        }
    }

    private sealed class DecimalReader : ValueReader<decimal>
    {
        public override bool TryRead(ref Utf8JsonReader reader, decimal current, out decimal value)
        {
            if (reader.TokenType != JsonTokenType.Number) return Refuse(ref reader, out value);
            return reader.TryGetDecimal(out value);
        }
    }

    private sealed class StringReader : ValueReader<string>
    {
        public override bool TryRead(ref Utf8JsonReader reader, string current, out string value)
        {
            if (reader.TokenType != JsonTokenType.String) return Refuse(ref reader, out value);
            try
            {
                value = reader.GetString();
                return true;
            }
            catch (InvalidOperationException)
            {
                value = null;
                return false; // an escaped lone surrogate has no text form
            }
        }

        public override string Empty() => "";
    }

    /// <summary>Enums from their integer, defined or not.</summary>
    private sealed class EnumReader<T> : ValueReader<T> where T : struct, Enum
    {
        private static readonly bool unsigned64 = Enum.GetUnderlyingType(typeof(T)) == typeof(ulong);

        public override bool TryRead(ref Utf8JsonReader reader, T current, out T value)
        {
            if (reader.TokenType != JsonTokenType.Number) return Refuse(ref reader, out value);
            value = default;
            if (unsigned64)
            {
                if (!reader.TryGetUInt64(out var u)) return false;
                value = (T)Enum.ToObject(typeof(T), u);
                return true;
            }
            if (!reader.TryGetInt64(out var l)) return false;
            value = (T)Enum.ToObject(typeof(T), l);
            return true;
        }
    }

    private sealed class RecordReader<T>(TypeShape shape) : ValueReader<T>
    {
        public override bool TryRead(ref Utf8JsonReader reader, T current, out T value)
        {
            if (reader.TokenType != JsonTokenType.StartObject) return Refuse(ref reader, out value);
            // A struct is filled through its box; a class in place.
            object record = (object)current ?? shape.New();
            ReadFields(shape, record, ref reader);
            value = (T)record;
            return true;
        }

        public override T Empty() => (T)shape.New();

        // A record element fills a new empty record, so one that cannot be read stays empty.
        public override T ReadElement(ref Utf8JsonReader reader) => TryRead(ref reader, Empty(), out var value) ? value : Empty();
    }

    private static List<TElement> ReadList<TElement>(TypeShape element, ref Utf8JsonReader reader)
    {
        var values = (ValueReader<TElement>)element.Reader;
        var list = new List<TElement>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(values.ReadElement(ref reader));
        return list;
    }

    private sealed class ListReader<TElement>(TypeShape element) : ValueReader<List<TElement>>
    {
        public override bool TryRead(ref Utf8JsonReader reader, List<TElement> current, out List<TElement> value)
        {
            if (reader.TokenType != JsonTokenType.StartArray) return Refuse(ref reader, out value);
            value = ReadList<TElement>(element, ref reader);
            return true;
        }

        public override List<TElement> Empty() => new();
    }

    private sealed class ArrayReader<TElement>(TypeShape element) : ValueReader<TElement[]>
    {
        public override bool TryRead(ref Utf8JsonReader reader, TElement[] current, out TElement[] value)
        {
            if (reader.TokenType != JsonTokenType.StartArray) return Refuse(ref reader, out value);
            value = ReadList<TElement>(element, ref reader).ToArray();
            return true;
        }

        public override TElement[] Empty() => [];
    }

    private static object NewReader(TypeShape shape) => shape.Kind switch
    {
        Kind.Bool => new BoolReader(),
        Kind.SByte => new IntegerReader<sbyte>(),
        Kind.Byte => new IntegerReader<byte>(),
        Kind.Int16 => new IntegerReader<short>(),
        Kind.UInt16 => new IntegerReader<ushort>(),
        Kind.Int32 => new IntegerReader<int>(),
        Kind.UInt32 => new IntegerReader<uint>(),
        Kind.Int64 => new IntegerReader<long>(),
        Kind.UInt64 => new UInt64Reader(),
        Kind.Single => new SingleReader(),
        Kind.Double => new DoubleReader(),
        Kind.Decimal => new DecimalReader(),
        Kind.String => new StringReader(),
        Kind.Enum => Activator.CreateInstance(typeof(EnumReader<>).MakeGenericType(shape.Type)),
        Kind.Record => Activator.CreateInstance(typeof(RecordReader<>).MakeGenericType(shape.Type), shape),
        Kind.List => Activator.CreateInstance(typeof(ListReader<>).MakeGenericType(shape.Element.Type), shape.Element),
        Kind.Array => Activator.CreateInstance(typeof(ArrayReader<>).MakeGenericType(shape.Element.Type), shape.Element),
        _ => null,
    };

    /// <summary>A new instance of a record type: its parameterless constructor compiled, else an uninitialised object; structs boxed.</summary>
    private static Func<object> NewFactory(Type type)
    {
        if (type.IsValueType)
            return System.Linq.Expressions.Expression.Lambda<Func<object>>(
                System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.Default(type), typeof(object))).Compile();
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return () => RuntimeHelpers.GetUninitializedObject(type);
        return System.Linq.Expressions.Expression.Lambda<Func<object>>(System.Linq.Expressions.Expression.New(ctor)).Compile();
    }

    // ---------------------------------------------------------------- type shapes

    private static TypeShape ShapeOf(Type type)
    {
        if (shapes.TryGetValue(type, out var shape)) return shape;
        lock (buildLock)
        {
            if (shapes.TryGetValue(type, out shape)) return shape;
            var pending = new Dictionary<Type, TypeShape>();
            shape = Build(type, pending);
            foreach (var pair in pending) shapes[pair.Key] = pair.Value;
            return shape;
        }
    }

    private static TypeShape Build(Type type, Dictionary<Type, TypeShape> pending)
    {
        if (shapes.TryGetValue(type, out var known) || pending.TryGetValue(type, out known)) return known;
        var shape = new TypeShape { Type = type, Kind = KindOf(type) };
        pending[type] = shape;
        if (shape.Kind is Kind.List or Kind.Array)
        {
            var elementType = shape.Kind == Kind.Array ? type.GetElementType() : type.GetGenericArguments()[0];
            shape.Element = Build(elementType, pending);
            if (shape.Element.Kind == Kind.Unsupported) shape.Kind = Kind.Unsupported;
        }
        else if (shape.Kind == Kind.Record)
        {
            var members = new List<Member>();
            foreach (var field in FieldsOf(type))
            {
                var fieldShape = Build(field.FieldType, pending);
                if (fieldShape.Kind == Kind.Unsupported) continue;
                members.Add((Member)Activator.CreateInstance(typeof(Member<>).MakeGenericType(field.FieldType), field, KeyOf(type, field), fieldShape));
            }
            shape.Members = members.ToArray();
            shape.New = NewFactory(type);
        }
        shape.Reader = NewReader(shape);
        return shape;
    }

    private static Kind KindOf(Type type)
    {
        if (type.IsEnum) return Kind.Enum;
        if (type == typeof(bool)) return Kind.Bool;
        if (type == typeof(sbyte)) return Kind.SByte;
        if (type == typeof(byte)) return Kind.Byte;
        if (type == typeof(short)) return Kind.Int16;
        if (type == typeof(ushort)) return Kind.UInt16;
        if (type == typeof(int)) return Kind.Int32;
        if (type == typeof(uint)) return Kind.UInt32;
        if (type == typeof(long)) return Kind.Int64;
        if (type == typeof(ulong)) return Kind.UInt64;
        if (type == typeof(float)) return Kind.Single;
        if (type == typeof(double)) return Kind.Double;
        if (type == typeof(decimal)) return Kind.Decimal;
        if (type == typeof(string)) return Kind.String;
        if (type.IsArray) return type.GetArrayRank() == 1 ? Kind.Array : Kind.Unsupported;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        // Not records: scene objects and components, delegates, open shapes, other collections, nullables.
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsInterface || type.IsAbstract
            || type.ContainsGenericParameters || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type)
            || typeof(EngineObject).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type)
            || typeof(MemberInfo).IsAssignableFrom(type) || Nullable.GetUnderlyingType(type) != null
            || type.IsByRefLike)
            return Kind.Unsupported;
        return type.IsClass || type.IsValueType ? Kind.Record : Kind.Unsupported;
    }

    /// <summary>Serialised fields, base class first, each class in declaration order; a redeclared name hides the base field.</summary>
    private static List<FieldInfo> FieldsOf(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => (f.IsPublic || f.IsDefined(typeof(EditorFieldAttribute), false))
                            && !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly && !f.IsLiteral)
                .OrderBy(f => f.MetadataToken);
            foreach (var f in declared)
            {
                fields.RemoveAll(existing => existing.Name == f.Name);
                fields.Add(f);
            }
        }
        return fields;
    }

    // System.Numerics vectors use the engine's lower-case component keys (x, y, z, w).
    private static string KeyOf(Type owner, FieldInfo field) =>
        owner.Namespace == "System.Numerics" ? field.Name.ToLowerInvariant() : field.Name;
}
