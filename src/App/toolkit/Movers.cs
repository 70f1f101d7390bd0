using System.Collections;
using System.Numerics;
using Engine;

namespace Orv.ZUZore.Animation
{
    /// <summary>Slides the object from an offset back to where it was; removes itself when done or disabled.</summary>
    public class MoverIn : Component
    {
        /// <summary>Duration until started; then the progress, running from 1 down to 0.</summary>
        public float moveTime;
        public Vector3 deltaPosition;
        private Vector3 mStartPosition;
        private float mSpeed;
        private bool mRemoved;

        protected override void OnFirstFrame()
        {
            mStartPosition = Transform.LocalPosition;
            Transform.LocalPosition = mStartPosition + deltaPosition;
            mSpeed = 1f / moveTime;
            moveTime = 1f;
            var engine = UItility.ENGINE;
            if (engine) engine.StartRoutine(Move());
        }

        private IEnumerator Move()
        {
            while (moveTime > 0f)
            {
                if (!this || mRemoved) yield break;
                float b = Ease.InQuad(moveTime);
                moveTime = MathUtil.MoveTowards(moveTime, 0f, Time.DeltaTime * mSpeed);
                Transform.LocalPosition = mStartPosition + deltaPosition * b;
                yield return null;
            }
            if (!this || mRemoved) yield break;
            Transform.LocalPosition = mStartPosition;
            Destroy(this);
        }

        protected override void OnDisable()
        {
            mRemoved = true;
            Destroy(this);
        }
    }

    /// <summary>Slides the object by an offset and leaves it there; removes itself when done or disabled.</summary>
    public class MoverOut : Component
    {
        /// <summary>Duration until started; then the progress, running from 0 up to 1.</summary>
        public float moveTime;
        public Vector3 deltaPosition;
        private Vector3 mStartPosition;
        private float mSpeed;
        private bool mRemoved;

        protected override void OnFirstFrame()
        {
            mStartPosition = Transform.LocalPosition;
            mSpeed = 1f / moveTime;
            moveTime = 0f;
            var engine = UItility.ENGINE;
            if (engine) engine.StartRoutine(Move());
        }

        private IEnumerator Move()
        {
            while (moveTime < 1f)
            {
                if (!this || mRemoved) yield break;
                float b = Ease.InQuad(moveTime);
                moveTime = MathUtil.MoveTowards(moveTime, 1f, Time.DeltaTime * mSpeed);
                Transform.LocalPosition = mStartPosition + deltaPosition * b;
                yield return null;
            }
            if (!this || mRemoved) yield break;
            Transform.LocalPosition = mStartPosition + deltaPosition;
            Destroy(this);
        }

        protected override void OnDisable()
        {
            mRemoved = true;
            Destroy(this);
        }
    }
}
