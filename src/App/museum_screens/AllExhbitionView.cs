/*
 * Copies a template card once for each museum on the first frame, then starts the expander when
 * that frame ends. OnCreate has to come first, because it records the template's parent, which
 * Build uses as the home of the copies.
 */
using System.Collections;
using Com.Tarnwell.Quillon.Home;
using Engine;
using Engine.UI;
using Orv.ZUZore.Animation;

namespace Com.Tarnwell.Quillon.Scene
{
    /// <summary>Every museum as a card, revealed one card after another.</summary>
    public class AllExhbitionView : Component
    {
        public MuseumCard m_MuseumItemTemplate;
        public ItemExpander m_ItemExpander;
        [RunTimeField] public Transform content;

        public bool IsBuilt { get; private set; }

        protected override void OnCreate()
        {
            if (!m_MuseumItemTemplate) return;
            content = m_MuseumItemTemplate.Transform.Parent;
            m_MuseumItemTemplate.SceneObject.SetActive(false);
        }

        protected override void OnFirstFrame() => StartRoutine(Build());

        private IEnumerator Build()
        {
            if (m_MuseumItemTemplate)
            {
                foreach (var museum in DataManager.GetAllMuseums())
                {
                    // The template was switched off in OnCreate, so each copy is switched on by
                    // itself.
                    var card = SceneObject.Instantiate(m_MuseumItemTemplate, content);
                    card.SceneObject.SetActive(true);
                    card.SetData(museum);
                }
            }
            yield return WaitForEndOfFrame.Instance;
            if (m_ItemExpander) m_ItemExpander.Expand();
            // Set even without a template or any museums, when the list stays empty.
            IsBuilt = true;
        }
    }
}
