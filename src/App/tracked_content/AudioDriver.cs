using Engine;
using Engine.Audio;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// Plays a sound file (MP3, or raw float samples) in a loop of restarts: a tracker's content, or the
    /// asset file its creator set (a sound placed in AR mode). A file that cannot be read is logged and
    /// the driver is ready with nothing to play.
    /// </summary>
    public class AudioDriver : Driver
    {
        public AudioSource audioSource;

        /// <summary>Largest sound file read (decoded whole into memory): some six minutes of raw samples.</summary>
        public const long MAX_FILE_BYTES = 64L << 20;

        private AudioClip mClip;

        public override void Show()
        {
            string path = ContentPath;
            var reading = Task.Run(() => new FileInfo(path).Length > MAX_FILE_BYTES
                ? throw new IOException("the sound file is larger than " + (MAX_FILE_BYTES >> 20) + " MiB")
                : File.ReadAllBytes(path));
            StartRoutine(Load(reading, path));
        }

        private System.Collections.IEnumerator Load(Task<byte[]> reading, string path)
        {
            yield return new WaitUntil(() => reading.IsCompleted);
            if (reading.IsFaulted)
            {
                Log.Warning("=> Audio Error: " + reading.Exception!.InnerException!.Message);
            }
            else
            {
                var clip = AudioFile.Decode(reading.Result, Path.GetFileName(path), out var error);
                if (error != null) Log.Warning("=> Audio Error: " + error);
                ReleaseClip();
                mClip = clip;
                if (audioSource) audioSource.Clip = clip;
                Log.Info("=> Play auido clip!");
            }
            isReady = true;
        }

        protected override void Update()
        {
            if (mClip && audioSource && !audioSource.IsPlaying) audioSource.Play();
        }

        public override void Hide()
        {
            ReleaseClip();
            isVisible = false;
        }

        private void ReleaseClip()
        {
            if (audioSource) audioSource.Clip = null;
            if (mClip) DestroyImmediate(mClip);
            mClip = null;
        }

        protected override void OnDestroy() => ReleaseClip();
    }
}
