using Engine;
using Orv.Library.PageManage;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>The build's scenes in order, and which page each one shows.</summary>
    public static class SceneList
    {
        public const string PRELOAD = "01-Preload";
        public const string LOADER = "02-AR";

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
        ];

        public static void Register(SceneManager scenes)
        {
            scenes.Register(PRELOAD, () => StartScreen.Build("กำลังเตรียมคู่มือนำชม…").SceneObject.AddComponent<OpenNextScene>().m_NextScene = LOADER);
            scenes.Register(LOADER, StartScreen.BuildLoader);
            foreach (var (page, scene) in PageScenes)
            {
                var shown = page;
                if (page == PageName.Panorama) scenes.Register(scene, PanoramaPageScene.Build);
                else scenes.Register(scene, () => PlaceholderPageScene.Build(shown));
            }
        }
    }
}
