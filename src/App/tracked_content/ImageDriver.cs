/*
 * Loads the picture or frames at ContentPath and plays them on the quad. Show lists the files and
 * starts decoding on a worker, and Present waits for the result and makes the textures in a
 * routine. Update then steps through the frames by elapsed time. Each Show takes a new number from
 * mShows, by which Present drops a result that a later Show has overtaken. The driver owns its
 * textures and material copy and destroys them itself.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// A picture, or the frames of a folder played in a loop, on a textured quad sized in pixels.
    /// Files decode on a worker; a folder's files are taken in ordinal name order.
    /// </summary>
    public class ImageDriver : Driver
    {
        public const float FRAME_SECONDS = 0.1f;
        /// <summary>Frames read from one folder at most; every frame stays in memory.</summary>
        public const int MAX_FRAMES = 1000;

        public Transform quad;
        public Vector2 size;
        /// <summary>
        /// Seconds each frame stays up; Present makes it infinite for a single file, so Update
        /// never steps.
        /// </summary>
        public float m_FrameDeltaTime = FRAME_SECONDS;

        private Texture2D[] m_TextureImgs = [];
        private float m_FrameRunningTime;
        private int m_FrameIndex;
        private Material mMaterial;
        private int mShows;

        public IReadOnlyList<Texture2D> Frames => m_TextureImgs;
        public int FrameIndex => m_FrameIndex;

        public override void Show()
        {
            string path = ContentPath;
            string[] files;
            bool folder = Directory.Exists(path);
            // Ordinal order puts "10.png" before "2.png", so numbered frames need leading zeros to
            // play in sequence.
            if (folder) files = Directory.GetFiles(path).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray();
            else if (File.Exists(path)) files = [path];
            else
            {
                Log.Warning("=> Image content is not available: " + path);
                return;
            }
            if (files.Length > MAX_FRAMES)
            {
                Log.Warning("=> Image content has more than " + MAX_FRAMES + " frames; the rest are left out: " + path);
                // Cut before decoding, so the files left out are never read; files that are not
                // pictures count towards the limit too.
                files = files[..MAX_FRAMES];
            }
            int show = ++mShows;
            var decoding = Task.Run(() => files.Select(Decode).ToArray());
            StartRoutine(Present(decoding, show, folder));
        }

        /// <summary>
        /// A null rgba marks a file that could not be read or decoded, and Present skips it with a
        /// warning. Other exceptions end the task and surface where Present reads its Result.
        /// </summary>
        private static (string file, int width, int height, byte[] rgba) Decode(string file)
        {
            try
            {
                return ImageCodec.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var rgba) ? (file, w, h, rgba) : (file, 0, 0, null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (file, 0, 0, null);
            }
        }

        private System.Collections.IEnumerator Present(Task<(string file, int width, int height, byte[] rgba)[]> decoding, int show, bool folder)
        {
            // Reading Result earlier would block the frame until the worker is done.
            yield return new WaitUntil(() => decoding.IsCompleted);
            if (show != mShows) yield break;
            var frames = new List<Texture2D>();
            foreach (var (file, width, height, rgba) in decoding.Result)
            {
                if (rgba == null)
                {
                    Log.Warning("=> Image content does not decode: " + file);
                    continue;
                }
                frames.Add(new Texture2D(width, height, rgba) { Name = Path.GetFileName(file) });
            }
            // The old frames go only now, so the former picture stays up while the new one
            // decodes.
            ReleaseFrames();
            m_TextureImgs = frames.ToArray();
            // An index left from a longer set could lie past the end of the new one.
            m_FrameIndex = 0;
            m_FrameRunningTime = 0;
            if (!folder) m_FrameDeltaTime = float.PositiveInfinity;
            if (m_TextureImgs.Length == 0) yield break;
            var first = m_TextureImgs[0];
            mMaterial ??= OwnMaterial(quad);
            mMaterial?.SetTexture(Material.MainTextureProperty, first);
            // The first frame sets the shape for the whole loop, one unit a pixel; later frames of
            // another size are stretched to it.
            size = new Vector2(first.Width, first.Height);
            if (quad) quad.LocalScale = new Vector3(first.Width, first.Height, 1);
            isReady = true;
        }

        protected override void Update()
        {
            if (m_TextureImgs.Length == 0) return;
            if (m_FrameRunningTime >= m_FrameDeltaTime)
            {
                // Starts again from 0 and drops the overshoot: with 0.04 s between updates, a 0.1
                // s frame stays for 0.12 s.
                m_FrameRunningTime = 0;
                m_FrameIndex = (m_FrameIndex + 1) % m_TextureImgs.Length;
                mMaterial?.SetTexture(Material.MainTextureProperty, m_TextureImgs[m_FrameIndex]);
            }
            m_FrameRunningTime += Time.DeltaTime;
        }

        public override void Hide() => isReady = false;

        private void ReleaseFrames()
        {
            foreach (var texture in m_TextureImgs) DestroyImmediate(texture);
            // Left empty so that Update returns at once and does not touch destroyed textures.
            m_TextureImgs = [];
        }

        protected override void OnDestroy()
        {
            ReleaseFrames();
            if (mMaterial) DestroyImmediate(mMaterial);
        }
    }
}
