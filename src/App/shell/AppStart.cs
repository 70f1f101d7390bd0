using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Orv.Library;

namespace Com.Tarnwell.Quillon
{
    /// <summary>Puts the app into a host: resources, scenes, the long-lived services, then the first scene.</summary>
    public static class AppStart
    {
        public static void Start(Host host)
        {
            BuiltInResources.Register(host.Resources);
            SceneList.Register(host.Scenes);
            AutoLoader.OnRuntimeLoaded();
            host.Scenes.Load(SceneList.PRELOAD);
        }
    }
}
