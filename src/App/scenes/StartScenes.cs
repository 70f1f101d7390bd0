using System.Collections;
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Text;
using Engine.UI;
using Com.Tarnwell.Quillon.Network;
using Com.Tarnwell.Quillon.Network.Data;
using Orv.Library.PageManage;

namespace Com.Tarnwell.Quillon.Scenes
{
    /// <summary>The branded screen the first two scenes show while the app gets going.</summary>
    public static class StartScreen
    {
        public static void Build(string caption, string nextScene, bool requestHome = false)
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
            if (requestHome) canvas.SceneObject.AddComponent<HomeRequestCheck>();
            var next = canvas.SceneObject.AddComponent<OpenNextScene>();
            next.m_NextScene = nextScene;
        }
    }

    /// <summary>Asks the museum API for the home data once, and logs what came back.</summary>
    public class HomeRequestCheck : Component
    {
        public bool IsAnswered { get; private set; }

        protected override void OnFirstFrame()
        {
            Log.Info("=> Requesting the home data: " + APIConnector.API_GET_HOME);
            APIConnector.Request(APIConnector.API_GET_HOME, APIConnector.GetDefaultRequestParameters(), OnAnswer);
        }

        private void OnAnswer(bool isError, ResponseBody body)
        {
            IsAnswered = true;
            var answer = isError ? null : APIConnector.ParseResponse<HomeData>(body);
            if (answer == null || !answer.Success)
            {
                Log.Warning("=> Home data unavailable: the lists stay empty.");
                return;
            }
            var home = answer.data;
            Log.Info($"=> Home data: {home.museums.Count} museums, {home.artifacts.Count} artifacts, {home.sites.Count} sites, {home.livingarts.Count} living arts");
        }
    }

    /// <summary>Moves on from a start screen after a short pause: to a scene by name, or home.</summary>
    public class OpenNextScene : Component
    {
        public const string HOME = "home";
        public string m_NextScene;
        public float waitSeconds = 0.5f;

        protected override void OnFirstFrame() => StartRoutine(Next());

        private IEnumerator Next()
        {
            yield return new WaitSeconds(waitSeconds);
            var check = GetComponent<HomeRequestCheck>();
            if (check != null) yield return new WaitUntil(() => check.IsAnswered);
            if (m_NextScene == HOME) PageManager.GoHome();
            else Host.Scenes.LoadAsync(m_NextScene);
        }
    }
}
