using System.Numerics;
using Engine;

namespace Orv.ZUZore.Layout
{
    /// <summary>Lays its children out on an arc whose middle points at deltaStartAngle.</summary>
    public class Circular : Component
    {
        public float deltaFromCenter = 1f;
        public float deltaStartAngle;
        public float stepDelta = 0.5f;

        // Turning itself changes the transform every frame, so the layout runs every frame.
        protected override void Update() => Arrange();

        public void Arrange()
        {
            Transform.LocalRotation = RotationZ(deltaStartAngle);
            float angle = 0f;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var position = new Vector3(deltaFromCenter * MathF.Cos(stepDelta * i), deltaFromCenter * MathF.Sin(stepDelta * i), 0f);
                Transform.GetChild(i).LocalPosition = position;
                if (i == 1) angle = MathF.Atan2(position.Y, position.X) * 180f / MathF.PI;
                Transform.LocalRotation = Transform.LocalRotation * RotationZ(-angle / 2f);
            }
        }

        private static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
