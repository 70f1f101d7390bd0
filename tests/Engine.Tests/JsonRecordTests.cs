/*
 * Pins down the exact JSON that JsonRecord writes and how forgiving it is when reading. The nested
 * types are sample records, and the tests either compare ToJson output with a literal text or read
 * a crafted text and check which fields changed. A well-formed value that does not suit its field
 * leaves the field's default, while malformed text or a top level that is not an object throws
 * FormatException. One theory runs the UTF-8 reader and the text reader on the same inputs and
 * compares the results as bytes. Field names, declaration order and initial values of the samples
 * are part of the expected texts, so changing them changes the tests.
 */
using System.Numerics;
using Engine.Serialization;
using Xunit;

namespace Engine.Tests;

public class JsonRecordTests
{
    /// <summary>
    /// The jump to 7 makes the number differ from the position in the list, so a test can tell that
    /// the value itself is stored.
    /// </summary>
    public enum Wing { North = 0, East = 1, South = 2, West = 7 }
    /// <summary>
    /// This value does not fit a signed 64-bit integer, so it is kept only if the enum is handled
    /// by its unsigned underlying type.
    /// </summary>
    public enum Huge : ulong { Top = ulong.MaxValue }

    [Serializable]
    public class Room
    {
        public string name = "";
        public int floor;
    }

    /// <summary>
    /// Holds the inherited fields, which are expected ahead of the derived record's own fields in
    /// the text.
    /// </summary>
    [Serializable]
    public class BaseRecord
    {
        public string id = "";
        public Wing wing;
    }

    [Serializable]
    public class Exhibit : BaseRecord
    {
        public long lastOpenTime;
        public List<string> tags = new();
        public Room room = new();
        public float rating;
        public bool visited;
    }

    /// <summary>
    /// One member for each kind of declaration. Only the plain public field and the private one
    /// marked EditorField are written or read. The numbers all differ, so an overwritten member is
    /// easy to spot.
    /// </summary>
    [Serializable]
    public class Hidden
    {
        public int shown = 1;
        [EditorField] private int edited = 2;
        private int secret = 3;
        [NonSerialized] public int transientValue = 4;
        public readonly int fixedValue = 5;
        public const int CONSTANT = 6;
        public static int shared = 7;
        public int Property { get; set; } = 8;
        public Dictionary<string, int> table = new() { ["a"] = 1 };
        public Action callback;
        public int? maybe = 9;

        public int Edited => edited;
        public int Secret => secret;
        public void SetEdited(int v) => edited = v;
    }

    /// <summary>
    /// Reflection on a derived type does not list the private fields of its base, so this pair
    /// fails unless each level of the hierarchy is searched.
    /// </summary>
    [Serializable]
    public class PrivateBase
    {
        [EditorField] private string origin = "base";
        public string Origin => origin;
    }

    [Serializable]
    public class PrivateDerived : PrivateBase
    {
        public int level = 1;
    }

    [Serializable]
    public class Numbers
    {
        public byte b;
        public sbyte sb;
        public short s;
        public ushort us;
        public int i;
        public uint ui;
        public long l;
        public ulong ul;
        public float f;
        public double d;
        public Huge huge;
    }

    /// <summary>
    /// No initial value here equals its type's zero value, so a kept default cannot be confused
    /// with a field that was reset. AssertDefaults repeats these values and must change with them.
    /// </summary>
    [Serializable]
    public class Defaults
    {
        public int count = 42;
        public string title = "untitled";
        public Wing wing = Wing.East;
        public List<int> values = new() { 1, 2 };
        public Room room = new() { name = "hall", floor = 3 };
        public float scale = 1.5f;
        public bool on = true;
        public long stamp = 77;
        public int[] grid = { 9 };
    }

    /// <summary>
    /// Has no Serializable attribute and is still written and read, both as a field and at the top
    /// level.
    /// </summary>
    public struct Point
    {
        public int x;
        public int y;
    }

    [Serializable]
    public class Shapes
    {
        public Point point;
        public Point[] points = Array.Empty<Point>();
        public List<List<int>> rows = new();
        public List<Room> rooms = new();
        public Vector2 v2;
        public Vector3 v3;
    }

    /// <summary>
    /// The link has no initialiser, so it stays null unless the text supplies it. That makes the
    /// type fit for chains, cycles and deep nesting.
    /// </summary>
    [Serializable]
    public class Node
    {
        public int value;
        public Node next;
    }

