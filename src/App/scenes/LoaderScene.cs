using System.Collections;
using Engine;
using Engine.Rendering;
using Orv.Library.PageManage;

namespace Com.Tarnwell.Quillon.Scene
{
    /// <summary>The loader screen: compiles shaders, loads the catalogue, then opens the home page.</summary>
    public class LoaderScene : Component
    {
        /// <summary>The sleep time-out while the app runs: the largest value the platform takes.</summary>
        public const int LOADER_SLEEP_TIMEOUT = int.MaxValue;

        public ShaderVariantCollection shaderVariant;

        protected override void OnFirstFrame() => StartRoutine(Loading());

        private IEnumerator Loading()
        {
            if (shaderVariant != null)
            {
                shaderVariant.WarmUp();
                while (!shaderVariant.IsWarmedUp)
                {
                    yield return null;
                    shaderVariant.WarmUp();
                }
            }
            Host.Clock.TargetFrameRate = 60;
            Host.Screen.SleepTimeout = LOADER_SLEEP_TIMEOUT;

            var load = DataManager.Initialize();
            // Without a catalogue store the wait lasts one frame.
            if (load != null) yield return load;
            else yield return null;

            yield return new WaitSeconds(1f);
            // Home opens whatever the catalogue load's outcome: the store reports its own failures.
            PageManager.GoHome();
        }
    }
}
