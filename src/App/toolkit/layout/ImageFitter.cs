using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>Gives the aspect-ratio fitter beside it the ratio of the picture the image shows.</summary>
    public class ImageFitter : Component
    {
        protected override void OnEnable() => Fit();

        public void Fit()
        {
            var image = GetComponent<Image>();
            var fitter = GetComponent<AspectRatioFitter>();
            var texture = image?.Sprite?.Texture;
            if (!fitter || !texture || texture.Height == 0) return;
            fitter.AspectRatio = texture.Width / (float)texture.Height;
        }

        /// <summary>What attaching it in the editor does: the picture covers its parent, keeping its ratio.</summary>
        public void Reset()
        {
            var fitter = GetComponent<AspectRatioFitter>();
            if (fitter) fitter.AspectMode = AspectMode.EnvelopeParent;
        }
    }
}
