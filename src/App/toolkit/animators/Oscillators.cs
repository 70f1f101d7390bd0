using System.Numerics;
using Engine;

namespace Orv.ZUZore
{
    /// <summary>
    /// Swings a value about where it stood on the first frame: start + amplitude × sin(phase).
    /// The phase restarts at every enabling, so a re-shown widget begins at its rest value.
    /// </summary>
    public abstract class SinOscillator<T> : Component
    {
        public float sinTimeSpeed = 1f;
        private T mStart;
        private float mPhase;

        protected abstract T Current { get; set; }

        protected abstract T Swing(T start, float wave);

        protected override void OnFirstFrame() => mStart = Current;

        protected override void OnEnable() => mPhase = 0f;

        protected override void Update()
        {
            Current = Swing(mStart, MathF.Sin(mPhase));
            mPhase += Time.DeltaTime * sinTimeSpeed;
        }
    }

    /// <summary>Bobs its layout rectangle about its anchored position.</summary>
    public class SinMove : SinOscillator<Vector2>
    {
        public Vector2 deltaAnchoredPosition = new(0, 50);

        protected override Vector2 Current
        {
            get => RectTransform.AnchoredPosition;
            set => RectTransform.AnchoredPosition = value;
        }

        protected override Vector2 Swing(Vector2 start, float wave) => start + deltaAnchoredPosition * wave;
    }

    /// <summary>Rocks its local rotation about its starting Euler angles, per axis.</summary>
    public class SinRotate : SinOscillator<Vector3>
    {
        public Vector3 deltaEulerAngles = new(0, 0, 50);

        protected override Vector3 Current
        {
            get => Transform.LocalEulerAngles;
            set => Transform.LocalEulerAngles = value;
        }

        protected override Vector3 Swing(Vector3 start, float wave) => start + deltaEulerAngles * wave;
    }
}
