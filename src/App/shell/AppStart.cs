using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Orv.Library;

namespace Com.Tarnwell.Quillon
{
    /// <summary>Puts the app into a host: resources, scenes, the long-lived services, then the first scene.</summary>
    public static class AppStart
    {
        public static void Start(Host host) => Start(host, SceneList.PRELOAD);

        /// <summary>Starts on the given scene instead of the start screens (the toolkit gallery).</summary>
        public static void Start(Host host, string firstScene)
        {
            BuiltInResources.Register(host.Resources);
            SceneList.Register(host.Scenes);
            AppPermissions.Attach(host);
            AutoLoader.OnRuntimeLoaded();
            host.Scenes.Load(firstScene);
        }
    }
}
