using System.Numerics;
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using Engine.UI;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// Clones every "Player" template of an asset bundle under its content, at a tenth of their size.
    /// A bundle that fails to load leaves nothing behind and the driver not ready.
    /// </summary>
    public class BundleDriver : Driver
    {
        public const string PLAYER_TAG = "Player";
        public const float CONTENT_SCALE = 0.1f;

        private AssetBundle mBundle;
        private Task<AssetBundle> mLoading;

        /// <summary>The latest bundle load, for tests to wait on.</summary>
        internal Task<AssetBundle> Loading => mLoading;

        protected override void OnFirstFrame() => Log.Info("BundleDriver Loaded!");

        public override void Show()
        {
            string path = ContentPath;
            if (!File.Exists(path))
            {
                Log.Info("=> Content file is not available!");
                return;
            }
            mLoading = AssetBundle.LoadFromFileAsync(path);
            StartRoutine(Present(mLoading));
        }

        private System.Collections.IEnumerator Present(Task<AssetBundle> loading)
        {
            yield return new WaitUntil(() => loading.IsCompleted);
            if (!loading.IsCompletedSuccessfully) yield break; // the engine logged why
            mBundle = loading.Result;
            var templates = mBundle.LoadAllAssetsAsync();
            yield return new WaitUntil(() => templates.IsCompleted);
            if (templates.IsCompletedSuccessfully)
            {
                foreach (var clone in InstantiatePlayers(templates.Result, content ? content : null, !content))
                {
                    clone.Transform.LocalPosition = Vector3.Zero;
                    clone.Transform.LocalScale = new Vector3(CONTENT_SCALE);
                    clone.Transform.LocalRotation = Quaternion.Identity;
                    isReady = true;
                }
            }
            UnloadBundle();
        }

        /// <summary>
        /// Clones every template tagged "Player" under <paramref name="parent"/> (the scene root when
        /// null), every canvas in a clone drawing for the main camera; logs "=> Connot find Player Tag!"
        /// when none is tagged. With <paramref name="countOnly"/> nothing is cloned.
        /// </summary>
        public static List<SceneObject> InstantiatePlayers(IEnumerable<SceneObject> templates, Transform parent, bool countOnly = false)
        {
            var clones = new List<SceneObject>();
            bool found = false;
            foreach (var template in templates)
            {
                if (template.Tag != PLAYER_TAG) continue;
                found = true;
                if (countOnly) continue;
                var clone = SceneObject.Instantiate(template, parent);
                foreach (var canvas in clone.GetComponentsInChildren<Canvas>(true)) canvas.WorldCamera = Camera.Main;
                clones.Add(clone);
            }
            if (!found) Host.RequireCurrent().Log.Info("=> Connot find Player Tag!");
            return clones;
        }

        private void UnloadBundle()
        {
            mBundle?.Unload(false);
            mBundle = null;
        }

        // A driver destroyed while its bundle loads lets the bundle go with it, now or once it has loaded
        // (a bundle already presented and unloaded is left as it is).
        protected override void OnDestroy()
        {
            // Its clones go with it, so nothing needs the bundle's resources any more.
            mBundle?.Unload(true);
            mBundle = null;
            if (mLoading == null) return;
            if (mLoading.IsCompletedSuccessfully) mLoading.Result.Unload(true);
            else
            {
                var host = Host;
                mLoading.ContinueWith(t => host.Context.Enqueue(() => t.Result.Unload(true)), TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);
            }
        }

        public override void Hide() => isVisible = false;
    }
}
