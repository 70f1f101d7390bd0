using Engine;
using Engine.UI;
using Orv.ZUZore;

namespace Orv.Library.PageManage.UI
{
    /// <summary>A button that opens a page with page data, and sets the floor map when it opens a panorama.</summary>
    public class SceneButton : Component
    {
        public const string PANO_ID_KEY = "pano_id";

        public PageName m_NextScene = PageName.Unknown;
        public bool m_SaveHistory = true;
        public List<string> dataKey = new();
        public List<string> dataNum = new();
        public string m_panoid = "";

        /// <summary>Panorama ids whose floor maps the app knows; any other id has none.</summary>
        public static readonly IReadOnlyDictionary<string, PanoramaMapType> PANORAMA_MAPS = new Dictionary<string, PanoramaMapType>
        {
            ["63451"] = PanoramaMapType.KESTRIN,
            ["63412"] = PanoramaMapType.DALMOOR,
            ["63453"] = PanoramaMapType.VORNHALL,
            ["63447"] = PanoramaMapType.SELVANE,
            ["62783"] = PanoramaMapType.TARROWIN,
        };

        protected override void OnFirstFrame()
        {
            // Normally an AButton; any button will do.
            var button = GetComponent<Button>();
            if (button) button.OnClick.AddListener(LoadScene);
        }

        public void ClearParameters()
        {
            dataKey ??= new List<string>();
            dataNum ??= new List<string>();
            dataKey.Clear();
            dataNum.Clear();
        }

        public void AddParameter(string key, string value)
        {
            dataKey ??= new List<string>();
            dataNum ??= new List<string>();
            dataKey.Add(key);
            dataNum.Add(value);
            if (m_NextScene == PageName.Panorama && key == PANO_ID_KEY) m_panoid = value;
        }

        public static PanoramaMapType MapOf(string panoId) =>
            panoId != null && PANORAMA_MAPS.TryGetValue(panoId, out var map) ? map : PanoramaMapType.None;

        public void LoadScene()
        {
            Dictionary<string, object> data = null;
            if (dataKey != null && dataNum != null)
            {
                data = new Dictionary<string, object>();
                // A repeated key keeps its last value rather than failing the click.
                for (int i = 0; i < Math.Min(dataKey.Count, dataNum.Count); i++)
                    if (dataKey[i] != null) data[dataKey[i]] = dataNum[i];
            }
            PageManager.LoadPage(m_NextScene, m_SaveHistory, data);
            // Set now, before the panorama scene loads, so its screen finds the map.
            if (m_NextScene == PageName.Panorama) PageManager.SetCurrentPanoramaMap(MapOf(m_panoid));
        }
    }

    /// <summary>Makes its button the page navigation's back button.</summary>
    public class BackButton : Component
    {
        protected override void OnFirstFrame()
        {
            var button = GetComponent<Button>();
            if (button) PageManager.RegisterBackButton(button);
        }
    }

    /// <summary>Makes its button open the home page.</summary>
    public class HomeButton : Component
    {
        protected override void OnFirstFrame()
        {
            var button = GetComponent<Button>();
            if (button) button.OnClick.AddListener(PageManager.GoHome);
        }
    }

    /// <summary>Puts its panel on the overlay stack each time the panel is shown, so back closes it first.</summary>
    public class AutoAddOverlay : Component
    {
        protected override void OnEnable()
        {
            var panel = GetComponent<UIPanel>();
            if (panel) PageManager.AddOverlayPanel(panel);
        }
    }

    /// <summary>Holds the opacity group of the overlay menu.</summary>
    public class OverlayMenu : Component
    {
        public OpacityGroup m_CanvasGroup;

        protected override void OnCreate() => m_CanvasGroup = UItility.GetOrAddComponent<OpacityGroup>(SceneObject);
    }

    /// <summary>Holds the overlay menu; the last one created is the class-wide one.</summary>
    public class UIManager : Component
    {
        public static UIManager Instance { get; private set; }

        public OverlayMenu m_OverlayMenu;

        protected override void OnCreate() => Instance = this;

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }
    }
}
