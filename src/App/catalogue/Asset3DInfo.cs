using Engine;
using Engine.Models;

namespace Com.Tarnwell.Quillon.Serializable
{
    /// <summary>A 3D model: one glTF file (binary ".glb" or text ".gltf").</summary>
    [Serializable]
    public class Asset3DInfo : AssetInfo
    {
        public override bool MutiAssets => false;

        /// <summary>
        /// Imports the model file and calls back on the main thread with its root object; none at once when the
        /// file is missing or nothing can run the import, none later when the import fails. The import runs as a
        /// routine on <paramref name="loader"/> (the catalogue store when there is none): the file is read on a
        /// worker and the model built and handed over in the frame the worker is done in.
        /// </summary>
        public void LoadSceneObject(Component loader, Action<SceneObject> callback)
        {
            var host = loader ? loader : DataManager.Instance;
            if (!IsAssetAvailable() || !host)
            {
                callback?.Invoke(null);
                return;
            }
            var id = ID;
            host.StartRoutine(GltfImporter.Importing(AssetPath, (root, error) =>
            {
                if (error != null) Log.Warning("=> Model Load Error: " + id + ": " + error.Message);
                callback?.Invoke(root);
            }));
        }
    }
}
