using System.Numerics;

namespace Com.Tarnwell.Quillon.Network.Data
{
    /// <summary>Kind of an asset (an integer on the wire).</summary>
    public enum AssetType
    {
        Image = 0,
        Model = 1,
        ImgSequence = 2,
        Audio = 3,
        Video = 4,
        Panorama = 5,
    }

    /// <summary>Kind of a historical item, given by the list it came in (not on the wire).</summary>
    public enum HistoricalType
    {
        Artifact = 0,
        Site = 1,
        LivingArt = 2,
    }

    /// <summary>The envelope of every museum API answer.</summary>
    [Serializable]
    public class ResponseData<T> where T : new()
    {
        public const string STATUS_SUCCESS = "success";

        public string status = "";
        public string code = "";
        public string message = "";
        public T data = new();

        /// <summary>"status" is exactly "success" (case-sensitive).</summary>
        public bool Success => status == STATUS_SUCCESS;
    }

    /// <summary>Payload of the home request.</summary>
    [Serializable]
    public class HomeData
    {
        public List<MuseumData> museums = new();
        public List<HistoricalData> artifacts = new();
        public List<HistoricalData> sites = new();
        public List<HistoricalData> livingarts = new();
    }

    [Serializable]
    public class MuseumData
    {
        public RefInfoData @ref = new();
        public string pano_id = "";
        public string province = "";
        public string color_code = "";

        /// <summary>The museum's short name, set by the catalogue store; not on the wire.</summary>
        [NonSerialized] public string ShortName = "";
    }

    /// <summary>One artifact, site or living art.</summary>
    [Serializable]
    public class HistoricalData
    {
        public RefInfoData @ref = new();
        public int group;
        public string museum_id = "";
        public string asset_id = "";
        public string audio_id = "";

        /// <summary>Given by the list the item came in; set by the catalogue store, not on the wire.</summary>
        [NonSerialized] public HistoricalType Type;

        /// <summary>The museum record of "museum_id", or none; set by the catalogue store, not on the wire.</summary>
        [NonSerialized] public MuseumData MuseumData;
    }

    [Serializable]
    public class RefInfoData
    {
        public string id = "";
        public SpecInfoData spec = new();
        public FileData thumbnail = new();
    }

    [Serializable]
    public class SpecInfoData
    {
        public string name = "";
        public string desc = "";
    }

    /// <summary>A downloadable file: extension without the dot, where to get it, and its server-given identity.</summary>
    [Serializable]
    public class FileData
    {
        public string extension = "";
        public string url = "";
        public string hash = "";

        /// <summary>
        /// "extension", "url" and "hash" are all non-empty. The hash names a stored file, so it must also
        /// be a single plain name, and so must the extension, which becomes part of a file name.
        /// </summary>
        public bool IsValid() =>
            !string.IsNullOrEmpty(extension) && !string.IsNullOrEmpty(url) && !string.IsNullOrEmpty(hash)
            && PlainName.IsPlain(hash) && PlainName.IsPlain(extension);
    }

    [Serializable]
    public class AssetData
    {
        public string id = "";
        public AssetType type;
        public FileData file = new();

        /// <summary>
        /// "id" is non-empty and the file's "url" is non-empty; the file's extension and hash are not
        /// required. The id names the asset's folder, so it must be a single plain name; an extension,
        /// when there is one, becomes part of a file name and must contain no path separator.
        /// </summary>
        public bool IsValid() =>
            !string.IsNullOrEmpty(id) && PlainName.IsPlain(id)
            && file != null && !string.IsNullOrEmpty(file.url)
            && (string.IsNullOrEmpty(file.extension) || PlainName.IsPlain(file.extension));
    }

    /// <summary>Payload of the panorama request.</summary>
    [Serializable]
    public class PanoramaData
    {
        public string id = "";
        public AssetData asset = new();
        public List<PanoMarkerData> markers = new();
    }

    [Serializable]
    public class PanoMarkerData
    {
        public string target_id = "";
        public AssetType type;
        public VectorData position = new();
    }

    [Serializable]
    public class VectorData
    {
        public float x;
        public float y;
        public float z;

        public Vector3 Vector3 => new(x, y, z);
    }

    /// <summary>Texts from the web services that become file or folder names.</summary>
    public static class PlainName
    {
        /// <summary>
        /// A single plain file name: not empty, at most 200 characters, no path separator, colon or
        /// control character, and no leading dot (so not "." or "..", and never one of the hidden
        /// temporary files that replace files in one step).
        /// </summary>
        public static bool IsPlain(string name)
        {
            if (string.IsNullOrEmpty(name) || name.Length > 200 || name[0] == '.') return false;
            foreach (char c in name)
                if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
            return true;
        }
    }
}
