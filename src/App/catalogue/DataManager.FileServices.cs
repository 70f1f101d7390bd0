using System.Collections;
using System.IO.Compression;
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Orv.Library;
using Orv.Scripts.Network;

namespace Com.Tarnwell.Quillon
{
    public partial class DataManager
    {
        /// <summary>Prepared background reads waiting to start, oldest first; used on the main thread only.</summary>
        public static readonly Queue<Thread> ReadFileQueue = new();

        // ---------------------------------------------------------------- background reads

        /// <summary>
        /// Reads the whole file on a worker thread and calls back with the bytes on the main thread. Immediate
        /// reads start now; the others wait in <see cref="ReadFileQueue"/>, one started per frame. A file that
        /// cannot be opened or read gives no callback.
        /// </summary>
        public static void ReadFileBytesAsync(string filePath, Action<byte[]> callback, bool immedietly = false) =>
            ReadFileAsync(filePath, bytes => bytes, callback, immedietly);

        /// <summary>
        /// As <see cref="ReadFileBytesAsync"/>, with <paramref name="prepare"/> run on the worker too (a decode,
        /// say), so the main thread only receives its result.
        /// </summary>
        public static void ReadFileAsync<T>(string filePath, Func<byte[], T> prepare, Action<T> callback, bool immedietly = false)
        {
            // Made on the main thread; the worker only enqueues on it.
            var dispatcher = MainThreadDispatcher.Get();
            var thread = new Thread(() => ReadFile(filePath, prepare, callback, dispatcher))
            {
                IsBackground = true,
                Name = "DataManager file read",
            };
            if (immedietly) thread.Start();
            else ReadFileQueue.Enqueue(thread);
        }

        private static void StartNextQueuedRead()
        {
            if (ReadFileQueue.Count > 0) ReadFileQueue.Dequeue().Start();
        }

