using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Media;
using Engine.Media.Recording;
using Engine.Rendering;
using Engine.UI;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// Records what the main camera shows, with the microphone when <see cref="recordMicrophone"/> is
    /// set, into an MP4 file; a stopped recording plays back full screen and is saved to the gallery's
    /// album. The microphone runs muted from the first frame, so a recording starts without waiting
    /// for it. The file is finished off the main thread; the rest of the stop resumes on it.
    /// </summary>
    public class VideoRecorder : Component
    {
        /// <summary>The recording's frame rate when the app sets no target frame rate.</summary>
        public const int DEFAULT_FRAME_RATE = 30;
        public const int VIDEO_BIT_RATE = 10_000_000;
        public const int KEY_FRAME_INTERVAL = 2;
        public const int AUDIO_BIT_RATE = 96_000;
        public const string RECORDINGS_FOLDER = "recordings";

        public bool recordMicrophone;
        /// <summary>Raised with the gallery file's path once a recording is saved there.</summary>
        public readonly UIEvent<string> onRecorded = new();
        public int videoWidth = 1280;
        public int videoHeight = 720;

        private Mp4Writer mWriter;
        private CameraInput mCameraInput;
        private AudioInput mAudioInput;
        private AudioSource mMicrophoneSource;
        private IRecordingClock mClock;
        private bool mRecording;

        /// <summary>True from <see cref="StartRecording"/> to <see cref="StopRecording"/>.</summary>
        public bool IsRecording => mRecording;

        /// <summary>Seconds recorded so far; 0 when not recording.</summary>
        public double RecordedSeconds => mRecording ? mClock.Seconds : 0;

        /// <summary>The writer of the newest recording (kept after it is finished, until the next one).</summary>
        public Mp4Writer Writer => mWriter;

        /// <summary>The source that plays the live microphone clip, once the first frame has made it.</summary>
        public AudioSource MicrophoneSource => mMicrophoneSource;

        /// <summary>True once the microphone is running and a recording can start.</summary>
        public bool IsReady { get; private set; }

        /// <summary>Raised with the reason when a stopped recording could not be finished or saved.</summary>
        public readonly UIEvent<string> OnFailed = new();

        protected override void OnFirstFrame() => StartRoutine(StartMicrophone());

        private IEnumerator StartMicrophone()
        {
            videoWidth = Host.Screen.Width;
            videoHeight = Host.Screen.Height;
            mMicrophoneSource = AddComponent<AudioSource>();
            mMicrophoneSource.PlayOnEnable = false;
            mMicrophoneSource.Loop = true;
            mMicrophoneSource.Mute = true;
            mMicrophoneSource.Clip = Microphone.Start(null, true, 1, AudioDevice.OutputSampleRate, Host);
            yield return new WaitUntil(() => Microphone.GetPosition(null, Host) > 0);
            mMicrophoneSource.Play();
            IsReady = true;
        }

        public void StartRecording()
        {
            // A second start would leave the running encoder with no one to finish it.
            if (mRecording)
            {
                Log.Warning("=> Recording: already recording");
                return;
            }
            int frameRate = Host.Clock.TargetFrameRate > 0 ? Host.Clock.TargetFrameRate : DEFAULT_FRAME_RATE;
            bool sound = recordMicrophone && mMicrophoneSource;
            int sampleRate = sound ? AudioDevice.OutputSampleRate : 0;
            int channelCount = sound ? (int)AudioDevice.OutputSpeakerMode : 0;
            mClock = new RealtimeClock();
            mWriter = new Mp4Writer(videoWidth, videoHeight, frameRate, sampleRate, channelCount,
                VIDEO_BIT_RATE, KEY_FRAME_INTERVAL, AUDIO_BIT_RATE, Path.Combine(Host.TemporaryFolder, RECORDINGS_FOLDER), Host);
            mCameraInput = new CameraInput(mWriter, mClock, Camera.FindMain(Host));
            mAudioInput = sound ? new AudioInput(mWriter, mClock, mMicrophoneSource, mute: true) : null;
            if (mMicrophoneSource) mMicrophoneSource.Mute = mAudioInput == null;
            mRecording = true;
        }

        public void StopRecording()
        {
            if (!mRecording) return;
            mRecording = false;
            if (mMicrophoneSource) mMicrophoneSource.Mute = true;
            mAudioInput?.Dispose();
            mCameraInput.Dispose();
            var host = Host;
            // The continuation holds what it needs: a start meanwhile makes a writer of its own.
            mWriter.FinishWriting().ContinueWith(finishing => host.Context.Enqueue(() => Finished(host, finishing)), TaskScheduler.Default);
        }

        /// <summary>On the main thread once the file is written: the log line, the playback, the gallery copy.</summary>
        private void Finished(Host host, Task<string> finishing)
        {
            if (!finishing.IsCompletedSuccessfully)
            {
                // The writer has logged why and deleted what it made.
                Failed(finishing.Exception?.InnerException?.Message ?? "the recording was not finished");
                return;
            }
            string path = finishing.Result;
            host.Log.Info("Saved recording to: " + path);
            var playback = new Playback(path);
            // Left while it was finishing: the recording is still kept, but nothing plays over another screen.
            if (Exists(this))
            {
                var movie = FullScreenMovie.Play("file://" + path, host);
                movie.OnClosed.AddListener(playback.MovieClosed);
            }
            else
            {
                playback.MovieClosed();
            }
            if (!File.Exists(path)) return;
            var gallery = host.Gallery;
            Task.Run(() => gallery.SaveVideo(path, Path.GetFileName(path)))
                .ContinueWith(saving => host.Context.Enqueue(() =>
                {
                    string saved = saving.IsCompletedSuccessfully ? saving.Result : null;
                    playback.Saved(saved);
                    if (saved == null) Failed("the gallery did not take the recording");
                    else if (Exists(this)) onRecorded.Invoke(saved);
                }), TaskScheduler.Default);
        }

        private void Failed(string reason)
        {
            if (Exists(this)) OnFailed.Invoke(reason);
        }

        protected override void OnDestroy()
        {
            // A recording still running is abandoned: its encoder stops and its files go.
            if (mRecording)
            {
                mRecording = false;
                mAudioInput?.Dispose();
                mCameraInput.Dispose();
                mWriter.Dispose();
            }
            if (mMicrophoneSource) mMicrophoneSource.Stop();
            Microphone.End(null, Host);
        }

        /// <summary>
        /// The written file stays while it plays; once it is in the gallery and no longer playing, the
        /// recorder's own copy is deleted. A copy the gallery did not take is kept.
        /// </summary>
        private sealed class Playback(string path)
        {
            private bool closed, saved;

            public void MovieClosed()
            {
                closed = true;
                DeleteWhenDone();
            }

            public void Saved(string galleryPath)
            {
                saved = galleryPath != null;
                DeleteWhenDone();
            }

            private void DeleteWhenDone()
            {
                if (!closed || !saved) return;
                try
                {
                    File.Delete(path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("=> Recording: could not delete " + path + ": " + ex.Message);
                }
            }
        }
    }
}
