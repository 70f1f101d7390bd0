using System.Numerics;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.UI;

namespace Com.Tarnwell.Quillon.Asset3D
{
    /// <summary>
    /// The model page: on its first frame it takes the asset id from the page data ("Elephant" when
    /// none), downloads the model file when it is missing and places the model in its viewer.
    /// </summary>
    public class Asset3DManager : Component
    {
        public const string DEFAULT_ASSET_ID = "Elephant";

        public Asset3DViewer m_ModelViewer;

        /// <summary>Shown while the descriptor, the file or the model is on its way (optional).</summary>
        public SceneObject m_LoadingIndicator;

        /// <summary>The quiet line that says why nothing is shown (optional).</summary>
        public Label m_MessageText;

        /// <summary>The id this page shows, once its first frame has run.</summary>
        public string AssetId { get; private set; }

        /// <summary>The placed model, once loaded.</summary>
        public SceneObject Model { get; private set; }

        protected override void OnFirstFrame()
        {
            AssetId = ViewerPageAsset.AssetIdFromPage(DEFAULT_ASSET_ID);
            ViewerPageAsset.Prepare<Asset3DInfo>(this, AssetId, m_LoadingIndicator, m_MessageText, Load);
        }

        private void Load(Asset3DInfo asset)
        {
            if (!asset.IsAssetAvailable())
            {
                Log.Warning("=> Content file is not available!");
                ViewerPageAsset.Say(m_MessageText, ViewerPageAsset.LOAD_FAILED_TEXT);
                return;
            }
            ViewerPageAsset.SetActive(m_LoadingIndicator, true);
            // The importer reads and decodes on a worker; only building the objects runs on the main thread.
            asset.LoadSceneObject(this, Place);
        }

        private void Place(SceneObject model)
        {
            ViewerPageAsset.SetActive(m_LoadingIndicator, false);
            if (!model)
            {
                ViewerPageAsset.Say(m_MessageText, ViewerPageAsset.LOAD_FAILED_TEXT);
                return;
            }
            var content = m_ModelViewer ? m_ModelViewer.Content : null;
            if (!this || !content)
            {
                Destroy(model);
                return;
            }
            content.SceneObject.SetActive(true);
            model.Transform.SetParent(content);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalScale = Vector3.One;
            model.Transform.LocalRotation = Quaternion.Identity;
            Model = model;
        }
    }
}
