/*
 * Moves the app between pages: static calls such as LoadPage and GoBack forward to one persistent
 * instance and do nothing while there is none. Opening and going back both end in OpenPage, which
 * updates the history and current page and then starts LoadingRoutine. That routine locks input,
 * captures the screen, loads the scene, unlocks and fades the capture out through OnGui. The load
 * locker's active state doubles as the "loading" flag, so a request made while it is on waits in a
 * single slot. Escape and registered back buttons lead to Back, which closes at most one thing
 * before it leaves the page.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Orv.ZUZore;
using Orv.ZUZore.FullScreen;

namespace Orv.Library.PageManage
{
    /// <summary>
    /// Opens pages as scenes with a history stack, closes overlay panels on back, blocks input while a
    /// scene loads and fades a snapshot of the old screen over the new one.
    /// </summary>
    public class PageManager : Component, IGuiDrawer
    {
        public const string PAGE_MAPPER_RESOURCE = "PageMapper";

        private static PageManager mInstance;

        public PageName m_HomePage = PageName.Home;
        public float m_FadeSpeed = 4f;
        private PageMapper m_PageMapper;
        private Stack<Page> m_PageHistory;
        private List<Overlay> m_OverlayPanels;
        private Page m_CurrentPage;
        private SceneObject m_LoadLocker;
        private Button m_RegisteredBack;
        private bool m_DrawFullScreen;
        private Color m_FullScreenColor = new(0, 0, 0, 0);
        private Rect m_FullScreenRect;
        private Texture2D m_FullScreenTex;
        private PanoramaMapType m_panoramamap = PanoramaMapType.None;
        private Routine mLoadingRoutine;
        /// <summary>
        /// One slot, not a queue: a second request during the same load replaces the first.
        /// </summary>
        private (Page page, bool history)? mPendingRequest;

        public static event Action OnPageHistoryPresave = delegate { };
        public static event Action OnBack = delegate { };

        public static Camera SceneCamera { get; private set; }

        public static Page CurrentPage => mInstance?.m_CurrentPage;
        public static PanoramaMapType CurrentMap => mInstance ? mInstance.m_panoramamap : PanoramaMapType.None;
        /// <summary>
        /// True until the new scene is up but false during the fade that follows, so a page can be
        /// opened while the old snapshot is still fading.
        /// </summary>
        public static bool IsLoading => mInstance && mInstance.m_LoadLocker && mInstance.m_LoadLocker.ActiveSelf;
        public static int HistoryCount => mInstance?.m_PageHistory?.Count ?? 0;

        protected override void OnCreate()
        {
            if (mInstance)
            {
                Destroy(SceneObject);
                return;
            }
            mInstance = this;
            SceneObject.MarkPersistent();
            Initialize();
            SceneCamera = Camera.Main;
            Host.Scenes.SceneLoaded += OnSceneLoaded;
        }

        protected override void OnEnable() => Host.Gui.Add(this);

        protected override void OnDisable() => Host.Gui.Remove(this);

        protected override void OnDestroy()
        {
            // A duplicate destroyed in OnCreate never subscribed or became the instance, so it
            // must leave the live one's state alone.
            if (mInstance != this) return;
            Host.Scenes.SceneLoaded -= OnSceneLoaded;
            if (m_FullScreenTex) DestroyImmediate(m_FullScreenTex);
            mInstance = null;
        }

        private void Initialize()
        {
            m_FullScreenRect = new Rect(0, 0, Host.Screen.Width, Host.Screen.Height);
            // Without the table every page lookup gives null, so OpenPage logs an error and stays
            // put. The current page then counts as Home, the mapper's answer for a scene it does
            // not know.
            m_PageMapper = Host.Resources.Load<PageMapper>(PAGE_MAPPER_RESOURCE) ?? new PageMapper();
            m_CurrentPage = new Page(m_PageMapper.GetPageNameByScene(Host.Scenes.ActiveScene.Name), null);
            m_PageHistory = new Stack<Page>();
            m_OverlayPanels = new List<Overlay>();

            var canvasObject = SceneObject.CreateUi("[Canvas] Page", Transform);
            canvasObject.AddComponent<Canvas>().SortingOrder = 9999;
            m_LoadLocker = SceneObject.CreateUi("Load Locker", canvasObject.Transform);
            m_LoadLocker.RectTransform.Stretch();
            // Fully transparent: the locker is there to cover the page's controls, not to be seen.
            m_LoadLocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            m_LoadLocker.SetActive(false);
        }

        private void OnSceneLoaded(Scene scene)
        {
            TextureHolder.CleanUp();
            SceneCamera = Camera.Main;
        }

        // ---- static operations ----

        public static void LoadPage(PageName pageName, bool historyCurrentPage, Dictionary<string, object> data) =>
            LoadPage(new Page(pageName, data), historyCurrentPage);

        public static void LoadPage(Page page, bool historyCurrentPage)
        {
            if (mInstance) mInstance.OpenPage(page, historyCurrentPage);
        }

        public static void GoBack()
        {
            if (mInstance) mInstance.Back();
        }

        public static void GoHome()
        {
            if (mInstance) LoadPage(mInstance.m_HomePage, false, null);
        }

        /// <summary>
        /// Drops the overlays as well, without running their close actions.
        /// </summary>
        public static void ClearHistory()
        {
            if (!mInstance) return;
            mInstance.m_PageHistory.Clear();
            mInstance.m_OverlayPanels.Clear();
        }

        public static void AddOverlayPanel(UIPanel panel)
        {
            if (panel == null) return;
            // The panel is tested again when the action runs, because it may have been destroyed
            // between being shown and the back action.
            AddOverlay(panel, () => { if (panel) panel.Hide(false); });
        }

        /// <summary>
        /// Something the visitor opened over the page that closes in its own way (a sheet that slides
        /// out, say): the back action closes it before it leaves the page. Kept once per key.
        /// </summary>
        public static void AddOverlay(object key, Action close)
        {
            // Keys are compared by reference, since both sides are objects: pass the same instance
            // to RemoveOverlay, as an equal boxed number or a rebuilt string will not match.
            // Adding a known key again leaves it at its old place in the order.
            if (!mInstance || key == null || close == null || mInstance.m_OverlayPanels.Exists(o => o.Key == key)) return;
            mInstance.m_OverlayPanels.Add(new Overlay(key, close));
        }

        /// <summary>Forgets an overlay that was closed by other means than the back action.</summary>
        public static void RemoveOverlay(object key)
        {
            if (mInstance) mInstance.m_OverlayPanels.RemoveAll(o => o.Key == key);
        }

        /// <summary>Whether the back action would close something on the page rather than leave it.</summary>
        public static bool HasOpenOverlay => mInstance && (mInstance.m_OverlayPanels.Count > 0 || OpenFullScreenPanel() != null);

        /// <summary>
        /// Call once per button, as each call adds another GoBack listener. The button registered
        /// last is the one Escape presses.
        /// </summary>
        public static void RegisterBackButton(Button button)
        {
            if (!mInstance || button == null) return;
            mInstance.m_RegisteredBack = button;
            button.OnClick.AddListener(GoBack);
        }

        /// <summary>
        /// The map stays until the next call; opening another page does not reset it.
        /// </summary>
        public static void SetCurrentPanoramaMap(PanoramaMapType map)
        {
            if (mInstance) mInstance.m_panoramamap = map;
        }

        // ---- opening pages ----

        private void OpenPage(Page page, bool historyCurrentPage)
        {
            // Checked before anything changes, so a refused request leaves history, overlays and
            // current page as they were.
            var sceneName = m_PageMapper.GetSceneByPageName(page.name);
            if (sceneName == null || !Host.Scenes.Exists(sceneName))
            {
                Log.Error($"=> PageManager: no scene for page {page.name}; staying on {m_CurrentPage?.name}.");
                return;
            }
            if (IsLoading)
            {
                // A load is under way; the latest request runs once the new scene is up.
                mPendingRequest = (page, historyCurrentPage);
                Log.Warning($"=> PageManager: {page.name} requested during a load; it opens when the load is done.");
                return;
            }
            m_OverlayPanels.Clear();
            if (historyCurrentPage)
            {
                // Raised while CurrentPage is still the page being left, so listeners can store
                // their state in it before it goes on the stack. Later than this they would write
                // into the new page.
                OnPageHistoryPresave();
                if (m_CurrentPage != null) m_PageHistory.Push(m_CurrentPage);
            }
            // Comes after the push so that the page just left is dropped too. With Home and
            // ObjectList stacked, opening Home from Asset3D pushes Asset3D and then clears all
            // three.
            if (page.name == m_HomePage) ClearHistory();
            m_CurrentPage = page;
            StopFade();
            mLoadingRoutine = StartRoutine(LoadingRoutine(page, sceneName));
        }

        /// <summary>A new load during the previous fade ends that fade: one snapshot at a time.</summary>
        private void StopFade()
        {
            if (mLoadingRoutine != null && !mLoadingRoutine.IsFinished) mLoadingRoutine.Stop();
            mLoadingRoutine = null;
            m_DrawFullScreen = false;
            if (m_FullScreenTex) DestroyImmediate(m_FullScreenTex);
            m_FullScreenTex = null;
        }

        private IEnumerator LoadingRoutine(Page page, string sceneName)
        {
            m_LoadLocker.SetActive(true);
            // The capture has to wait for the end of a frame, when the old page is completely
            // drawn, and must be taken before the load replaces it.
            yield return WaitForEndOfFrame.Instance;

            m_FullScreenColor = new Color(1, 1, 1, 1);
            m_FullScreenRect = new Rect(0, 0, Host.Screen.Width, Host.Screen.Height);
            m_FullScreenTex = Host.CaptureScreen();
            yield return WaitForEndOfFrame.Instance;

            var load = Host.Scenes.LoadAsync(sceneName);
            // From here the opaque snapshot hides the change of scenes until the fade starts.
            m_DrawFullScreen = true;
            if (load != null)
            {
                yield return new WaitUntil(() => load.Progress > 0.9f);
                load.AllowSceneActivation = true;
                yield return new WaitUntil(() => load.IsDone);
            }

            // Must come before the waiting request is opened: with the locker still on, OpenPage
            // would only put that request back in the slot.
            m_LoadLocker.SetActive(false);
            float fadeSpeed = m_FadeSpeed * 0.25f;
            // Matches only when a request is waiting. OpenPage then discards this snapshot through
            // StopFade and starts its own routine, so this one ends without fading.
            if (mPendingRequest is var (pending, history))
            {
                mPendingRequest = null;
                OpenPage(pending, history);
                yield break;
            }

            while (true)
            {
                if (!(m_FullScreenColor.A > 0f))
                {
                    m_DrawFullScreen = false;
                    if (m_FullScreenTex) Destroy(m_FullScreenTex);
                    m_FullScreenTex = null;
                    yield break;
                }
                // Opacity falls slowly at first, then faster. With m_FadeSpeed 4 the rate starts
                // at 1 per second and gains 4 per second each second, so after t seconds the
                // opacity is 1 - t - 2t², which reaches 0 at about half a second.
                m_FullScreenColor = m_FullScreenColor with { A = MathUtil.MoveTowards(m_FullScreenColor.A, 0f, Time.DeltaTime * fadeSpeed) };
                fadeSpeed = MathUtil.MoveTowards(fadeSpeed, m_FadeSpeed, Time.DeltaTime * m_FadeSpeed);
                yield return null;
            }
        }

        // ---- back ----

        private void Back()
        {
            // A full-screen panel or dialogue lies over everything, the item viewer included: it goes first, alone.
            if (OpenFullScreenPanel() is { } dialog)
            {
                dialog.Hide();
                return;
            }
            // Listeners run before the overlays are counted, so one they add or remove here is
            // taken into account.
            OnBack();
            if (m_OverlayPanels.Count > 0)
            {
                var top = m_OverlayPanels[^1];
                // Taken off the list before Close runs, so a Close that calls RemoveOverlay or
                // GoBack does not meet the same entry again.
                m_OverlayPanels.RemoveAt(m_OverlayPanels.Count - 1);
                top.Close();
                return;
            }
            if (m_PageHistory.Count == 0)
            {
                GoHome();
                return;
            }
            // The page being left is not pushed, otherwise back would swing between two pages.
            // From Asset3D with Home and ObjectList stacked, ObjectList opens and only Home
            // remains. The popped Page is the same object that was pushed, so its saved data comes
            // back with it.
            OpenPage(m_PageHistory.Pop(), false);
        }

        /// <summary>The full-screen panel shown over the page, if any (one that is closing no longer counts).</summary>
        private static FullScreenPanel OpenFullScreenPanel()
        {
            var panels = FullScreenPrompt.ActivePanels;
            for (int i = panels.Count - 1; i >= 0; i--)
                if (panels[i].IsOpen) return panels[i];
            return null;
        }

        protected override void Update()
        {
            if (!Host.Input.GetKeyDown(KeyCode.Escape) || IsLoading) return;
            // Goes through the button's click event rather than calling GoBack, so other listeners
            // on that button run as well.
            if (m_RegisteredBack) m_RegisteredBack.OnClick.Invoke();
            // A page without a back button of its own (home) still closes what the visitor opened on it.
            else if (HasOpenOverlay) GoBack();
        }

        private readonly record struct Overlay(object Key, Action Close);

        public void OnGui(GuiSystem gui)
        {
            if (m_DrawFullScreen) gui.DrawTexture(m_FullScreenRect, m_FullScreenTex, m_FullScreenColor);
        }
    }
}
