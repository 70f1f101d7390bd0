using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Orv.Library.PageManage;
using Orv.ZUZore.FullScreen;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// What a decoded QR text does: a catalogue item id opens that item in the item viewer; an http or
    /// https address is offered in the ask dialogue and opened in the system's browser only on yes;
    /// anything else is only logged. Texts are bounded: a long one is logged shortened and acts on nothing.
    /// </summary>
    public static class QRTextAction
    {
        public enum Kind { Other, Item, WebAddress }

        /// <summary>Longest text acted on; an item id or a web address is far shorter.</summary>
        public const int MAX_TEXT_LENGTH = 512;
        /// <summary>Longest part of a text written to the log.</summary>
        public const int MAX_LOGGED_LENGTH = 200;
        /// <summary>Longest part of an address shown in the ask dialogue.</summary>
        public const int MAX_SHOWN_LENGTH = 120;
        public const string ASK_OPEN_ADDRESS = "เปิดเว็บไซต์นี้ในเบราว์เซอร์ไหม";

        /// <summary>The text as the log takes it: cut after <see cref="MAX_LOGGED_LENGTH"/> characters, with its length.</summary>
        public static string ForLog(string text)
        {
            text ??= "";
            return text.Length <= MAX_LOGGED_LENGTH ? text : text[..MAX_LOGGED_LENGTH] + "… (" + text.Length + " characters)";
        }

        public static Kind Classify(string text)
        {
            if (string.IsNullOrEmpty(text) || text.Length > MAX_TEXT_LENGTH) return Kind.Other;
            if (DataManager.GetHistoricalDataByID(text) != null) return Kind.Item;
            if (DeviceInfo.TryParseWebAddress(text, out _)) return Kind.WebAddress;
            return Kind.Other;
        }

        /// <summary>Acts on one decoded text, on the main thread.</summary>
        public static void Act(string text)
        {
            switch (Classify(text))
            {
                case Kind.Item:
                    OpenItem(DataManager.GetHistoricalDataByID(text));
                    break;
                case Kind.WebAddress:
                    AskToOpen(text);
                    break;
                default:
                    Log.Info("=> QR: nothing to open for " + ForLog(text));
                    break;
            }
        }

        private static void AskToOpen(string text)
        {
            DeviceInfo.TryParseWebAddress(text, out var uri);
            var address = uri.AbsoluteUri;
            var shown = address.Length <= MAX_SHOWN_LENGTH ? address : address[..MAX_SHOWN_LENGTH] + "…";
            var host = Host.RequireCurrent();
            FullScreenPrompt.ShowAskingDialogue(new AskDialogueParams
            {
                localizedStringID = ASK_OPEN_ADDRESS + "\n" + uri.IdnHost + "\n" + shown,
                buttons = AskDialogueParams.Buttons.YesNo,
                onDialogueResult = yes =>
                {
                    if (yes) host.Device.OpenUrl(address);
                },
            });
        }

        /// <summary>
        /// Opens the item on the home page's item viewer, which reopens an item from its page data; an
        /// item whose asset record is not known yet is asked for first, behind the loading screen.
        /// </summary>
        private static void OpenItem(HistoricalData item)
        {
            var assetId = item.asset_id;
            if (string.IsNullOrEmpty(assetId))
            {
                Log.Info("=> QR: the item " + item.@ref?.id + " has nothing to show");
                return;
            }
            var asset = DataManager.GetAssetInfoByID<AssetInfo>(assetId);
            if (asset != null)
            {
                OpenInViewer(asset, item);
                return;
            }
            var page = PageManager.CurrentPage;
            FullScreenPrompt.ShowLoadingScreen();
            DataManager.RequestForAssetData(assetId, record =>
            {
                FullScreenPrompt.HideLoadingScreen();
                var found = DataManager.GetAssetInfoByID<AssetInfo>(assetId);
                // The visitor moved on meanwhile: the item does not pop up elsewhere.
                if (PageManager.CurrentPage != page) return;
                if (record.IsValid() && found != null) OpenInViewer(found, item);
                else Log.Warning("=> QR: no asset record for " + assetId);
            });
        }

        private static void OpenInViewer(AssetInfo asset, HistoricalData item) =>
            PageManager.LoadPage(PageName.Home, true, new Dictionary<string, object>
            {
                [ObjectViewerPanel.VIEWING_DATA_KEY] = asset,
                [ObjectViewerPanel.VIEWING_HIST_KEY] = item,
            });
    }
}
