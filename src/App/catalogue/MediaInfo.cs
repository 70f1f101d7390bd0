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
        /// Pictures larger than this many bytes of pixels reach the GPU in bands of it, one a frame, so the
        /// frame that first draws a large picture carries only a part of its upload.
        /// </summary>
        public const int PICTURE_UPLOAD_BAND_BYTES = 16 << 20;

        /// <summary>
        /// Reads the file in the background (queued) and calls back on the main thread with a new texture,
        /// decoded or not; a file that cannot be read gives no callback. The picture keeps its own size up to
        /// the renderer's largest texture (and the codec's pixel limit, beyond which it comes scaled down). The
        /// texture comes as soon as the bytes are read: its rows are decoded on a worker and reach the GPU as
        /// they come (<see cref="Texture2D.IsUploaded"/> once all are there).
        /// </summary>
        public void LoadAssetImage(Action<Texture2D> callback)
        {
            int maxSize = Host.RequireCurrent().Renderer.MaxTextureSize;
            DataManager.ReadFileBytesAsync(AssetPath, bytes => callback?.Invoke(Texture2D.DecodeInBands(bytes, PICTURE_UPLOAD_BAND_BYTES, maxSize)), false);
        }

        /// <summary>
        /// The file as a clip named after the file's hash: MP3 when the bytes plainly are MP3 and decode, otherwise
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
            if (error != null) Log.Warning("=> Audio Load Error: " + ID + ": " + error);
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
