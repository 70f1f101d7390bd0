/*
 * Checks the encrypted save files of SaveSystem and the cipher and hash helpers of AesOperation,
 * using real files in a temporary folder. Saving turns a record into JSON, encrypts that text with
 * the configured key and stores it as base64; loading runs the same steps backwards. Fixed vectors
 * pin the JSON text, the cipher and the file content separately, so a change in field order,
 * number format, padding or key handling shows up here. SaveSystem keeps its folder and key in
 * static state, so the constructor configures it with a new folder for each test, and Dispose
 * resets it and deletes that folder.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Serialization;
using Orv.Library;
using SymmetricKeyEncryption;
using Xunit;

namespace App.Tests;

/// <summary>Save files: format against fixed vectors, loading and saving rules, the hash texts.</summary>
[Collection("App")]
public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// Thirty-two ASCII characters and so 32 bytes, the size that selects AES-256. The vectors
    /// below belong to this key unless their comment names another.
    /// </summary>
    private const string ShippedKey = "vault-marrowind.q42_ke-sandpiper";

    // Fixed vectors, made with OpenSSL independently of this code (zero IV, PKCS#7 padding):
    //   K=$(printf '%s' 'vault-marrowind.q42_ke-sandpiper' | xxd -p -c 64)
    //     (= 7661756c742d6d6172726f77696e642e7134325f6b652d73616e647069706572)
    //   printf '%s' '<json>' | openssl enc -aes-256-cbc -K $K -iv 00000000000000000000000000000000 -base64 -A
    private const string PairJson = "{\"a\":1,\"b\":\"x\"}"; // 15 bytes
    private const string PairVector = "yP38+ib3A2X0KHWQl5Ejfw==";
    private const string Pair16Json = "{\"a\":12,\"b\":\"x\"}"; // 16 bytes
    private const string Pair16Vector = "QSAAVAuztfUYgBSRyu16qFoaNLsOHgGF/XcF/fBva/U=";
    private const string ThaiRoomJson = "{\"name\":\"พิพิธภัณฑ์ศิลปะ\",\"floor\":2}";
    private const string ThaiRoomVector = "Oti4p/LvaMNEJD793g9pWQuv7u16Y4t6TZFRPxQ28yjGNH8cVNG+XtNTLrX6Jml5u4qRyfXlbWwH9BZQhmEmzKT0eYsgR4AWMN+bxLr6/u8=";
    /// <summary>
    /// Shows the serializer's rules: inherited fields first, then the class's own in declaration
    /// order, the enum as a number and the long without quotes.
    /// </summary>
    private const string ExhibitJson =
        "{\"id\":\"m-7\",\"kind\":2,\"lastOpenTime\":133497216000000000,\"tags\":[\"north\",\"พิพิธภัณฑ์\"],"
        + "\"room\":{\"name\":\"ห้องศิลปะ\",\"floor\":2},\"rating\":4.5,\"visited\":true}";
    private const string ExhibitVector =
        "e/p4KHYc7YNVCKjTSIlrogxy8CHcUizSnbtsxa06KpcyMJzoCUpQ10Xm/eqk4ppwNW52V9RcXpx2BXxOUuxYUm8/UGvOoak27XTQD67bh7uX"
        + "zlFn0dblWKiYJd3yE8VExCGx2XqK/QQBzbJkyTDhf5/fL8IQrTrdkGp/xtD1OQ+r7k20iq4fbx6c+N/CvD6Xs7XqD4q810uauJFwVdoulbBq"
        + "DTkm+neAxRUBjjPMUWDvgfsh1CA5VBxtpNx1XCmV";
    /// <summary>
    /// Empty strings, the empty list and the nested object appear here, not null, because the
    /// classes below initialise those fields.
    /// </summary>
    private const string DefaultExhibitJson =
        "{\"id\":\"\",\"kind\":0,\"lastOpenTime\":0,\"tags\":[],\"room\":{\"name\":\"\",\"floor\":0},\"rating\":0,\"visited\":false}";
    private const string DefaultExhibitVector =
        "67k+tBOV7NyMmY/k99kkwfk5oWupGGfDnQ76c6TQXDp/3GyUN3xfV2zT29TS6vLM23ZEvnLvxbsliGCnKpe5ebKLNnjrF2+kJrbP5CdBPG7s"
        + "v3i2z1f81SU+afj86MBcNXcO9FEvIZfF1KL3bGOMCQ==";
    // printf '\xef\xbb\xbf{"a":1,"b":"x"}' | openssl enc ... (a leading byte-order mark)
    private const string PairWithBomVector = "nAG7EJkb4ViEUSEUWixLTXI574VHz8TSfX3tHNAW8xc=";
    // printf '%s' 'hello, not json' | openssl enc ...
    private const string NotJsonVector = "MF6I5w8eaCUHh4N55u7Usg==";
    // PairJson with the key 'another-key-of-thirty-two-bytes!' (openssl -d with the shipped key: "bad decrypt")
    private const string OtherKeyVector = "yVm+NxEJJPjQ7oR8KlXG4A==";
    // PairJson with -aes-128-cbc and key 'sixteen-byte-key', -aes-192-cbc and key 'twenty-four-byte-key-abc'
    private const string Aes128Vector = "O+I+mxO0NuaCKi5WpY4zeA==";
    private const string Aes192Vector = "XIVRSST/h6ZjD6hlEWUCZQ==";
    // An empty text: printf '' | openssl enc ...
    private const string EmptyTextVector = "BhsrQHKOV2TB0MgP5OL4Tw==";

    /// <summary>
    /// Saved by number, so Relic is written as 2; renumbering a member would change the meaning of
    /// stored files.
    /// </summary>
    public enum ExhibitKind { Painting = 0, Sculpture = 1, Relic = 2 }

    /// <summary>
    /// Field names are the JSON keys, so renaming or reordering fields in these record classes
    /// breaks the vectors.
    /// </summary>
    [Serializable]
    public class SavedBase
    {
        public string id = "";
        public ExhibitKind kind;
    }

    /// <summary>
    /// The initial values double as load defaults: a field whose key is missing or has the wrong
    /// type keeps what is set here.
    /// </summary>
    [Serializable]
    public class SavedExhibit : SavedBase
    {
        public long lastOpenTime;
        public List<string> tags = new();
        public SavedRoom room = new();
        public float rating;
        public bool visited;
    }

    [Serializable]
    public class SavedRoom
    {
        public string name = "";
        public int floor;
    }

    /// <summary>
    /// The defaults are deliberately not zero or empty, so a field that kept its default can be
    /// told from one that was cleared.
    /// </summary>
    [Serializable]
    public class Pair
    {
        public int a = 1;
        public string b = "x";
    }

    /// <summary>
    /// Not created by the constructor. SaveSystem makes it when a path is first read, and one test
    /// relies on its absence until then.
    /// </summary>
    private readonly string dataFolder;

    public SaveFileTests()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "savefile-tests-" + Guid.NewGuid().ToString("N"));
        SaveSystem.Configure(dataFolder, ShippedKey);
    }

    public void Dispose()
    {
        SaveSystem.ResetForTests();
        // Some tests never cause the folder to be created, and deleting a missing one would throw.
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// The braces after tags and room add to the existing list and set fields on the existing
    /// object; they create nothing, so both fields must start out non-null.
    /// </summary>
    private static SavedExhibit SampleExhibit() => new()
    {
        id = "m-7",
        kind = ExhibitKind.Relic,
        lastOpenTime = 133497216000000000,
        tags = { "north", "พิพิธภัณฑ์" },
        room = { name = "ห้องศิลปะ", floor = 2 },
        rating = 4.5f,
        visited = true,
    };

    // Touching SAVE_PATH creates the save folder, as any first use does.
    private static string SaveFile(string name) => Path.Combine(SaveSystem.SAVE_PATH, name);

    // ------------------------------------------------------------ format

    [Fact]
    public void Json_of_the_sample_records_is_the_text_the_vectors_were_made_from()
    {
        // Checks the serializer without the cipher, so a failure here tells a changed JSON text
        // from a changed encryption.
        Assert.Equal(PairJson, JsonRecord.ToJson(new Pair()));
        Assert.Equal(Pair16Json, JsonRecord.ToJson(new Pair { a = 12 }));
        Assert.Equal(ThaiRoomJson, JsonRecord.ToJson(new SavedRoom { name = "พิพิธภัณฑ์ศิลปะ", floor = 2 }));
        Assert.Equal(ExhibitJson, JsonRecord.ToJson(SampleExhibit()));
        Assert.Equal(DefaultExhibitJson, JsonRecord.ToJson(new SavedExhibit()));
        // The two lengths lie on either side of a 16-byte block boundary, which the padding and
        // file length tests depend on.
        Assert.Equal(15, Encoding.UTF8.GetByteCount(PairJson));
        Assert.Equal(16, Encoding.UTF8.GetByteCount(Pair16Json));
    }

    /// <summary>
    /// Both directions can be compared with constants because the IV is fixed and equal input gives
    /// equal output. The empty text still has a vector, since padding alone fills one block.
    /// </summary>
    [Theory]
    [InlineData(PairJson, PairVector)]
    [InlineData(Pair16Json, Pair16Vector)]
    [InlineData(ThaiRoomJson, ThaiRoomVector)]
    [InlineData(ExhibitJson, ExhibitVector)]
    [InlineData(DefaultExhibitJson, DefaultExhibitVector)]
    [InlineData("", EmptyTextVector)]
    public void Cipher_matches_the_fixed_vectors_both_ways(string json, string vector)
    {
        Assert.Equal(vector, AesOperation.EncryptString(ShippedKey, json));
        Assert.Equal(json, AesOperation.DecryptString(ShippedKey, vector));
    }

    /// <summary>
    /// Padding adds at least one byte: 15 becomes 16, while 16 gets a whole extra block and becomes
    /// 32. Base64 writes four characters for every three bytes begun, so 16 bytes give 24
    /// characters and 32 give 44.
    /// </summary>
    [Fact]
    public void Fifteen_bytes_give_24_base64_characters_and_sixteen_give_44()
    {
        SaveSystem.SaveSerialize(new Pair(), "", "p15");
        SaveSystem.SaveSerialize(new Pair { a = 12 }, "", "p16");
        Assert.Equal(24, File.ReadAllText(SaveFile("p15")).Length);
        Assert.Equal(44, File.ReadAllText(SaveFile("p16")).Length);
        Assert.Equal(PairVector, File.ReadAllText(SaveFile("p15")));
        Assert.Equal(Pair16Vector, File.ReadAllText(SaveFile("p16")));
    }

    [Fact]
    public void Saved_file_is_exactly_the_base64_text()
    {
        SaveSystem.SaveSerialize(SampleExhibit(), "", "exhibit");
        // Comparing raw bytes also rules out a byte-order mark or a line end in the file, which a
        // text comparison could miss.
        Assert.Equal(Encoding.ASCII.GetBytes(ExhibitVector), File.ReadAllBytes(SaveFile("exhibit")));
    }

    [Fact]
    public void Thai_record_is_saved_and_loaded()
    {
        SaveSystem.SaveSerialize(new SavedRoom { name = "พิพิธภัณฑ์ศิลปะ", floor = 2 }, "", "room");
        Assert.Equal(ThaiRoomVector, File.ReadAllText(SaveFile("room")));
        var back = SaveSystem.LoadSerialize<SavedRoom>("", "room");
        Assert.Equal("พิพิธภัณฑ์ศิลปะ", back.name);
        Assert.Equal(2, back.floor);
    }

    [Fact]
    public void File_from_the_vector_loads_every_field()
    {
        // The file is written from the constant and not by SaveSerialize, so the reader is tested
        // apart from the writer.
        File.WriteAllText(SaveFile("exhibit"), ExhibitVector);
        var e = SaveSystem.LoadSerialize<SavedExhibit>("", "exhibit");
        Assert.Equal("m-7", e.id);
        Assert.Equal(ExhibitKind.Relic, e.kind);
        Assert.Equal(133497216000000000, e.lastOpenTime);
        Assert.Equal(new[] { "north", "พิพิธภัณฑ์" }, e.tags);
        Assert.Equal("ห้องศิลปะ", e.room.name);
        Assert.Equal(2, e.room.floor);
        Assert.Equal(4.5f, e.rating);
        Assert.True(e.visited);
    }

    [Fact]
    public void Record_round_trips_through_a_file()
    {
        var e = SampleExhibit();
        e.tags.Add("");
        // This fraction is exact in binary, so its text form brings back the same float.
        e.rating = -0.125f;
        // An empty file name stands for the default name made from the record's type.
        SaveSystem.SaveSerialize(e, "", "");
        var back = SaveSystem.LoadSerialize<SavedExhibit>("", "");
        // The class defines no value equality, so the two records are compared through their JSON.
        Assert.Equal(JsonRecord.ToJson(e), JsonRecord.ToJson(back));
    }

    [Fact]
    public void Leading_byte_order_mark_is_dropped_when_reading()
    {
        // DecryptString itself removes the mark, so the JSON reader never sees it.
        Assert.Equal(PairJson, AesOperation.DecryptString(ShippedKey, PairWithBomVector));
        File.WriteAllText(SaveFile("bom"), PairWithBomVector);
        var p = SaveSystem.LoadSerialize<Pair>("", "bom");
        Assert.Equal(1, p.a);
        Assert.Equal("x", p.b);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_keys_keep_defaults_when_loading()
    {
        // The exhibit file read as a Pair: no key matches, so both fields keep their initial values.
        File.WriteAllText(SaveFile("exhibit"), ExhibitVector);
        var p = SaveSystem.LoadSerialize<Pair>("", "exhibit");
        Assert.Equal(1, p.a);
        Assert.Equal("x", p.b);
        // The pair file read as an exhibit: every field keeps its default.
        File.WriteAllText(SaveFile("pair"), PairVector);
        // Comparing the whole JSON covers all fields at once, the inherited and nested ones
        // included.
        Assert.Equal(DefaultExhibitJson, JsonRecord.ToJson(SaveSystem.LoadSerialize<SavedExhibit>("", "pair")));
    }

    [Fact]
    public void Wrong_typed_values_keep_defaults_when_loading()
    {
        // Each key exists but holds another JSON type. Nothing is converted: the quoted 4.5 does
        // not become a number, 1 does not become true and the enum is not read by name. The load
        // succeeds, and each such field keeps its default.
        var json = "{\"id\":5,\"kind\":\"Relic\",\"lastOpenTime\":\"1\",\"tags\":{},\"room\":[],\"rating\":\"4.5\",\"visited\":1}";
        File.WriteAllText(SaveFile("odd"), AesOperation.EncryptString(ShippedKey, json));
        Assert.Equal(DefaultExhibitJson, JsonRecord.ToJson(SaveSystem.LoadSerialize<SavedExhibit>("", "odd")));
    }

    /// <summary>
    /// Follows from the fixed IV together with a stable field order; nothing such as a time or a
    /// random value goes into the file.
    /// </summary>
    [Fact]
    public void Two_saves_of_the_same_record_give_identical_bytes()
    {
        SaveSystem.SaveSerialize(SampleExhibit(), "", "one");
        SaveSystem.SaveSerialize(SampleExhibit(), "", "two");
        Assert.Equal(File.ReadAllBytes(SaveFile("one")), File.ReadAllBytes(SaveFile("two")));
    }

    // ------------------------------------------------------------ loading

    [Fact]
    public void Loading_a_missing_default_file_returns_defaults_and_creates_it()
    {
        // The default name is two underscores and the type's name. Building this path already
        // creates the folder, but not the file.
        var path = SaveFile("__SavedExhibit");
        Assert.False(File.Exists(path));
        var e = SaveSystem.LoadSerialize<SavedExhibit>("", "");
        Assert.Equal(DefaultExhibitJson, JsonRecord.ToJson(e));
        Assert.True(File.Exists(path));
        // Loading a missing file also writes: the defaults it returns are stored at once, in the
        // same form as a normal save.
        Assert.Equal(DefaultExhibitVector, File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(SaveSystem.SAVE_PATH));
    }

    /// <summary>
    /// Null must behave like "" for loading and saving alike; otherwise a null name would not reach
    /// the default file.
    /// </summary>
    [Fact]
    public void Null_sub_path_and_file_name_count_as_empty()
    {
        SaveSystem.LoadSerialize<SavedExhibit>(null, null);
        Assert.True(File.Exists(SaveFile("__SavedExhibit")));
        SaveSystem.SaveSerialize(new Pair { a = 12 }, null, null);
        Assert.Equal(Pair16Vector, File.ReadAllText(SaveFile("__Pair")));
    }

    [Fact]
    public void Loading_a_missing_file_in_a_missing_folder_creates_both()
    {
        // This overload takes one full path, which may lie outside the save folder, and creates
        // the missing parent folders.
        var path = Path.Combine(dataFolder, "elsewhere", "deep", "pair.sav");
        var p = SaveSystem.LoadSerialize<Pair>(path);
        Assert.Equal(1, p.a);
        Assert.Equal(PairVector, File.ReadAllText(path));
    }

    /// <summary>
    /// An empty file is a case of its own: unlike a missing one it is not filled with defaults, and
    /// unlike a corrupt one it does not throw.
    /// </summary>
    [Fact]
    public void An_empty_file_loads_defaults_and_stays_empty()
    {
        var path = SaveFile("empty");
        File.WriteAllBytes(path, Array.Empty<byte>());
        var e = SaveSystem.LoadSerialize<SavedExhibit>("", "empty");
        Assert.Equal(DefaultExhibitJson, JsonRecord.ToJson(e));
        Assert.Equal(0, new FileInfo(path).Length);
    }

    /// <summary>
    /// The rows fail at successive stages: base64 decoding, then decryption through wrong padding
    /// or an incomplete block, then JSON parsing of a text that was decrypted correctly.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", typeof(FormatException))]
    [InlineData(OtherKeyVector, typeof(CryptographicException))]
    [InlineData("yP38+ib3A2X0KHWQ", typeof(CryptographicException))] // 12 bytes: not a whole block
    [InlineData(NotJsonVector, typeof(FormatException))]
    public void A_corrupt_file_throws_to_the_caller_and_is_left_untouched(string content, Type expected)
    {
        var path = SaveFile("bad");
        File.WriteAllText(path, content);
        var before = File.ReadAllBytes(path);
        var ex = Record.Exception(() => SaveSystem.LoadSerialize<Pair>("", "bad"));
        Assert.NotNull(ex);
        // Accepts derived exception types too, since the platform may throw a more specific one.
        Assert.IsAssignableFrom(expected, ex);
        // The load must not replace an unreadable file with defaults, or its content would be
        // lost.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(SaveSystem.SAVE_PATH));
    }

    [Fact]
    public void A_file_written_with_another_key_cannot_be_read()
    {
        SaveSystem.SaveSerialize(new Pair(), "", "pair");
        // Same folder, other key: the file is still found, and only its decryption fails.
        SaveSystem.Configure(dataFolder, "another-key-of-thirty-two-bytes!");
        Assert.ThrowsAny<CryptographicException>(() => SaveSystem.LoadSerialize<Pair>("", "pair"));
        Assert.Equal(PairVector, File.ReadAllText(SaveFile("pair")));
    }

    // ------------------------------------------------------------ saving

    [Fact]
    public void A_successful_save_leaves_no_temporary_file_and_replaces_a_longer_file()
    {
        SaveSystem.SaveSerialize(SampleExhibit(), "", "rec");
        // The second content is shorter, so writing over the old file without cutting it would
        // leave a tail and fail the comparison.
        SaveSystem.SaveSerialize(new Pair(), "", "rec");
        Assert.Equal(PairVector, File.ReadAllText(SaveFile("rec")));
        Assert.Equal(new[] { SaveFile("rec") }, Directory.GetFiles(SaveSystem.SAVE_PATH));
    }

    [Fact]
    public void A_save_that_fails_before_the_replace_keeps_the_old_file_and_removes_the_temporary_one()
    {
        SaveSystem.SaveSerialize(new Pair(), "", "rec");
        string seen = null;
        // The hook gets the temporary file's path after the file is written and before the target
        // is replaced, which lets the test fail a save at that very point.
        SaveSystem.BeforeReplaceForTests = temp =>
        {
            seen = temp;
            Assert.True(File.Exists(temp));
            throw new IOException("simulated failure");
        };
        Assert.Throws<IOException>(() => SaveSystem.SaveSerialize(SampleExhibit(), "", "rec"));
        // The hook is static, so it is cleared as soon as the failing save is done.
        SaveSystem.BeforeReplaceForTests = null;
        Assert.NotNull(seen);
        // The temporary file sits beside its target, which keeps the replacement within one folder
        // and so one volume.
        Assert.Equal(SaveSystem.SAVE_PATH, Path.GetDirectoryName(seen));
        Assert.StartsWith(".rec.", Path.GetFileName(seen));
        Assert.EndsWith(".tmp", seen);
        Assert.False(File.Exists(seen));
        Assert.Equal(PairVector, File.ReadAllText(SaveFile("rec")));
        Assert.Equal(new[] { SaveFile("rec") }, Directory.GetFiles(SaveSystem.SAVE_PATH));
    }

    [Fact]
    public void A_save_onto_a_folder_fails_and_leaves_no_temporary_file()
    {
        // A folder with the target's name makes the final replace fail for real, without the hook,
        // and the temporary file must still be removed.
        Directory.CreateDirectory(SaveFile("taken"));
        Assert.ThrowsAny<IOException>(() => SaveSystem.SaveSerialize(new Pair(), "", "taken"));
        Assert.Empty(Directory.GetFiles(SaveSystem.SAVE_PATH));
        Assert.True(Directory.Exists(SaveFile("taken")));
    }

    [Fact]
    public void A_record_that_cannot_be_serialised_leaves_the_old_file()
    {
        SaveSystem.SaveSerialize(new Pair(), "", "rec");
        // A bare number is not a record, so serialising it fails with an argument error and the
        // existing file stays as it was.
        Assert.ThrowsAny<ArgumentException>(() => SaveSystem.SaveSerialize(42, "", "rec"));
        Assert.Equal(PairVector, File.ReadAllText(SaveFile("rec")));
        Assert.Single(Directory.GetFiles(SaveSystem.SAVE_PATH));
    }

    [Fact]
    public void Default_file_name_follows_the_records_actual_type()
    {
        // The variable has the base type, yet both the file name and the content come from the
        // runtime type, so the derived fields are saved too.
        SavedBase record = SampleExhibit();
        SaveSystem.SaveSerialize(record, "", "");
        Assert.Equal(ExhibitVector, File.ReadAllText(SaveFile("__SavedExhibit")));
    }

    [Fact]
    public void Save_into_a_sub_path()
    {
        SaveSystem.CreateAssetPath("a1");
        // SUB_ASSET is relative to the save folder, so this reaches the same place as
        // ASSET_PATH/a1. Saving and loading take the sub path before the name, while IsFileExists
        // and DeleteFile take the name first.
        SaveSystem.SaveSerialize(new Pair(), Path.Combine(SaveSystem.SUB_ASSET, "a1"), "info");
        Assert.True(SaveSystem.IsFileExists("info", Path.Combine("Assets", "a1")));
        Assert.Equal(PairVector, File.ReadAllText(Path.Combine(SaveSystem.ASSET_PATH, "a1", "info")));
        Assert.Equal(1, SaveSystem.LoadSerialize<Pair>(Path.Combine("Assets", "a1"), "info").a);
    }

    // ------------------------------------------------------------ folders and files

    [Fact]
    public void Folders_are_fixed_and_created_at_first_use()
    {
        // Has to be asserted first: Configure leaves the disk alone, and reading a path property
        // below creates the folders.
        Assert.False(Directory.Exists(dataFolder));
        Assert.Equal(Path.Combine(dataFolder, "Saves"), SaveSystem.SAVE_PATH);
        Assert.Equal(Path.Combine(dataFolder, "Saves", "Assets"), SaveSystem.ASSET_PATH);
        Assert.Equal("Assets", SaveSystem.SUB_ASSET);
        Assert.True(Directory.Exists(SaveSystem.SAVE_PATH));
        Assert.True(Directory.Exists(SaveSystem.ASSET_PATH));
    }

    [Fact]
    public void Configure_again_starts_afresh()
    {
        var first = SaveSystem.SAVE_PATH;
        var other = Path.Combine(dataFolder, "other");
        SaveSystem.Configure(other, ShippedKey);
        Assert.NotEqual(first, SaveSystem.SAVE_PATH);
        Assert.Equal(Path.Combine(other, "Saves"), SaveSystem.SAVE_PATH);
        // ASSET_PATH has not been read since the new Configure, so reading SAVE_PATH alone must
        // have created both folders.
        Assert.True(Directory.Exists(Path.Combine(other, "Saves", "Assets")));
    }

    [Fact]
    public void Use_before_configuration_throws()
    {
        // Undoes the constructor's Configure to get back to the unconfigured state.
        SaveSystem.ResetForTests();
        Assert.Throws<InvalidOperationException>(() => SaveSystem.SAVE_PATH);
        // Even a full path does not help here: saving without configuration must throw and must
        // not create the folder.
        Assert.Throws<InvalidOperationException>(() => SaveSystem.SaveSerialize(new Pair(), Path.Combine(dataFolder, "x")));
        Assert.False(Directory.Exists(dataFolder));
    }

    /// <summary>
    /// Key size is counted in UTF-8 bytes. The last row has 32 characters, but its final Thai
    /// letter takes three bytes, so 31 + 3 = 34 and it is refused.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("twenty-byte-key-1234")]
    [InlineData("vault-marrowind.q42_ke-sandpipe\u0e01")] // 31 characters, 34 bytes
    public void Configure_refuses_keys_of_the_wrong_size_without_echoing_them(string key)
    {
        var ex = Assert.Throws<ArgumentException>(() => SaveSystem.Configure(dataFolder, key));
        Assert.DoesNotContain(key, ex.Message);
    }

    [Fact]
    public void Configure_refuses_a_missing_folder_or_key()
    {
        // Assert.Throws wants exactly ArgumentException, so a subclass such as
        // ArgumentNullException would fail the test, for the null key too.
        Assert.Throws<ArgumentException>(() => SaveSystem.Configure("", ShippedKey));
        Assert.Throws<ArgumentException>(() => SaveSystem.Configure(dataFolder, null));
    }

    [Fact]
    public void Paths_skip_empty_components_and_restart_at_absolute_ones()
    {
        var save = SaveSystem.SAVE_PATH;
        Assert.Equal(save, SaveSystem.GetPath());
        Assert.Equal(save, SaveSystem.GetPath("", null, ""));
        Assert.Equal(Path.Combine(save, "a", "b"), SaveSystem.GetPath("", "a", "", "b"));
        Assert.Equal(Path.Combine(save, "a", "b"), SaveSystem.GetPath("a/", "b"));
        // An absolute component discards everything before it, as Path.Combine does, so "a"
        // vanishes.
        Assert.Equal("/abs/c", SaveSystem.GetPath("a", "/abs", "", "c"));
        // GetPath only works out a path; unlike CreateAssetPath it creates no folder for the
        // components.
        Assert.False(Directory.Exists(Path.Combine(save, "a")));
    }

    [Fact]
    public void CreateAssetPath_joins_and_creates_the_folder()
    {
        var path = SaveSystem.CreateAssetPath("m1", "", "a2");
        Assert.Equal(Path.Combine(SaveSystem.ASSET_PATH, "m1", "a2"), path);
        Assert.True(Directory.Exists(path));
        // Without components the result is the asset folder itself.
        Assert.Equal(SaveSystem.ASSET_PATH, SaveSystem.CreateAssetPath());
    }

    [Fact]
    public void Exists_and_delete_by_name_and_sub_path()
    {
        Assert.False(SaveSystem.IsFileExists("f", "sub"));
        SaveSystem.DeleteFile("f", "sub"); // missing: nothing happens
        // The sub folder does not exist yet; the save creates it.
        SaveSystem.SaveSerialize(new Pair(), "sub", "f");
        Assert.True(SaveSystem.IsFileExists("f", "sub"));
        Assert.False(SaveSystem.IsFileExists("f", ""));
        Assert.False(SaveSystem.IsFileExists("", "sub")); // a folder is not a file
        // With an empty name the path is the folder itself, and DeleteFile must leave it alone.
        SaveSystem.DeleteFile("", "sub");
        Assert.True(Directory.Exists(Path.Combine(SaveSystem.SAVE_PATH, "sub")));
        SaveSystem.DeleteFile("f", "sub");
        Assert.False(SaveSystem.IsFileExists("f", "sub"));
    }

    [Fact]
    public void DeleteSerialize_uses_the_default_name_in_the_save_folder()
    {
        SaveSystem.DeleteSerialize<Pair>(); // missing: nothing happens
        SaveSystem.SaveSerialize(new Pair(), "", "");
        SaveSystem.SaveSerialize(new Pair(), "", "named");
        Assert.True(SaveSystem.IsFileExists("__Pair", ""));
        // An empty name means the default file, just as it does for saving, so "named" survives
        // until it is deleted by name.
        SaveSystem.DeleteSerialize<Pair>("");
        Assert.False(SaveSystem.IsFileExists("__Pair", ""));
        SaveSystem.DeleteSerialize<Pair>("named");
        Assert.Empty(Directory.GetFiles(SaveSystem.SAVE_PATH));
    }

    // ------------------------------------------------------------ cipher keys and hashes

    [Fact]
    public void Keys_of_16_and_24_bytes_select_aes_128_and_192()
    {
        // The key's length alone picks the cipher variant: 16 bytes AES-128, 24 bytes AES-192.
        // Other sizes, such as 20 bytes, throw and are neither padded nor cut.
        Assert.Equal(Aes128Vector, AesOperation.EncryptString("sixteen-byte-key", PairJson));
        Assert.Equal(Aes192Vector, AesOperation.EncryptString("twenty-four-byte-key-abc", PairJson));
        Assert.Equal(PairJson, AesOperation.DecryptString("sixteen-byte-key", Aes128Vector));
        Assert.Throws<ArgumentException>(() => AesOperation.EncryptString("twenty-byte-key-1234", PairJson));
    }

    /// <summary>
    /// Anchored at both ends, so one lowercase digit or a separator anywhere makes it fail.
    /// </summary>
    private static readonly Regex UpperHex = new("^[0-9A-F]+$");

    [Fact]
    public void Sha256_matches_known_vectors()
    {
        // printf 'abc' | sha256sum ; printf '' | sha256sum ; printf '%s' 'Museum พิพิธภัณฑ์' | sha256sum
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", AesOperation.GetHashString("abc"));
        // Empty input is valid and has its own hash.
        Assert.Equal("E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855", AesOperation.GetHashString(""));
        var thai = AesOperation.GetHashString("Museum พิพิธภัณฑ์");
        Assert.Equal("BA6174B333725BF0B17B4BCBE5AD55D517684C087AB045B6F3903EEBD2504F4B", thai);
        // SHA-256 yields 32 bytes, written as two hex digits each.
        Assert.Equal(64, thai.Length);
        Assert.Matches(UpperHex, thai);
    }

    /// <summary>
    /// Unlike GetHashString, which hashes UTF-8, CreateMD5 reduces the text to ASCII first. The
    /// Thai word has ten characters, combining marks included, so it hashes like ten question
    /// marks.
    /// </summary>
    [Fact]
    public void Md5_counts_each_thai_letter_as_a_question_mark()
    {
        // printf 'abc' | md5sum ; printf 'Museum ??????????' | md5sum
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", AesOperation.CreateMD5("abc"));
        var thai = AesOperation.CreateMD5("Museum พิพิธภัณฑ์");
        Assert.Equal(AesOperation.CreateMD5("Museum ??????????"), thai);
        Assert.Equal("CAAADFC719AC89A120ED4B4F300F3507", thai);
        // MD5 yields 16 bytes, hence 32 hex digits.
        Assert.Equal(32, thai.Length);
        Assert.Matches(UpperHex, thai);
    }
}
