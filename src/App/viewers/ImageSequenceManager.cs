using System.Collections;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.UI;

namespace Com.Tarnwell.Quillon.ImageSequence
{
    /// <summary>
    /// The image-sequence page: on its first frame it takes the asset id from the page data
    /// ("stick_man" when none), downloads the archive when it is missing, unpacks and reads the
    /// frames and gives them to its viewer.
    /// </summary>
    public class ImageSequenceManager : Component
    {
        public const string DEFAULT_ASSET_ID = "stick_man";
        public const float FIRST_FRAME_WAIT_SECONDS = 3f;

        public ImageSequenceViewer m_ImageSequenceViewer;

        /// <summary>Shown while the descriptor, the archive or the frames are on their way (optional).</summary>
        public SceneObject m_LoadingIndicator;

        /// <summary>The quiet line that says why nothing is shown (optional).</summary>
        public Label m_MessageText;

        /// <summary>Keeps the shown frames' shape (optional).</summary>
        public AspectRatioFitter m_AspectFitter;

        public string AssetId { get; private set; }

        protected override void OnFirstFrame()
        {
            AssetId = ViewerPageAsset.AssetIdFromPage(DEFAULT_ASSET_ID);
            ViewerPageAsset.Prepare<ImageSeqInfo>(this, AssetId, m_LoadingIndicator, m_MessageText, Load);
        }

        private void Load(ImageSeqInfo asset)
        {
            ViewerPageAsset.SetActive(m_LoadingIndicator, true);
            asset.LoadImageSequence(this, frames => StartRoutine(Show(asset, frames)));
        }

        // The loader calls back once the last read has started; a short sequence may not have
        // delivered its first frame by then.
        private IEnumerator Show(ImageSeqInfo asset, List<Texture2D> frames)
        {
            float waited = 0f;
            while (frames != null && frames.Count == 0 && waited < FIRST_FRAME_WAIT_SECONDS)
            {
                yield return null;
                waited += Time.DeltaTime;
            }
            ViewerPageAsset.SetActive(m_LoadingIndicator, false);
            if (frames == null || frames.Count == 0)
            {
                Log.Warning("=> Image sequence has no frames: " + asset.ID);
                ViewerPageAsset.Say(m_MessageText, ViewerPageAsset.LOAD_FAILED_TEXT);
                m_ImageSequenceViewer.Discard(frames);
                yield break;
            }
            if (m_AspectFitter) m_AspectFitter.AspectRatio = frames[0].Width / (float)frames[0].Height;
            m_ImageSequenceViewer.View(frames);
        }
    }
}
