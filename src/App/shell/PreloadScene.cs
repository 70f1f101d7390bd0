using System.Collections;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Bundles;
using Engine.UI;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scene
{
    /// <summary>
    /// The first screen: asks for the microphone and the camera, plays the tracker backend's splash
    /// content, waits for the tracker service's start-up and then offers the start button, which opens
    /// <see cref="nextScene"/>.
    /// </summary>
    public class PreloadScene : Component
    {
        /// <summary>The pause between the tracker service being ready and the start button showing.</summary>
        public const float START_BUTTON_DELAY = 2f;

        public string nextScene = "02-AR";
        public SceneObject grpLoading;
        public Button btnStart;

        private bool mStarting;

        /// <summary>The scene load the start button began, for tests.</summary>
        internal SceneLoadOperation SceneLoad { get; private set; }

        protected override void OnFirstFrame() => StartRoutine(Preloading());

        private IEnumerator Preloading()
        {
            if (btnStart) btnStart.SceneObject.SetActive(false);
            // Asked one after the other; the answers are for the screens that use the devices.
            var permissions = Host.Permissions;
            if (!permissions.HasUserAuthorizedPermission(Permissions.Microphone)) permissions.RequestUserPermission(Permissions.Microphone);
            if (!permissions.HasUserAuthorizedPermission(Permissions.Camera)) permissions.RequestUserPermission(Permissions.Camera);

            if (TrackerServiceSettings.IsConfigured)
                ServiceConnector.DownloadSplashScreen(path =>
                {
                    if (!string.IsNullOrEmpty(path)) PlayingSplashScreen(path);
                });

            yield return new WaitUntil(() => ImageTrackerManager.IsLocalLoaded && ServiceConnector.IsReady);
            yield return new WaitSeconds(START_BUTTON_DELAY);
            if (grpLoading) grpLoading.SetActive(false);
            if (btnStart)
            {
                btnStart.SceneObject.SetActive(true);
                btnStart.OnClick.AddListener(StartUsingApplication);
            }
        }

        /// <summary>The start button: opens the next scene once, however often it is pressed.</summary>
        public void StartUsingApplication()
        {
            if (mStarting) return;
            mStarting = true;
            StartRoutine(Starting());
        }

        private IEnumerator Starting()
        {
            if (btnStart) btnStart.Interactable = false;
            var load = Host.Scenes.LoadAsync(nextScene);
            SceneLoad = load;
            if (load == null) yield break; // an unknown scene is logged by the engine
            load.AllowSceneActivation = false;
            while (load.Progress < 0.9f) yield return null;
            load.AllowSceneActivation = true;
        }

        /// <summary>Shows every "Player" object of the splash bundle at the scene root.</summary>
        public void PlayingSplashScreen(string splashScreenPath)
        {
            if (!this || !SceneObject.ActiveInHierarchy) return;
            // On the engine host, so the bundle is unloaded even when this screen has gone meanwhile.
            UItility.ENGINE.StartRoutine(PlayingSplash(splashScreenPath));
        }

        private IEnumerator PlayingSplash(string path)
        {
            var loading = AssetBundle.LoadFromFileAsync(path);
            yield return new WaitUntil(() => loading.IsCompleted);
            if (!loading.IsCompletedSuccessfully) yield break; // the engine logged why; start-up goes on
            var bundle = loading.Result;
            var templates = bundle.LoadAllAssetsAsync();
            yield return new WaitUntil(() => templates.IsCompleted);
            if (templates.IsCompletedSuccessfully && this)
                BundleDriver.InstantiatePlayers(templates.Result, null);
            bundle.Unload(false);
        }
    }
}
