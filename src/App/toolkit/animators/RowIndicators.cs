using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>
    /// A row of copies of one template, centred on the template's parent, with a sine wave that
    /// travels along it: neighbours are one radian apart.
    /// </summary>
    public abstract class RowIndicator : Component
    {
        public float stepDistance = 30f;
        public float sinSpeed = 3f;
        private float mPhase;
        private Transform mContainer;

        protected abstract Transform Template { get; }
        protected abstract int Count { get; }

        /// <summary>Applies the wave value (−1 … 1) to one child of the row.</summary>
        protected abstract void Apply(Transform child, float wave);

        protected override void OnFirstFrame()
        {
            var template = Template;
            // A row of nothing would still show the template.
            if (!template || Count <= 0) return;
            mContainer = template.Parent;
            float x0 = -stepDistance * (Count / 2f - 0.5f);
            template.LocalPosition = new Vector3(x0, 0, 0);
            for (int i = 1; i < Count; i++)
            {
                var clone = SceneObject.Instantiate(template.SceneObject, mContainer);
                clone.Name = template.SceneObject.Name;
                clone.Transform.LocalPosition = new Vector3(x0 + i * stepDistance, 0, 0);
            }
        }

        protected override void Update()
        {
            if (!mContainer) return;
            for (int k = 0; k < mContainer.ChildCount; k++)
                Apply(mContainer.GetChild(k), MathF.Sin(mPhase + k + 1));
            mPhase += Time.DeltaTime * sinSpeed;
        }
    }

    /// <summary>Dots that bob up and down in a travelling wave.</summary>
    public class LoadingSin : RowIndicator
    {
        public Transform dot;
        public int dotCount = 10;
        public float sinHeight = 10f;

        protected override Transform Template => dot;
        protected override int Count => dotCount;

        protected override void Apply(Transform child, float wave)
        {
            var p = child.LocalPosition;
            child.LocalPosition = new Vector3(p.X, sinHeight * wave, p.Z);
        }
    }

    /// <summary>Bars that pulse in size and opacity in a travelling wave.</summary>
    public class LoadingWall : RowIndicator
    {
        public Transform wall;
        public int wallCount = 3;
        public float deltaScale = 0.3f;

        protected override Transform Template => wall;
        protected override int Count => wallCount;

        protected override void Apply(Transform child, float wave)
        {
            float value = 1f - deltaScale + deltaScale * wave * 0.5f;
            child.LocalScale = new Vector3(value, value, value);
            var image = child.SceneObject.GetComponent<Graphic>();
            if (image != null) image.Color = image.Color.WithAlpha(value);
        }
    }
}
