using Engine;
using Engine.UI;

namespace Orv.ZUZore.FullScreen
{
    /// <summary>A button that opens the full-screen choice list for its options and keeps the chosen index.</summary>
    public class FullScreenDropdown : Component
    {
        public int value;
        public Toggle presetItem;
        public DropdownOption[] options = [];
        public UIEvent<int> onValueChanged = new();

        protected override void OnCreate() => GetComponent<Button>()?.OnClick.AddListener(() => Show(value));

        public void Show(int selectIndex) => FullScreenPrompt.GenerateDropdownItem(presetItem, options, selectIndex, OnValueChanged);

        public void OnValueChanged(int index)
        {
            value = index;
            onValueChanged.Invoke(index);
        }
    }
}
