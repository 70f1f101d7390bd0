/*
 * Checks the descriptors built from asset records: the class chosen by type, the Data and asset
 * paths, saving, downloading, and loading as picture, sound, model or frame sequence. A typical
 * test makes a descriptor with the Descriptor helper, gives it a folder by saving it, puts bytes
 * at AssetPath by hand or through the local server, and then loads them. Saving comes first
 * because it sets PathToID, from which the paths are built. Downloads and queued loads report
 * through callbacks while the host is stepped, so those tests step it until a result arrives.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.Audio;
using SymmetricKeyEncryption;
using Xunit;

namespace App.Tests;

[Collection("App")]
public sealed class AssetDescriptorTests : CatalogueTestBase, IClassFixture<DevServerFixture>
{
    public AssetDescriptorTests(DevServerFixture server) : base(server) { }

    /// <summary>
    /// The cast throws if T does not fit the class that Create picks for the type. The descriptor
    /// has no folder yet, so a test must save it or set PathToID before using its paths. The
    /// default URL lies in a reserved domain that never resolves; downloading tests pass a
    /// Server.FileUrl instead.
    /// </summary>
    private static T Descriptor<T>(string id, AssetType type, string extension = "jpg", string url = "https://example.invalid/x", string hash = "h1")
        where T : AssetInfo => (T)AssetInfo.Create(Record(id, type, extension, url, hash));

    /// <summary>
    /// The Data file holds encrypted text, so it is decrypted with the save key before a test can
    /// compare the exact JSON.
    /// </summary>
    private static string DecryptedData(AssetInfo info) =>
        AesOperation.DecryptString(SaveKey, File.ReadAllText(info.DataPath));

    // ---------------------------------------------------------------- classes and paths

    [Theory]
    [InlineData(AssetType.Image, typeof(MediaInfo))]
    [InlineData(AssetType.Audio, typeof(MediaInfo))]
    [InlineData(AssetType.Video, typeof(MediaInfo))]
    [InlineData(AssetType.Model, typeof(Asset3DInfo))]
    [InlineData(AssetType.ImgSequence, typeof(ImageSeqInfo))]
    [InlineData(AssetType.Panorama, typeof(PanoramaInfo))]
    public void Create_picks_the_class_by_type(AssetType type, Type expected)
    {
        var data = Record("a", type);
        var info = AssetInfo.Create(data);
        // IsType demands the exact class. As a panorama is also a MediaInfo, a looser check would
        // let an image pass that was created as PanoramaInfo.
        Assert.IsType(expected, info);
        // The descriptor keeps a reference to the record it was given, and Data and asset are two
        // ways to the same object.
        Assert.Same(data, info.Data);
        Assert.Same(data, info.asset);
        Assert.Equal("a", info.ID);
        Assert.Same(data.file, info.File);
        Assert.Equal("", info.PathToID);
    }

    [Fact]
    public void A_panorama_descriptor_is_also_a_media_descriptor_and_an_unknown_type_has_none()
    {
        Assert.IsAssignableFrom<MediaInfo>(AssetInfo.Create(Record("p", AssetType.Panorama)));
        // A type value with no class gives null instead of an exception, and so does a null
        // record; callers of Create have to check the result.
        Assert.Null(AssetInfo.Create(Record("u", (AssetType)9)));
        Assert.Null(AssetInfo.Create(null));
    }

    [Fact]
    public void Only_image_sequences_are_folders()
    {
        // MutiAssets decides what AssetPath means: false for a single file with an extension, true
        // for a folder whose contents make up the asset.
        Assert.False(Descriptor<MediaInfo>("a", AssetType.Image).MutiAssets);
        Assert.False(Descriptor<PanoramaInfo>("a", AssetType.Panorama).MutiAssets);
        Assert.False(Descriptor<Asset3DInfo>("a", AssetType.Model).MutiAssets);
        Assert.True(Descriptor<ImageSeqInfo>("a", AssetType.ImgSequence).MutiAssets);
    }

    [Fact]
    public void A_jpg_media_descriptor_in_folder_42_has_Asset_jpg_and_Data_there()
    {
        var info = Descriptor<MediaInfo>("42", AssetType.Image, "jpg");
        // Setting PathToID directly is enough to derive the paths, without writing anything to
        // disk. The record's extension is stored without a dot, and Extension adds it.
        info.PathToID = Path.Combine(DataManager.MEDI_PATH, "42");
        Assert.Equal(".jpg", info.Extension);
        Assert.Equal(Path.Combine(DataManager.MEDI_PATH, "42", "Asset.jpg"), info.AssetPath);
        Assert.Equal(Path.Combine(DataManager.MEDI_PATH, "42", "Data"), info.DataPath);
    }

    [Fact]
    public void An_image_sequence_asset_path_is_the_folder_Asset_without_extension()
    {
        // The record's extension is zip, yet it does not show in AssetPath: the path names the
        // folder that receives the archive and its frames, not the archive itself.
        var info = Descriptor<ImageSeqInfo>("seq", AssetType.ImgSequence, "zip");
        info.PathToID = Path.Combine(DataManager.IMGS_PATH, "seq");
        Assert.Equal(Path.Combine(DataManager.IMGS_PATH, "seq", "Asset"), info.AssetPath);
        Assert.Equal(Path.Combine(DataManager.IMGS_PATH, "seq", "Data"), info.DataPath);
    }

    [Fact]
    public void IsHashEqual_compares_exactly()
    {
        var info = Descriptor<MediaInfo>("a", AssetType.Image, hash: "AbC");
        // Hashes are compared with regard to case, so AbC and abc count as different versions of
        // an asset. SetAssetData swaps the record, and the comparison follows the new hash at
        // once.
        Assert.True(info.IsHashEqual("AbC"));
        Assert.False(info.IsHashEqual("abc"));
        Assert.False(info.IsHashEqual(""));
        info.SetAssetData(Record("a", AssetType.Image, hash: "new"));
        Assert.True(info.IsHashEqual("new"));
    }

    // ---------------------------------------------------------------- saving and reading

    [Fact]
    public void SaveDataToFile_writes_the_Data_file_in_the_record_format()
    {
        var info = Descriptor<MediaInfo>("img-1", AssetType.Audio, "mp3", "https://example.invalid/a.mp3", "hash-1");
        Assert.False(info.IsDataAvailable());
        // The argument is the root for this kind of asset; saving appends the id, stores the
        // result in PathToID and writes Data there. Before that call IsDataAvailable is false, as
        // there is no folder to look in.
        info.SaveDataToFile(DataManager.MEDI_PATH);

        Assert.Equal(Path.Combine(DataManager.MEDI_PATH, "img-1"), info.PathToID);
        Assert.True(info.IsDataAvailable());
        // The whole text is compared, so field order, missing whitespace and the enum written as a
        // number (Audio as 3) are part of the format. Renaming or reordering serialized fields
        // breaks this check.
        Assert.Equal(
            "{\"asset\":{\"id\":\"img-1\",\"type\":3,\"file\":{\"extension\":\"mp3\",\"url\":\"https://example.invalid/a.mp3\",\"hash\":\"hash-1\"}}}",
            DecryptedData(info));
    }

    [Fact]
    public void A_panorama_saves_its_markers_after_the_asset_and_reads_back()
    {
        var pano = Descriptor<PanoramaInfo>("pano-1", AssetType.Panorama);
        // The three coordinates cover a fraction, a zero and a negative whole number: 1.5 keeps
        // its decimals, while 0 and -2 are written without a decimal point.
        pano.markers.Add(new PanoMarkerData { target_id = "img-1", type = AssetType.Image, position = new VectorData { x = 1.5f, y = 0, z = -2 } });
        pano.SaveDataToFile(DataManager.PANO_PATH);

        Assert.Equal(
            "{\"asset\":{\"id\":\"pano-1\",\"type\":5,\"file\":{\"extension\":\"jpg\",\"url\":\"https://example.invalid/x\",\"hash\":\"h1\"}},"
            + "\"markers\":[{\"target_id\":\"img-1\",\"type\":0,\"position\":{\"x\":1.5,\"y\":0,\"z\":-2}}]}",
            DecryptedData(pano));

        // Parse takes the descriptor's folder, not the path of the Data file, and sets PathToID to
        // it, so the result can be used without saving it again.
        var read = AssetInfo.Parse<PanoramaInfo>(pano.PathToID);
        Assert.Equal(pano.PathToID, read.PathToID);
        Assert.Equal("pano-1", read.ID);
        Assert.Equal("img-1", Assert.Single(read.markers).target_id);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0, -2), read.markers[0].position.Vector3);
    }

    [Fact]
    public void A_descriptor_whose_id_is_not_a_plain_name_is_not_saved()
    {
        // Joined to the media folder, this id would lead out of it to a neighbouring folder. Both
        // places are therefore checked: the media folder must stay empty and the neighbour must
        // not appear. SaveDataToFile throws, whereas DataManager.SaveAssetInfoToFile turns the
        // same refusal into a log line, so its callers learn of it from the log.
        var info = Descriptor<MediaInfo>("../outside", AssetType.Image);
        Assert.Throws<InvalidOperationException>(() => info.SaveDataToFile(DataManager.MEDI_PATH));
        Assert.Empty(Directory.GetFileSystemEntries(DataManager.MEDI_PATH));
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "Saves", "Assets", "outside")));

        DataManager.SaveAssetInfoToFile(info); // logged, not thrown
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=== Data Manager: Asset Info not saved: ../outside"));
    }

    [Fact]
    public void Parse_of_a_damaged_Data_file_fails()
    {
        var folder = Path.Combine(DataManager.MEDI_PATH, "damaged");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Data"), "%%%");
        // Damaged content surfaces as an exception, not as null or an empty descriptor, so whoever
        // calls Parse on stored folders must be ready to catch it.
        Assert.Throws<FormatException>(() => AssetInfo.Parse<MediaInfo>(folder));
    }

    // ---------------------------------------------------------------- asset files

    [Fact]
    public void A_single_file_asset_is_available_when_its_file_exists_and_DeleteAssetFile_removes_it()
    {
        var info = Descriptor<MediaInfo>("img", AssetType.Image, "jpg");
        info.SaveDataToFile(DataManager.MEDI_PATH);
        // The record and the asset are tracked separately: saving makes the data available while
        // the asset is still missing, and deleting the asset file later leaves Data in place, so
        // the asset can be fetched again.
        Assert.False(info.IsAssetAvailable());

        info.DeleteAssetFile(); // nothing there: nothing happens
        Assert.True(info.IsDataAvailable());

        File.WriteAllBytes(info.AssetPath, [1]);
        Assert.True(info.IsAssetAvailable());
        info.DeleteAssetFile();
        Assert.False(File.Exists(info.AssetPath));
        Assert.True(info.IsDataAvailable());
    }

    [Fact]
    public void A_folder_asset_is_available_only_with_a_file_directly_inside()
    {
        var info = Descriptor<ImageSeqInfo>("seq", AssetType.ImgSequence, "zip");
        info.SaveDataToFile(DataManager.IMGS_PATH);
        Assert.False(info.IsAssetAvailable());

        // The folder goes through four states: missing, empty, holding a file only in a subfolder,
        // and holding a file directly inside. The last one alone counts as available.
        Directory.CreateDirectory(info.AssetPath);
        Assert.False(info.IsAssetAvailable());
        Directory.CreateDirectory(Path.Combine(info.AssetPath, "sub"));
        File.WriteAllBytes(Path.Combine(info.AssetPath, "sub", "f1.png"), [1]);
        Assert.False(info.IsAssetAvailable());
        // Deletion depends on availability, so the subfolder survives here. Once f1.png lies
        // directly in the folder, the same call removes the whole folder including sub.
        info.DeleteAssetFile(); // not available: nothing happens
        Assert.True(Directory.Exists(Path.Combine(info.AssetPath, "sub")));

        File.WriteAllBytes(Path.Combine(info.AssetPath, "f1.png"), [1]);
        Assert.True(info.IsAssetAvailable());
        info.DeleteAssetFile();
        Assert.False(Directory.Exists(info.AssetPath));
        Assert.True(info.IsDataAvailable());
    }

    [Fact]
    public void A_temporary_file_left_in_an_image_sequence_folder_is_no_content()
    {
        var info = Descriptor<ImageSeqInfo>("seq", AssetType.ImgSequence, "zip");
        info.SaveDataToFile(DataManager.IMGS_PATH);
        Directory.CreateDirectory(info.AssetPath);
        // Both names start with a dot and end in .part, one with a process id before the random
        // part and one without. Neither may make the folder look filled, or an interrupted
        // download would pass for a finished asset. The archive under its final name does count,
        // even before its frames are extracted.
        File.WriteAllBytes(Path.Combine(info.AssetPath, "._Assets.zip.4242-0123456789ab.part"), [1]);
        File.WriteAllBytes(Path.Combine(info.AssetPath, "._Assets.zip.0123456789ab.part"), [1]); // an earlier version's name
        Assert.False(info.IsAssetAvailable());
        File.WriteAllBytes(Path.Combine(info.AssetPath, "_Assets.zip"), [1]);
        Assert.True(info.IsAssetAvailable());
    }

    [Fact]
    public void A_web_page_stored_in_place_of_an_asset_is_no_asset_and_a_healthy_server_replaces_it()
    {
        var info = Descriptor<MediaInfo>("img-bronze-drum", AssetType.Image, "jpg", Server.FileUrl("img-bronze-drum.jpg"));
        DataManager.SaveAssetInfoToFile(info);
        // Existence is not enough for availability, since the content is looked at too. The
        // leading line break shows that a page is recognised even when its markup does not start
        // at the first byte.
        File.WriteAllText(info.AssetPath, "\n<!DOCTYPE html><html><body>502 Bad Gateway</body></html>");
        Assert.False(info.IsAssetAvailable());

        var sequence = Descriptor<ImageSeqInfo>("seq", AssetType.ImgSequence, "zip");
        sequence.SaveDataToFile(DataManager.IMGS_PATH);
        Directory.CreateDirectory(sequence.AssetPath);
        // The same rule reaches into a folder asset: a page stored under the archive's name leaves
        // the sequence unavailable.
        File.WriteAllText(Path.Combine(sequence.AssetPath, "_Assets.zip"), "<html><body>502</body></html>");
        Assert.False(sequence.IsAssetAvailable());

        var results = new List<bool>();
        info.DownloadAsset().OnCompleted += results.Add;
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { true }, results);
        Assert.True(info.IsAssetAvailable());
        // Comparing bytes with the server's own file proves that the page was replaced, not merely
        // that some acceptable file is now present.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Server.FilesFolder, "img-bronze-drum.jpg")), File.ReadAllBytes(info.AssetPath));
    }

    [Fact]
    public void Temporary_files_of_writers_that_are_gone_are_removed_and_others_kept()
    {
        // The command true exits at once, which yields a process id whose owner has ended. It has
        // to be available on the machine that runs the tests.
        using var gone = System.Diagnostics.Process.Start("true");
        gone.WaitForExit();
        var folder = Path.Combine(DataManager.IMGS_PATH, "seq", "Asset");
        Directory.CreateDirectory(folder);
        // A file is removed if it carries the id of an ended process, or no id at all, in the
        // temporary name pattern. Kept are the files of the running process, an ordinary frame, a
        // dot file without the pattern, and a name ending in .partial, which shows that the suffix
        // must match completely.
        var names = new Dictionary<string, bool>
        {
            // name, kept
            [$"._Assets.zip.{gone.Id}-0123456789ab.part"] = false,
            [$".Data.{gone.Id}-0123456789ab.tmp"] = false,
            ["._Assets.zip.0123456789ab.part"] = false,
            [$"._Assets.zip.{Environment.ProcessId}-0123456789ab.part"] = true,
            ["frame_01.png"] = true,
            [".hidden-but-not-ours"] = true,
            [$".x.{gone.Id}-0123456789ab.partial"] = true,
        };
        foreach (var name in names.Keys) File.WriteAllBytes(Path.Combine(folder, name), [1]);

        // The search starts at the data folder and must descend to the sequence's Asset folder.
        // The returned count matches the three entries marked false.
        Assert.Equal(3, Orv.Library.AtomicFile.RemoveLeftovers(DataFolder));
        Assert.Equal(names.Where(n => n.Value).Select(n => n.Key).Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_web_page_answered_for_an_asset_keeps_the_stored_file()
    {
        var info = Descriptor<MediaInfo>("img-bronze-drum", AssetType.Image, "jpg", Server.FileUrl("img-bronze-drum.jpg"));
        DataManager.SaveAssetInfoToFile(info);
        // The stored bytes come from a different picture than the one requested, so an overwrite
        // by either the page or the real file would be noticed.
        var stored = File.ReadAllBytes(Path.Combine(Server.FilesFolder, "img-sangkhalok-plate.jpg"));
        File.WriteAllBytes(info.AssetPath, stored);
        Server.Server.Faults.Set("/files/img-bronze-drum.jpg", "notjson");
        var results = new List<bool>();
        info.DownloadAsset().OnCompleted += results.Add;
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { false }, results);
        Assert.Equal(stored, File.ReadAllBytes(info.AssetPath));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Download Error: the answer is text/html"));
        // The exact listing also proves that the refused answer left no temporary file behind.
        Assert.Equal(new[] { "Asset.jpg", "Data" }, Directory.GetFiles(info.PathToID).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_descriptor_without_a_folder_has_nothing_available_and_does_not_download()
    {
        var info = Descriptor<MediaInfo>("loose", AssetType.Image);
        Assert.False(info.IsAssetAvailable());
        Assert.False(info.IsDataAvailable());
        // Without a folder there is no place to save to, so the call throws before any request is
        // sent; the server's empty request list confirms it.
        Assert.Throws<InvalidOperationException>(() => info.DownloadAsset());
        Assert.Empty(Server.Server.RecentRequests);
    }

    [Fact]
    public void DownloadAsset_fetches_the_file_into_AssetPath()
    {
        var info = Descriptor<MediaInfo>("img-bronze-drum", AssetType.Image, "jpg", Server.FileUrl("img-bronze-drum.jpg"));
        DataManager.SaveAssetInfoToFile(info);
        // The item exposes the target path right away, while the transfer finishes during later
        // host steps. Collecting results in a list instead of a flag also reveals a second report:
        // the list must hold exactly one true.
        var item = info.DownloadAsset();
        Assert.Equal(info.AssetPath, item.SavePath);
        var results = new List<bool>();
        item.OnCompleted += results.Add;

        Host.StepUntilWithin(() => results.Count > 0, "the download");

        Assert.Equal(new[] { true }, results);
        Assert.True(info.IsAssetAvailable());
        Assert.Equal(File.ReadAllBytes(Path.Combine(Server.FilesFolder, "img-bronze-drum.jpg")), File.ReadAllBytes(info.AssetPath));
    }

    [Fact]
    public void A_failed_download_leaves_the_asset_unavailable()
    {
        // The server has no such file. The failure arrives as false through OnCompleted, not as an
        // exception, and the error answer must not end up as an asset.
        var info = Descriptor<MediaInfo>("gone", AssetType.Image, "jpg", Server.FileUrl("no-such-file.jpg"));
        DataManager.SaveAssetInfoToFile(info);
        var results = new List<bool>();
        info.DownloadAsset().OnCompleted += results.Add;
        Host.StepUntilWithin(() => results.Count > 0, "the download");
        Assert.Equal(new[] { false }, results);
        Assert.False(info.IsAssetAvailable());
    }

    // ---------------------------------------------------------------- pictures

    [Fact]
    public void LoadAssetImage_decodes_the_file_into_a_new_texture()
    {
        var info = Descriptor<MediaInfo>("pic", AssetType.Image, "png");
        info.SaveDataToFile(DataManager.MEDI_PATH);
        // Unequal sides of 7 and 3 would expose a swap of width and height.
        File.WriteAllBytes(info.AssetPath, Texture2D.Solid(7, 3, Color.White).EncodeToPng());
        Texture2D texture = null;
        info.LoadAssetImage(t => texture = t);
        // LoadAssetImage only queues the read at this point; the callback runs later, while the
        // host is stepped.
        Assert.Single(DataManager.ReadFileQueue); // a queued read
        Host.StepUntilWithin(() => texture != null, "the picture");
        Assert.Equal((7, 3), (texture.Width, texture.Height));
    }

    [Fact]
    public void LoadAssetImage_of_bytes_that_are_no_picture_still_gives_a_texture_and_a_missing_file_gives_none()
    {
        var info = Descriptor<MediaInfo>("junk", AssetType.Image, "jpg");
        info.SaveDataToFile(DataManager.MEDI_PATH);
        File.WriteAllBytes(info.AssetPath, [1, 2, 3]);
        Texture2D texture = null;
        info.LoadAssetImage(t => texture = t);
        Host.StepUntilWithin(() => texture != null, "the texture");
        // Undecodable bytes still produce a 2 by 2 texture, so a texture that is not null does not
        // prove that the file was a picture.
        Assert.Equal((2, 2), (texture.Width, texture.Height));

        var missing = Descriptor<MediaInfo>("missing", AssetType.Image, "jpg");
        missing.SaveDataToFile(DataManager.MEDI_PATH);
        bool called = false;
        missing.LoadAssetImage(_ => called = true);
        // The thread is taken from the queue before the step that starts it, because Join fails on
        // a thread that has not been started. After it ends, three more frames give a late
        // callback the chance to show up; for a missing file none may come.
        var thread = DataManager.ReadFileQueue.Peek();
        Host.Step();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Host.StepFrames(3);
        Assert.False(called);
    }

    // ---------------------------------------------------------------- audio

    private MediaInfo AudioWith(byte[] bytes, string id = "sound", string hash = "sound-hash")
    {
        // Null bytes leave the asset file absent, while an empty array writes a file of length
        // zero; the two cases load differently. The id selects the folder, so one test can hold
        // several sounds, and the hash becomes the clip's name. With raw as the extension, MP3
        // data has to be recognised by content.
        var info = Descriptor<MediaInfo>(id, AssetType.Audio, "raw", hash: hash);
        info.SaveDataToFile(DataManager.MEDI_PATH);
        if (bytes != null) File.WriteAllBytes(info.AssetPath, bytes);
        return info;
    }

    private static byte[] Floats(params float[] values)
    {
        // Four little-endian bytes per value, so three values give the twelve bytes used below.
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    [Fact]
    public void Twelve_bytes_of_raw_audio_give_three_samples_and_thirteen_also_three()
    {
        var twelve = AudioWith(Floats(1f, -0.5f, 0.25f)).LoadAudioClip();
        // Raw data has no header to describe it, so one channel at 44100 Hz is what the loader
        // assumes, and the length follows from 12 / 4 = 3.
        Assert.Equal(3, twelve.Samples);
        Assert.Equal(1, twelve.Channels);
        Assert.Equal(44100, twelve.Frequency);
        Assert.True(twelve.IsStreamed);
        Assert.Equal("sound-hash", twelve.Name);
        var samples = new float[3];
        Assert.True(twelve.GetData(samples, 0));
        Assert.Equal(new[] { 1f, -0.5f, 0.25f }, samples);

        // 13 / 4 is 3 in whole numbers: an incomplete sample at the end is dropped, not padded or
        // refused.
        var thirteen = AudioWith([.. Floats(1f, -0.5f, 0.25f), 0x7F], "sound13").LoadAudioClip();
        Assert.Equal(3, thirteen.Samples);
    }

    [Fact]
    public void A_missing_audio_file_gives_none_and_an_empty_one_an_empty_clip()
    {
        // Callers must tell null, meaning no file, from a clip with 0 samples, meaning a file
        // without content.
        Assert.Null(AudioWith(null, "absent").LoadAudioClip());
        Assert.Equal(0, AudioWith([], "empty").LoadAudioClip().Samples);
    }

    /// <summary>Silent MPEG-1 layer III frames: 128 kbit/s, 44100 Hz, mono, 417 bytes each.</summary>
    internal static byte[] SilentMp3(int frames)
    {
        // Only the four header bytes of each frame are set; the rest stays zero, which decodes as
        // silence. The frame length is 144 * 128000 / 44100, rounded down to 417 as the header
        // sets no padding. A wrong length would put the next header where the decoder does not
        // expect it.
        var bytes = new byte[frames * 417];
        for (int f = 0; f < frames; f++)
        {
            bytes[f * 417] = 0xFF;
            bytes[f * 417 + 1] = 0xFB;
            bytes[f * 417 + 2] = 0x90;
            bytes[f * 417 + 3] = 0xC4;
        }
        return bytes;
    }

    [Fact]
    public void A_file_that_plainly_is_MP3_is_decoded_as_MP3()
    {
        var mp3 = SilentMp3(10);
        Assert.True(Mp3Decoder.LooksLikeMp3(mp3));
        var clip = AudioWith(mp3, "mp3").LoadAudioClip();
        Assert.NotNull(clip);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        // Ten frames are 4170 bytes, which read as raw floats would give 1042 samples. A decoded
        // clip instead has a multiple of 1152, the samples in one such frame.
        Assert.NotEqual(mp3.Length / 4, clip.Samples);
        Assert.Equal(0, clip.Samples % 1152);
    }

    [Theory]
    [InlineData("audio-bronze-drum")]
    [InlineData("audio-lanna-music")]
    public void The_shipped_sounds_are_raw_float_samples_within_full_scale(string id)
    {
        // In the shipped record the url is a path among the shipped files, not a web address, so
        // it is resolved the same way as the record itself.
        var record = Engine.Serialization.JsonRecord.FromJson<AssetData>(File.ReadAllText(Server.ShippedFile(Path.Combine("assets", id + ".json"))));
        var bytes = File.ReadAllBytes(Server.ShippedFile(record.file.url));
        var clip = AudioWith(bytes, id, record.file.hash).LoadAudioClip();
        // A count of exactly a quarter of the bytes shows that the raw reading was used, so these
        // files must not pass for MP3. The lower bound of 11025 samples is a quarter of a second.
        Assert.Equal(bytes.Length / 4, clip.Samples);
        Assert.True(clip.Samples >= 44100 / 4);
        var samples = new float[clip.Samples];
        Assert.True(clip.GetData(samples, 0));
        Assert.All(samples, v => Assert.InRange(v, -1f, 1f));
        Assert.True(samples.Max() > 0.1f); // a tone, not silence
    }

    [Fact]
    public void A_file_that_only_looks_like_MP3_is_read_as_raw_samples_with_a_log_line()
    {
        // Raw floats whose first bytes pass for an MP3 frame header, and an MP3 cut off inside its second frame.
        var raw = new float[4410];
        for (int i = 0; i < raw.Length; i++) raw[i] = MathF.Sin(i * 0.05f) * 0.5f;
        var rawBytes = Floats(raw);
        // Only the first sample is overwritten, by the four header bytes; the sine values after it
        // do not form valid frames.
        SilentMp3(1).AsSpan(0, 4).CopyTo(rawBytes);
        Assert.True(Mp3Decoder.LooksLikeMp3(rawBytes));
        var damaged = SilentMp3(3)[..500];
        // Both inputs must fall back to raw reading instead of failing: the sine gives its 4410
        // samples, and the 500 bytes, one whole frame and 83 bytes of the next, give 125. The log
        // line names the asset by its hash.
        foreach (var (bytes, hash) in new[] { (rawBytes, "rawlike"), (damaged, "broken") })
        {
            var clip = AudioWith(bytes, hash).LoadAudioClip();
            Assert.NotNull(clip);
            Assert.Equal(bytes.Length / 4, clip.Samples);
            Assert.Equal(44100, clip.Frequency);
            Assert.Contains(Host.Logs, l => l.text == "=> Audio Load Error: " + hash + ": not a readable MP3, read as raw samples");
        }
    }

    // ---------------------------------------------------------------- models

    [Fact]
    public void LoadSceneObject_without_the_file_calls_back_with_none_at_once()
    {
        var info = Descriptor<Asset3DInfo>("model", AssetType.Model, "glb");
        info.SaveDataToFile(DataManager.AS3D_PATH);
        bool called = false;
        // Starting from an object that is not null makes the later null check meaningful: the
        // callback must really have delivered null. The host is not stepped here, so the answer
        // has to come within the call.
        SceneObject model = new SceneObject("placeholder");
        info.LoadSceneObject(Store, m => { called = true; model = m; });
        Assert.True(called);
        Assert.Null(model);
    }

    [Fact]
    public void LoadSceneObject_imports_a_gltf_file_and_calls_back_with_its_root()
    {
        var info = Descriptor<Asset3DInfo>("model", AssetType.Model, "gltf");
        info.SaveDataToFile(DataManager.AS3D_PATH);
        // A scene with one named node and no mesh is enough to import. Finding Vase among the
        // children proves that the callback got the imported root.
        File.WriteAllText(info.AssetPath,
            "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"name\":\"Vase\",\"translation\":[1,2,3]}]}");
        SceneObject model = null;
        bool called = false;
        // Null as the first argument does not stop a model load, unlike an image sequence load,
        // which then gives an empty list. With the file present the callback waits for host steps.
        info.LoadSceneObject(null, m => { called = true; model = m; });
        Assert.False(called);
        Host.StepUntilWithin(() => called, "the model");
        Assert.NotNull(model);
        Assert.True(Host.IsMainThread);
        Assert.Contains(model.GetComponentsInChildren<Transform>(), t => t.SceneObject.Name == "Vase");
    }

    [Fact]
    public void LoadSceneObject_of_a_malformed_file_calls_back_with_none_and_logs()
    {
        var info = Descriptor<Asset3DInfo>("broken-model", AssetType.Model, "glb");
        info.SaveDataToFile(DataManager.AS3D_PATH);
        // The text opens with the four letters that mark a binary glTF file, and what follows is
        // not a valid one. The import error must end in a callback with null, or a caller waiting
        // for the model would wait forever.
        File.WriteAllBytes(info.AssetPath, "glTF but not really"u8.ToArray());
        SceneObject model = new SceneObject("placeholder");
        bool called = false;
        info.LoadSceneObject(Store, m => { called = true; model = m; });
        Host.StepUntilWithin(() => called, "the failed import");
        Assert.Null(model);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=> Model Load Error: broken-model: "));
    }

    // ---------------------------------------------------------------- image sequences

    private static byte[] Png(int width) => Texture2D.Solid(width, 1, Color.White).EncodeToPng();

    private ImageSeqInfo SequenceWithFolder(string id = "seq")
    {
        var info = Descriptor<ImageSeqInfo>(id, AssetType.ImgSequence, "zip");
        info.SaveDataToFile(DataManager.IMGS_PATH);
        // Saving creates the descriptor's folder and Data but not the Asset folder inside it,
        // which must exist before a test can write frames there.
        Directory.CreateDirectory(info.AssetPath);
        return info;
    }

    [Fact]
    public void Frames_are_ordered_by_padded_numbers_and_only_lower_case_png_and_jpg_count()
    {
        var info = SequenceWithFolder();
        // One byte of content suffices, because FrameFiles goes by names alone. Left out are
        // F3.PNG and f6.Png for their case, f4.jpeg for its extension, and notes.txt.
        foreach (var name in new[] { "f10.png", "f2.png", "f1.png", "F3.PNG", "f4.jpeg", "notes.txt", "f5.jpg", "f6.Png" })
            File.WriteAllBytes(Path.Combine(info.AssetPath, name), [0]);

        var order = ImageSeqInfo.FrameFiles(info.AssetPath).Select(Path.GetFileName);
        Assert.Equal(new[] { "f1.png", "f2.png", "f5.jpg", "f10.png" }, order);
        // Numbers are padded to four digits for sorting: f2 becomes f0002 and f10 becomes f0010,
        // so text order puts 2 before 10. Longer numbers stay as they are.
        Assert.Equal("f0002.png", ImageSeqInfo.FrameKey("f2.png"));
        Assert.Equal("f12345.png", ImageSeqInfo.FrameKey("f12345.png"));
    }

    [Fact]
    public void LoadImageSequence_reads_the_frames_and_calls_back_once_the_last_read_has_started()
    {
        var info = SequenceWithFolder();
        // The width of each picture equals its frame number, so a loaded texture tells which file
        // it came from; a 3 in the result would betray F3.PNG.
        foreach (var n in new[] { 1, 2, 10 })
            File.WriteAllBytes(Path.Combine(info.AssetPath, $"f{n}.png"), Png(n));
        File.WriteAllBytes(Path.Combine(info.AssetPath, "F3.PNG"), Png(3));

        List<Texture2D> frames = null;
        int calls = 0;
        info.LoadImageSequence(Store, list => { frames = list; calls++; });
        // One read per frame: the first now, the second after one frame, the third (and the callback) after two.
        Assert.Null(frames);
        Host.Step();
        Assert.Null(frames);
        Host.Step();
        Assert.NotNull(frames);

        // The list is handed over while reads may still be running and fills up afterwards. A
        // caller must not take its count at the callback as final.
        Host.StepUntilWithin(() => frames.Count == 3, "three frames");
        Host.StepFrames(3);
        Assert.Equal(1, calls);
        // The widths are sorted before comparing, so this checks which frames arrived and not the
        // order in which they entered the list.
        Assert.Equal(new[] { 1, 2, 10 }, frames.Select(t => t.Width).Order());
    }

    [Fact]
    public void A_frame_that_is_no_picture_still_takes_its_place_as_a_blank_texture()
    {
        var info = SequenceWithFolder();
        File.WriteAllBytes(Path.Combine(info.AssetPath, "f1.png"), Png(5));
        File.WriteAllBytes(Path.Combine(info.AssetPath, "f2.png"), "not a picture"u8.ToArray());
        List<Texture2D> frames = null;
        info.LoadImageSequence(Store, list => frames = list);
        Host.StepUntilWithin(() => frames != null && frames.Count == 2, "the frames");
        // Keeping a 2 by 2 texture for the bad file preserves the number of frames. The pairs are
        // sorted by width first, which puts the blank before the 5 by 1 picture.
        Assert.Equal(new[] { (2, 2), (5, 1) }, frames.Select(t => (t.Width, t.Height)).Order());
    }

    [Fact]
    public void Without_a_loader_the_callback_gets_an_empty_list_at_once()
    {
        // A frame is present, yet nothing is read without a loader. The callback gets an empty
        // list, not null, and no host step is needed.
        var info = SequenceWithFolder();
        File.WriteAllBytes(Path.Combine(info.AssetPath, "f1.png"), Png(1));
        List<Texture2D> frames = null;
        info.LoadImageSequence(null, list => frames = list);
        Assert.NotNull(frames);
        Assert.Empty(frames);
    }

    [Fact]
    public void A_downloaded_archive_makes_the_sequence_available_and_is_extracted_again_only_when_it_changes()
    {
        // The archive is placed in the server's folder, which outlives this test, so a random name
        // avoids clashes with files put there by others.
        var zipName = "seq-" + Guid.NewGuid().ToString("N") + ".zip";
        void WriteArchive(params int[] numbers)
        {
            // ZipFile.Open in Create mode fails if the file exists, so the second call needs this
            // deletion; on the first call it does nothing. The archive is complete once it is
            // disposed on return, before any download starts.
            File.Delete(Path.Combine(Server.FilesFolder, zipName));
            using var archive = ZipFile.Open(Path.Combine(Server.FilesFolder, zipName), ZipArchiveMode.Create);
            // The entries sit inside a seq folder in the archive, but the listing further down
            // expects the frames directly in Asset, so extraction has to drop that level.
            archive.CreateEntry("seq/");
            foreach (var n in numbers)
            {
                using var stream = archive.CreateEntry($"seq/f{n}.png").Open();
                stream.Write(Png(n));
            }
        }
        WriteArchive(1, 2, 10);
        var info = Descriptor<ImageSeqInfo>("seq-download", AssetType.ImgSequence, "zip", Server.FileUrl(zipName));
        DataManager.SaveAssetInfoToFile(info);
        Assert.False(info.IsAssetAvailable());

        void Download()
        {
            var item = info.DownloadAsset();
            // The download goes into the Asset folder under a fixed name, which alone makes the
            // sequence available; extraction is left to LoadImageSequence.
            Assert.Equal(Path.Combine(info.PathToID, "Asset", "_Assets.zip"), item.SavePath);
            var results = new List<bool>();
            item.OnCompleted += results.Add;
            Host.StepUntilWithin(() => results.Count > 0, "the archive download");
            Assert.Equal(new[] { true }, results);
        }
        int[] Load(int count)
        {
            List<Texture2D> frames = null;
            info.LoadImageSequence(Store, list => frames = list);
            // Waiting for the exact count is needed because the list keeps filling after the
            // callback. Too few frames end in a timeout instead of a wrong result.
            Host.StepUntilWithin(() => frames != null && frames.Count == count, "the frames");
            return frames.Select(t => t.Width).Order().ToArray();
        }
        Download();
        Assert.True(info.IsAssetAvailable());

        Assert.Equal(new[] { 1, 2, 10 }, Load(3));
        // The archive stays after extraction, next to a file with the extracted suffix. Ordinal
        // order puts the underscore before f, and f1.png before f10.png because a dot sorts before
        // a digit.
        Assert.Equal(new[] { "_Assets.zip", "_Assets.zip" + ImageSeqInfo.EXTRACTED_SUFFIX, "f1.png", "f10.png", "f2.png" },
            Directory.GetFileSystemEntries(info.AssetPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The same archive is not extracted again: a frame gone from the folder stays gone.
        File.Delete(Path.Combine(info.AssetPath, "f2.png"));
        // A second extraction would bring f2.png back, so the result 1 and 10 proves that it was
        // skipped.
        Assert.Equal(new[] { 1, 10 }, Load(2));

        // A new archive (a newer asset version downloaded) is.
        WriteArchive(1, 2, 10, 11);
        Download();
        // The deleted frame 2 returns together with the new 11, which shows that the changed
        // archive was extracted in full.
        Assert.Equal(new[] { 1, 2, 10, 11 }, Load(4));
    }

    [Fact]
    public void A_damaged_archive_is_logged_and_the_frames_already_there_still_load()
    {
        // A failed extraction is logged and loading goes on with the files in the folder, so a bad
        // archive does not cost the frames already present. Width 4 identifies the frame written
        // by hand.
        var info = SequenceWithFolder();
        File.WriteAllBytes(Path.Combine(info.AssetPath, "_Assets.zip"), "not a zip"u8.ToArray());
        File.WriteAllBytes(Path.Combine(info.AssetPath, "f1.png"), Png(4));
        List<Texture2D> frames = null;
        info.LoadImageSequence(Store, list => frames = list);
        Host.StepUntilWithin(() => frames != null && frames.Count == 1, "the frame");
        Assert.Equal(4, frames[0].Width);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=== Data Manager: Zip extraction failed: _Assets.zip: "));
    }
}
