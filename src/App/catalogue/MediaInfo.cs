using System.Buffers.Binary;
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.Audio;

namespace Com.Tarnwell.Quillon.Serializable
{
    /// <summary>An image, audio clip or video: one file, Asset + extension.</summary>
    [Serializable]
    public class MediaInfo : AssetInfo
    {
        public const int RAW_AUDIO_FREQUENCY = 44100;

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
            var name = File?.hash ?? "";
            if (Mp3Decoder.LooksLikeMp3(bytes))
            {
                if (Mp3Decoder.TryDecode(bytes, name, out var mp3)) return mp3;
                // Raw samples can begin with bytes that pass for an MP3 frame header.
                Log.Warning("=> Audio Load Error: " + ID + ": not a readable MP3, read as raw samples");
            }
            return RawFloatClip(bytes, name);
        }

        /// <summary>Consecutive 32-bit float samples; trailing bytes that do not fill a sample are dropped.</summary>
        internal static AudioClip RawFloatClip(byte[] bytes, string name)
        {
            int count = bytes.Length / sizeof(float);
            var samples = new float[count];
            for (int i = 0; i < count; i++)
                samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * sizeof(float), sizeof(float)));
            var clip = AudioClip.Create(name, count, 1, RAW_AUDIO_FREQUENCY, true);
            clip.SetData(samples, 0);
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
