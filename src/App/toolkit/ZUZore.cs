using Engine;

namespace Orv.ZUZore
{
    /// <summary>Base of the toolkit's widgets: show and hide with a fade.</summary>
    public abstract class ZUZore : Component
    {
        public float fadeInTime = 0.15f;
        public float fadeOutTime = 0.15f;

        protected sealed override void OnCreate() => OnAwake();

        /// <summary>Called once when the widget is created.</summary>
        public abstract void OnAwake();

        public void Show() => UItility.FadeIn(this, fadeInTime);

        public void Show(float showTime) => UItility.FadeIn(this, showTime);

        /// <summary>Fades out and destroys the widget's scene object.</summary>
        public void Hide() => UItility.FadeOut(this, fadeOutTime, true);

        public void Hide(bool destroy) => UItility.FadeOut(this, fadeOutTime, destroy);

        public void Hide(float animateTime, bool destroy) => UItility.FadeOut(this, animateTime, destroy);

        public void HideKeepSceneObject(float hideTime) => UItility.FadeOut(this, hideTime, false);

        public void HideDestroySceneObject(float hideTime) => UItility.FadeOut(this, hideTime, true);
    }
}
