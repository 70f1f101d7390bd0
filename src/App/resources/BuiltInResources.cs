using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Orv.Library.PageManage;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Resources
{
    /// <summary>What the app keeps among its built-in resources: the page-to-scene table and templates.</summary>
    public static class BuiltInResources
    {
        public const string PAGE_MANAGER_TEMPLATE = "Templates/PageManager";

        public static void Register(ResourceStore resources)
        {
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
            resources.Register(PAGE_MANAGER_TEMPLATE, () =>
            {
                var template = SceneObject.CreateTemplate("PageManager");
                template.AddComponent<PageManager>();
                return template;
            });
        }
    }
}
