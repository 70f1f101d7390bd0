using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.Audio;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// Where item cards hand an item over to the item viewer panel. The panel itself is not built yet:
    /// until it is, an opened item is remembered and logged so the cards can be followed.
    /// </summary>
    public static class ObjectViewerPanel
    {
        public static AssetInfo LastOpenedAsset { get; private set; }
        public static HistoricalData LastOpenedItem { get; private set; }
        public static AudioClip LastAudio { get; private set; }

        public static bool IsActive => false;

        public static void OpenAsset(AssetInfo asset, HistoricalData item, bool uiLessMode)
        {
            LastOpenedAsset = asset;
            LastOpenedItem = item;
            Log.Info("=> Item viewer: " + asset + " for " + (item?.@ref?.id ?? ""));
        }

        public static void PlayAudio(AudioClip clip) => LastAudio = clip;

        internal static void ResetForTests()
        {
            LastOpenedAsset = null;
            LastOpenedItem = null;
            LastAudio = null;
        }
    }
}
