using Engine.UI;

namespace Orv.ZUZore.FullScreen
{
    /// <summary>One choice of a full-screen list: its text and an optional picture.</summary>
    [Serializable]
    public class DropdownOption
    {
        public string Text;
        public Sprite Icon;
    }

    /// <summary>What an ask dialogue shows and whom it tells the answer.</summary>
    public class AskDialogueParams
    {
        public enum Buttons { Okay = 0, YesNo = 1 }

        /// <summary>The message; shown as it stands, the app's texts being written in one language.</summary>
        public string localizedStringID;
        public Buttons buttons;
        public Action<bool> onDialogueResult;
    }
}
