using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.UI;
using Orv.Scripts.Network;
using Orv.ZUZore;
using Orv.ZUZore.FullScreen;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// One historical item's card: thumbnail, name and the museum's coloured tag. Also the cell of the
    /// item lists, so it is refilled as rows scroll into view; a tap opens the item in the viewer.
    /// </summary>
    public class HistoricalItem : RecyclingListViewCell
    {
        public Label textTag;
        public Label textName;
        [RunTimeField] public HistoricalData m_HistoricalData;
        [RunTimeField] public bool m_LoadedThumbnail;

        private URLImage mThumbnail;

        private URLImage Thumbnail => mThumbnail ??= GetComponent<URLImage>();

        public void SetData(HistoricalData data)
        {
            if (data == null) return;
            m_HistoricalData = data;
            m_LoadedThumbnail = false;
            if (textTag)
            {
                var tag = data.MuseumData?.ShortName ?? "";
                textTag.Text = tag;
                if (DataManager.TagColors.TryGetValue(tag, out var color))
                {
                    var background = NearestImage(textTag.Transform);
                    if (background) background.Color = color;
                    textTag.Color = Theme.TagInkOn(color);
                }
            }
            if (textName) textName.Text = data.@ref?.spec?.name ?? "";
            if (SceneObject.ActiveInHierarchy) LoadThumbnail();
        }

        // Cards filled while hidden (other pager pages, spare list cells) fetch their pictures only once shown.
        protected override void OnEnable()
        {
            if (m_HistoricalData != null && !m_LoadedThumbnail) LoadThumbnail();
        }

        protected override void OnFirstFrame()
        {
            var button = SceneObject.GetComponentInChildren<AButton>(includeInactive: true);
            if (button) button.OnClick.AddListener(ViewAsset);
        }

        private void LoadThumbnail()
        {
            m_LoadedThumbnail = true;
            var loader = Thumbnail;
            if (loader) loader.Load(m_HistoricalData.@ref?.thumbnail);
        }

        private static Image NearestImage(Transform from)
        {
            for (var t = from; t != null; t = t.Parent)
            {
                var image = t.SceneObject.GetComponent<Image>();
                if (image) return image;
            }
            return null;
        }

        /// <summary>Opens the item in the viewer, asking the museum for its asset record first when it is not known here.</summary>
        public void ViewAsset() => ViewItem(m_HistoricalData, this);

        /// <summary>
        /// What a tap on any card of the item does: opens it in the viewer with its narration. An answer
        /// that comes after <paramref name="card"/> has gone opens nothing.
        /// </summary>
        public static void ViewItem(HistoricalData item, Component card)
        {
            if (item == null) return;
            var assetId = item.asset_id;
            var audioId = item.audio_id;
            if (string.IsNullOrEmpty(assetId)) return;

            var asset = DataManager.GetAssetInfoByID<AssetInfo>(assetId);
            if (asset == null)
            {
                FullScreenPrompt.ShowLoadingScreen();
                DataManager.RequestForAssetData(assetId, record =>
                {
                    FullScreenPrompt.HideLoadingScreen();
                    // The store has registered the descriptor by now, so the second pass finds it.
                    if (record.IsValid() && card) ViewItem(item, card);
                });
                return;
            }

            ObjectViewerPanel.OpenAsset(asset, item, false);
            if (string.IsNullOrEmpty(audioId)) return;
            var media = DataManager.GetAssetInfoByID<MediaInfo>(audioId);
            if (media != null)
            {
                ObjectViewerPanel.PlayAudio(media);
                return;
            }
            FullScreenPrompt.ShowLoadingScreen();
            DataManager.RequestForAssetData(audioId, record =>
            {
                FullScreenPrompt.HideLoadingScreen();
                if (!record.IsValid()) return;
                var audio = DataManager.GetAssetInfoByID<MediaInfo>(audioId);
                if (audio != null) ObjectViewerPanel.PlayAudio(audio);
            });
        }
    }
}
