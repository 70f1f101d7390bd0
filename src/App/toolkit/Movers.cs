using System.Collections;
using System.Numerics;
using Engine;

namespace Orv.ZUZore.Animation
{
    /// <summary>Moves the object along an offset by eased progress, on the engine host; removes itself when done or disabled.</summary>
    public abstract class Mover : Component
    {
        /// <summary>Duration until started; then the progress.</summary>
        public float moveTime;
        public Vector3 deltaPosition;
        private Vector3 mStartPosition;
        private float mSpeed;
        private bool mRemoved;

        /// <summary>Progress at the start and at the end of the move.</summary>
        protected abstract float From { get; }
        protected abstract float To { get; }

        protected override void OnFirstFrame()
        {
            mStartPosition = Transform.LocalPosition;
            Transform.LocalPosition = mStartPosition + deltaPosition * From;
            mSpeed = 1f / moveTime;
            moveTime = From;
            var engine = UItility.ENGINE;
            if (engine) engine.StartRoutine(Move());
        }

        private IEnumerator Move()
        {
            // Compared by direction, not equality, so a NaN step (zero time and zero duration) still ends.
            while (To > From ? moveTime < To : moveTime > To)
            {
                if (!this || mRemoved) yield break;
                float b = Ease.InQuad(moveTime);
                moveTime = MathUtil.MoveTowards(moveTime, To, Time.DeltaTime * mSpeed);
                Transform.LocalPosition = mStartPosition + deltaPosition * b;
                yield return null;
            }
            if (!this || mRemoved) yield break;
            Transform.LocalPosition = mStartPosition + deltaPosition * To;
            Destroy(this);
        }

        protected override void OnDisable()
        {
            mRemoved = true;
            Destroy(this);
        }
    }

    /// <summary>Slides the object from an offset back to where it was (progress 1 down to 0).</summary>
    public class MoverIn : Mover
    {
        protected override float From => 1f;
        protected override float To => 0f;
    }

    /// <summary>Slides the object by an offset and leaves it there (progress 0 up to 1).</summary>
    public class MoverOut : Mover
    {
        protected override float From => 0f;
        protected override float To => 1f;
    }
}
