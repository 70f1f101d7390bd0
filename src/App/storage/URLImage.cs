using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.UI;
using Orv.Scripts;
using Orv.ZUZore;
using SymmetricKeyEncryption;

namespace Orv.Scripts.Network
{
    /// <summary>Shows a catalogue thumbnail in a UI image, from the device or downloaded first.</summary>
    public class URLImage : Component
    {
        public const string DEFAULT_EXTENSION = "jpg";

        public string url = "";
        public Image target;
        public string hash = "";

        /// <summary>Where thumbnails come from; tests answer in their own order.</summary>
        internal static Action<FileData, Action<string, Texture2D>> ThumbnailSource = DataManager.GetThumbnailByFileData;

        // The texture this component shows; it is destroyed when replaced or no longer shown.
        private Texture2D mTexture;

        private bool mLoadRequested;

        // Counts the loads; an answer to any but the last is for a picture this image no longer shows.
        private int mLoadNumber;

        // A screen that loaded a record before this first frame keeps it; the editor's address is only a default.
        protected override void OnFirstFrame()
        {
            if (!mLoadRequested && !string.IsNullOrEmpty(url)) Load(url, "");
        }

        protected override void OnDestroy() => ReleaseTexture();

        /// <summary>An address alone is stored under the MD5 of the address, with the extension its path suggests.</summary>
        public void Load(string img_url, string hash)
        {
            if (string.IsNullOrEmpty(img_url)) return;
            if (string.IsNullOrEmpty(hash)) hash = AesOperation.CreateMD5(img_url);
            Load(new FileData { url = img_url, hash = hash, extension = ExtensionOf(img_url) });
        }

        public void Load(FileData file)
        {
            if (target) target.Sprite = null;
            ReleaseTexture();
            int load = ++mLoadNumber;
            if (file == null) return;
            mLoadRequested = true;
            hash = file.hash;
            url = file.url;
            ThumbnailSource(file, (_, texture) => Apply(texture, load));
        }

        // A recycled card asks for one picture after another: a late answer to an older request is dropped,
        // so it never replaces the picture the card shows now.
        private void Apply(Texture2D texture, int load)
        {
            if (!texture) return;
            if (IsDestroyed || !target || load != mLoadNumber)
            {
                EngineObject.Destroy(texture);
                return;
            }
            var old = mTexture;
            mTexture = texture;
            target.Sprite = Utilities.ToSprite(texture);
            if (old && old != texture) EngineObject.Destroy(old);
            var fitter = target.SceneObject.GetComponent<ImageFitter>();
            if (fitter) fitter.Fit();
        }

        private void ReleaseTexture()
        {
            if (mTexture) EngineObject.Destroy(mTexture);
            mTexture = null;
        }

        /// <summary>The extension of the address's path when it has a plain one, else "jpg".</summary>
        internal static string ExtensionOf(string address)
        {
            string path = address;
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri)) path = uri.AbsolutePath;
            else
            {
                int cut = path.IndexOfAny(new[] { '?', '#' });
                if (cut >= 0) path = path.Substring(0, cut);
            }
            int slash = path.LastIndexOf('/');
            var name = slash >= 0 ? path.Substring(slash + 1) : path;
            int dot = name.LastIndexOf('.');
            if (dot < 0 || dot == name.Length - 1) return DEFAULT_EXTENSION;
            var ext = name.Substring(dot + 1);
            return PlainName.IsPlain(ext) && ext.All(char.IsLetterOrDigit) ? ext.ToLowerInvariant() : DEFAULT_EXTENSION;
        }
    }
}
