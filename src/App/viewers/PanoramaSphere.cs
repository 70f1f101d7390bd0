using System.Collections;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.Rendering;

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>
    /// The textured sphere around the panorama camera. It starts invisible; once its picture is set
    /// it waits a moment, has the manager place the markers, and fades in. A large picture comes in
    /// horizontal bands, one sub-mesh and material each; each band goes to the GPU as soon as it is
    /// decoded, so no single frame carries the whole upload.
    /// </summary>
    public class PanoramaSphere : Component
    {
        public const float MARKER_DELAY = 0.1f;
        public const int BAND_BYTES = 8 << 20;
        public const int COLUMNS = 96, ROWS = 48;

        public MeshRenderer m_Renderer;
        public float m_FadeInSpeed = 0.5f;
        public float m_Radius = 50f;

        private PanoramaInfo mPanoramaInfo;
        private Color m_GlobeColor;
        private Material m_GlobeMaterial;
        private Material[] mBandMaterials = [];
        private Texture2D[] mTextures = [];
        private Routine mFade;
        private int mLoadNumber;

        /// <summary>The panorama shown; none before the first one is set.</summary>
        public PanoramaInfo PanoramaInfo => mPanoramaInfo;

        /// <summary>The sphere's own material (the top band's): "_MainTex" the picture, "_Color" alpha the fade.</summary>
        public Material GlobeMaterial => m_GlobeMaterial;

        /// <summary>The picture's textures, one per band, top to bottom.</summary>
        public IReadOnlyList<Texture2D> Textures => mTextures;

        /// <summary>True once the fade-in has reached full opacity.</summary>
        public bool IsFadedIn => m_GlobeMaterial != null && m_GlobeMaterial.GetColor(Material.ColorProperty).A >= 1f;

        /// <summary>Raised on the main thread when the fade-in starts; the markers are placed then.</summary>
        public event Action<PanoramaInfo> OnPictureShown = delegate { };

        /// <summary>Raised on the main thread when the picture's file cannot be read as a picture.</summary>
        public event Action<PanoramaInfo> OnPictureFailed = delegate { };

        protected override void OnCreate()
        {
            if (!m_Renderer) m_Renderer = GetComponent<MeshRenderer>();
            // An instance of its own, so fading one page's sphere never touches a shared material.
            m_GlobeMaterial = new Material(m_Renderer.Material ?? new Material("Panorama"));
            m_Renderer.Material = m_GlobeMaterial;
            mBandMaterials = [m_GlobeMaterial];
            m_GlobeColor = new Color(1, 1, 1, 0);
            m_GlobeMaterial.SetColor(Material.ColorProperty, new Color(0, 0, 0, 0));
        }

        protected override void OnDestroy()
        {
            DestroyTextures();
            foreach (var material in mBandMaterials) if (material) DestroyImmediate(material);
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
            // A newer picture was asked for meanwhile, or the page is gone.
            bool Stale() => load != mLoadNumber || IsDestroyed;
            DataManager.ReadFileBytesAsync(info.AssetPath, bytes => FittedImage.DecodeAsync(bytes, maxSize, BAND_BYTES,
                (image, band) => { if (!Stale()) SetBand(image, band); },
                image =>
                {
                    if (Stale()) return;
                    if (image == null)
                    {
                        Log.Warning("=> Panorama picture is not a readable image: " + info.ID);
                        OnPictureFailed(info);
                        return;
                    }
                    if (image.WasScaled)
                        Log.Info($"=> Panorama picture {info.ID} scaled from {image.SourceWidth}x{image.SourceHeight} to {image.Width}x{image.Height} (largest texture {maxSize})");
                    if (mFade != null && !mFade.IsFinished) mFade.Stop();
                    mFade = StartRoutine(FadeIn());
                }), false);
        }

        /// <summary>One more band of the picture: on the first, the sphere is cut into as many bands as the picture has.</summary>
        private void SetBand(FittedImage image, int band)
        {
            if (band == 0) UseBands(image);
            var texture = image.BandTexture(band, Host);
            texture.Name = $"Panorama {mPanoramaInfo?.ID} {band + 1}/{image.BandCount}";
            mTextures[band] = texture;
            mBandMaterials[band].SetTexture(Material.MainTextureProperty, texture);
        }

        /// <summary>A sphere with one sub-mesh and one material per band; all share "_Color", so they fade as one.</summary>
        private void UseBands(FittedImage image)
        {
            DestroyTextures();
            int count = image.BandCount;
            mTextures = new Texture2D[count];
            var edges = Enumerable.Range(0, count + 1).Select(i => (float)image.BandTop(i) / image.Height).ToArray();
            var filter = GetComponent<MeshFilter>();
            if (filter.Mesh) DestroyImmediate(filter.Mesh);
            filter.Mesh = SphereMesh.CreateInward(m_Radius, COLUMNS, ROWS, Host, edges);
            var materials = new Material[count];
            for (int i = 0; i < count; i++)
                materials[i] = i < mBandMaterials.Length ? mBandMaterials[i] : new Material(m_GlobeMaterial) { Name = $"Panorama {i + 1}" };
            for (int i = count; i < mBandMaterials.Length; i++) DestroyImmediate(mBandMaterials[i]);
            foreach (var material in materials)
            {
                material.SetTexture(Material.MainTextureProperty, null);
                material.SetColor(Material.ColorProperty, new Color(0, 0, 0, 0));
            }
            mBandMaterials = materials;
            m_Renderer.Materials = materials;
        }

        /// <summary>The picture's textures go; their pixels are kept for the next large picture's bands.</summary>
        private void DestroyTextures()
        {
            foreach (var texture in mTextures)
            {
                if (!texture) continue;
                var pixels = texture.Pixels;
                DestroyImmediate(texture);
                FittedImage.ReturnBandBuffer(pixels);
            }
            mTextures = [];
        }

        private void SetAlpha(float alpha)
        {
            var color = new Color(m_GlobeColor.R, m_GlobeColor.G, m_GlobeColor.B, alpha);
            foreach (var material in mBandMaterials) material.SetColor(Material.ColorProperty, color);
        }

        private IEnumerator FadeIn()
        {
            yield return new WaitSeconds(MARKER_DELAY);
            OnPictureShown(mPanoramaInfo);
            float t = 0f;
            while (t < 1f)
            {
                SetAlpha(t * t);
                t += Host.Clock.DeltaTime * m_FadeInSpeed;
                yield return null;
            }
            SetAlpha(1f);
        }
    }
}
