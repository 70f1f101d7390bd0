using System.Collections;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>A stack of panels opened upwards and closed from the top down with cascading fades.</summary>
    public class StackPanel : Component
    {
        public float fadeTime = 0.25f;
        /// <summary>Bottom of the stack first.</summary>
        public SceneObject[] panels = [];

        /// <summary>The highest index whose panel is active in the hierarchy, or −1.</summary>
        public int OpenPanelIndex
        {
            get
            {
                for (int i = (panels?.Length ?? 0) - 1; i >= 0; i--)
                    if (panels[i] && panels[i].ActiveInHierarchy) return i;
                return -1;
            }
        }

        protected override void OnFirstFrame()
        {
            if (panels == null) return;
            foreach (var panel in panels)
            {
                if (!panel) continue;
                UItility.GetOrAddComponent<OpacityGroup>(panel).Alpha = 0f;
                panel.SetActive(false);
            }
        }

        public void OpenPanel(int index)
        {
            if (!IsPanel(index) || OpenPanelIndex >= index) return;
            panels[index].SetActive(true);
            UItility.FadeIn(panels[index], fadeTime);
        }

        public void ClosePanel(int index)
        {
            if (IsPanel(index)) StartRoutine(Closing(index));
        }

        private IEnumerator Closing(int index)
        {
            // The levels above close first, so the stack folds from the top down.
            if (index < OpenPanelIndex) yield return Closing(index + 1);
            var panel = panels[index];
            if (panel && panel.ActiveInHierarchy)
            {
                UItility.FadeOut(panel, 0.75f * fadeTime, false);
                yield return new WaitSeconds(0.25f * fadeTime);
            }
        }

        private bool IsPanel(int index) => panels != null && index >= 0 && index < panels.Length && panels[index];
    }
}
