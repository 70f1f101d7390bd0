using System.Security.Cryptography;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Orv.Library;

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>
    /// Which asset holds each panorama's picture. A panorama ID and its picture's asset ID differ, and
    /// descriptors are kept by asset ID, so without this a panorama kept earlier could not be found
    /// again by its panorama ID (offline, or to compare its hash). Saved as the "PanoramaLinks" save file.
    /// </summary>
    [Serializable]
    public class PanoramaLinks
    {
        public const string FILE_NAME = "PanoramaLinks";

        public List<PanoramaLink> links = new();

        /// <summary>The kept descriptor of a panorama: stored under its own ID, or under the asset ID it was last seen with.</summary>
        public static PanoramaInfo FindCached(string panoID)
        {
            var direct = DataManager.GetAssetInfoByID<PanoramaInfo>(panoID);
            if (direct != null) return direct;
            var assetID = Load().links.Find(l => l.pano_id == panoID)?.asset_id;
            return DataManager.GetAssetInfoByID<PanoramaInfo>(assetID);
        }

        public static void Remember(string panoID, string assetID)
        {
            if (string.IsNullOrEmpty(panoID) || panoID == assetID) return;
            var saved = Load();
            var link = saved.links.Find(l => l.pano_id == panoID);
            if (link?.asset_id == assetID) return;
            if (link == null) saved.links.Add(link = new PanoramaLink { pano_id = panoID });
            link.asset_id = assetID;
            try
            {
                SaveSystem.SaveSerialize(saved, SaveSystem.GetPath(FILE_NAME));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("=> Panorama links not saved: " + ex.Message);
            }
        }

        private static PanoramaLinks Load()
        {
            var path = SaveSystem.GetPath(FILE_NAME);
            if (!File.Exists(path)) return new PanoramaLinks();
            try
            {
                var saved = SaveSystem.LoadSerialize<PanoramaLinks>(path);
                saved.links ??= new List<PanoramaLink>();
                saved.links.RemoveAll(l => l == null);
                return saved;
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("=> Panorama links unreadable, starting afresh: " + ex.Message);
                return new PanoramaLinks();
            }
        }
    }

    [Serializable]
    public class PanoramaLink
    {
        public string pano_id = "";
        public string asset_id = "";
    }
}