    [Fact]
    public void Inherited_fields_come_first_in_declaration_order_and_text_is_compact()
    {
        // The nested braces add to the list and set fields on the Room that the initialisers
        // already created; they do not replace them.
        var e = new Exhibit
        {
            id = "m-7", wing = Wing.South, lastOpenTime = 133497216000000000,
            tags = { "north", "พิพิธภัณฑ์" }, room = { name = "ห้องศิลปะ", floor = 2 }, rating = 4.5f, visited = true,
        };
        Assert.Equal(
            "{\"id\":\"m-7\",\"wing\":2,\"lastOpenTime\":133497216000000000,\"tags\":[\"north\",\"พิพิธภัณฑ์\"],"
            + "\"room\":{\"name\":\"ห้องศิลปะ\",\"floor\":2},\"rating\":4.5,\"visited\":true}",
            JsonRecord.ToJson(e));
    }

    [Fact]
    public void Round_trip_keeps_every_field()
    {
        var e = new Exhibit
        {
            id = "x", wing = Wing.West, lastOpenTime = long.MinValue,
            tags = { "a", "", "ข" }, room = { name = "r", floor = -4 }, rating = -2.25f, visited = true,
        };
        var back = JsonRecord.FromJson<Exhibit>(JsonRecord.ToJson(e));
        Assert.Equal("x", back.id);
        Assert.Equal(Wing.West, back.wing);
        Assert.Equal(long.MinValue, back.lastOpenTime);
        Assert.Equal(new[] { "a", "", "ข" }, back.tags);
        Assert.Equal("r", back.room.name);
        Assert.Equal(-4, back.room.floor);
        Assert.Equal(-2.25f, back.rating);
        Assert.True(back.visited);
        // Comparing the two texts covers every written field at once, including any added to the
        // record later without an assertion of its own.
        Assert.Equal(JsonRecord.ToJson(e), JsonRecord.ToJson(back));
    }

    [Fact]
    public void Only_public_fields_and_editor_fields_are_written()
    {
        var h = new Hidden();
        Assert.Equal("{\"shown\":1,\"edited\":2}", JsonRecord.ToJson(h));
        // The text offers values for members that are not part of the record. Their keys count as
        // unknown, so each member keeps its initial value and nothing throws.
        var back = JsonRecord.FromJson<Hidden>("{\"shown\":10,\"edited\":20,\"secret\":30,\"transientValue\":40,\"fixedValue\":50,\"Property\":80,\"table\":{\"a\":2},\"maybe\":90}");
        Assert.Equal(10, back.shown);
        Assert.Equal(20, back.Edited);
        Assert.Equal(3, back.Secret);
        Assert.Equal(4, back.transientValue);
        Assert.Equal(5, back.fixedValue);
        Assert.Equal(8, back.Property);
        Assert.Equal(1, back.table["a"]);
        Assert.Equal(9, back.maybe);
    }

    [Fact]
    public void Private_editor_fields_of_a_base_class_are_written_first()
    {
        Assert.Equal("{\"origin\":\"base\",\"level\":1}", JsonRecord.ToJson(new PrivateDerived()));
        // The derived field comes first here, the reverse of the written order, because reading
        // goes by name and not by position.
        var back = JsonRecord.FromJson<PrivateDerived>("{\"level\":3,\"origin\":\"read\"}");
        Assert.Equal("read", back.Origin);
        Assert.Equal(3, back.level);
    }

    [Fact]
    public void Numbers_are_written_as_json_numbers_and_read_back()
    {
        // Mostly the limits of each type, where a detour through a narrower, signed or floating
        // type would change the digits.
        var n = new Numbers
        {
            b = 255, sb = -128, s = -32768, us = 65535, i = int.MinValue, ui = uint.MaxValue,
            l = long.MaxValue, ul = ulong.MaxValue, f = 0.1f, d = 0.1, huge = Huge.Top,
        };
        // The float must be formatted as a float: widened to double first, 0.1f would be written
        // as 0.10000000149011612.
        var json = JsonRecord.ToJson(n);
        Assert.Equal(
            "{\"b\":255,\"sb\":-128,\"s\":-32768,\"us\":65535,\"i\":-2147483648,\"ui\":4294967295,"
            + "\"l\":9223372036854775807,\"ul\":18446744073709551615,\"f\":0.1,\"d\":0.1,\"huge\":18446744073709551615}",
            json);
        var back = JsonRecord.FromJson<Numbers>(json);
        Assert.Equal(JsonRecord.ToJson(n), JsonRecord.ToJson(back));
        Assert.Equal(ulong.MaxValue, back.ul);
        Assert.Equal(Huge.Top, back.huge);
    }

