using System.Collections;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.Rendering;

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>
    /// The textured sphere around the panorama camera. It starts invisible; once its picture is set
    /// it waits a moment, has the manager place the markers, and fades in.
    /// </summary>
    public class PanoramaSphere : Component
    {
        public const float MARKER_DELAY = 0.1f;

        public MeshRenderer m_Renderer;
        public float m_FadeInSpeed = 0.5f;

        private PanoramaInfo mPanoramaInfo;
        private Color m_GlobeColor;
        private Material m_GlobeMaterial;
        private Texture2D mTexture;
        private Routine mFade;
        private int mLoadNumber;

        /// <summary>The panorama shown; none before the first one is set.</summary>
        public PanoramaInfo PanoramaInfo => mPanoramaInfo;

        /// <summary>The sphere's own material: "_MainTex" the picture, "_Color" alpha the fade.</summary>
        public Material GlobeMaterial => m_GlobeMaterial;

        /// <summary>True once the fade-in has reached full opacity.</summary>
        public bool IsFadedIn => m_GlobeMaterial != null && m_GlobeMaterial.GetColor(Material.ColorProperty).A >= 1f;

        /// <summary>Raised on the main thread when the fade-in starts; the markers are placed then.</summary>
        public event Action<PanoramaInfo> OnPictureShown = delegate { };

        protected override void OnCreate()
        {
            if (!m_Renderer) m_Renderer = GetComponent<MeshRenderer>();
            // An instance of its own, so fading one page's sphere never touches a shared material.
            m_GlobeMaterial = new Material(m_Renderer.Material ?? new Material("Panorama"));
            m_Renderer.Material = m_GlobeMaterial;
            m_GlobeColor = new Color(1, 1, 1, 0);
            m_GlobeMaterial.SetColor(Material.ColorProperty, new Color(0, 0, 0, 0));
        }

        protected override void OnDestroy()
        {
            if (mTexture) DestroyImmediate(mTexture);
            if (m_GlobeMaterial) DestroyImmediate(m_GlobeMaterial);
            if (GetComponent<MeshFilter>() is { Mesh: { } mesh } && mesh) DestroyImmediate(mesh);
        }

        public void SetPanoramaInfo(PanoramaInfo info)
        {
            mPanoramaInfo = info;
            LoadPicture(info);
        }

        /// <summary>
        /// Reads the file through the catalogue's background reads, then decodes it on a worker, scaled
        /// down when a side exceeds the renderer's largest texture, so a large picture never stalls a frame.
        /// </summary>
        private void LoadPicture(PanoramaInfo info)
        {
            int load = ++mLoadNumber;
            int maxSize = Host.Renderer.MaxTextureSize;
            DataManager.ReadFileBytesAsync(info.AssetPath, bytes => FittedImage.DecodeAsync(bytes, maxSize, image =>
            {
                // A newer picture was asked for meanwhile, or the page is gone.
                if (load != mLoadNumber || IsDestroyed) return;
                if (image == null)
                {
                    Log.Warning("=> Panorama picture is not a readable image: " + info.ID);
                    return;
                }
                if (image.WasScaled)
                    Log.Info($"=> Panorama picture {info.ID} scaled from {image.SourceWidth}x{image.SourceHeight} to {image.Width}x{image.Height} (largest texture {maxSize})");
                SetPicture(image.ToTexture());
            }), true);
        }

        private void SetPicture(Texture2D texture)
        {
            texture.Name = "Panorama " + mPanoramaInfo?.ID;
            if (mTexture) DestroyImmediate(mTexture);
            mTexture = texture;
            m_GlobeMaterial.SetTexture(Material.MainTextureProperty, texture);
            if (mFade != null && !mFade.IsFinished) mFade.Stop();
            mFade = StartRoutine(FadeIn());
        }

        private IEnumerator FadeIn()
        {
            yield return new WaitSeconds(MARKER_DELAY);
            OnPictureShown(mPanoramaInfo);
            float t = 0f;
            while (t < 1f)
            {
                m_GlobeMaterial.SetColor(Material.ColorProperty, new Color(m_GlobeColor.R, m_GlobeColor.G, m_GlobeColor.B, t * t));
                t += Host.Clock.DeltaTime * m_FadeInSpeed;
                yield return null;
            }
            m_GlobeMaterial.SetColor(Material.ColorProperty, new Color(m_GlobeColor.R, m_GlobeColor.G, m_GlobeColor.B, 1f));
        }
    }
}
