using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.UI;
using Orv.Library.PageManage;

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>One museum's map group in the floor-map panel.</summary>
    [Serializable]
    public class PanoramaMapData
    {
        public PanoramaMapType panoramaid;
        public PanoramaMap map_group;
    }

    /// <summary>One floor of a map: its tab and its plan.</summary>
    [Serializable]
    public class PanoramaFloor
    {
        public Toggle floor_toggle;
        public SceneObject mapPanel;
    }

    /// <summary>
    /// The floor-map panel: one map group per museum, the current museum's shown; slides in and out.
    /// A group is built the first time its museum's map is shown, so a page opens without building
    /// the plans of museums it never shows.
    /// </summary>
    public class PanoramaMapManager : Component
    {
        public const string SHOW_PARAMETER = "show";

        public PanoramaMapData[] mapdatas = [];
        public Button _closeButton;

        /// <summary>Builds a museum's map group, hidden; entries without a group get theirs from it when shown.</summary>
        public Func<PanoramaMapType, PanoramaMap> buildMapGroup;
        private Animator _mapAnim;

        protected override void OnCreate()
        {
            _mapAnim = GetComponent<Animator>();
            if (_closeButton) _closeButton.OnClick.AddListener(() => SetPanoramaMapAnimationState(false));
        }

        /// <summary>Shows the map group of <paramref name="map"/> only; with <see cref="PanoramaMapType.None"/> none.</summary>
        public void SetupPanoramaMap(PanoramaMapType map)
        {
            foreach (var entry in mapdatas)
            {
                if (entry == null) continue;
                bool shown = map != PanoramaMapType.None && entry.panoramaid == map;
                if (shown && !entry.map_group && buildMapGroup != null) entry.map_group = buildMapGroup(map);
                if (entry.map_group) entry.map_group.SceneObject.SetActive(shown);
            }
        }

        /// <summary>True slides the panel in, false out. While it is in, the back action slides it out first.</summary>
        public void SetPanoramaMapAnimationState(bool state)
        {
            if (_mapAnim) _mapAnim.SetBool(SHOW_PARAMETER, state);
            if (state) PageManager.AddOverlay(this, () => { if (this) SetPanoramaMapAnimationState(false); });
            else PageManager.RemoveOverlay(this);
        }

        public bool IsShown => _mapAnim && _mapAnim.GetBool(SHOW_PARAMETER);
    }

    /// <summary>One museum's floor map: floors as tabs (one plan shown at a time), spots on the plans (one selected at a time).</summary>
    public class PanoramaMap : Component
    {
        public PanoramaFloor[] _floors = [];
        public SceneObject _mapContent;
        public PanoramaMapType _map;
        public ToggleGroup _componentToggleGroup;
        public ToggleGroup _floorToggleGroup;

        public PanoramaMapType GetMap() => _map;

        protected override void OnCreate()
        {
            foreach (var floor in _floors)
            {
                var plan = floor.mapPanel;
                floor.floor_toggle.OnValueChanged.AddListener(isOn => { if (plan) plan.SetActive(isOn); });
                floor.floor_toggle.Group = _floorToggleGroup;
                floor.floor_toggle.IsOn = false;
                if (plan) plan.SetActive(false);
            }
            if (_floors.Length > 0) _floors[0].floor_toggle.IsOn = true;
            if (_mapContent)
                foreach (var toggle in _mapContent.GetComponentsInChildren<Toggle>(includeInactive: true))
                    toggle.Group = _componentToggleGroup;
        }
    }

    /// <summary>One spot on a floor plan: selecting it pops up its card, whose open button walks to the spot's panorama.</summary>
    public class PanoramaMapComponent : Component
    {
        public PanoMarkerData _data = new();
        public Button _openPanoButton;
        public SceneObject _toggleGraphic;
        private Animator _anim;

        protected override void OnCreate()
        {
            _anim = GetComponent<Animator>();
            var toggle = GetComponent<Toggle>();
            if (toggle) toggle.OnValueChanged.AddListener(SetThumbnailState);
            if (_openPanoButton) _openPanoButton.OnClick.AddListener(() => OpenPanorama(_data));
        }

        public void SetThumbnailState(bool state)
        {
            if (_anim) _anim.SetBool(PanoramaMapManager.SHOW_PARAMETER, state);
            if (_toggleGraphic) _toggleGraphic.SetActive(state);
            if (state) Transform.SetAsLastSibling();
        }

        public void OpenPanorama(PanoMarkerData data)
        {
            var map = SceneObject.GetComponentInParent<PanoramaMap>();
            PanoramaManager.ProcessMarkerAction(data, map ? map.GetMap() : PanoramaMapType.None);
        }
    }
}
