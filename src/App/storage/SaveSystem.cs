using System.Text;
using Engine.Serialization;
using SymmetricKeyEncryption;

namespace Orv.Library
{
    /// <summary>
    /// Encrypted record files under the save folder: JSON of the record, AES-encrypted with the save-file
    /// key, written as Base64 text. Call <see cref="Configure"/> once at start-up before any other use.
    /// </summary>
    public static class SaveSystem
    {
        public const string SUB_ASSET = "Assets";
        private const string SAVES = "Saves";

        private static readonly object gate = new();
        private static string dataFolder;
        private static string key;
        private static string savePath;
        private static string assetPath;

        /// <summary>Test hook: runs with the temporary file's path after it is written, before it replaces the target.</summary>
        internal static Action<string> BeforeReplaceForTests;

        /// <summary>The persistent data folder joined with "Saves"; created on first use.</summary>
        public static string SAVE_PATH
        {
            get { EnsureFolders(); return savePath; }
        }

        /// <summary><see cref="SAVE_PATH"/> joined with <see cref="SUB_ASSET"/>; created on first use.</summary>
        public static string ASSET_PATH
        {
            get { EnsureFolders(); return assetPath; }
        }

        // The save-file key (a setting); never logged or written anywhere.
        private static string MPJ_QQDZQD =>
            key ?? throw new InvalidOperationException("SaveSystem.Configure has not been called.");

        /// <summary>
        /// Sets the persistent data folder and the save-file key. Every call starts afresh: the folders are
        /// fixed (and created) again at the next use.
        /// </summary>
        public static void Configure(string persistentDataFolder, string saveFileKey)
        {
            if (string.IsNullOrWhiteSpace(persistentDataFolder))
                throw new ArgumentException("The persistent data folder is not set.", nameof(persistentDataFolder));
            if (string.IsNullOrEmpty(saveFileKey))
                throw new ArgumentException("The save-file key is not set.", nameof(saveFileKey));
            int length = Encoding.UTF8.GetByteCount(saveFileKey);
            if (length is not (16 or 24 or 32))
                throw new ArgumentException($"The save-file key must encode to 16, 24 or 32 UTF-8 bytes, not {length}.", nameof(saveFileKey));
            var folder = Path.GetFullPath(persistentDataFolder);
            lock (gate)
            {
                dataFolder = folder;
                key = saveFileKey;
                savePath = null;
                assetPath = null;
            }
        }

        /// <summary>Back to the unconfigured state, for tests.</summary>
        internal static void ResetForTests()
        {
            lock (gate)
            {
                dataFolder = null;
                key = null;
                savePath = null;
                assetPath = null;
                BeforeReplaceForTests = null;
            }
        }

        private static void EnsureFolders()
        {
            lock (gate)
            {
                if (savePath != null) return;
                if (dataFolder == null) throw new InvalidOperationException("SaveSystem.Configure has not been called.");
                var save = Join(dataFolder, SAVES);
                var asset = Join(save, SUB_ASSET);
                Directory.CreateDirectory(save);
                Directory.CreateDirectory(asset);
                savePath = save;
                assetPath = asset;
            }
        }

        /// <summary>Joins path components: empty ones are skipped, an absolute one replaces everything before it.</summary>
        internal static string Join(params string[] parts)
        {
            string result = "";
            if (parts == null) return result;
            foreach (var part in parts)
            {
                if (string.IsNullOrEmpty(part)) continue;
                result = result.Length == 0 || Path.IsPathRooted(part) ? part : Path.Combine(result, part);
            }
            return result;
        }

        private static string[] Prepend(string first, string[] rest)
        {
            var all = new string[1 + (rest?.Length ?? 0)];
            all[0] = first;
            rest?.CopyTo(all, 1);
            return all;
        }

        /// <summary>"__" followed by the type's short name.</summary>
        internal static string DefaultFileName(Type type) => "__" + type.Name;

        private static string FileNameOr(string fileName, Type type) =>
            string.IsNullOrEmpty(fileName) ? DefaultFileName(type) : fileName;

        /// <summary><see cref="ASSET_PATH"/> joined with the names; the folder is created when missing.</summary>
        public static string CreateAssetPath(params string[] names)
        {
            var path = Join(Prepend(ASSET_PATH, names));
            Directory.CreateDirectory(path);
            return path;
        }

        /// <summary><see cref="SAVE_PATH"/> joined with the names; creates nothing.</summary>
        public static string GetPath(params string[] names) => Join(Prepend(SAVE_PATH, names));

        public static bool IsFileExists(string fileName, string subPath = "") =>
            File.Exists(Join(SAVE_PATH, subPath, fileName));

        public static void DeleteFile(string fileName, string subPath = "")
        {
            var path = Join(SAVE_PATH, subPath, fileName);
            if (File.Exists(path)) File.Delete(path);
        }

        /// <summary>Deletes the record file directly in the save folder; an empty name means T's default file name.</summary>
        public static void DeleteSerialize<T>(string fileName = null)
        {
            var path = Join(SAVE_PATH, FileNameOr(fileName, typeof(T)));
            if (File.Exists(path)) File.Delete(path);
        }

        /// <summary>Writes the record to the file, replacing it.</summary>
        public static void SaveSerialize(object saveObj, string fullPath)
        {
            ArgumentNullException.ThrowIfNull(saveObj);
            ArgumentException.ThrowIfNullOrEmpty(fullPath);
            WriteReplacing(fullPath, Encrypt(saveObj));
        }

        /// <summary>Writes the record to SAVE_PATH/subPath/fileName; an empty name means the record type's default file name.</summary>
        public static void SaveSerialize(object saveObj, string subPath, string fileName)
        {
            ArgumentNullException.ThrowIfNull(saveObj);
            SaveSerialize(saveObj, Join(SAVE_PATH, subPath, FileNameOr(fileName, saveObj.GetType())));
        }

        /// <summary>
        /// Reads a record. A missing file yields a default record, which is also written to the file;
        /// an empty file yields a default record and stays empty; an unreadable file throws and is left alone.
        /// </summary>
        public static T LoadSerialize<T>(string fullPath) where T : new()
        {
            ArgumentException.ThrowIfNullOrEmpty(fullPath);
            string content;
            if (File.Exists(fullPath))
            {
                content = File.ReadAllText(fullPath);
            }
            else
            {
                content = Encrypt(new T());
                WriteReplacing(fullPath, content);
            }
            if (content.Length == 0) return new T();
            return JsonRecord.FromJson<T>(AesOperation.DecryptString(MPJ_QQDZQD, content));
        }

        /// <summary>Reads SAVE_PATH/subPath/fileName; an empty name means T's default file name.</summary>
        public static T LoadSerialize<T>(string subPath, string fileName) where T : new() =>
            LoadSerialize<T>(Join(SAVE_PATH, subPath, FileNameOr(fileName, typeof(T))));

        private static string Encrypt(object record) => AesOperation.EncryptString(MPJ_QQDZQD, JsonRecord.ToJson(record));

        /// <summary>
        /// Writes a temporary file beside the target and renames it over the target, so a failed or
        /// interrupted save leaves the previous file whole.
        /// </summary>
        private static void WriteReplacing(string path, string text)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full));
            AtomicFile.WriteReplacing(full, Encoding.ASCII.GetBytes(text), ".tmp", BeforeReplaceForTests);
        }
    }
}
