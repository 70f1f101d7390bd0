using System.Collections;
using System.Text.RegularExpressions;
using Engine;

namespace Com.Tarnwell.Quillon.Serializable
{
    /// <summary>An image sequence: the folder "Asset" with its archive(s) and the frames extracted from them.</summary>
    [Serializable]
    public class ImageSeqInfo : AssetInfo
    {
        public const int ZIP_BUFFER_SIZE = 262144;

        private static readonly Regex Digits = new(@"\d+", RegexOptions.CultureInvariant);

        public override bool MutiAssets => true;

        /// <summary>
        /// On <paramref name="loader"/>: extracts every archive in the folder, then reads the frames (".png"/".jpg",
        /// by padded number, each decoded on its reading worker) one per frame, and calls back once the last read has started. Frames still
        /// being read are appended to the same list afterwards.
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
                var extraction = DataManager.ExtractZipFile(zip, folder, ZIP_BUFFER_SIZE);
                yield return extraction;
                // A failed archive is logged by the extraction; the frames already there still load.
            }

            var frames = new List<Texture2D>();
            var files = FrameFiles(folder);
            for (int i = 0; i < files.Count; i++)
            {
                if (i > 0) yield return null;
                ReadTextureAsync(files[i], frames.Add, true);
            }
            if (loader) callback?.Invoke(frames);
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
