/*
 * Fills a side-list card from a record and switches a list's empty-state line. SetData stores the
 * record, writes the title and requests the thumbnail, which arrives in ShowThumbnail through a
 * callback; the tap handler reads the stored record only when the tap comes. PanoramaEmptyListLine
 * shares no state with the cards and polls the list's children in Update.
 */
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.UI;

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>
    /// A card in the panorama's side lists: the item's thumbnail and name; a tap opens the item as an
    /// item card does, with its narration.
    /// </summary>
    public class PanoramaSideListItem : Component
    {
        public RawImage m_Thumbnail;
        public Label m_Title;

        private HistoricalData mItem;
        /// <summary>
        /// Owned by this card: destroyed when a newer thumbnail replaces it, and in OnDestroy.
        /// </summary>
        private Texture2D mTexture;

        public HistoricalData Item => mItem;

        protected override void OnFirstFrame()
        {
            var button = GetComponent<Button>();
            if (button) button.OnClick.AddListener(() => HistoricalItem.ViewItem(mItem, this));
        }

        protected override void OnDestroy()
        {
            if (mTexture) DestroyImmediate(mTexture);
        }

        public void SetData(HistoricalData item)
        {
            mItem = item;
            if (m_Title) m_Title.Text = item?.@ref?.spec?.name ?? "";
            if (item?.@ref?.thumbnail != null)
                DataManager.GetThumbnailByFileData(item.@ref.thumbnail, (_, texture) => ShowThumbnail(texture));
        }

        private void ShowThumbnail(Texture2D texture)
        {
            if (texture == null) return;
            // The callback can run after the card is gone; no one would then own the texture, so
            // it is destroyed here.
            if (IsDestroyed || !m_Thumbnail)
            {
                DestroyImmediate(texture);
                return;
            }
            if (mTexture) DestroyImmediate(mTexture);
            mTexture = texture;
            m_Thumbnail.Texture = texture;
            // A 400x300 picture gives x 0.125 and width 0.75, cropping an eighth off each side.
            m_Thumbnail.UvRect = PanoramaMarker.CentreSquare(texture.Width, texture.Height);
            m_Thumbnail.Color = Color.White;
        }
    }
}

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>Shows a list's quiet "nothing here" line exactly while its content holds no active card.</summary>
    public class PanoramaEmptyListLine : Component
    {
        public Transform content;
        public SceneObject emptyLine;

        protected override void Update()
        {
            if (!content || !emptyLine) return;
            bool empty = true;
            // Deactivated children count as absent, and one active child settles the answer.
            foreach (var child in content.Children)
                if (child.SceneObject.ActiveSelf) { empty = false; break; }
            if (emptyLine.ActiveSelf != empty) emptyLine.SetActive(empty);
        }
    }
}