        /// <summary>Worker side: touches only its own file, array and the dispatcher.</summary>
        private static void ReadFile<T>(string filePath, Func<byte[], T> prepare, Action<T> callback, MainThreadDispatcher dispatcher)
        {
            byte[] bytes;
            try
            {
                using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
                bytes = new byte[stream.Length];
                int offset = 0;
                while (offset < bytes.Length)
                {
                    int read = stream.Read(bytes, offset, bytes.Length - offset);
                    if (read == 0) break;
                    offset += read;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException
                                           or NotSupportedException or OutOfMemoryException or OverflowException)
            {
                return;
            }
            var result = prepare(bytes);
            if (callback != null) dispatcher.Enqueue(() => callback(result));
        }

        // ---------------------------------------------------------------- thumbnails

        /// <summary>
        /// The thumbnail of a file record as callback(hash, texture): read from THMN_PATH/hash when present,
        /// otherwise downloaded there as JPEG first. An invalid record, a failed download or a download that
        /// left no file give callback(none, none).
        /// </summary>
        public static void GetThumbnailByFileData(FileData file, Action<string, Texture2D> callback)
        {
            // IsValid also requires the hash to be a plain name, so the path stays inside THMN_PATH.
            if (file == null || !file.IsValid())
            {
                callback?.Invoke(null, null);
                return;
            }
            var hash = file.hash;
            var path = SaveSystem.Join(THMN_PATH, hash);
            if (File.Exists(path))
            {
                ReadThumbnail(path, hash, callback);
                return;
            }
            var item = DownloadManager.Download(file.url, path);
            item.SaveAsJPG = true;
            item.OnCompleted += success =>
            {
                if (success && File.Exists(path)) ReadThumbnail(path, hash, callback);
                else callback?.Invoke(null, null);
            };
        }

        private static void ReadThumbnail(string path, string hash, Action<string, Texture2D> callback) =>
            ReadTextureAsync(path, texture => callback?.Invoke(hash, texture), false, THUMBNAIL_MAX_SIZE);

        /// <summary>
        /// Longest side a thumbnail is decoded at: cards show them at most some 900 pixels tall, and a
        /// thumbnail claiming a huge size must not cost its full size in memory.
        /// </summary>
        public const int THUMBNAIL_MAX_SIZE = 1024;

        /// <summary>
        /// Reads a picture file in the background and calls back on the main thread with a new texture, 2x2
        /// when the bytes are no picture; a file that cannot be read gives no callback. The decode runs on the
        /// reading worker, scaled down to <paramref name="maxSize"/> on a side (and the codec's pixel limit).
        /// </summary>
        public static void ReadTextureAsync(string path, Action<Texture2D> callback, bool immediately, int maxSize = ImageCodec.MaxDecodeSize)
        {
            ReadFileAsync(path, bytes => DecodeImage(bytes, maxSize), image =>
            {
                var texture = image is var (width, height, rgba) ? new Texture2D(width, height, rgba) : new Texture2D(2, 2);
                callback?.Invoke(texture);
            }, immediately);
        }

        private static (int width, int height, byte[] rgba)? DecodeImage(byte[] bytes, int maxSize) =>
            ImageCodec.TryDecode(bytes, out int width, out int height, out var rgba, maxSize) ? (width, height, rgba) : null;

        // ---------------------------------------------------------------- zip extraction

        /// <summary>
        /// Extracts the archive into the folder, at most one buffer per frame, on the store's instance. Entries
        /// land by file name only; folder entries and names that are not plain are skipped. The handle tells
        /// when it is done and whether it failed.
        /// </summary>
        public static ZipExtraction ExtractZipFile(string zipFilePath, string targetDirectory, int bufferSize) =>
            ExtractZipFile(zipFilePath, targetDirectory, bufferSize, ZipLimits.Default);

        /// <summary>As above, refusing an archive beyond the given entry count or extracted size.</summary>
        public static ZipExtraction ExtractZipFile(string zipFilePath, string targetDirectory, int bufferSize, ZipLimits limits)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
            var handle = new ZipExtraction();
            if (!Instance || !Instance.SceneObject.ActiveInHierarchy)
            {
                handle.Fail(new InvalidOperationException("No catalogue store can run the extraction."), zipFilePath);
                return handle;
            }
            handle.Routine = Instance.StartRoutine(Extracting(zipFilePath, targetDirectory, bufferSize, limits, handle));
            return handle;
        }

        private static IEnumerator Extracting(string zipFilePath, string targetDirectory, int bufferSize, ZipLimits limits, ZipExtraction handle)
        {
            ZipArchive archive = null;
            IReadOnlyList<ZipArchiveEntry> entries;
            try
            {
                archive = ZipFile.OpenRead(zipFilePath);
                // The central directory is read here: a damaged one fails the extraction like any other.
                entries = archive.Entries;
                if (entries.Count > limits.MaxEntries)
                    throw new ZipLimitException($"The archive has {entries.Count} entries; at most {limits.MaxEntries} are extracted.");
            }
            catch (Exception ex) when (IsZipFailure(ex))
            {
                archive?.Dispose();
                handle.Fail(ex, zipFilePath);
                yield break;
            }

            using (archive)
            {
                byte[] buffer = null;
                long written = 0;
                foreach (var entry in entries)
                {
                    var name = EntryFileName(entry.FullName);
                    if (name.Length == 0) continue; // a folder entry
                    if (!PlainName.IsPlain(name))
                    {
                        Log.Warning("=== Data Manager: Zip entry skipped: " + entry.FullName);
                        continue;
                    }
                    var target = SaveSystem.Join(targetDirectory, name);

                    Stream output = null, input = null;
                    try
                    {
                        var error = Open(entry, target, out output, out input);
                        if (error != null)
                        {
                            handle.Fail(error, zipFilePath);
                            yield break;
                        }
                        if (input == null) continue; // an empty entry: the empty file is all
                        buffer ??= new byte[bufferSize];
                        while (true)
                        {
                            error = Copy(input, output, buffer, limits.MaxTotalBytes - written, out int read);
                            if (error != null)
                            {
                                // A file cut short at the size limit is no frame: it goes.
                                if (error is ZipLimitException) DeletePartial(ref output, target);
                                handle.Fail(error, zipFilePath);
                                yield break;
                            }
                            if (read == 0) break;
                            written += read;
                            yield return null;
                        }
                    }
                    finally
                    {
                        input?.Dispose();
                        output?.Dispose();
                    }
                }
            }
            handle.Complete();
        }

