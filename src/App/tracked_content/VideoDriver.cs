/*
 * Showing starts a routine that settles the file's name, gives its path to the player and asks it
 * to prepare. The player's events carry on from there: prepared leads to Play, and the first frame
 * numbered above 0 leads to FrameReady, which pauses, sizes the quad and sets isReady. From then
 * on Update drives playback by isVisible alone, until Hide clears it.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// A video on a quad sized in pixels. Ready at the first frame after the opening one, paused
    /// there; it plays once visible and starts again whenever it stops. A tracker's file "Video"
    /// gains the record's extension on its first showing.
    /// </summary>
    public class VideoDriver : Driver
    {
        public Transform quad;
        public Vector2 size;
        public VideoPlayer videoPlayer;

        private Material mMaterial;

        public VideoPlayer VideoPlayer => videoPlayer;

        protected override void OnFirstFrame()
        {
            if (!videoPlayer) return;
            videoPlayer.PlayOnEnable = false;
            // Playing here is what brings the frames FrameReady waits for; it pauses again at the
            // first one it accepts.
            videoPlayer.OnPrepareCompleted.AddListener(videoPlayer.Play);
            videoPlayer.OnFrameReady.AddListener(FrameReady);
            videoPlayer.OnError.AddListener(error => Log.Warning("=> Video Error: " + error));
        }

        public override void Show() => StartRoutine(Prepare());

        private System.Collections.IEnumerator Prepare()
        {
            string path = ContentPath;
            string extension = ImageTrackerInfo?.contentExt ?? "";
            // With extension ".mp4", the first showing finds "Video" and moves it to "Video.mp4";
            // later ones miss "Video", take "Video.mp4" here and skip the move.
            if (!File.Exists(path)) path += extension;
            if (extension != "" && !path.Contains(extension))
            {
                string target = path + extension;
                try
                {
                    // File.Move throws when the target exists, so an older copy has to go first.
                    if (File.Exists(target)) File.Delete(target);
                    File.Move(path, target);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("=> Video content could not be renamed: " + ex.Message);
                    yield break;
                }
                path = target;
            }
            if (!videoPlayer) yield break;
            videoPlayer.Url = path;
            if (string.IsNullOrEmpty(videoPlayer.Url)) yield break;
            yield return new WaitForEndOfFrame();
            videoPlayer.Prepare();
        }

        private void FrameReady(long frame)
        {
            // Once isReady is set, later frames return here; otherwise each would pause the
            // running video.
            if (frame <= 0 || isReady) return;
            videoPlayer.Pause();
            size = new Vector2(videoPlayer.Width, videoPlayer.Height);
            if (quad) quad.LocalScale = new Vector3(videoPlayer.Width, videoPlayer.Height, 1);
            mMaterial ??= OwnMaterial(quad);
            mMaterial?.SetTexture(Material.MainTextureProperty, videoPlayer.Texture);
            isReady = true;
        }

        protected override void Update()
        {
            if (videoPlayer && !videoPlayer.IsPlaying && isVisible) videoPlayer.Play();
        }

        public override void Hide()
        {
            if (videoPlayer) videoPlayer.Stop();
            // Left true, this would make Update start the stopped player again.
            isVisible = false;
        }

        protected override void OnDestroy()
        {
            if (mMaterial) DestroyImmediate(mMaterial);
        }
    }
}
