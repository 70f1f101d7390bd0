using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>A list of values a <see cref="ChoiceToggle"/> offers, and how its buttons are built.</summary>
    public interface IChoice
    {
        Array GetChoices();
        void GenerateChoices(ChoiceToggle choiceToggle);
    }

    /// <summary>Base of the choice lists over one value type; the values are editor data.</summary>
    public abstract class Choice<T> : Component, IChoice
    {
        public T[] choices = Array.Empty<T>();

        public T[] GetChoices() => choices;

        Array IChoice.GetChoices() => GetChoices();

        public abstract void GenerateChoices(ChoiceToggle choiceToggle);
    }

    /// <summary>Numbers to choose from; it builds no buttons, so its toggle never shows a list.</summary>
    public class NumberChoice : Choice<float>
    {
        public override void GenerateChoices(ChoiceToggle choiceToggle) { }
    }

    /// <summary>Colour buttons cloned from a template; the main button shows the chosen colour and opens the list.</summary>
    public class ColorChoice : Choice<Color>
    {
        public AButton mainButton;
        public AButton choiceButton;
        private ChoiceToggle mChoiceToggle;

        public override void GenerateChoices(ChoiceToggle choiceToggle)
        {
            mChoiceToggle = choiceToggle;
            // The template is destroyed once used, so a second call builds nothing more.
            if (choiceButton)
            {
                var parent = choiceButton.Transform.Parent;
                for (int i = 0; i < choices.Length; i++)
                {
                    int index = i;
                    var clone = SceneObject.Instantiate(choiceButton, parent);
                    var image = FirstChildImage(clone);
                    if (image) image.Color = choices[i];
                    clone.OnClick.AddListener(() => SelectColor(index));
                }
                Destroy(choiceButton.SceneObject);
                choiceButton = null;
            }
            if (mainButton && choiceToggle) mainButton.OnClick.AddListener(choiceToggle.ShowChoices);
        }

        private void SelectColor(int index)
        {
            var image = FirstChildImage(mainButton);
            if (image) image.Color = choices[index];
            if (!mChoiceToggle) return;
            mChoiceToggle.SelectIndex = index;
            mChoiceToggle.HideChoices();
        }

        private static Image FirstChildImage(Component button)
        {
            if (!button || button.Transform.ChildCount == 0) return null;
            return button.Transform.GetChild(0).SceneObject.GetComponent<Image>();
        }
    }

    /// <summary>Opens and closes a choice list through an animator and keeps the chosen index.</summary>
    public class ChoiceToggle : ZUZore
    {
        public const string SHOW_TRIGGER = "Show";
        public const string HIDE_TRIGGER = "Hide";

        public IChoice choice;
        public Animator choiceAnimator;

        public int SelectIndex { get; internal set; }

        public override void OnAwake() => choice = GetComponent<IChoice>();

        protected override void OnFirstFrame()
        {
            choice?.GenerateChoices(this);
            SelectIndex = 0;
        }

        public void Select(int index) => SelectIndex = index;

        public void ShowChoices()
        {
            if (!choiceAnimator) return;
            choiceAnimator.ResetTrigger(HIDE_TRIGGER);
            choiceAnimator.SetTrigger(SHOW_TRIGGER);
        }

        public void HideChoices()
        {
            if (!choiceAnimator) return;
            choiceAnimator.ResetTrigger(SHOW_TRIGGER);
            choiceAnimator.SetTrigger(HIDE_TRIGGER);
        }
    }
}
