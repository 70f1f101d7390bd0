/*
 * Fills a card from one museum record and passes the panorama id to the SceneButton and the
 * thumbnail to the URLImage on the same object. Null data leaves the card as it was.
 */
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.UI;
using Orv.Library.PageManage.UI;
using Orv.Scripts.Network;

namespace Com.Tarnwell.Quillon.Home
{
    /// <summary>One museum's card: name, province and thumbnail; a tap opens the museum's panorama tour.</summary>
    public class MuseumCard : Component
    {
        public Label textName;
        public Label textProvince;

        public void SetData(MuseumData data)
        {
            if (data == null) return;
            if (textName) textName.Text = data.@ref?.spec?.name ?? "";
            if (textProvince) textProvince.Text = data.province ?? "";
            var button = GetComponent<SceneButton>();
            if (button)
            {
                // The viewer panel refills one card for item after item, so the previous museum's
                // id is cleared before the new one is added.
                button.ClearParameters();
                button.AddParameter(SceneButton.PANO_ID_KEY, data.pano_id ?? "");
            }
            var thumbnail = GetComponent<URLImage>();
            if (thumbnail) thumbnail.Load(data.@ref?.thumbnail);
        }
    }
}
