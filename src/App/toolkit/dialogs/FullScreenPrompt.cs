using System.Collections;
using Engine;
using Engine.UI;

namespace Orv.ZUZore.FullScreen
{
    /// <summary>
    /// Owner of the app-wide loading screen, the full-screen choice list and the ask dialogue,
    /// reached through static operations that do nothing while no prompt exists.
    /// </summary>
    public class FullScreenPrompt : Component
    {
        public SceneObject dropdownPanel;
        public RectTransform dropdownContents;
        public Toggle dropdownItem;
        public SceneObject loadingPanel;
        public SceneObject askDialogPanel;
        public Label textAskMessage;
        public Button btnAskYes;
        public Button btnAskNo;
        public Button btnAskOkay;
        public Action<bool> onAskDialogueResult = _ => { };

        private static FullScreenPrompt mInstance;

        public static FullScreenPrompt Instance => mInstance ? mInstance : null;

        protected override void OnCreate()
        {
            // The first prompt wins; a later one takes over only once the first has gone with its scene.
            if (!mInstance) mInstance = this;
            if (btnAskYes) btnAskYes.OnClick.AddListener(() => Answer(true));
            if (btnAskNo) btnAskNo.OnClick.AddListener(() => Answer(false));
            if (btnAskOkay) btnAskOkay.OnClick.AddListener(() => Answer(true));
        }

        protected override void OnDestroy()
        {
            if (mInstance == this) mInstance = null;
        }

        /// <summary>The full-screen panels on the prompt's object and its active descendants.</summary>
        public static IReadOnlyList<FullScreenPanel> ActivePanels =>
            mInstance ? mInstance.SceneObject.GetComponentsInChildren<FullScreenPanel>() : [];

        public static void HideActivePanels()
        {
            foreach (var panel in ActivePanels) panel.Hide();
        }

        /// <summary>Puts the loading screen up. There is no count: one hide takes it down.</summary>
        public static void ShowLoadingScreen()
        {
            if (!mInstance) return;
            _ = UItility.ENGINE;
            if (mInstance.loadingPanel) mInstance.loadingPanel.SetActive(true);
        }

        public static void HideLoadingScreen()
        {
            if (mInstance && mInstance.loadingPanel) mInstance.loadingPanel.SetActive(false);
        }

        public static bool IsLoadingScreenShown => mInstance && mInstance.loadingPanel && mInstance.loadingPanel.ActiveInHierarchy;

        /// <summary>Fills the choice list with the options (the template <paramref name="presetItem"/>, or the prompt's own) and opens it.</summary>
        public static void GenerateDropdownItem(Toggle presetItem, DropdownOption[] options, int selectIndex, Action<int> callback)
        {
            if (mInstance) mInstance.StartRoutine(mInstance.BuildDropdown(presetItem, options ?? [], selectIndex, callback ?? (_ => { })));
        }

        /// <summary>Opens a clone of the panel template under the prompt.</summary>
        public static FullScreenPanel AddFullscreenPrompt(FullScreenPanel panel)
        {
            if (!mInstance || !panel) return null;
            var clone = SceneObject.Instantiate(panel, mInstance.Transform);
            clone.SceneObject.SetActive(true);
            return clone;
        }

        /// <summary>Shows the message with Okay, or Yes and No; the answer goes to the caller's callback and the dialogue closes.</summary>
        public static void ShowAskingDialogue(AskDialogueParams askDialogueParams)
        {
            if (mInstance && askDialogueParams != null) mInstance.ShowAsking(askDialogueParams);
        }

        private void ShowAsking(AskDialogueParams ask)
        {
            if (!askDialogPanel) return;
            if (textAskMessage) textAskMessage.Text = ask.localizedStringID ?? "";
            bool yesNo = ask.buttons == AskDialogueParams.Buttons.YesNo;
            if (btnAskYes) btnAskYes.SceneObject.SetActive(yesNo);
            if (btnAskNo) btnAskNo.SceneObject.SetActive(yesNo);
            if (btnAskOkay) btnAskOkay.SceneObject.SetActive(!yesNo);
            onAskDialogueResult = ask.onDialogueResult ?? (_ => { });
            askDialogPanel.SetActive(true);
        }

        private void Answer(bool answer)
        {
            // One answer per showing: a second press while the dialogue closes reaches nobody.
            var result = onAskDialogueResult;
            onAskDialogueResult = _ => { };
            result(answer);
        }

        private IEnumerator BuildDropdown(Toggle presetItem, DropdownOption[] options, int selectIndex, Action<int> callback)
        {
            if (!dropdownContents || !dropdownItem) yield break;
            dropdownContents.SceneObject.SetActive(false);
            int keep = dropdownItem.Transform.Parent == dropdownContents ? 1 : 0;
            for (int i = dropdownContents.ChildCount - 1; i >= keep; i--)
                Destroy(dropdownContents.GetChild(i).SceneObject);
            var template = presetItem ? presetItem : dropdownItem;
            dropdownItem.SceneObject.SetActive(false);
            template.SceneObject.SetActive(false);
            yield return null;

            dropdownItem.SetIsOnWithoutNotify(false);
            var group = dropdownContents.SceneObject.GetComponent<ToggleGroup>();
            for (int i = 0; i < options.Length; i++)
            {
                var option = options[i] ?? new DropdownOption();
                var item = SceneObject.Instantiate(template, dropdownContents);
                item.Group = group;
                if (item.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is Label text) text.Text = option.Text ?? "";
                if (item.Transform.Find("Icon") is Transform icon)
                {
                    if (option.Icon == null) icon.SceneObject.SetActive(false);
                    else if (icon.SceneObject.GetComponent<Image>() is Image image) image.Sprite = option.Icon;
                }
                bool on = i == selectIndex;
                item.SetIsOnWithoutNotify(on);
                int index = i;
                item.OnValueChanged.AddListener(isOn =>
                {
                    // The option already chosen is no change.
                    if (!isOn || index == selectIndex) return;
                    callback(index);
                    HideActivePanels();
                });
                if (item.TargetGraphic != null) item.TargetGraphic.Color = item.TargetGraphic.Color.WithAlpha(on ? 1f : 0.5f);
                item.SceneObject.SetActive(true);
            }
            dropdownContents.SceneObject.SetActive(true);
            if (dropdownPanel) dropdownPanel.SetActive(true);
        }
    }
}
