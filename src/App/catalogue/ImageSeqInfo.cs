using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine;

namespace Com.Tarnwell.Quillon.Serializable
{
    /// <summary>An image sequence: the folder "Asset" with its archive(s) and the frames extracted from them.</summary>
    [Serializable]
    public class ImageSeqInfo : AssetInfo
    {
        public const int ZIP_BUFFER_SIZE = 262144;

        /// <summary>Frame textures are named after their file, behind this.</summary>
        public const string FRAME_TEXTURE_PREFIX = "Sequence frame ";

        private static readonly Regex Digits = new(@"\d+", RegexOptions.CultureInvariant);

        public override bool MutiAssets => true;

        /// <summary>
        /// On <paramref name="loader"/>: extracts the archives in the folder that changed since their last
        /// extraction, then reads the frames (".png"/".jpg", by padded number, each decoded on its reading
        /// worker) one started per frame, and calls back once the last read has started. Frames still being
        /// read are appended to the same list afterwards, unless it was released (<see cref="ReleaseFrames"/>).
        /// </summary>
        public void LoadImageSequence(Component loader, Action<List<Texture2D>> callback)
        {
            if (!loader)
            {
                callback?.Invoke(new List<Texture2D>());
                return;
            }
            loader.StartRoutine(Loading(loader, callback));
        }

        private IEnumerator Loading(Component loader, Action<List<Texture2D>> callback)
        {
            var folder = AssetPath;
            foreach (var zip in FilesIn(folder).Where(f => f.EndsWith(".zip", StringComparison.Ordinal)))
            {
                // The frames of an archive already extracted are on disk: a second extraction would only
                // write them again, a buffer a frame.
                var stamp = ArchiveStamp(zip);
                if (stamp != null && ReadExtractedStamp(zip) == stamp) continue;
                ForgetExtraction(zip);
                var extraction = DataManager.ExtractZipFile(zip, folder, ZIP_BUFFER_SIZE);
                yield return extraction;
                // A failed archive is logged by the extraction and tried again at the next load; the frames
                // already there still load.
                if (!extraction.Failed && stamp != null && stamp == ArchiveStamp(zip)) WriteExtractedStamp(zip, stamp);
            }

            var frames = new List<Texture2D>();
            var files = FrameFiles(folder);
            for (int i = 0; i < files.Count; i++)
            {
                if (i > 0) yield return null;
                var name = FRAME_TEXTURE_PREFIX + Path.GetFileName(files[i]);
                DataManager.ReadTextureAsync(files[i], texture =>
                {
                    texture.Name = name;
                    AddFrame(frames, texture, loader);
                }, true);
            }
            if (loader) callback?.Invoke(frames);
        }

        // ---------------------------------------------------------------- extracted archives

        /// <summary>Beside each extracted archive: its size and time of writing when it was extracted.</summary>
        public const string EXTRACTED_SUFFIX = ".extracted";

        /// <summary>Size and last write time of the archive; none when it cannot be read.</summary>
        private static string ArchiveStamp(string zip)
        {
            try
            {
                var file = new FileInfo(zip);
                return file.Exists ? file.Length + " " + file.LastWriteTimeUtc.Ticks : null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private static string ReadExtractedStamp(string zip)
        {
            try
            {
                return System.IO.File.ReadAllText(zip + EXTRACTED_SUFFIX).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private static void WriteExtractedStamp(string zip, string stamp)
        {
            try
            {
                System.IO.File.WriteAllText(zip + EXTRACTED_SUFFIX, stamp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("=> Image sequence: cannot note the extraction of " + Path.GetFileName(zip) + ": " + ex.Message);
            }
        }

        // Until the new extraction has finished, the frames on disk are not known to match the archive.
        private static void ForgetExtraction(string zip)
        {
            try
            {
                System.IO.File.Delete(zip + EXTRACTED_SUFFIX);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("=> Image sequence: cannot clear the extraction note of " + Path.GetFileName(zip) + ": " + ex.Message);
            }
        }

        // ---------------------------------------------------------------- frame lists

        // Lists whose frames nobody shows any more: frames still being read for them are destroyed on arrival.
        private static readonly ConditionalWeakTable<List<Texture2D>, object> ReleasedLists = new();
        private static readonly object Released = new();

        /// <summary>
        /// Destroys the frames of a list handed out by the loader (except those in <paramref name="keep"/>) and
        /// empties it; frames that reach it later are destroyed as they arrive. On the main thread.
        /// </summary>
        public static void ReleaseFrames(List<Texture2D> frames, List<Texture2D> keep = null)
        {
            if (frames == null) return;
            ReleasedLists.AddOrUpdate(frames, Released);
            foreach (var texture in frames)
                if (keep == null || !keep.Contains(texture)) EngineObject.DestroyImmediate(texture);
            frames.Clear();
        }

        /// <summary>A frame read for the list: appended, or destroyed when the list was released or its loader is gone.</summary>
        internal static void AddFrame(List<Texture2D> frames, Texture2D texture, Component loader)
        {
            if (!loader || ReleasedLists.TryGetValue(frames, out _))
            {
                EngineObject.DestroyImmediate(texture);
                return;
            }
            frames.Add(texture);
        }

        /// <summary>Frame files directly in the folder, ".png" or ".jpg" (lower case), digit runs padded to 4 for ordering.</summary>
        internal static List<string> FrameFiles(string folder) =>
            FilesIn(folder)
                .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal))
                .OrderBy(FrameKey, StringComparer.Ordinal)
                .ToList();

        internal static string FrameKey(string path) => Digits.Replace(path, m => m.Value.PadLeft(4, '0'));

        // Sorted by name so the order does not depend on the file system.
        private static List<string> FilesIn(string folder)
        {
            if (!Directory.Exists(folder)) return new List<string>();
            var files = Directory.GetFiles(folder);
            Array.Sort(files, StringComparer.Ordinal);
            return files.ToList();
        }
    }
}
