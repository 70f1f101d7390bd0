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

        /// <summary>The loader screen: the start screen with a loading indicator, driven by <see cref="LoaderScene"/>.</summary>
        public static void BuildLoader()
        {
            var canvas = Build("กำลังโหลดข้อมูลพิพิธภัณฑ์…");
            var indicator = UiFactory.Rect("Loading", canvas, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(160, 160));
            LoadingIndicators.CreateSpiner(indicator, color: Color.White);
            canvas.SceneObject.AddComponent<LoaderScene>().shaderVariant = new ShaderVariantCollection();
        }
    }

    /// <summary>Moves on from a start screen to the next scene after a short pause.</summary>
    public class OpenNextScene : Component
    {
        public string m_NextScene;
        public float waitSeconds = 0.5f;

        protected override void OnFirstFrame() => StartRoutine(Next());

        private IEnumerator Next()
        {
            yield return new WaitSeconds(waitSeconds);
            Host.Scenes.LoadAsync(m_NextScene);
        }
    }
}
