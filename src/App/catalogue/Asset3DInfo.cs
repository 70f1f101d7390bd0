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
        /// file is missing, none later when the import fails. <paramref name="loader"/> is not used.
        /// </summary>
        public void LoadSceneObject(Component loader, Action<SceneObject> callback)
        {
            if (!IsAssetAvailable())
            {
                callback?.Invoke(null);
                return;
            }
            var id = ID;
            // The dispatcher brings the result back to the main thread wherever the import finishes.
            var dispatcher = MainThreadDispatcher.Get();
            Task<SceneObject> import;
            try
            {
                import = GltfImporter.ImportAsync(AssetPath);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning("=> Model Load Error: " + id + ": " + ex.Message);
                callback?.Invoke(null);
                return;
            }
            import.ContinueWith(task => dispatcher.Enqueue(() =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    callback?.Invoke(task.Result);
                    return;
                }
                var error = task.Exception?.GetBaseException();
                Log.Warning("=> Model Load Error: " + id + ": " + (error?.Message ?? "cancelled"));
                callback?.Invoke(null);
            }), TaskScheduler.Default);
        }
    }
}
