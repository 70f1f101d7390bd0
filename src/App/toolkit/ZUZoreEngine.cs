using Engine;

namespace Orv.ZUZore
{
    /// <summary>The engine host: one persistent object whose routines carry the toolkit's animations across page changes.</summary>
    public class ZUZoreEngine : Component
    {
        public static ZUZoreEngine Instance { get; private set; }

        protected override void OnCreate()
        {
            if (Instance)
            {
                Destroy(SceneObject);
                return;
            }
            Instance = this;
            SceneObject.MarkPersistent();
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }
    }
}
