using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Text;
using Engine.UI;
using Com.Tarnwell.Quillon.Scene;
using Engine.Rendering;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>The branded screen the first two scenes show while the app gets going.</summary>
    public static class StartScreen
    {
        /// <summary>
        /// What both start screens show, so the hand-over from one to the other keeps still: the brand
        /// at the top over the dark brand colour (the camera's clear colour: no backdrop on the canvas,
        /// which would cover the splash content the camera draws first) and the loading group at the
        /// bottom with its caption.
        /// </summary>
        private static (Camera camera, RectTransform canvas, RectTransform column, SceneObject loading) BuildBrand(string caption)
        {
            var camera = UiFactory.MainCamera();
            camera.BackgroundColor = Theme.BrandDark;
            var canvas = UiFactory.Canvas("Canvas");
            var column = UiFactory.Stretch("Column", canvas);
            column.SceneObject.AddComponent<WideWindowColumn>().scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            var top = new Vector2(0.5f, 1);
            var mark = UiFactory.Rect("Mark", column, top, top, top, new Vector2(0, -72), new Vector2(168, 168));
            UiFactory.Fill(mark, Theme.Brand, Theme.Circle(168));
            UiFactory.Icon(UiFactory.Stretch("Icon", mark), "history", 104, Color.White);
            UiFactory.Text(UiFactory.Rect("Name", column, new Vector2(0, 1), Vector2.One, top, new Vector2(0, -256), new Vector2(0, 96)),
                "Quillon", Theme.TitleSize, Color.White, weight: FontWeight.Bold).LineSpacing = 1f;
            UiFactory.Text(UiFactory.Rect("Tagline", column, new Vector2(0, 1), Vector2.One, top, new Vector2(0, -352), new Vector2(0, 64)),
                "พิพิธภัณฑ์ในมือคุณ", Theme.BodySize, Color.White.WithAlpha(0.85f)).LineSpacing = 1f;

            // Below the splash content's own caption, which stands 160 to 340 above the bottom.
            var bottom = new Vector2(0.5f, 0);
            var loading = UiFactory.Rect("Loading", column, bottom, bottom, bottom, new Vector2(0, 24), new Vector2(720, 136));
            var spiner = UiFactory.Rect("Indicator", loading, top, top, top, Vector2.Zero, new Vector2(64, 64));
            LoadingIndicators.CreateSpiner(spiner, 64, Color.White);
            var text = UiFactory.Rect("Caption", loading, Vector2.Zero, new Vector2(1, 0), bottom, Vector2.Zero, new Vector2(0, 56));
            UiFactory.Text(text, caption, Theme.CaptionSize, Color.White.WithAlpha(0.85f)).LineSpacing = 1f;
            return (camera, canvas, column, loading.SceneObject);
        }

        /// <summary>
        /// The preload screen, driven by <see cref="PreloadScene"/>: the splash content turning between the
        /// brand and the loading group and, in the loading group's place once the tracker service is ready,
        /// the start button. Its questions (the permissions) come in the scene's own ask dialogue.
        /// </summary>
        public static void BuildPreload()
        {
            var (camera, canvas, column, loading) = BuildBrand("กำลังเตรียมคู่มือนำชม…");
            camera.SceneObject.AddComponent<SplashCamera>();
            var bottom = new Vector2(0.5f, 0);
            var start = UiFactory.PillButton("Start Button", column, "เริ่มชมพิพิธภัณฑ์", Vector2.Zero, 560, Color.White);
            start.RectTransform.Set(bottom, bottom, bottom, new Vector2(0, 48), new Vector2(560, Theme.IconButtonSize));
            start.Transform.Find("Text").SceneObject.GetComponent<Label>().Color = Theme.BrandDark;

            UiFactory.Prompt();
            var preload = canvas.SceneObject.AddComponent<PreloadScene>();
            preload.nextScene = SceneList.LOADER;
            preload.grpLoading = loading;
            preload.btnStart = start;
        }

        /// <summary>The loader screen, driven by <see cref="LoaderScene"/>: the brand and the loading group.</summary>
        public static void BuildLoader()
        {
            var (_, canvas, _, _) = BuildBrand("กำลังโหลดข้อมูลพิพิธภัณฑ์…");
            canvas.SceneObject.AddComponent<LoaderScene>().shaderVariant = new ShaderVariantCollection();
        }
    }

    /// <summary>
    /// Frames the splash content, which stands about 1.5 m tall at the origin, between the preload
    /// screen's brand at the top and the splash's own caption at the bottom: a window wider than tall
    /// leaves less height between them, so the camera stands further back there.
    /// </summary>
    public class SplashCamera : Component
    {
        public Vector3 portraitPosition = new(0, 1.2f, -4.2f);
        public Vector3 landscapePosition = new(0, 0.95f, -4.9f);

        protected override void OnCreate() => LateUpdate();

        protected override void LateUpdate()
        {
            var position = Host.Screen.Width > Host.Screen.Height ? landscapePosition : portraitPosition;
            if (Transform.LocalPosition != position) Transform.LocalPosition = position;
        }
    }
}
