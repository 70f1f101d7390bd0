using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Orv.Library;
using Orv.Scripts.Network;

namespace Com.Tarnwell.Quillon.Serializable
{
    /// <summary>
    /// The device's record of one downloadable asset: the server's asset record, where its files live
    /// (<see cref="PathToID"/>), its download and whether the file is present. Saved as the "Data" save
    /// file inside its own folder.
    /// </summary>
    [Serializable]
    public abstract class AssetInfo
    {
        public const string DATA_FILE = "Data";
        public const string ASSET_NAME = "Asset";
        public const string MULTI_ASSET_ARCHIVE = "_Assets.zip";

        public AssetData asset = new();

        /// <summary>The descriptor's folder; set when it is read or saved, never saved itself.</summary>
        [NonSerialized] public string PathToID = "";

        public AssetData Data => asset;
        public string ID => asset?.id ?? "";
        public FileData File => asset?.file;

        /// <summary>True when the asset is a folder of files rather than one file.</summary>
        public abstract bool MutiAssets { get; }

        public virtual string Extension => "." + (File?.extension ?? "");

        public virtual string AssetPath =>
            MutiAssets ? SaveSystem.Join(PathToID, ASSET_NAME) : SaveSystem.Join(PathToID, ASSET_NAME + Extension);

        public virtual string DataPath => SaveSystem.Join(PathToID, DATA_FILE);

        /// <summary>A new descriptor of the class for the record's type; none for a type outside the six known ones.</summary>
        public static AssetInfo Create(AssetData data)
        {
            AssetInfo info = data?.type switch
            {
                AssetType.Image or AssetType.Audio or AssetType.Video => new MediaInfo(),
                AssetType.Model => new Asset3DInfo(),
                AssetType.ImgSequence => new ImageSeqInfo(),
                AssetType.Panorama => new PanoramaInfo(),
                _ => null,
            };
            if (info != null) info.asset = data;
            return info;
        }

        /// <summary>Reads pathToId/"Data". Throws as the save file's reading does when it cannot be decrypted or parsed.</summary>
        public static T Parse<T>(string pathToId) where T : AssetInfo, new()
        {
            var info = SaveSystem.LoadSerialize<T>(SaveSystem.Join(pathToId, DATA_FILE));
            info.asset ??= new AssetData();
            info.asset.file ??= new FileData();
            info.PathToID = pathToId;
            return info;
        }

        public void SetAssetData(AssetData data) => asset = data;

        public bool IsHashEqual(string hash) => File != null && File.hash == hash;

        /// <summary>
        /// Every name of the record that becomes part of a path is a single plain name: the id, and the file's
        /// extension and hash when present. A stored descriptor that fails this is not used, so an edited or
        /// damaged "Data" file cannot lead a download or a delete outside its folder.
        /// </summary>
        public bool HasPlainNames() =>
            PlainName.IsPlain(ID)
            && (string.IsNullOrEmpty(File?.extension) || PlainName.IsPlain(File.extension))
            && (string.IsNullOrEmpty(File?.hash) || PlainName.IsPlain(File.hash));

        /// <summary>Saves to rootPath/asset id/"Data". An id that is not a plain name is refused, so nothing lands outside rootPath.</summary>
        public void SaveDataToFile(string rootPath)
        {
            if (!PlainName.IsPlain(ID))
                throw new InvalidOperationException($"The asset id '{ID}' is not a plain name; the descriptor is not saved.");
            PathToID = SaveSystem.Join(rootPath, ID);
            Directory.CreateDirectory(PathToID);
            SaveSystem.SaveSerialize(this, DataPath);
        }

        public bool IsDataAvailable() => HasFolder && System.IO.File.Exists(DataPath);

        public bool IsAssetAvailable()
        {
            if (!HasFolder) return false;
            // A web page stored by an earlier version in place of the asset is no asset: it is fetched again.
            if (!MutiAssets) return System.IO.File.Exists(AssetPath) && !BodyCheck.IsWebPage(AssetPath);
            // A download still running, or one cut short by a killed process, is no content.
            return Directory.Exists(AssetPath) && Directory.EnumerateFiles(AssetPath).Any(path => !AtomicFile.IsTemporaryName(Path.GetFileName(path))
                && !(Path.GetFileName(path) == MULTI_ASSET_ARCHIVE && BodyCheck.IsWebPage(path)));
        }

        public void DeleteAssetFile()
        {
            if (!IsAssetAvailable()) return;
            if (MutiAssets) Directory.Delete(AssetPath, recursive: true);
            else System.IO.File.Delete(AssetPath);
        }

        /// <summary>
        /// Queues the download of the file record's "url" into <see cref="AssetPath"/> (the archive inside it for
        /// folders). A body that is plainly not the asset (a web page, or no signature of the expected format)
        /// does not replace the stored file.
        /// </summary>
        public DownloadItem DownloadAsset()
        {
            // Without a folder the paths would be relative to the working folder, outside the data folder.
            if (!HasFolder)
                throw new InvalidOperationException($"The descriptor '{ID}' has no folder yet; save it before downloading.");
            DownloadItem item;
            if (!MutiAssets)
            {
                item = DownloadManager.Download(File?.url ?? "", AssetPath);
                item.Expected = DownloadCheck;
                return item;
            }
            Directory.CreateDirectory(AssetPath);
            item = DownloadManager.Download(File?.url ?? "", SaveSystem.Join(AssetPath, MULTI_ASSET_ARCHIVE));
            item.Expected = ExpectedBody.Zip;
            return item;
        }

        /// <summary>What the downloaded file must look like: a picture for pictures and panoramas, a model, a film, or any file for sound.</summary>
        private ExpectedBody DownloadCheck => asset?.type switch
        {
            AssetType.Image or AssetType.Panorama => ExpectedBody.Picture,
            AssetType.Video => ExpectedBody.Video,
            AssetType.Model => BodyCheck.ForModel(File?.extension),
            _ => ExpectedBody.File,
        };

        private bool HasFolder => !string.IsNullOrEmpty(PathToID);

        public override string ToString() => $"{GetType().Name} {ID}";
    }
}
