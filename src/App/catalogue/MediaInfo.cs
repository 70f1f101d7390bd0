using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.Audio;

namespace Com.Tarnwell.Quillon.Serializable
{
    /// <summary>An image, audio clip or video: one file, Asset + extension.</summary>
    [Serializable]
    public class MediaInfo : AssetInfo
    {
        public override bool MutiAssets => false;

        /// <summary>
        /// Reads the file in the background (queued) and calls back on the main thread with a new texture,
        /// decoded or not; a file that cannot be read gives no callback.
        /// </summary>
        /// <summary>
        /// Longest side of a picture as shown: the screen shows no more than this, and a larger texture
        /// (64 MiB for 4096x4096) stalls the frame that first draws it for some 50 ms.
        /// </summary>
        public const int PICTURE_MAX_SIZE = 2048;

        public void LoadAssetImage(Action<Texture2D> callback) => ReadTextureAsync(AssetPath, callback, false, PICTURE_MAX_SIZE);

        /// <summary>
        /// The file as a clip named after the file's hash: MP3 when the bytes plainly are MP3, otherwise
        /// raw 32-bit little-endian float samples, mono, 44100 Hz. None when the file is missing or unreadable.
        /// </summary>
        public AudioClip LoadAudioClip()
        {
            var path = AssetPath;
            if (!System.IO.File.Exists(path)) return null;
            byte[] bytes;
            try
            {
                bytes = System.IO.File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("=> Audio Load Error: " + ID + ": " + ex.Message);
                return null;
            }
            var clip = AudioFile.Decode(bytes, File?.hash ?? "", out var error);
            if (clip == null) Log.Warning("=> Audio Load Error: " + ID + ": " + error);
            return clip;
        }
    }

    /// <summary>A panorama picture with its markers.</summary>
    [Serializable]
    public class PanoramaInfo : MediaInfo
    {
        public List<PanoMarkerData> markers = new();
    }
}
