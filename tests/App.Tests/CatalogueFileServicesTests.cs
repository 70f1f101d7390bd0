/*
 * Checks the three file services of DataManager: background reads, thumbnails kept on the device,
 * and zip extraction spread over frames. The tests write input into a work folder, start a service
 * and step the host until a callback or handle reports the end. The store component drives the
 * per-frame part, so disabling or destroying it changes what the services can do. Thumbnail tests
 * also read the development server's request log to tell a download from a read off the device.
 */
using System.IO.Compression;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Xunit;

namespace App.Tests;

[Collection("App")]
public sealed class CatalogueFileServicesTests : CatalogueTestBase, IClassFixture<DevServerFixture>
{
    private readonly string work;

    public CatalogueFileServicesTests(DevServerFixture server) : base(server)
    {
        // Lies under the base class's DataFolder, so the scratch files stay with the rest of the
        // test's data.
        work = Path.Combine(DataFolder, "work");
        Directory.CreateDirectory(work);
    }

    private string WorkFile(string name, byte[] content)
    {
        var path = Path.Combine(work, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// Reads the same file that the server hands out, so that a result can be compared with its
    /// source without a request.
    /// </summary>
    private byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(Server.FilesFolder, name));

    // ---------------------------------------------------------------- background reads

    [Fact]
    public void Ten_queued_reads_start_on_ten_successive_frames()
    {
        var results = new Dictionary<int, byte[]>();
        for (int i = 0; i < 10; i++)
        {
            // The callback runs after the loop has ended, when i is already 10. The copy gives
            // each callback its own slot.
            int n = i;
            var path = WorkFile($"r{i}.bin", [(byte)i, (byte)(i + 1)]);
            DataManager.ReadFileBytesAsync(path, bytes => results[n] = bytes, false);
        }
        // A thread leaves the queue when it is started, so a copy is taken first to keep hold of
        // all ten.
        var threads = DataManager.ReadFileQueue.ToArray();
        Assert.Equal(10, threads.Length);
        // ThreadState is a set of flags, so the Unstarted bit is masked out and not compared with
        // the whole value.
        Assert.All(threads, t => Assert.Equal(ThreadState.Unstarted, t.ThreadState & ThreadState.Unstarted));

        // One thread starts per frame. After frame 3, for example, the queue holds 7 and threads 0
        // to 2 have lost their Unstarted flag.
        for (int frame = 1; frame <= 10; frame++)
        {
            Host.Step();
            Assert.Equal(10 - frame, DataManager.ReadFileQueue.Count);
            // Oldest first: exactly the first `frame` threads have been started.
            for (int i = 0; i < 10; i++)
                Assert.Equal(i < frame, (threads[i].ThreadState & ThreadState.Unstarted) == 0);
        }

        // Starting is tied to frames but finishing is not, as the workers run at their own pace.
        // This wait therefore allows for real time.
        Host.StepUntilWithin(() => results.Count == 10, "ten callbacks");
        for (int i = 0; i < 10; i++)
            Assert.Equal(new[] { (byte)i, (byte)(i + 1) }, results[i]);
    }

    [Fact]
    public void An_immediate_read_starts_at_once_while_queued_ones_wait_for_the_store()
    {
        Store.Enabled = false; // no per-frame work: queued reads never start
        byte[] queued = null, immediate = null;
        DataManager.ReadFileBytesAsync(WorkFile("q.bin", [1]), b => queued = b, false);
        DataManager.ReadFileBytesAsync(WorkFile("i.bin", [2, 3]), b => immediate = b, true);
        // Just the queued read is counted. The immediate one bypasses the queue and so does not
        // depend on the store's frame work.
        Assert.Single(DataManager.ReadFileQueue);

        Host.StepUntilWithin(() => immediate != null, "the immediate read");
        Assert.Equal(new byte[] { 2, 3 }, immediate);
        // The immediate read was requested second and has already delivered, while the first has
        // not even started.
        Assert.Null(queued);
        Assert.Single(DataManager.ReadFileQueue);

        Store.Enabled = true;
        Host.StepUntilWithin(() => queued != null, "the queued read");
        Assert.Equal(new byte[] { 1 }, queued);
    }

    [Fact]
    public void Callbacks_run_on_the_main_thread()
    {
        // Nullable, so that a callback that has not come differs from one that ran on the wrong
        // thread.
        bool? onMain = null;
        DataManager.ReadFileBytesAsync(WorkFile("m.bin", [9]), _ => onMain = Host.IsMainThread, true);
        Host.StepUntilWithin(() => onMain != null, "the read");
        Assert.True(onMain);
    }

    /// <summary>
    /// Null stands for no callback yet, so an empty file has to produce a real array of length zero
    /// to end the wait.
    /// </summary>
    [Fact]
    public void Reading_an_empty_file_calls_back_with_an_empty_array()
    {
        byte[] result = null;
        DataManager.ReadFileBytesAsync(WorkFile("empty.bin", []), b => result = b, false);
        Host.StepUntilWithin(() => result != null, "the read");
        Assert.Empty(result);
    }

    [Fact]
    public void A_file_that_cannot_be_read_gives_no_callback()
    {
        bool called = false;
        DataManager.ReadFileBytesAsync(Path.Combine(work, "missing.bin"), _ => called = true, false);
        // The thread is taken before the step removes it from the queue. Waiting for it to end
        // makes the final check meaningful: the read has failed by then, and three more frames
        // would have delivered any callback it had posted.
        var thread = DataManager.ReadFileQueue.Peek();
        Host.Step();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the worker did not end");
        Host.StepFrames(3);
        Assert.False(called);
    }

    [Fact]
    public void A_large_file_is_read_whole()
    {
        var content = new byte[3_000_000];
        // A fixed seed gives the same bytes on every run, and varied content exposes a part that
        // was read twice or left out.
        new Random(7).NextBytes(content);
        byte[] result = null;
        DataManager.ReadFileBytesAsync(WorkFile("large.bin", content), b => result = b, true);
        Host.StepUntilWithin(() => result != null, "the read");
        Assert.Equal(content, result);
    }

    // ---------------------------------------------------------------- thumbnails

    private (string hash, Texture2D texture)? Thumbnail(FileData file)
    {
        (string, Texture2D)? answer = null;
        // The answer is a nullable tuple, so a callback with (null, null) still ends the wait.
        // That keeps a thumbnail that could not be had apart from one that has not been answered.
        DataManager.GetThumbnailByFileData(file, (h, t) => answer = (h, t));
        Host.StepUntilWithin(() => answer != null, "the thumbnail");
        return answer;
    }

    /// <summary>
    /// Asks twice for the same record. The first answer must come from the server and leave a file
    /// named by the hash, and the second must come from that file, which the emptied request log
    /// proves. The textures are separate objects, so the second call decoded the stored file again.
    /// </summary>
    [Fact]
    public void A_missing_thumbnail_is_downloaded_as_JPEG_and_read_from_the_device_afterwards()
    {
        var file = new FileData { extension = "png", url = Server.FileUrl("thumb-fingernail-dance.png"), hash = "thumb-dance" };
        Assert.True(Texture2D.TryDecode(Shipped("thumb-fingernail-dance.png"), out var original));

        var (hash, texture) = Thumbnail(file).Value;
        Assert.Equal("thumb-dance", hash);
        Assert.Equal((original.Width, original.Height), (texture.Width, texture.Height));
        var stored = Path.Combine(DataManager.THMN_PATH, "thumb-dance");
        Assert.True(File.Exists(stored));
        var bytes = File.ReadAllBytes(stored);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]); // JPEG, whatever the server sent
        Assert.Equal("/files/thumb-fingernail-dance.png", Server.Server.RecentRequests.Single().Path);

