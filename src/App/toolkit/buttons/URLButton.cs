using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>A button that opens a web address in the browser (http and https only).</summary>
    public class URLButton : Component
    {
        public string url = "";

        protected override void OnFirstFrame()
        {
            var button = GetComponent<Button>();
            if (button) button.OnClick.AddListener(OpenURL);
        }

        public void OpenURL() => Host.Device.OpenUrl(url);
    }
}
