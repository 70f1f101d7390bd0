using System.Numerics;
using Engine;

namespace Orv.ZUZore.Animation
{
    /// <summary>The frame an axis is given in.</summary>
    public enum Space { Self, World }

    /// <summary>Turns its transform about an axis at a constant speed.</summary>
    public class Spinning : Component
    {
        public Vector3 around = new(0, 0, 1);

        /// <summary>Degrees per second.</summary>
        public float speed = 10f;

        public Space space = Space.Self;

        protected override void Update()
        {
            if (around == Vector3.Zero) return;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(around), Time.DeltaTime * speed * MathF.PI / 180f);
            if (space == Space.Self) Transform.LocalRotation = Transform.LocalRotation * turn;
            else Transform.Rotation = turn * Transform.Rotation;
        }
    }
}
