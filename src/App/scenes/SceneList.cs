/*
 * Ties scene names to the code that builds them, and pages to scene names. Register passes the
 * scene manager one delegate per name: first the start scenes and the gallery, then one for each
 * row of PageScenes. BuilderOf picks the page's own builder, and PlaceholderPageScene fills in
 * where it returns null.
 */
using Engine;
using Orv.Library.PageManage;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>The build's scenes in order, and which page each one shows.</summary>
    public static class SceneList
    {
        public const string PRELOAD = "01-Preload";
        /// <summary>
        /// The start screens also use this name as the scene to open next, so it must stay the one
        /// registered below.
        /// </summary>
        public const string LOADER = "02-AR";
        /// <summary>The testers' toolkit gallery, opened with --gallery and never from the visitor's menus.</summary>
        public const string GALLERY = "Toolkit-Gallery";
        public const string AR_PLATFORM = "AR Platform";

        /// <summary>
        /// A new page needs a row here to be registered at all, and a case in BuilderOf to show
        /// more than the placeholder.
        /// </summary>
        public static readonly (PageName page, string scene)[] PageScenes =
        [
            (PageName.Home, "03-Home"),
            (PageName.Panorama, "04-Panorama"),
            (PageName.Asset3D, "05-Asset3D"),
            (PageName.AssetImg, "06-AssetImg"),
            (PageName.ARMode, "07-ARMode"),
            (PageName.MoreExhbition, "08-MoreExhbition"),
            (PageName.ObjectList, "09-ObjectList"),
            (PageName.PaintingList, "10-PaintingList"),
            (PageName.ARPlatform, AR_PLATFORM),
        ];

        public static void Register(SceneManager scenes)
        {
            scenes.Register(PRELOAD, () => StartScreen.Build("กำลังเตรียมคู่มือนำชม…").SceneObject.AddComponent<OpenNextScene>().m_NextScene = LOADER);
            scenes.Register(LOADER, StartScreen.BuildLoader);
            scenes.Register(GALLERY, ToolkitGallery.Build);
            foreach (var (page, scene) in PageScenes)
            {
                var shown = page;
                // BuilderOf is called now, but the fallback lambda runs only when the scene is
                // built, with the page captured from its own row. Home, for example, registers
                // HomePageScene.Build directly.
                scenes.Register(scene, BuilderOf(shown) ?? (() => PlaceholderPageScene.Build(shown)));
            }
        }

        /// <summary>The builder of a page whose screen exists; none for pages that still show a placeholder.</summary>
        private static Action BuilderOf(PageName page) => page switch
        {
            PageName.Home => HomePageScene.Build,
            PageName.Panorama => PanoramaPageScene.Build,
            PageName.Asset3D => ViewerPageScenes.BuildModelPage,
            PageName.AssetImg => ViewerPageScenes.BuildSequencePage,
            PageName.ARMode => ARModePageScene.Build,
            PageName.MoreExhbition => ItemListPageScenes.BuildAllMuseums,
            PageName.ObjectList => ItemListPageScenes.BuildObjectList,
            PageName.PaintingList => ItemListPageScenes.BuildPaintingList,
            PageName.ARPlatform => ArPlatformScene.Build,
            _ => null,
        };
    }
}
