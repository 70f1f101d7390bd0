using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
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

    private sealed class Member
    {
        public FieldInfo Field;
        public string Key;
        public TypeShape Shape;
        public Func<object, object> Get;
        public Action<object, object> Set;

        /// <summary>Compiled accessors for fields of classes (reflection is slow on large answers); structs keep reflection so boxes fill in place.</summary>
        public void CompileAccessors()
        {
            var owner = Field.DeclaringType!;
            if (owner.IsValueType)
            {
                Get = Field.GetValue;
                Set = Field.SetValue;
                return;
            }
            var target = System.Linq.Expressions.Expression.Parameter(typeof(object));
            var value = System.Linq.Expressions.Expression.Parameter(typeof(object));
            var field = System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(target, owner), Field);
            Get = System.Linq.Expressions.Expression.Lambda<Func<object, object>>(
                System.Linq.Expressions.Expression.Convert(field, typeof(object)), target).Compile();
            Set = System.Linq.Expressions.Expression.Lambda<Action<object, object>>(
                System.Linq.Expressions.Expression.Assign(field, System.Linq.Expressions.Expression.Convert(value, Field.FieldType)), target, value).Compile();
        }
    }

    private sealed class TypeShape
    {
        public Type Type;
        public Kind Kind;
        public TypeShape Element;       // lists and arrays
        public Member[] Members;        // records; built after the shape is registered, as records may refer to themselves
        public Dictionary<string, Member> ByKey;
    }

    private static readonly ConcurrentDictionary<Type, TypeShape> shapes = new();
    private static readonly object buildLock = new();

    private static readonly JsonDocumentOptions readerOptions = new() { MaxDepth = MaxDepth };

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
        var shape = ShapeOf(type);
        if (shape.Kind != Kind.Record)
            throw new ArgumentException($"{type.Name} is not a record (a class or struct with fields).", nameof(type));
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, readerOptions);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"Not valid JSON for {type.Name}: {ex.Message}", ex);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"JSON for {type.Name} must be an object, not {doc.RootElement.ValueKind}.");
            var record = NewInstance(type);
            return ReadRecordInto(shape, record, doc.RootElement);
        }
    }

    /// <summary>Fills the record's fields from a JSON object and returns the record (boxed structs are filled in place).</summary>
    private static object ReadRecordInto(TypeShape shape, object record, JsonElement obj)
    {
        foreach (var prop in obj.EnumerateObject())
        {
            if (!shape.ByKey.TryGetValue(prop.Name, out var m)) continue;
            if (TryRead(m.Shape, prop.Value, m.Get(record), out var value))
                m.Set(record, value);
        }
        return record;
    }

    /// <summary>Reads one value; false leaves the target at its default. <paramref name="current"/> is the default being replaced.</summary>
    private static bool TryRead(TypeShape shape, JsonElement e, object current, out object value)
    {
        value = null;
        switch (shape.Kind)
        {
            case Kind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
                return false;
            case Kind.SByte: return TryInteger(e, sbyte.MinValue, sbyte.MaxValue, v => (sbyte)v, out value);
            case Kind.Byte: return TryInteger(e, byte.MinValue, byte.MaxValue, v => (byte)v, out value);
            case Kind.Int16: return TryInteger(e, short.MinValue, short.MaxValue, v => (short)v, out value);
            case Kind.UInt16: return TryInteger(e, ushort.MinValue, ushort.MaxValue, v => (ushort)v, out value);
            case Kind.Int32: return TryInteger(e, int.MinValue, int.MaxValue, v => (int)v, out value);
            case Kind.UInt32: return TryInteger(e, uint.MinValue, uint.MaxValue, v => (uint)v, out value);
            case Kind.Int64: return TryInteger(e, long.MinValue, long.MaxValue, v => v, out value);
            case Kind.UInt64:
                if (e.ValueKind != JsonValueKind.Number) return false;
                if (e.TryGetUInt64(out var u)) { value = u; return true; }
                if (e.TryGetDouble(out var du) && du >= 0 && du < 18446744073709551616.0 && Math.Floor(du) == du) { value = (ulong)du; return true; }
                return false;
            case Kind.Single:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var ds) && float.IsFinite((float)ds)) { value = (float)ds; return true; }
                return false;
            case Kind.Double:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var dd) && double.IsFinite(dd)) { value = dd; return true; }
                return false;
            case Kind.Decimal:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m)) { value = m; return true; }
                return false;
            case Kind.String:
                if (e.ValueKind != JsonValueKind.String) return false;
                try
                {
                    value = e.GetString();
                    return true;
                }
                catch (InvalidOperationException)
                {
                    return false; // an escaped lone surrogate has no text form
                }
            case Kind.Enum:
                if (e.ValueKind != JsonValueKind.Number) return false;
                if (Enum.GetUnderlyingType(shape.Type) == typeof(ulong))
                {
                    if (!e.TryGetUInt64(out var eu)) return false;
                    value = Enum.ToObject(shape.Type, eu);
                    return true;
                }
                if (!e.TryGetInt64(out var el)) return false;
                value = Enum.ToObject(shape.Type, el);
                return true;
            case Kind.Record:
                if (e.ValueKind != JsonValueKind.Object) return false;
                // Filling the existing default keeps initialiser values for keys the text lacks.
                value = ReadRecordInto(shape, current ?? NewInstance(shape.Type), e);
                return true;
            case Kind.List:
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                var list = (IList)Activator.CreateInstance(shape.Type);
                foreach (var item in e.EnumerateArray())
                    list.Add(ReadElement(shape.Element, item));
                value = list;
                return true;
            }
            case Kind.Array:
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                var array = System.Array.CreateInstance(shape.Element.Type, e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray())
                    array.SetValue(ReadElement(shape.Element, item), i++);
                value = array;
                return true;
            }
            default:
                return false;
        }
    }

    private static bool TryInteger(JsonElement e, long min, long max, Func<long, object> box, out object value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return false;
        long v;
        if (!e.TryGetInt64(out v))
        {
            // Integral values in other spellings (1.0, 1e2) still count; fractions do not.
            if (!e.TryGetDouble(out var d) || Math.Floor(d) != d || d < -9223372036854775808.0 || d >= 9223372036854775808.0) return false;
            v = (long)d;
        }
        if (v < min || v > max) return false;
        value = box(v);
        return true;
    }

    /// <summary>A list or array element; one that cannot be read becomes the element type's empty value, keeping positions.</summary>
    private static object ReadElement(TypeShape element, JsonElement item)
    {
        object empty = EmptyValue(element);
        return TryRead(element, item, element.Kind == Kind.Record ? empty : null, out var value) ? value : empty;
    }

    // The value a null would have been written as: "", an empty record, an empty list.
    private static object EmptyValue(TypeShape shape) => shape.Kind switch
    {
        Kind.String => "",
        Kind.Record => NewInstance(shape.Type),
        Kind.List => Activator.CreateInstance(shape.Type),
        Kind.Array => System.Array.CreateInstance(shape.Element.Type, 0),
        _ => shape.Type.IsValueType ? Activator.CreateInstance(shape.Type) : null,
    };

    private static object NewInstance(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type);
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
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
                var member = new Member { Field = field, Key = KeyOf(type, field), Shape = fieldShape };
                member.CompileAccessors();
                members.Add(member);
            }
            shape.Members = members.ToArray();
            shape.ByKey = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (var m in shape.Members) shape.ByKey[m.Key] = m;
        }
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
