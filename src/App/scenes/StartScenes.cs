using System.Collections;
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
        /// <summary>The brand mark and name over the dark brand colour, with a caption near the bottom.</summary>
        public static RectTransform Build(string caption)
        {
            UiFactory.MainCamera().BackgroundColor = Theme.BrandDark;
            var canvas = UiFactory.Canvas("Canvas");
            UiFactory.Fill(UiFactory.Stretch("Background", canvas), Theme.BrandDark);
            var mark = UiFactory.Rect("Mark", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(240, 240));
            UiFactory.Fill(mark, Theme.Brand, Theme.Circle(240));
            UiFactory.Icon(UiFactory.Stretch("Icon", mark), "history", 150, Color.White);
            UiFactory.Text(UiFactory.Rect("Name", canvas, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0, 200)),
                "Quillon\nพิพิธภัณฑ์ในมือคุณ", Theme.TitleSize, Color.White, weight: FontWeight.Bold);
            UiFactory.Text(UiFactory.Rect("Caption", canvas, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(0, 80)),
                caption, Theme.CaptionSize, Color.White.WithAlpha(0.8f));
            return canvas;
        }

        /// <summary>
        /// The preload screen, driven by <see cref="PreloadScene"/>: the brand at the top over the dark
        /// brand colour, the splash content turning in the middle, the loading group at the bottom and,
        /// in its place once the tracker service is ready, the start button. Its questions (the
        /// permissions) come in the scene's own ask dialogue.
        /// </summary>
        public static void BuildPreload()
        {
            var camera = UiFactory.MainCamera();
            camera.BackgroundColor = Theme.BrandDark;
            camera.SceneObject.AddComponent<SplashCamera>();
            var canvas = UiFactory.Canvas("Canvas");
            // No backdrop on the canvas: it would cover the splash, which the camera draws first.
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

            var bottom = new Vector2(0.5f, 0);
            // Below the splash content's own caption, which stands 160 to 340 above the bottom.
            var loading = UiFactory.Rect("Loading", column, bottom, bottom, bottom, new Vector2(0, 24), new Vector2(720, 136));
            var spiner = UiFactory.Rect("Indicator", loading, top, top, top, Vector2.Zero, new Vector2(64, 64));
            LoadingIndicators.CreateSpiner(spiner, 64, Color.White);
            var caption = UiFactory.Rect("Caption", loading, Vector2.Zero, new Vector2(1, 0), bottom, Vector2.Zero, new Vector2(0, 56));
            UiFactory.Text(caption, "กำลังเตรียมคู่มือนำชม…", Theme.CaptionSize, Color.White.WithAlpha(0.85f)).LineSpacing = 1f;

            var start = UiFactory.PillButton("Start Button", column, "เริ่มชมพิพิธภัณฑ์", Vector2.Zero, 560, Color.White);
            start.RectTransform.Set(bottom, bottom, bottom, new Vector2(0, 48), new Vector2(560, Theme.IconButtonSize));
            start.Transform.Find("Text").SceneObject.GetComponent<Label>().Color = Theme.BrandDark;

            UiFactory.Prompt();
            var preload = canvas.SceneObject.AddComponent<PreloadScene>();
            preload.nextScene = SceneList.LOADER;
            preload.grpLoading = loading.SceneObject;
            preload.btnStart = start;
        }

        /// <summary>The loader screen: the start screen with a loading indicator, driven by <see cref="LoaderScene"/>.</summary>
        public static void BuildLoader()
        {
            var canvas = Build("กำลังโหลดข้อมูลพิพิธภัณฑ์…");
            var indicator = UiFactory.Rect("Loading", canvas, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(160, 160));
            LoadingIndicators.CreateSpiner(indicator, color: Color.White);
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
