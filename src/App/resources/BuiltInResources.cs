using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Orv.Library;
using Orv.Library.PageManage;
using Orv.ZUZore;
using Orv.ZUZore.FullScreen;

namespace Com.Tarnwell.Quillon.Resources
{
    /// <summary>What the app keeps among its built-in resources: the page-to-scene table and templates.</summary>
    public static class BuiltInResources
    {
        public const string PAGE_MANAGER_TEMPLATE = "Templates/PageManager";
        public const string SERVICE_CONNECTOR_TEMPLATE = "Templates/ServiceConnector";
        public const string IMAGE_TRACKER_MANAGER_TEMPLATE = "Templates/ImageTrackerManager";
        public const string DATA_MANAGER_TEMPLATE = "Templates/DataManager";
        public const string DEVICE_UTILITIES_TEMPLATE = "Templates/DeviceUtilities";
        public const string PRELOAD_LIST = "Preload/Services";

        /// <summary>The loading screen, choice list and ask dialogue; each scene that uses them clones it.</summary>
        public const string FULL_SCREEN_PROMPT_TEMPLATE = "Templates/FullScreenPrompt";

        /// <summary>The long-lived services cloned at start, in this order.</summary>
        public static readonly string[] PRELOADED_TEMPLATES =
            [DEVICE_UTILITIES_TEMPLATE, PAGE_MANAGER_TEMPLATE, DATA_MANAGER_TEMPLATE, SERVICE_CONNECTOR_TEMPLATE, IMAGE_TRACKER_MANAGER_TEMPLATE];

        public static void Register(ResourceStore resources)
        {
            resources.Register(PRELOAD_LIST, () => new AutoLoaderScript
            {
                preloads = PRELOADED_TEMPLATES.Select(resources.Load<SceneObject>).ToList(),
            });
            resources.Register(DEVICE_UTILITIES_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("DeviceUtilities");
                template.AddComponent<DeviceUtilities>();
                return template;
            });
            resources.Register(PageManager.PAGE_MAPPER_RESOURCE, () => new PageMapper
            {
                pageMaps = SceneList.PageScenes.Select(r => new PageMap { pageName = r.page, sceneName = r.scene }).ToList(),
            });
            resources.Register(UItility.ENGINE_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate(UItility.ENGINE_TEMPLATE);
                template.AddComponent<ZUZoreEngine>();
                return template;
            });
            resources.Register(FULL_SCREEN_PROMPT_TEMPLATE, FullScreenTemplates.BuildPrompt);
            resources.Register(PAGE_MANAGER_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("PageManager");
                template.AddComponent<PageManager>();
                return template;
            });
            resources.Register(DATA_MANAGER_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("DataManager");
                template.AddComponent<DataManager>();
                return template;
            });
            resources.Register(SERVICE_CONNECTOR_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("ServiceConnector");
                // The key is configured with the app, as an editor value would be.
                template.AddComponent<ServiceConnector>().API_KEY = TrackerServiceSettings.ApiKey;
                return template;
            });
            resources.Register(IMAGE_TRACKER_MANAGER_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("ImageTrackerManager");
                template.AddComponent<ImageTrackerManager>();
                return template;
            });
        }
    }
}