        Server.Server.ClearRequests();
        var (hash2, texture2) = Thumbnail(file).Value;
        Assert.Equal("thumb-dance", hash2);
        Assert.NotSame(texture, texture2);
        Assert.Equal((texture.Width, texture.Height), (texture2.Width, texture2.Height));
        Assert.Empty(Server.Server.RecentRequests);
    }

    [Fact]
    public void A_thumbnail_already_on_the_device_never_causes_a_request()
    {
        File.WriteAllBytes(Path.Combine(DataManager.THMN_PATH, "on-device"), Shipped("thumb-bronze-drum.jpg"));
        // The address leads to a file the server does not have, so a thumbnail can come from
        // nowhere but the device.
        var file = new FileData { extension = "jpg", url = Server.FileUrl("no-such-file.jpg"), hash = "on-device" };

        var (hash, texture) = Thumbnail(file).Value;

        Assert.Equal("on-device", hash);
        Assert.NotNull(texture);
        Assert.True(texture.Width > 2);
        Assert.Empty(Server.Server.RecentRequests);
    }

    /// <summary>
    /// The longer side is brought down to 1024 with the shape kept: 3000 by 1500 is scaled by
    /// 1024/3000, which gives 1024 by 512. With 900 as its longer side, the second image is under
    /// the limit and is not enlarged.
    /// </summary>
    [Theory]
    // stored size, size decoded
    [InlineData(3000, 1500, 1024, 512)]
    [InlineData(600, 900, 600, 900)]
    public void A_thumbnail_is_decoded_at_most_at_the_size_cards_show(int width, int height, int expectedWidth, int expectedHeight)
    {
        // Four bytes per pixel, as the encoder takes them. The content does not matter, since only
        // the size is compared.
        var pixels = new byte[width * height * 4];
        File.WriteAllBytes(Path.Combine(DataManager.THMN_PATH, "sized"), ImageCodec.EncodeJpeg(width, height, pixels, 80));
        var (_, texture) = Thumbnail(new FileData { extension = "jpg", url = Server.FileUrl("no-such-file.jpg"), hash = "sized" }).Value;
        Assert.Equal((expectedWidth, expectedHeight), (texture.Width, texture.Height));
        Assert.True(Math.Max(texture.Width, texture.Height) <= DataManager.THUMBNAIL_MAX_SIZE);
    }

    /// <summary>
    /// The hash becomes a file name, so one that is empty, is a dot name or contains a separator
    /// must be turned down before any path is built or request made.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("sub/name")]
    public void A_record_with_an_invalid_hash_gives_none_at_once_without_the_network(string hash)
    {
        var file = new FileData { extension = "jpg", url = Server.FileUrl("thumb-bronze-drum.jpg"), hash = hash };
        bool called = false;
        // Both start with values other than null, so the null checks below prove that the callback
        // really assigned them.
        string gotHash = "x";
        Texture2D gotTexture = Texture2D.Solid(1, 1, Color.White);
        DataManager.GetThumbnailByFileData(file, (h, t) => { called = true; gotHash = h; gotTexture = t; });

        Assert.True(called);
        Assert.Null(gotHash);
        Assert.Null(gotTexture);
        Host.StepFrames(3);
        Assert.Empty(Server.Server.RecentRequests);
        Assert.Empty(Directory.GetFileSystemEntries(DataManager.THMN_PATH));
        // Also looks outside the thumbnail folder, where a hash with a parent step could have put
        // a file.
        Assert.False(File.Exists(Path.Combine(DataFolder, "Saves", "Assets", "escape")));
    }

    /// <summary>
    /// No frame is stepped, so both answers must come inside the calls. The list also shows that
    /// each call answered exactly once.
    /// </summary>
    [Fact]
    public void A_record_without_url_or_a_missing_record_gives_none()
    {
        var calls = new List<(string, Texture2D)>();
        DataManager.GetThumbnailByFileData(new FileData { extension = "jpg", url = "", hash = "h" }, (h, t) => calls.Add((h, t)));
        DataManager.GetThumbnailByFileData(null, (h, t) => calls.Add((h, t)));
        Assert.Equal(new (string, Texture2D)[] { (null, null), (null, null) }, calls);
    }

    /// <summary>
    /// The server does deliver this file, as the single request shows, but its bytes do not decode
    /// as an image. The check must come before storing, or the bad file would be taken for a
    /// thumbnail the next time.
    /// </summary>
    [Fact]
    public void A_download_that_is_not_an_image_gives_none_and_leaves_no_file()
    {
        var file = new FileData { extension = "jpg", url = Server.FileUrl("audio-bronze-drum.f32"), hash = "not-an-image" };
        var (hash, texture) = Thumbnail(file).Value;
        Assert.Null(hash);
        Assert.Null(texture);
        Assert.False(File.Exists(Path.Combine(DataManager.THMN_PATH, "not-an-image")));
        Assert.Single(Server.Server.RecentRequests);
    }

    /// <summary>
    /// A failed request must still answer, or a caller would wait forever, and it must leave no
    /// file that a later call could mistake for a thumbnail.
    /// </summary>
    [Fact]
    public void A_failed_download_gives_none()
    {
        var file = new FileData { extension = "jpg", url = Server.FileUrl("no-such-file.jpg"), hash = "never" };
        var (hash, texture) = Thumbnail(file).Value;
        Assert.Null(hash);
        Assert.Null(texture);
        Assert.False(File.Exists(Path.Combine(DataManager.THMN_PATH, "never")));
    }

    // ---------------------------------------------------------------- zip extraction

    private string Zip(string name, params (string entry, byte[] content)[] entries)
    {
        var path = Path.Combine(work, name);
        // Disposed when the method returns, which writes the central directory. The caller
        // therefore receives the path of a finished archive.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, content) in entries)
        {
            var e = archive.CreateEntry(entry, CompressionLevel.Optimal);
            // Null leaves the entry without opening it, which is how the tests make folder
            // entries. An empty array opens the entry and writes nothing, giving an empty file.
            if (content == null) continue;
            using var stream = e.Open();
            stream.Write(content);
        }
        return path;
    }

    /// <summary>
    /// Random data hardly compresses, and different seeds give different files, so mixed-up entries
    /// would be noticed.
    /// </summary>
    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Gives -1 for a file that does not exist, which keeps it apart from an empty one with size 0.
    /// </summary>
    private static long SizeOf(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    [Fact]
    public void Two_entries_of_600000_bytes_with_a_262144_byte_buffer_take_three_frames_each()
    {
        // 600,000 = 2 × 262,144 + 75,712, so each entry needs two full buffers and a partial one.
        byte[] a = RandomBytes(600_000, 1), b = RandomBytes(600_000, 2);
        var zip = Zip("two.zip", ("a.bin", a), ("b.bin", b));
        var target = Path.Combine(work, "out");
        Directory.CreateDirectory(target);
        string pa = Path.Combine(target, "a.bin"), pb = Path.Combine(target, "b.bin");

        var handle = DataManager.ExtractZipFile(zip, target, 262144);

        // One buffer per frame: the first inside the call, then one per step.
        var expected = new (long a, long b)[]
        {
            (262144, -1), (524288, -1), (600000, -1), (600000, 262144), (600000, 524288), (600000, 600000),
        };
        for (int frame = 0; frame < expected.Length; frame++)
        {
            if (frame > 0) Host.Step();
            // The sizes are read while extraction is under way, so each buffer must have reached
            // the file by the end of its frame. The handle stays open even on the sixth row, where
            // both files are complete.
            Assert.Equal(expected[frame], (SizeOf(pa), SizeOf(pb)));
            Assert.False(handle.IsDone, $"done after {frame} frames");
        }
        // Finding that no entries are left takes one more step, so the handle finishes on the step
        // after the last write.
        Host.Step();
        Assert.True(handle.IsDone);
        Assert.False(handle.Failed);
        Assert.Null(handle.Error);
        Assert.Equal(a, File.ReadAllBytes(pa));
        Assert.Equal(b, File.ReadAllBytes(pb));
        Assert.True(File.Exists(zip));
    }

    [Fact]
    public void A_routine_waiting_on_the_handle_resumes_when_extraction_ends()
    {
        var zip = Zip("one.zip", ("x.bin", RandomBytes(10, 3)));
        var target = Path.Combine(work, "out");
        Directory.CreateDirectory(target);
        bool resumed = false;
        // The routine yields the handle itself, so it is resumed when the handle is done. The file
        // is checked afterwards to show that it did not resume early.
        Store.StartRoutine(Waiting());
        Host.StepUntil(() => resumed, "the waiting routine", 10);
        Assert.Equal(10, SizeOf(Path.Combine(target, "x.bin")));

        System.Collections.IEnumerator Waiting()
        {
            yield return DataManager.ExtractZipFile(zip, target, 262144);
            resumed = true;
        }
    }

    /// <summary>
    /// Just the last part of an entry's name decides where it lands, so files from different
    /// folders end up side by side in the target. An entry such as ../evil.txt becomes evil.txt
    /// inside it, while sub/.. has no usable file name and is skipped with a log line.
    /// </summary>
    [Fact]
    public void Entries_land_by_file_name_folder_entries_are_skipped_and_empty_entries_take_no_frame()
    {
        var zip = Zip("mixed.zip",
            ("frames/", null),
            ("frames/f1.png", [1, 2, 3]),
            ("deep/er/x.txt", [4]),
            ("../evil.txt", [5]),
            ("sub/..", [6]),
            ("empty.txt", []));
        var target = Path.Combine(work, "out");
        Directory.CreateDirectory(target);

        var handle = DataManager.ExtractZipFile(zip, target, 262144);
        Host.StepUntil(() => handle.IsDone, "the extraction", 10);

        Assert.False(handle.Failed);
        Assert.Equal(new[] { "empty.txt", "evil.txt", "f1.png", "x.txt" },
            Directory.GetFileSystemEntries(target).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(target, "f1.png")));
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(Path.Combine(target, "evil.txt")));
        Assert.Empty(File.ReadAllBytes(Path.Combine(target, "empty.txt")));
        // The parent folder is checked too, since that is where the entry's own path would have
        // led.
        Assert.False(File.Exists(Path.Combine(work, "evil.txt")));
        Assert.Contains(Host.Logs, l => l.text == "=== Data Manager: Zip entry skipped: sub/..");
    }

    /// <summary>
    /// No step is made before the asserts. Entries without data use up no frame, so an archive made
    /// up of them must finish inside the call that starts it.
    /// </summary>
    [Fact]
    public void An_archive_of_empty_and_folder_entries_is_done_within_the_call()
    {
        var zip = Zip("empty.zip", ("dir/", null), ("a.txt", []), ("dir/b.txt", []));
        var target = Path.Combine(work, "out");
        Directory.CreateDirectory(target);
        var handle = DataManager.ExtractZipFile(zip, target, 262144);
        Assert.True(handle.IsDone);
        Assert.False(handle.Failed);
        Assert.Equal(0, SizeOf(Path.Combine(target, "a.txt")));
        Assert.Equal(0, SizeOf(Path.Combine(target, "b.txt")));
    }

    /// <summary>
    /// The old file has 5000 bytes and the new one 2. Writing over it without cutting it down would
    /// leave the old tail behind, and the comparison of the whole content would show that.
    /// </summary>
    [Fact]
    public void An_existing_file_is_replaced()
    {
        var target = Path.Combine(work, "out");
        Directory.CreateDirectory(target);
        File.WriteAllBytes(Path.Combine(target, "x.bin"), RandomBytes(5000, 9));
        var zip = Zip("replace.zip", ("x.bin", [7, 7]));
        var handle = DataManager.ExtractZipFile(zip, target, 262144);
        Host.StepUntil(() => handle.IsDone, "the extraction", 10);
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(Path.Combine(target, "x.bin")));
    }

    [Fact]
    public void A_file_that_is_not_a_zip_fails_visibly()
    {
        var notZip = WorkFile("fake.zip", "this is not an archive"u8.ToArray());
        // The failure is reported through the handle and the log and not thrown at the caller, and
        // the handle is already done when the call returns.
        var handle = DataManager.ExtractZipFile(notZip, work, 262144);
        Assert.True(handle.IsDone);
        Assert.True(handle.Failed);
        Assert.IsType<InvalidDataException>(handle.Error);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=== Data Manager: Zip extraction failed: fake.zip: "));

        var missing = DataManager.ExtractZipFile(Path.Combine(work, "missing.zip"), work, 262144);
        Assert.True(missing.Failed);
        // A missing file may raise a type derived from IOException, so the test accepts subclasses
        // here, while the damaged archive above must give the exact type.
        Assert.IsAssignableFrom<IOException>(missing.Error);
    }

    [Fact]
    public void A_damaged_central_directory_fails_the_extraction_and_writes_nothing()
    {
        var zip = Zip("damaged.zip", ("a.bin", [1, 2, 3]), ("b.bin", [4, 5]));
        var bytes = File.ReadAllBytes(zip);
        // The first central directory header loses its signature; the end record still points at it.
        int central = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        // Local headers and data come before the central directory, so a real match cannot be at
        // position 0, and -1 would mean that it was not found.
        Assert.True(central > 0);
        bytes[central + 2] = 9;
        File.WriteAllBytes(zip, bytes);
        var target = Path.Combine(work, "out");
        Directory.CreateDirectory(target);

        var handle = DataManager.ExtractZipFile(zip, target, 262144);
        Host.StepUntil(() => handle.IsDone, "the extraction", 10);
        Assert.True(handle.Failed);
        Assert.IsType<InvalidDataException>(handle.Error);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=== Data Manager: Zip extraction failed: damaged.zip: "));
        // The entries' own data is still intact, so an extraction that wrote before reading the
        // directory would have left files here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
    }

    [Fact]
    public void An_archive_beyond_the_entry_count_or_the_extracted_size_fails()
    {
        var target = Path.Combine(work, "out");
        Directory.CreateDirectory(target);
        var many = Zip("many.zip", ("a.bin", [1]), ("b.bin", [2]), ("c.bin", [3]));
        // Three entries against a limit of two, with a byte limit far above their size, so the
        // count alone can cause the failure. It is checked before any entry is written.
        var counted = DataManager.ExtractZipFile(many, target, 262144, new ZipLimits(2, 1 << 20));
        Host.StepUntil(() => counted.IsDone, "the extraction", 10);
        Assert.True(counted.Failed);
        Assert.IsType<ZipLimitException>(counted.Error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));

        // A bomb: a few kilobytes that unpack to megabytes of zeros.
        var bomb = Zip("bomb.zip", ("a.bin", new byte[600_000]), ("b.bin", new byte[600_000]));
        Assert.True(new FileInfo(bomb).Length < 10_000);
        // The first file brings the total to 600,000 and is kept. The second would raise it to
        // 1,200,000, past the limit of 1,000,000, so the extraction stops during that entry.
        var sized = DataManager.ExtractZipFile(bomb, target, 262144, new ZipLimits(10, 1_000_000));
        Host.StepUntil(() => sized.IsDone, "the extraction", 20);
        Assert.True(sized.Failed);
        Assert.IsType<ZipLimitException>(sized.Error);
        Assert.Equal(600_000, SizeOf(Path.Combine(target, "a.bin")));
        Assert.False(File.Exists(Path.Combine(target, "b.bin"))); // cut short, so removed
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=== Data Manager: Zip extraction failed: bomb.zip: "));

        // Sets a lower bound for the defaults, so that tightening them cannot turn away ordinary
        // archives: at least 1000 entries and 256 MiB (268,435,456 bytes).
        Assert.True(ZipLimits.Default.MaxEntries >= 1000 && ZipLimits.Default.MaxTotalBytes >= 256L << 20);
    }

    /// <summary>
    /// Entries are handled in archive order. The first is written, the second meets the folder and
    /// fails, and the third is not reached. A failure does not roll back files that are already
    /// complete.
    /// </summary>
    [Fact]
    public void A_target_that_cannot_be_created_stops_the_extraction_keeping_what_was_written()
    {
        var target = Path.Combine(work, "out");
        Directory.CreateDirectory(Path.Combine(target, "b.bin")); // a folder where a file must go
        var zip = Zip("blocked.zip", ("a.bin", [1]), ("b.bin", [2]), ("c.bin", [3]));
        var handle = DataManager.ExtractZipFile(zip, target, 262144);
        Host.StepUntil(() => handle.IsDone, "the extraction", 10);
        Assert.True(handle.Failed);
        Assert.NotNull(handle.Error);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(Path.Combine(target, "a.bin")));
        Assert.False(File.Exists(Path.Combine(target, "c.bin")));
    }

    /// <summary>
    /// Extraction runs as a routine on the store, so without one there is nothing to carry it
    /// across frames. The handle must come back already failed, or a waiting routine would not
    /// resume.
    /// </summary>
    [Fact]
    public void Without_a_store_the_extraction_fails_at_once()
    {
        var zip = Zip("any.zip", ("x.bin", [1]));
        EngineObject.DestroyImmediate(Store.SceneObject);
        var handle = DataManager.ExtractZipFile(zip, work, 262144);
        Assert.True(handle.Failed);
        Assert.IsType<InvalidOperationException>(handle.Error);
    }

    [Fact]
    public void Destroying_the_store_mid_extraction_ends_the_handle_as_failed()
    {
        var zip = Zip("big.zip", ("x.bin", RandomBytes(600_000, 4)));
        var target = Path.Combine(work, "out");
        Directory.CreateDirectory(target);
        var handle = DataManager.ExtractZipFile(zip, target, 262144);
        // The call has written the first 262,144 of 600,000 bytes, so the routine is still in
        // progress when its store goes away.
        Assert.False(handle.IsDone);
        EngineObject.DestroyImmediate(Store.SceneObject);
        // No frame is stepped after the store is destroyed, so the handle has to be closed as part
        // of the destruction and not by a later frame.
        Assert.True(handle.IsDone);
        Assert.True(handle.Failed);
    }
}
