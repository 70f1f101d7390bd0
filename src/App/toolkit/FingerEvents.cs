/*
 * Keeps lists of finger handlers and mirrors them onto the host's shared gesture events. Assigning
 * a property stores the handler and subscribes it; disabling the component unsubscribes the stored
 * handlers and enabling subscribes them again from the same lists. The lists are not emptied, so
 * handlers survive any number of such cycles.
 */
using Engine;
using Engine.Input;

namespace Orv.ZUZore
{
    /// <summary>Ties finger handlers to a widget's lifetime: subscribed while the widget is enabled.</summary>
    public class FingerEvents : Component
    {
        /// <summary>
        /// A list stays null until its first handler is assigned, hence the null tests below.
        /// </summary>
        private List<Action<Finger>> mOnFingerSet, mOnFingerTap, mOnFingerUp, mOnFingerDown;

        private Gestures Gestures => Host.Gestures;

        // Assigning adds the handler and subscribes it at once, whatever the component's state.
        public Action<Finger> OnFingerSet
        {
            set { (mOnFingerSet ??= new()).Add(value); Gestures.FingerUpdate += value; }
        }

        /// <summary>
        /// Assignment adds rather than replaces: after two assignments both handlers run on a tap.
        /// </summary>
        public Action<Finger> OnFingerTap
        {
            set { (mOnFingerTap ??= new()).Add(value); Gestures.FingerTap += value; }
        }

        public Action<Finger> OnFingerUp
        {
            set { (mOnFingerUp ??= new()).Add(value); Gestures.FingerUp += value; }
        }

        public Action<Finger> OnFingerDown
        {
            set { (mOnFingerDown ??= new()).Add(value); Gestures.FingerDown += value; }
        }

        protected override void OnEnable()
        {
            if (mOnFingerTap != null) foreach (var h in mOnFingerTap) Gestures.FingerTap += h;
            if (mOnFingerSet != null) foreach (var h in mOnFingerSet) Gestures.FingerUpdate += h;
            if (mOnFingerUp != null) foreach (var h in mOnFingerUp) Gestures.FingerUp += h;
            if (mOnFingerDown != null) foreach (var h in mOnFingerDown) Gestures.FingerDown += h;
        }

        protected override void OnDisable()
        {
            // Removal needs a delegate equal to the one subscribed, which the stored lists supply
            // even for lambdas the caller kept no reference to.
            if (mOnFingerTap != null) foreach (var h in mOnFingerTap) Gestures.FingerTap -= h;
            if (mOnFingerSet != null) foreach (var h in mOnFingerSet) Gestures.FingerUpdate -= h;
            if (mOnFingerUp != null) foreach (var h in mOnFingerUp) Gestures.FingerUp -= h;
            if (mOnFingerDown != null) foreach (var h in mOnFingerDown) Gestures.FingerDown -= h;
        }
    }
}
