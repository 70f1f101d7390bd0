using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Scripts.Network;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// What the stand-alone model and image-sequence pages share: the asset id from the page data,
    /// the descriptor, the file on disk (downloaded when missing), and the page's loading line and
    /// quiet message while that happens.
    /// </summary>
    public static class ViewerPageAsset
    {
        public const string ASSET_ID_KEY = "asset_id";
        public const string NOT_FOUND_TEXT = "ไม่พบข้อมูลของวัตถุนี้";
        public const string DOWNLOAD_FAILED_TEXT = "ดาวน์โหลดไม่สำเร็จ กรุณาลองใหม่อีกครั้ง";
        public const string LOAD_FAILED_TEXT = "ไม่สามารถเปิดไฟล์นี้ได้";

        /// <summary>"asset_id" of the current page; the default when it is absent, empty or not a text.</summary>
        public static string AssetIdFromPage(string defaultId)
        {
            var id = PageManager.CurrentPage?.GetData<string>(ASSET_ID_KEY, null);
            return string.IsNullOrEmpty(id) ? defaultId : id;
        }

        /// <summary>
        /// Calls <paramref name="onReady"/> with the descriptor once its file is on disk. A descriptor the
        /// store does not hold yet is asked of the museum API first, so the page also works on a
        /// fresh device. Failures end with a log line and <paramref name="message"/> saying so.
        /// </summary>
        public static void Prepare<T>(Component page, string id, SceneObject loading, Label message, Action<T> onReady) where T : AssetInfo
        {
            var known = DataManager.GetAssetInfoByID<T>(id);
            if (known != null)
            {
                Fetch(page, known, loading, message, onReady);
                return;
            }
            SetActive(loading, true);
            DataManager.RequestForAssetData(id, _ =>
            {
                if (!page) return;
                SetActive(loading, false);
                var asked = DataManager.GetAssetInfoByID<T>(id);
                if (asked == null)
                {
                    Log.Warning("=> Asset not found: " + id);
                    Say(message, NOT_FOUND_TEXT);
                    return;
                }
                Fetch(page, asked, loading, message, onReady);
            });
        }

        private static void Fetch<T>(Component page, T asset, SceneObject loading, Label message, Action<T> onReady) where T : AssetInfo
        {
            if (asset.IsAssetAvailable())
            {
                onReady(asset);
                return;
            }
            DownloadItem download;
            try
            {
                download = asset.DownloadAsset();
            }
            catch (InvalidOperationException ex)
            {
                Log.Warning("=> Download Error: " + asset.ID + ": " + ex.Message);
                Say(message, DOWNLOAD_FAILED_TEXT);
                return;
            }
            SetActive(loading, true);
            download.OnCompleted += success =>
            {
                if (!page) return;
                SetActive(loading, false);
                if (success) onReady(asset);
                else Say(message, DOWNLOAD_FAILED_TEXT);
            };
        }

        public static void Say(Label message, string text)
        {
            if (!message) return;
            message.Text = text;
            message.SceneObject.SetActive(true);
        }

        public static void SetActive(SceneObject obj, bool active)
        {
            if (obj) obj.SetActive(active);
        }
    }
}
