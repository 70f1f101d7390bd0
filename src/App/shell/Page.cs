namespace Orv.Library.PageManage
{
    public enum PageName
    {
        Unknown = 0,
        Home = 1,
        Panorama = 2,
        Asset3D = 3,
        AssetImg = 4,
        ARMode = 5,
        MoreExhbition = 6,
        ObjectList = 7,
        PaintingList = 8,
        /// <summary>The image-tracker AR platform, opened from the home menu.</summary>
        ARPlatform = 9,
    }

    /// <summary>The floor-map set of the panorama being shown.</summary>
    public enum PanoramaMapType
    {
        None = 0,
        KESTRIN = 1,
        DALMOOR = 2,
        VORNHALL = 3,
        SELVANE = 4,
        TARROWIN = 5,
    }

    /// <summary>A page and its data: the opener's arguments and the state its screen saved. Shared by reference.</summary>
    public class Page
    {
        public PageName name;
        public Dictionary<string, object> data;

        public Page() : this(PageName.Unknown, null) { }

        public Page(PageName name, Dictionary<string, object> data)
        {
            this.name = name;
            this.data = data;
        }

        public void SetData(string key, object value)
        {
            data ??= new Dictionary<string, object>();
            data[key] = value;
        }

        /// <summary>
        /// The value under the key as a T; the default only when there is no data or no such key.
        /// A stored value of another type (or nothing) gives T's zero value; numbers are not converted.
        /// </summary>
        public T GetData<T>(string key, T defaultValue)
        {
            if (data == null || !data.TryGetValue(key, out var value)) return defaultValue;
            return value is T t ? t : default;
        }

        public void ClearData() => data = new Dictionary<string, object>();

        public override string ToString() => name.ToString();
    }

    /// <summary>One row of the page-to-scene table.</summary>
    [Serializable]
    public class PageMap
    {
        public PageName pageName;
        public string sceneName;
    }

    /// <summary>The page-to-scene table, stored among the resources as "PageMapper".</summary>
    public class PageMapper
    {
        public List<PageMap> pageMaps = new();

        public string GetSceneByPageName(PageName pageName) => pageMaps.Find(m => m.pageName == pageName)?.sceneName;

        public PageName GetPageNameByScene(string sceneName) =>
            pageMaps.Find(m => string.Equals(m.sceneName, sceneName, StringComparison.Ordinal))?.pageName ?? PageName.Home;
    }
}
