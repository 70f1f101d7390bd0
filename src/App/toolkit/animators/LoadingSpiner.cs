using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>
    /// Two dots turning clockwise that leave a fading, shrinking trail of copies behind them.
    /// The trail lives in a "Dot group" made at every enabling and destroyed at every disabling.
    /// </summary>
    public class LoadingSpiner : Component
    {
        public const string DOT_GROUP = "Dot group";

        public Transform spiner;
        public Image dot1;
        public Image dot2;

        /// <summary>Degrees per second.</summary>
        public float rotateSpeed = 50f;

        /// <summary>Seconds between trail copies.</summary>
        public float spawnTime = 0.33f;

        /// <summary>Alpha and scale lost per second by a trail copy.</summary>
        public float fadeSpeed = 2f;

        private float mSpawnCountdown;
        private Transform mDotGroup;

        protected override void OnEnable()
        {
            var group = new SceneObject(DOT_GROUP, Transform, Transform is RectTransform);
            mDotGroup = group.Transform;
            mDotGroup.LocalPosition = Vector3.Zero;
            // Drawn first, so the trail stays beneath the turning dots.
            mDotGroup.SetAsFirstSibling();
        }

        protected override void OnDisable()
        {
            if (mDotGroup) Destroy(mDotGroup.SceneObject);
            mDotGroup = null;
        }

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            if (spiner) spiner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rotateSpeed * dt * MathF.PI / 180f);
            if (mSpawnCountdown > 0f)
            {
                mSpawnCountdown -= dt;
                return;
            }
            mSpawnCountdown = spawnTime;
            SpawnTrailCopy(dot1);
            SpawnTrailCopy(dot2);
        }

        private void SpawnTrailCopy(Image dot)
        {
            if (!dot || !mDotGroup) return;
            var copy = SceneObject.Instantiate(dot, mDotGroup);
            copy.RaycastTarget = false;
            copy.Transform.Position = dot.Transform.Position;
            copy.Transform.Rotation = dot.Transform.Rotation;
            StartRoutine(FadeTrailCopy(copy));
        }

        private IEnumerator FadeTrailCopy(Image copy)
        {
            while (copy && copy.Color.A > 0f)
            {
                float step = Time.DeltaTime * fadeSpeed;
                copy.Color = copy.Color.WithAlpha(MathUtil.MoveTowards(copy.Color.A, 0f, step));
                copy.Transform.LocalScale = MoveTowards(copy.Transform.LocalScale, Vector3.Zero, step);
                yield return null;
            }
            if (copy) Destroy(copy.SceneObject);
        }

        private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
        {
            var delta = target - current;
            float distance = delta.Length();
            return distance <= maxDistance || distance == 0f ? target : current + delta / distance * maxDistance;
        }
    }
}
