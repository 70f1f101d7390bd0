using System.Collections;
using System.Security.Cryptography;
using Com.Tarnwell.Quillon.Network;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Orv.Library;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// The catalogue store: museums, items and asset descriptors in class-wide state, filled by the
    /// catalogue load (<see cref="Initialize"/>) and by asset record requests. The component instance
    /// runs the routines and the per-frame start of queued file reads.
    /// </summary>
    [ExecutionOrder(-1)]
    public partial class DataManager : Component
    {
        public const string TAG_ALL = "ทั้งหมด";

        /// <summary>The instance that runs the store's routines; the last one created.</summary>
        public static DataManager Instance { get; private set; }

        /// <summary>True once a catalogue load has finished.</summary>
        public static bool Initialized { get; private set; }

        // Ordered dictionaries: "first" in the lookups means first received.
        public static readonly OrderedDictionary<string, MuseumData> MuseumDatas = new();
        public static readonly List<HistoricalData> ArtifactDatas = new();
        public static readonly List<HistoricalData> SiteDatas = new();
        public static readonly List<HistoricalData> LivingArtDatas = new();
        public static readonly OrderedDictionary<string, HistoricalData> HistoricalDatas = new();
        public static readonly OrderedDictionary<string, AssetInfo> AssetInfos = new();

        /// <summary>Colours of the museum tags on item cards, by short name; "all" first.</summary>
        public static readonly OrderedDictionary<string, Color> TagColors = new()
        {
            [TAG_ALL] = Color.FromHex("#007E3F"),
            ["เคสตริน"] = Color.FromHex("#18C3BA"),
            ["ดัลมัวร์"] = Color.FromHex("#F16D1E"),
            ["วอร์นฮอลล์"] = Color.FromHex("#FABB3C"),
            ["เซลเวน"] = Color.FromHex("#7254AC"),
            ["ทาร์โรวิน"] = Color.FromHex("#FA3C63"),
            ["มารีนทร์"] = Color.FromHex("#3BAEFA"),
            ["โอริเวล"] = Color.FromHex("#47B759"),
            ["บ้านนาคำ"] = Color.FromHex("#3429CF"),
            ["ทุ่งศรีวาร"] = Color.FromHex("#20D7E7"),
            ["ผาแดงหลวง"] = Color.FromHex("#A466E3"),
            ["เวียงกาญจน์"] = Color.FromHex("#3CEC97"),
            ["บางระนาด"] = Color.FromHex("#AD002E"),
            ["ดอนมะยม"] = Color.FromHex("#FDA50E"),
            ["ห้วยทรายคำ"] = Color.FromHex("#E8C742"),
            ["หนองบัวแก้ว"] = Color.FromHex("#248DB7"),
            ["ดอยคำแสง"] = Color.FromHex("#5A9C64"),
        };

        public static string PANO_PATH => SaveSystem.CreateAssetPath("Panorama");
        public static string AS3D_PATH => SaveSystem.CreateAssetPath("Asset3D");
        public static string IMGS_PATH => SaveSystem.CreateAssetPath("ImageSequence");
        public static string MEDI_PATH => SaveSystem.CreateAssetPath("Multimedia");
        public static string THMN_PATH => SaveSystem.CreateAssetPath("Thumbnail");

        /// <summary>Museum short names in a fixed order; the first found in a museum's name becomes its short name.</summary>
        public List<string> GroupNames = new()
        {
            "เคสตริน", "ดัลมัวร์", "วอร์นฮอลล์", "เซลเวน", "ทาร์โรวิน", "มารีนทร์", "โอริเวล",
        };

        protected override void OnCreate()
        {
            // The engine has no switch for textures made off the main thread: every texture here is made on it.
            Instance = this;
            SceneObject.MarkPersistent();
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        protected override void Update()
        {
            // Only the instance starts queued reads, so a second store cannot double the rate.
            if (Instance != this) return;
            StartNextQueuedRead();
        }

        // ---------------------------------------------------------------- catalogue load

        /// <summary>Starts the catalogue load; the handle completes when it ends. None when there is no instance.</summary>
        public static Routine Initialize()
        {
            if (!Instance || !Instance.SceneObject.ActiveInHierarchy) return null;
            return Instance.StartRoutine(Instance.Initializing());
        }

        private IEnumerator Initializing()
        {
            yield return StartRoutine(LoadDataFromServer());
            yield return StartRoutine(PrepareData());
            yield return StartRoutine(ValidateData());
        }

        private IEnumerator LoadDataFromServer()
        {
            UpdateApplicationInfo();
            APIConnector.SetLanguageCode(APIConnector.DEFAULT_LANGUAGE_CODE);

            bool handled = false;
            APIConnector.Request(APIConnector.API_GET_HOME, APIConnector.GetDefaultRequestParameters(), (isError, body) =>
            {
                try
                {
                    if (!isError)
                    {
                        var response = APIConnector.ParseResponse<HomeData>(body);
                        if (response.Success && response.data != null) AddHomeData(response.data);
                    }
                }
                finally
                {
                    handled = true;
                    body?.Dispose();
                }
            });
            yield return new WaitUntil(() => handled);
            Log.Info("=== Data Manager: Loaded data from server ===");
        }

        /// <summary>Loads, stamps and saves the record; an unreadable one is replaced by a fresh record.</summary>
        private static void UpdateApplicationInfo()
        {
            ApplicationInfo info;
            try
            {
                info = SaveSystem.LoadSerialize<ApplicationInfo>("", null);
            }
            catch (Exception ex) when (IsUnreadable(ex))
            {
                Log.Warning("=== Data Manager: ApplicationInfo unreadable, replaced: " + ex.Message);
                info = new ApplicationInfo();
            }
            info.lastOpenTime = DateTime.Now.ToFileTime();
            try
            {
                SaveSystem.SaveSerialize(info, "", null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("=== Data Manager: ApplicationInfo not saved: " + ex.Message);
            }
        }

        private static bool IsUnreadable(Exception ex) =>
            ex is FormatException or CryptographicException or IOException or UnauthorizedAccessException;

        /// <summary>Appends the home answer; a repeated museum or item id keeps the first and is logged.</summary>
        private static void AddHomeData(HomeData home)
        {
            foreach (var museum in home.museums ?? new List<MuseumData>())
            {
                if (museum == null) continue;
                museum.@ref ??= new RefInfoData();
                var id = museum.@ref.id ?? "";
                if (!MuseumDatas.TryAdd(id, museum))
                    Log.Warning("=== Data Manager: Duplicate museum id skipped: " + id);
            }
            var seen = new HashSet<string>(HistoricalDatas.Keys);
            AddItems(home.artifacts, ArtifactDatas, seen);
            AddItems(home.sites, SiteDatas, seen);
            AddItems(home.livingarts, LivingArtDatas, seen);
        }

        private static void AddItems(List<HistoricalData> items, List<HistoricalData> into, HashSet<string> seen)
        {
            if (items == null) return;
            foreach (var item in items)
            {
                if (item == null) continue;
                item.@ref ??= new RefInfoData();
                var id = item.@ref.id ?? "";
                if (!seen.Add(id))
                {
                    Log.Warning("=== Data Manager: Duplicate item id skipped: " + id);
                    continue;
                }
                into.Add(item);
            }
        }

        private IEnumerator PrepareData()
        {
            foreach (var museum in MuseumDatas.Values)
                museum.ShortName = ShortNameOf(museum.@ref?.spec?.name ?? "");

            PrepareItems(ArtifactDatas, HistoricalType.Artifact);
            PrepareItems(SiteDatas, HistoricalType.Site);
            PrepareItems(LivingArtDatas, HistoricalType.LivingArt);

            LoadDataFromFolder<PanoramaInfo>(PANO_PATH);
            yield return null;
            LoadDataFromFolder<Asset3DInfo>(AS3D_PATH);
            yield return null;
            LoadDataFromFolder<ImageSeqInfo>(IMGS_PATH);
            yield return null;
            LoadDataFromFolder<MediaInfo>(MEDI_PATH);
            yield return null;
            Log.Info("=== Data Manager: Loaded data from local ===");
        }

        /// <summary>The first group name found in the name; else the last space-separated part when there are several; else empty.</summary>
        internal string ShortNameOf(string displayName)
        {
            foreach (var group in GroupNames ?? new List<string>())
            {
                // An empty entry would match every name.
                if (!string.IsNullOrEmpty(group) && displayName.Contains(group, StringComparison.Ordinal)) return group;
            }
            var parts = displayName.Split(' ');
            return parts.Length > 1 ? parts[^1] : "";
        }

        private static void PrepareItems(List<HistoricalData> items, HistoricalType type)
        {
            foreach (var item in items)
            {
                item.Type = type;
                if (!string.IsNullOrEmpty(item.museum_id)) item.MuseumData = GetMuseumDataByID(item.museum_id);
                HistoricalDatas.TryAdd(item.@ref.id ?? "", item);
            }
        }

        private IEnumerator ValidateData()
        {
            yield return null;
            Log.Info("=== Data Manager: Validated ===");
            Initialized = true;
        }

        // ---------------------------------------------------------------- stored descriptors

        /// <summary>Every sub-folder of the kind's folder, in name order.</summary>
        private static void LoadDataFromFolder<T>(string folder) where T : AssetInfo, new()
        {
            var paths = Directory.GetDirectories(folder);
            Array.Sort(paths, StringComparer.Ordinal);
            foreach (var path in paths) LoadDataFromPath<T>(path);
        }

        /// <summary>
        /// One descriptor folder: without "Data" it is deleted; an unreadable "Data" or one whose id is not a
        /// plain name is logged and left alone; a repeated id keeps the first descriptor loaded.
        /// </summary>
        internal static void LoadDataFromPath<T>(string path) where T : AssetInfo, new()
        {
            var kind = typeof(T).Name;
            var name = Path.GetFileName(path);
            if (!File.Exists(SaveSystem.Join(path, AssetInfo.DATA_FILE)))
            {
                try
                {
                    Directory.Delete(path, recursive: true);
                    Log.Info("=== Data Manager: Removed descriptor folder without Data [" + kind + "]: " + name);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("=== Data Manager: Descriptor folder not removed [" + kind + "]: " + name + ": " + ex.Message);
                }
                return;
            }

            T info;
            try
            {
                info = AssetInfo.Parse<T>(path);
            }
            catch (Exception ex) when (IsUnreadable(ex))
            {
                Log.Warning("=== Data Manager: Asset Load failed [" + kind + "]: " + name + ": " + ex.Message);
                return;
            }
            if (!info.HasPlainNames())
            {
                Log.Warning("=== Data Manager: Asset Load skipped [" + kind + "]: " + name + " holds a name that is not plain");
                return;
            }
            if (!AssetInfos.TryAdd(info.ID, info))
            {
                Log.Warning("=== Data Manager: Duplicate asset id skipped [" + kind + "]: " + info.ID + " in " + name);
                return;
            }
            Log.Info("Asset Load [" + kind + "]: " + info.ID);
        }

        /// <summary>
        /// Points the stored descriptors whose file "url" begins with one origin ("https://127.0.0.1:43323") at
        /// another; the rest of each address stays. For the embedded development server when it had to move
        /// to another port. Runs before the app starts (no log); unreadable descriptors are left alone.
        /// Returns how many were rewritten.
        /// </summary>
        public static int RewriteStoredOrigin(string oldOrigin, string newOrigin)
        {
            var prefix = oldOrigin.TrimEnd('/') + "/";
            var replacement = newOrigin.TrimEnd('/') + "/";
            return RewriteOrigin<PanoramaInfo>(PANO_PATH, prefix, replacement) + RewriteOrigin<Asset3DInfo>(AS3D_PATH, prefix, replacement)
                + RewriteOrigin<ImageSeqInfo>(IMGS_PATH, prefix, replacement) + RewriteOrigin<MediaInfo>(MEDI_PATH, prefix, replacement);
        }

        private static int RewriteOrigin<T>(string folder, string prefix, string replacement) where T : AssetInfo, new()
        {
            int count = 0;
            foreach (var path in Directory.GetDirectories(folder))
            {
                if (!File.Exists(SaveSystem.Join(path, AssetInfo.DATA_FILE))) continue;
                try
                {
                    var info = AssetInfo.Parse<T>(path);
                    var url = info.File?.url ?? "";
                    if (!info.HasPlainNames() || !url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
                    info.File.url = replacement + url[prefix.Length..];
                    SaveSystem.SaveSerialize(info, info.DataPath);
                    count++;
                }
                catch (Exception ex) when (IsUnreadable(ex))
                {
                    // Left as it is: loading it later logs why it cannot be read.
                }
            }
            return count;
        }

        // ---------------------------------------------------------------- lookups

        public static List<MuseumData> GetAllMuseums() => MuseumDatas.Values.ToList();

        public static List<HistoricalData> GetAllArtifacts() => ArtifactDatas;
        public static List<HistoricalData> GetAllSites() => SiteDatas;
        public static List<HistoricalData> GetAllLivingArts() => LivingArtDatas;

        public static MuseumData GetMuseumDataByID(string museumID) =>
            museumID != null && MuseumDatas.TryGetValue(museumID, out var museum) ? museum : null;

        public static HistoricalData GetHistoricalDataByID(string historicalID) =>
            historicalID != null && HistoricalDatas.TryGetValue(historicalID, out var item) ? item : null;

        /// <summary>The first item (artifacts, then sites, then living arts) with this "asset_id"; none for an empty id.</summary>
        public static HistoricalData GetHistoricalDataByAssetID(string assetID)
        {
            // An empty id would match the first item that has no asset.
            if (string.IsNullOrEmpty(assetID)) return null;
            foreach (var item in HistoricalDatas.Values)
                if (item.asset_id == assetID) return item;
            return null;
        }

        /// <summary>Up to <paramref name="count"/> other items of the same type and museum, in a new random order each call.</summary>
        public static List<HistoricalData> GetNearbyHistoricalDatas(string mainID, string museumID, HistoricalType type, int count) =>
            HistoricalDatas.Values
                .Where(item => item.Type == type && item.@ref.id != mainID && item.museum_id == museumID)
                .Select(item => (key: Guid.NewGuid(), item))
                .OrderBy(pair => pair.key)
                .Take(Math.Max(0, count))
                .Select(pair => pair.item)
                .ToList();

        /// <summary>The thumbnail record of the first item with this "asset_id"; an empty record when there is none.</summary>
        public static FileData GetAssetThumbnailURL(string assetId) =>
            GetHistoricalDataByAssetID(assetId)?.@ref?.thumbnail ?? new FileData();

        // ---------------------------------------------------------------- descriptors

        /// <summary>The descriptor stored under the id when it is a <typeparamref name="T"/>.</summary>
        public static T GetAssetInfoByID<T>(string assetID) where T : AssetInfo =>
            assetID != null && AssetInfos.TryGetValue(assetID, out var info) ? info as T : null;

        /// <summary>Stores the descriptor unless its id is already present (the first one stays).</summary>
        public static void AddAssetInfoToList(AssetInfo info)
        {
            if (info == null) return;
            AssetInfos.TryAdd(info.ID, info);
        }

        /// <summary>Writes the descriptor to the folder of its class; a failure is logged.</summary>
        public static void SaveAssetInfoToFile<T>(T info) where T : AssetInfo
        {
            if (info == null) return;
            string folder = info switch
            {
                PanoramaInfo => PANO_PATH,
                Asset3DInfo => AS3D_PATH,
                ImageSeqInfo => IMGS_PATH,
                MediaInfo => MEDI_PATH,
                _ => SaveSystem.ASSET_PATH,
            };
            try
            {
                info.SaveDataToFile(folder);
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("=== Data Manager: Asset Info not saved: " + info.ID + ": " + ex.Message);
                return;
            }
            Log.Info("Save Asset Info: " + info.ID);
        }

        /// <summary>Reads MEDI_PATH/assetID/"Data" when it exists, without registering it; none when absent or unreadable.</summary>
        public static MediaInfo LoadMediaInfoOnDemand(string assetID)
        {
            if (!PlainName.IsPlain(assetID)) return null;
            var path = SaveSystem.Join(MEDI_PATH, assetID);
            // Reading a missing "Data" would write a default one.
            if (!Directory.Exists(path) || !File.Exists(SaveSystem.Join(path, AssetInfo.DATA_FILE))) return null;
            try
            {
                var info = AssetInfo.Parse<MediaInfo>(path);
                if (info.HasPlainNames()) return info;
                Log.Warning("=== Data Manager: Asset Load skipped [MediaInfo]: " + assetID + " holds a name that is not plain");
                return null;
            }
            catch (Exception ex) when (IsUnreadable(ex))
            {
                Log.Warning("=== Data Manager: Asset Load failed [MediaInfo]: " + assetID + ": " + ex.Message);
                return null;
            }
        }

        /// <summary>
        /// Asks the server for one asset record. A valid record in a successful answer becomes a stored and
        /// saved descriptor. The callback always gets a record: the parsed one on a successful answer, else an empty one.
        /// </summary>
        public static void RequestForAssetData(string assetID, Action<AssetData> callback)
        {
            var form = APIConnector.GetDefaultRequestParameters();
            form.AddField(APIConnector.PARAM_ID, assetID ?? "");
            APIConnector.Request(APIConnector.API_GET_ASSET, form, (isError, body) =>
            {
                try
                {
                    var record = new AssetData();
                    if (!isError)
                    {
                        var response = APIConnector.ParseResponse<AssetData>(body);
                        if (response.Success)
                        {
                            record = response.data ?? new AssetData();
                            if (!StoreAssetRecord(assetID, record)) record = new AssetData();
                        }
                    }
                    callback?.Invoke(record);
                }
                finally
                {
                    body?.Dispose();
                }
            });
        }

        /// <summary>
        /// Stores a valid record's descriptor. False for a valid record that cannot serve the request (another
        /// id, or a type without a descriptor class): callers retry on a valid record, so they get an empty one.
        /// </summary>
        private static bool StoreAssetRecord(string assetID, AssetData record)
        {
            if (!record.IsValid())
            {
                Log.Warning("=== Data Manager: Invalid asset record: " + record.id);
                return true;
            }
            if (record.id != assetID)
            {
                Log.Warning("=== Data Manager: Asset record " + record.id + " answered for asset: " + assetID);
                return false;
            }
            var info = AssetInfo.Create(record);
            if (info == null)
            {
                Log.Warning("=== Data Manager: Unknown asset type " + (int)record.type + " for asset: " + record.id);
                return false;
            }
            AddAssetInfoToList(info);
            SaveAssetInfoToFile(info);
            return true;
        }

        /// <summary>Back to the start state (nothing loaded, no instance), for tests.</summary>
        internal static void ResetForTests()
        {
            Instance = null;
            Initialized = false;
            MuseumDatas.Clear();
            ArtifactDatas.Clear();
            SiteDatas.Clear();
            LivingArtDatas.Clear();
            HistoricalDatas.Clear();
            AssetInfos.Clear();
            ReadFileQueue.Clear();
        }
    }
}