    /// <summary>
    /// JSON has no form for NaN or the infinities, so they are written as 0 and do not survive a
    /// round trip. The finite values are exact in binary, so the float and the double give the same
    /// text.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(1f, "1")]
    [InlineData(-2.25f, "-2.25")]
    [InlineData(0f, "0")]
    [InlineData(65536f, "65536")]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "0")]
    [InlineData(float.NegativeInfinity, "0")]
    public void Floats_use_the_shortest_invariant_form(float value, string expected)
    {
        Assert.Equal($"{{\"f\":{expected},\"d\":{expected}}}", JsonRecord.ToJson(new FloatPair { f = value, d = value }));
    }

    [Fact]
    public void Large_and_small_magnitudes_use_exponents()
    {
        // Exponents are written with a capital E, a sign and at least two digits, and the same
        // form must be readable.
        Assert.Equal("{\"f\":1E+20,\"d\":1E-07}", JsonRecord.ToJson(new FloatPair { f = 1e20f, d = 1e-7 }));
        var back = JsonRecord.FromJson<FloatPair>("{\"f\":1E+20,\"d\":1E-07}");
        Assert.Equal(1e20f, back.f);
        Assert.Equal(1e-7, back.d);
    }

    public class FloatPair
    {
        public float f;
        public double d;
    }

    [Fact]
    public void Float_round_trip_is_exact()
    {
        // A third, the smallest positive float and the largest one need the full number of digits.
        // Dividing by 7.0 gives the double field a value that float precision could not hold.
        var values = new[] { 0.1f, 1f / 3f, float.Epsilon, float.MaxValue, -123456.789f, 3.4028235e38f };
        foreach (var v in values)
        {
            var back = JsonRecord.FromJson<FloatPair>(JsonRecord.ToJson(new FloatPair { f = v, d = v / 7.0 }));
            Assert.Equal(v, back.f);
            Assert.Equal(v / 7.0, back.d);
        }
    }

    [Fact]
    public void Strings_escape_only_what_json_needs()
    {
        var r = new Room { name = "q\"b\\s/\n\r\t\b\f\u0001 ไทย 😀 <&>" };
        Assert.Equal("{\"name\":\"q\\\"b\\\\s/\\n\\r\\t\\b\\f\\u0001 ไทย 😀 <&>\",\"floor\":0}", JsonRecord.ToJson(r));
        Assert.Equal(r.name, JsonRecord.FromJson<Room>(JsonRecord.ToJson(r)).name);
    }

    [Fact]
    public void Escaped_input_is_read()
    {
        // The last two escapes are the halves of a surrogate pair and must join into one emoji.
        // The escaped slash is legal input, although the writer does not produce it.
        var r = JsonRecord.FromJson<Room>("{\"name\":\"\\u0e44\\u0e17\\u0e22\\/\\ud83d\\ude00\"}");
        Assert.Equal("ไทย/😀", r.name);
    }

    [Fact]
    public void Lone_surrogates_are_written_as_the_replacement_character_and_not_read()
    {
        // Half a surrogate pair is not valid text. The writer replaces it with U+FFFD, while the
        // reader rejects the string and leaves the field at its default, without throwing.
        Assert.Equal("{\"name\":\"a\uFFFDb\",\"floor\":0}", JsonRecord.ToJson(new Room { name = "a\ud800b" }));
        Assert.Equal("", JsonRecord.FromJson<Room>("{\"name\":\"a\\ud800b\"}").name);
    }

    [Fact]
    public void Nulls_are_written_as_empty_values()
    {
        // A null string becomes "", a null list [] and a null record {}. Null is therefore lost in
        // a round trip: the fields come back as empty objects, as the assertions below show.
        var e = new Exhibit { id = null, tags = null, room = null };
        Assert.Equal(
            "{\"id\":\"\",\"wing\":0,\"lastOpenTime\":0,\"tags\":[],\"room\":{},\"rating\":0,\"visited\":false}",
            JsonRecord.ToJson(e));
        var back = JsonRecord.FromJson<Exhibit>(JsonRecord.ToJson(e));
        Assert.Equal("", back.id);
        Assert.Empty(back.tags);
        Assert.NotNull(back.room);
        Assert.Equal("", back.room.name);
    }

    [Fact]
    public void Null_list_elements_are_written_as_empty_values()
    {
        // Null elements are written, not skipped, so the count and the positions of the others
        // stay the same.
        var s = new Shapes { rooms = { null, new Room { name = "a" } } };
        Assert.Contains("\"rooms\":[{},{\"name\":\"a\",\"floor\":0}]", JsonRecord.ToJson(s));
        var e = new Exhibit { tags = { null, "b" } };
        Assert.Contains("\"tags\":[\"\",\"b\"]", JsonRecord.ToJson(e));
    }

    [Fact]
    public void Structs_arrays_nested_lists_and_vectors()
    {
        // Includes an empty inner list, which must stay as [] and keep its place. Vectors are
        // written as objects with x, y and z keys, not as arrays.
        var s = new Shapes
        {
            point = new Point { x = 1, y = -2 },
            points = new[] { new Point { x = 3, y = 4 } },
            rows = { new List<int> { 1, 2 }, new List<int>() },
            rooms = { new Room { name = "a", floor = 1 } },
            v2 = new Vector2(0.5f, 1),
            v3 = new Vector3(1, 2, -3.5f),
        };
        var json = JsonRecord.ToJson(s);
        Assert.Equal(
            "{\"point\":{\"x\":1,\"y\":-2},\"points\":[{\"x\":3,\"y\":4}],\"rows\":[[1,2],[]],"
            + "\"rooms\":[{\"name\":\"a\",\"floor\":1}],\"v2\":{\"x\":0.5,\"y\":1},\"v3\":{\"x\":1,\"y\":2,\"z\":-3.5}}",
            json);
        var back = JsonRecord.FromJson<Shapes>(json);
        Assert.Equal(json, JsonRecord.ToJson(back));
        Assert.Equal(new Vector3(1, 2, -3.5f), back.v3);
    }

    [Fact]
    public void Top_level_struct()
    {
        Assert.Equal("{\"x\":5,\"y\":6}", JsonRecord.ToJson(new Point { x = 5, y = 6 }));
        // A struct starts from zero, so the missing x reads as 0.
        var p = JsonRecord.FromJson<Point>("{\"y\":8}");
        Assert.Equal(0, p.x);
        Assert.Equal(8, p.y);
    }

    [Fact]
    public void Missing_keys_keep_the_initialised_defaults()
    {
        var d = JsonRecord.FromJson<Defaults>("{}");
        AssertDefaults(d);
        // The nested object is read into the Room that the initialiser made, so the name "hall"
        // stays when only the floor is given.
        var partial = JsonRecord.FromJson<Defaults>("{\"count\":1,\"room\":{\"floor\":9}}");
        Assert.Equal(1, partial.count);
        Assert.Equal("hall", partial.room.name);
        Assert.Equal(9, partial.room.floor);
        Assert.Equal("untitled", partial.title);
    }

    [Fact]
    public void Unknown_keys_are_ignored()
    {
        // Keys are matched by exact case. If "Count" matched too, it would come last and the
        // result would be 6.
        var d = JsonRecord.FromJson<Defaults>("{\"nope\":1,\"deep\":{\"a\":[1,{\"b\":null}]},\"count\":5,\"Count\":6}");
        Assert.Equal(5, d.count);
        Assert.Equal("untitled", d.title);
    }

    [Fact]
    public void Nulls_and_wrong_types_keep_the_defaults()
    {
        // Nothing is converted between JSON types: the string "7" is not a number, "West" is not
        // an enum value and 1 is not true.
        var d = JsonRecord.FromJson<Defaults>(
            "{\"count\":\"7\",\"title\":12,\"wing\":\"West\",\"values\":{\"a\":1},\"room\":[1],\"scale\":true,\"on\":1,\"stamp\":null,\"grid\":\"x\"}");
        AssertDefaults(d);
        // An explicit null acts like a missing key, so it cannot be used to clear a field.
        var n = JsonRecord.FromJson<Defaults>(
            "{\"count\":null,\"title\":null,\"wing\":null,\"values\":null,\"room\":null,\"scale\":null,\"on\":null,\"stamp\":null,\"grid\":null}");
        AssertDefaults(n);
    }

    [Fact]
    public void Out_of_range_and_fractional_numbers_keep_the_defaults()
    {
        // 2147483648 is one more than an int can hold, 1.5 is not whole, and 1e300 is too large
        // for a float and must not turn into infinity.
        var d = JsonRecord.FromJson<Defaults>("{\"count\":2147483648,\"stamp\":1.5,\"scale\":1e300}");
        Assert.Equal(42, d.count);
        Assert.Equal(77, d.stamp);
        Assert.Equal(1.5f, d.scale);
        // 256 and -129 are just outside their ranges, and the unsigned fields refuse -1. What
        // counts for an integer is the value and not the spelling: 3.0 reads as 3 and 1e3 as 1000.
        var n = JsonRecord.FromJson<Numbers>("{\"b\":256,\"sb\":-129,\"ui\":-1,\"ul\":-1,\"i\":3.0,\"l\":1e3}");
        Assert.Equal(0, n.b);
        Assert.Equal(0, n.sb);
        Assert.Equal(0u, n.ui);
        Assert.Equal(0ul, n.ul);
        Assert.Equal(3, n.i);
        Assert.Equal(1000, n.l);
    }

    [Fact]
    public void Enums_are_read_from_their_integer_even_when_undefined()
    {
        Assert.Equal(Wing.West, JsonRecord.FromJson<Defaults>("{\"wing\":7}").wing);
        // 99 has no name in the enum and is kept as it is, so code that reads records must be
        // ready for undefined values.
        Assert.Equal((Wing)99, JsonRecord.FromJson<Defaults>("{\"wing\":99}").wing);
    }

    [Fact]
    public void Wrong_typed_list_elements_become_empty_values_in_place()
    {
        // An element has no default to fall back on, so a bad one becomes 0 and the later ones
        // keep their index. The four numbers replace the initial 1 and 2; they are not added after
        // them.
        var d = JsonRecord.FromJson<Defaults>("{\"values\":[1,\"x\",null,3],\"grid\":[true,4]}");
        Assert.Equal(new[] { 1, 0, 0, 3 }, d.values);
        Assert.Equal(new[] { 0, 4 }, d.grid);
        // For a record element the empty value is a new Room with its initialisers run, not null.
        var s = JsonRecord.FromJson<Shapes>("{\"rooms\":[5,{\"name\":\"b\"}]}");
        Assert.Equal(2, s.rooms.Count);
        Assert.Equal("", s.rooms[0].name);
        Assert.Equal("b", s.rooms[1].name);
    }

    [Fact]
    public void Whitespace_and_any_key_order_are_accepted()
    {
        var e = JsonRecord.FromJson<Exhibit>("{ \"visited\" : true ,\n \"id\" : \"z\" }\n");
        Assert.True(e.visited);
        Assert.Equal("z", e.id);
    }

    /// <summary>
    /// Broken syntax, text after the closing brace, and valid JSON that is not an object all end in
    /// the same exception, so a caller has one type to catch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"count\":}")]
    [InlineData("{\"count\":1}x")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("5")]
    [InlineData("null")]
    public void Malformed_or_non_object_text_throws_format_exception(string json)
    {
        Assert.Throws<FormatException>(() => JsonRecord.FromJson<Defaults>(json));
    }

    [Fact]
    public void Non_records_are_refused()
    {
        // These fail because of the type or the argument, not the text: "{}" is valid, yet reading
        // it as an int gives ArgumentException and not FormatException.
        Assert.Throws<ArgumentNullException>(() => JsonRecord.ToJson(null));
        Assert.Throws<ArgumentException>(() => JsonRecord.ToJson(5));
        Assert.Throws<ArgumentException>(() => JsonRecord.ToJson(new List<int>()));
        Assert.Throws<ArgumentException>(() => JsonRecord.FromJson<int>("{}"));
    }

    [Fact]
    public void Self_referring_records_write_null_links_as_empty_objects_and_cycles_throw()
    {
        // The null link at the end is written as {}, in line with other null records.
        var chain = new Node { value = 1, next = new Node { value = 2 } };
        Assert.Equal("{\"value\":1,\"next\":{\"value\":2,\"next\":{}}}", JsonRecord.ToJson(chain));
        // The inner object has no "next" key, so that link stays null.
        var back = JsonRecord.FromJson<Node>("{\"value\":1,\"next\":{\"value\":2}}");
        Assert.Equal(2, back.next.value);
        Assert.Null(back.next.next);
        // A record that links to itself has no finite text, so writing it must end in an exception
        // that can be caught and not in a stack overflow.
        var cycle = new Node();
        cycle.next = cycle;
        Assert.Throws<InvalidOperationException>(() => JsonRecord.ToJson(cycle));
    }

    [Fact]
    public void FromJson_with_a_type_argument()
    {
        var r = (Room)JsonRecord.FromJson("{\"name\":\"n\"}", typeof(Room));
        Assert.Equal("n", r.name);
    }

    // Texts in the record form (as ToJson writes them) and texts it reads differently, with the form
    // they read back as, for the UTF-8 reader and the text reader alike.
    public static TheoryData<Type, string, string> RecordForms => new()
    {
        { typeof(Exhibit), "{\"id\":\"e1\",\"wing\":7,\"lastOpenTime\":134000000000000000,\"tags\":[\"ไทย\",\"q\\\"\\\\\\n\",\"😀\"],\"room\":{\"name\":\"hall\",\"floor\":-2},\"rating\":0.1,\"visited\":true}", null },
        { typeof(Numbers), "{\"b\":255,\"sb\":-128,\"s\":-32768,\"us\":65535,\"i\":-2147483648,\"ui\":4294967295,\"l\":-9223372036854775808,\"ul\":18446744073709551615,\"f\":3.4028235E+38,\"d\":5E-324,\"huge\":18446744073709551615}", null },
        { typeof(Shapes), "{\"point\":{\"x\":1,\"y\":-2},\"points\":[{\"x\":3,\"y\":4},{\"x\":0,\"y\":0}],\"rows\":[[1,2],[]],\"rooms\":[{\"name\":\"a\",\"floor\":1}],\"v2\":{\"x\":0.5,\"y\":1},\"v3\":{\"x\":1,\"y\":2,\"z\":-3.5}}", null },
        // Keys in any order, escaped, repeated (the last wins; a record fills on), unknown or null.
        { typeof(Exhibit), "{\"visited\":true,\"\\u0069d\":\"x\",\"id\":\"y\",\"room\":{\"name\":\"a\"},\"room\":{\"floor\":3},\"extra\":{\"deep\":[1,{\"a\":null}]},\"tags\":null}",
          "{\"id\":\"y\",\"wing\":0,\"lastOpenTime\":0,\"tags\":[],\"room\":{\"name\":\"a\",\"floor\":3},\"rating\":0,\"visited\":false}".Replace("\"visited\":false", "\"visited\":true") },
        // Wrong-typed elements keep their places as empty values; wrong-typed fields keep their defaults.
        { typeof(Shapes), "{\"points\":[5,{\"x\":1},\"a\"],\"rows\":[[1,\"x\",2.5,3.0],{}],\"rooms\":[null,{\"floor\":\"2\"}],\"v2\":[1,2]}",
          "{\"point\":{\"x\":0,\"y\":0},\"points\":[{\"x\":0,\"y\":0},{\"x\":1,\"y\":0},{\"x\":0,\"y\":0}],\"rows\":[[1,0,0,3],[]],\"rooms\":[{\"name\":\"\",\"floor\":0},{\"name\":\"\",\"floor\":0}],\"v2\":{\"x\":0,\"y\":0},\"v3\":{\"x\":0,\"y\":0,\"z\":0}}" },
        { typeof(Defaults), "{\"count\":1e2,\"title\":7,\"wing\":2.5,\"values\":{},\"room\":[],\"scale\":1e999,\"on\":\"no\",\"stamp\":9223372036854775808,\"grid\":[1,true]}",
          "{\"count\":100,\"title\":\"untitled\",\"wing\":1,\"values\":[1,2],\"room\":{\"name\":\"hall\",\"floor\":3},\"scale\":1.5,\"on\":true,\"stamp\":77,\"grid\":[1,0]}" },
    };

    /// <summary>
    /// A null readsAs means that the text must come back unchanged. Otherwise it is the form
    /// written after reading, for example "count":1e2 becoming "count":100, or two "room" objects
    /// merged into one with the name of the first and the floor of the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordForms))]
    public void Utf8_and_text_reading_give_the_record_form_byte_for_byte(Type type, string json, string readsAs)
    {
        // Records have no equality of their own, so they are compared through their written form,
        // as bytes.
        var expected = System.Text.Encoding.UTF8.GetBytes(readsAs ?? json);
        var fromBytes = JsonRecord.FromUtf8(System.Text.Encoding.UTF8.GetBytes(json), type);
        var fromText = JsonRecord.FromJson(json, type);
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetBytes(JsonRecord.ToJson(fromBytes)));
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetBytes(JsonRecord.ToJson(fromText)));
        // The record form reads back to itself.
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetBytes(JsonRecord.ToJson(JsonRecord.FromUtf8(expected, type))));
    }

    [Fact]
    public void Utf8_reading_drops_a_byte_order_mark_and_reads_bad_bytes_as_the_replacement_character()
    {
        // The three leading bytes are the UTF-8 byte order mark. Left in place, they would stand
        // before the opening brace and make the text malformed.
        byte[] withMark = [0xEF, 0xBB, 0xBF, .. "{\"name\":\"n\",\"floor\":1}"u8];
        Assert.Equal("n", JsonRecord.FromUtf8<Room>(withMark).name);
        // 0xFF cannot occur in UTF-8, and 0xC3 opens a two-byte character that the following b
        // does not complete. Each gives one U+FFFD, and the b must not be swallowed.
        byte[] broken = [.. "{\"name\":\"a"u8, 0xFF, 0xC3, .. "b\"}"u8];
        Assert.Equal("a\uFFFD\uFFFDb", JsonRecord.FromUtf8<Room>(broken).name);
        // Ties the byte reader to the platform's own decoding: both routes must give the same
        // string for the same bad bytes.
        Assert.Equal(JsonRecord.FromJson<Room>(System.Text.Encoding.UTF8.GetString(broken)).name, JsonRecord.FromUtf8<Room>(broken).name);
    }

    /// <summary>
    /// Mirrors the cases of the text reader and adds a second object after the first, an array left
    /// open, and an inner object that closes while the outer one does not.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"count\":}")]
    [InlineData("{\"count\":1}x")]
    [InlineData("{\"count\":1}{}")]
    [InlineData("[1,2")]
    [InlineData("[1,2]")]
    [InlineData("5")]
    [InlineData("null")]
    [InlineData("{\"room\":{\"name\":\"a\"}")]
    public void Utf8_reading_of_malformed_or_non_object_text_throws_format_exception(string json)
    {
        Assert.Throws<FormatException>(() => JsonRecord.FromUtf8<Defaults>(System.Text.Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_throws_format_exception()
    {
        // One outer object, MaxDepth repeats and the innermost {} make MaxDepth + 2 levels. The
        // closing braces match the openings, so the exception comes from the depth and not from
        // broken syntax.
        string deep = "{\"next\":" + string.Concat(Enumerable.Repeat("{\"next\":", JsonRecord.MaxDepth)) + "{}" + new string('}', JsonRecord.MaxDepth + 1);
        Assert.Throws<FormatException>(() => JsonRecord.FromJson<Node>(deep));
        // MaxDepth - 1 openings and the innermost {} make exactly MaxDepth levels, which must
        // still be read.
        string fits = string.Concat(Enumerable.Repeat("{\"next\":", JsonRecord.MaxDepth - 1)) + "{}" + new string('}', JsonRecord.MaxDepth - 1);
        Assert.NotNull(JsonRecord.FromUtf8<Node>(System.Text.Encoding.UTF8.GetBytes(fits)).next);
    }

    /// <summary>
    /// Shared by the tests in which nothing in the text may take effect: an empty object, wrong
    /// types throughout and nulls throughout.
    /// </summary>
    private static void AssertDefaults(Defaults d)
    {
        Assert.Equal(42, d.count);
        Assert.Equal("untitled", d.title);
        Assert.Equal(Wing.East, d.wing);
        Assert.Equal(new[] { 1, 2 }, d.values);
        Assert.Equal("hall", d.room.name);
        Assert.Equal(3, d.room.floor);
        Assert.Equal(1.5f, d.scale);
        Assert.True(d.on);
        Assert.Equal(77, d.stamp);
        Assert.Equal(new[] { 9 }, d.grid);
    }
}
