using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.UI;
using Orv.Scripts;

/// <summary>
/// Base of the item list pages: a row of tag toggles, the first standing for all museums, each
/// filtering the page's lists to one museum's short name.
/// </summary>
public abstract class TagItemListScene : Component
{
    [RunTimeField] public TagFilterer m_TagFilterer;
    [RunTimeField] public string m_FilterTag = "";

    public Toggle[] m_TagToggles = [];
    [RunTimeField] public List<string> m_Tags = new();

    protected override void OnCreate() => m_TagFilterer = GetComponent<TagFilterer>();

    public abstract void FilterTag(string tagName);

    /// <summary>One tag per labelled toggle, in order; the first always stands for all museums (the empty text).</summary>
    protected void BuildTags()
    {
        m_Tags = new List<string>();
        foreach (var toggle in m_TagToggles ?? [])
        {
            if (toggle == null) continue;
            var label = toggle.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
            if (label) m_Tags.Add(label.Text ?? "");
        }
        if (m_Tags.Count > 0) m_Tags[0] = "";
        Log.Info("Tag Count: " + m_Tags.Count);
    }

    /// <summary>Toggle i filters by tag i when it turns on; turning off does nothing.</summary>
    protected void WireTagToggles()
    {
        int tag = 0;
        foreach (var toggle in m_TagToggles ?? [])
        {
            if (toggle == null) continue;
            if (!toggle.SceneObject.GetComponentInChildren<Label>(includeInactive: true)) continue;
            var tagName = m_Tags[tag++];
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on) FilterTag(tagName);
            });
        }
    }

    /// <summary>The items of one museum (by short name); all of them for the empty text. Optionally only items with an asset.</summary>
    protected static List<HistoricalData> Filter(List<HistoricalData> items, string tagName, bool withAssetOnly) =>
        items.Where(item => (!withAssetOnly || !string.IsNullOrEmpty(item.asset_id))
                            && (string.IsNullOrEmpty(tagName) || item.MuseumData?.ShortName == tagName))
             .ToList();
}