        /// <summary>The entry's name without any folder part; empty for a folder entry.</summary>
        internal static string EntryFileName(string fullName)
        {
            int slash = fullName.LastIndexOfAny(['/', '\\']);
            return slash < 0 ? fullName : fullName[(slash + 1)..];
        }

        /// <summary>Creates the target afresh (an existing file or link is removed first) and opens a non-empty entry.</summary>
        private static Exception Open(ZipArchiveEntry entry, string target, out Stream output, out Stream input)
        {
            output = null;
            input = null;
            try
            {
                // Removing first means a planted link is replaced, never written through.
                File.Delete(target);
                output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                if (entry.Length > 0) input = entry.Open();
                return null;
            }
            catch (Exception ex) when (IsZipFailure(ex))
            {
                return ex;
            }
        }

        /// <summary>
        /// Reads up to a whole buffer and writes and flushes what was read; more than <paramref name="allowed"/>
        /// bytes is a failure (the archive's declared sizes are not trusted).
        /// </summary>
        private static Exception Copy(Stream input, Stream output, byte[] buffer, long allowed, out int read)
        {
            read = 0;
            try
            {
                // Filling the buffer keeps "one buffer per frame" exact for compressed entries too.
                read = input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (read > allowed) return new ZipLimitException("The archive unpacks to more than the extraction allows.");
                if (read > 0)
                {
                    output.Write(buffer, 0, read);
                    output.Flush();
                }
                return null;
            }
            catch (Exception ex) when (IsZipFailure(ex))
            {
                return ex;
            }
        }

        private static void DeletePartial(ref Stream output, string target)
        {
            try
            {
                output.Dispose();
                output = null;
                File.Delete(target);
            }
            catch (Exception ex) when (IsZipFailure(ex))
            {
                Log.Warning("=== Data Manager: Zip entry left behind: " + Path.GetFileName(target) + ": " + ex.Message);
            }
        }

        private static bool IsZipFailure(Exception ex) =>
            ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
    }

    /// <summary>Bounds of one extraction: an archive beyond them (a zip bomb, say) fails.</summary>
    public sealed record ZipLimits(int MaxEntries, long MaxTotalBytes)
    {
        /// <summary>Far above any image sequence (72 frames of 2048x2048 are some 55 MB).</summary>
        public static readonly ZipLimits Default = new(4096, 1L << 30);
    }

    /// <summary>An archive that goes beyond its <see cref="ZipLimits"/>.</summary>
    public sealed class ZipLimitException(string message) : IOException(message);

    /// <summary>
    /// The waitable handle of one zip extraction: yield it from a routine to wait for the end. Afterwards
    /// <see cref="Failed"/> tells whether it stopped early and <see cref="Error"/> why (files written so far stay).
    /// </summary>
    public sealed class ZipExtraction : IRoutineWait
    {
        private bool mCompleted;

        internal Routine Routine { get; set; }

        /// <summary>Why the extraction stopped early; none when it finished or was stopped from outside.</summary>
        public Exception Error { get; private set; }

        /// <summary>Finished, failed, or its routine was stopped (the store's object went away).</summary>
        public bool IsDone => mCompleted || Error != null || (Routine != null && Routine.IsFinished);

        public bool Failed => IsDone && !mCompleted;

        public bool KeepWaiting => !IsDone;

        internal void Complete() => mCompleted = true;

        internal void Fail(Exception error, string zipFilePath)
        {
            Error = error;
            Log.Warning("=== Data Manager: Zip extraction failed: " + Path.GetFileName(zipFilePath) + ": " + error.Message);
        }
    }
}
