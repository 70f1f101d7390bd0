using System.Collections;
using Engine.Rendering;

namespace Engine.Models;

/// <summary>
/// Loads glTF 2.0 models (binary .glb, or .gltf text with external or embedded buffers and images)
/// as a tree of scene objects: one root named after the file, holding the scene's nodes with their
/// names and local position, rotation and scale, and on each node with a mesh a <see cref="MeshFilter"/>
/// and a <see cref="MeshRenderer"/> (one material per primitive). Materials keep the base colour,
/// base-colour texture, alpha mode and double-sidedness; other maps, animations, skins, morph
/// targets, cameras and lights in the file are not used.
/// Coordinates become the engine's left-handed ones by mirroring x (see docs/architecture.md): a
/// model keeps its up (+y) and its front still faces +z.
/// A model that cannot be read fails with <see cref="InvalidDataException"/>; a missing model file
/// with <see cref="FileNotFoundException"/>.
/// </summary>
public static class GltfImporter
{
    /// <summary>Reads and builds the model now, on the main thread.</summary>
    public static SceneObject Import(string path, Transform parent = null)
    {
        var host = Host.RequireCurrent(parent?.Host);
        if (!host.IsMainThread) throw new InvalidOperationException("Import builds scene objects: call it on the main thread, or use ImportAsync.");
        return Build(GltfReader.Read(path), host, parent, path);
    }

    /// <summary>
    /// Reads the file and decodes its textures on a worker thread, then builds the objects on the
    /// main thread, in the host's main-thread context (the frame after the worker is done, after
    /// the updates). The task completes there, on the main thread, so an await inside a frame
    /// resumes right away in that frame with the objects in place. Call it on the main thread.
    /// The task faults with <see cref="InvalidDataException"/> (or <see cref="FileNotFoundException"/>);
    /// nothing is thrown into the frame. It is cancelled when <paramref name="parent"/> is destroyed first.
    /// </summary>
    public static Task<SceneObject> ImportAsync(string path, Transform parent = null)
    {
        var host = Host.RequireCurrent(parent?.Host);
        var done = new TaskCompletionSource<SceneObject>();
        var read = TakePrefetched(path) ?? StartRead(path);
        read.ContinueWith(_ =>
        {
            var (data, error) = read.Result;
            host.Context.Enqueue(() =>
            {
                if (error != null)
                {
                    done.TrySetException(error);
                    return;
                }
                if (parent is not null && parent.IsDestroyed)
                {
                    done.TrySetCanceled();
                    return;
                }
                SceneObject root;
                try
                {
                    root = Build(data, host, parent, path);
                }
                catch (Exception ex)
                {
                    done.TrySetException(ex);
                    return;
                }
                done.TrySetResult(root);
            });
        }, TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>
    /// The import as a stepped routine, to run on a component: the file is read and its textures decoded
    /// on a worker, and the objects are built in the routine's step of the first frame that finds the worker
    /// done, so routines waiting on this one (or checked after it in that frame) see the model in that frame.
    /// <paramref name="done"/> gets the root, or none and the error (<see cref="InvalidDataException"/> or
    /// <see cref="FileNotFoundException"/>); nothing is thrown into the frame.
    /// </summary>
    public static IEnumerator Importing(string path, Action<SceneObject, Exception> done)
    {
        var host = Host.RequireCurrent();
        // A read started by Prefetch is taken over; when it is done the model is built in this step.
        var read = TakePrefetched(path) ?? StartRead(path);
        if (!read.IsCompleted) yield return new WaitUntil(() => read.IsCompleted);
        var (data, error) = read.Result;
        if (error != null)
        {
            done(null, error);
            yield break;
        }
        SceneObject root;
        try
        {
            root = Build(data, host, null, path);
        }
        catch (Exception ex)
        {
            done(null, ex);
            yield break;
        }
        done(root, null);
    }

    private static readonly object prefetchGate = new();
    private static Prefetched prefetched;

    /// <summary>A read started ahead, with the file's size and time when it started.</summary>
    private sealed record Prefetched(string Path, long Length, DateTime Written, Task<(ModelData data, Exception error)> Read);

    /// <summary>
    /// Starts reading the file (and decoding its textures) on a worker now, so that a later
    /// import (<see cref="Importing"/> or <see cref="ImportAsync"/>) of the same unchanged file only builds it. One file is held at a time:
    /// the next prefetch, <see cref="ForgetPrefetch"/> or the import that takes it lets it go.
    /// </summary>
    /// <returns>A task that completes when the read has ended, whether or not it succeeded.</returns>
    public static Task Prefetch(string path)
    {
        string full = Path.GetFullPath(path);
        var file = new FileInfo(full);
        if (!file.Exists) return Task.CompletedTask;
        lock (prefetchGate)
        {
            if (prefetched is not { } held || held.Path != full || held.Length != file.Length || held.Written != file.LastWriteTimeUtc)
                prefetched = new Prefetched(full, file.Length, file.LastWriteTimeUtc, StartRead(full));
            return prefetched.Read;
        }
    }

    /// <summary>Lets a prefetched read of the file go (its memory with it) when it was not imported.</summary>
    public static void ForgetPrefetch(string path)
    {
        string full = Path.GetFullPath(path);
        lock (prefetchGate)
            if (prefetched?.Path == full) prefetched = null;
    }

    /// <summary>The prefetched read of the file when the file has not changed since; null otherwise.</summary>
    private static Task<(ModelData data, Exception error)> TakePrefetched(string path)
    {
        string full = Path.GetFullPath(path);
        Prefetched held;
        lock (prefetchGate)
        {
            held = prefetched;
            if (held?.Path != full) return null;
            prefetched = null;
        }
        var file = new FileInfo(full);
        return file.Exists && file.Length == held.Length && file.LastWriteTimeUtc == held.Written ? held.Read : null;
    }

    private static Task<(ModelData data, Exception error)> StartRead(string path)
    {
        var read = new TaskCompletionSource<(ModelData, Exception)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A thread of its own, so a busy pool does not hold the model back.
        new Thread(() =>
        {
            try
            {
                read.SetResult((GltfReader.Read(path), null));
            }
            catch (Exception ex)
            {
                read.SetResult((null, ex));
            }
        }) { IsBackground = true, Name = "Model read" }.Start();
        return read.Task;
    }

    private static SceneObject Build(ModelData data, Host host, Transform parent, string path)
    {
        foreach (var warning in data.Warnings) host.Log.Warning($"{Path.GetFileName(path)}: {warning}");
        using var scope = host.Enter();
        var root = parent == null ? new SceneObject(data.Name) : new SceneObject(data.Name, parent);
        var assets = root.AddComponent<ImportedModel>();
        assets.SourcePath = path;
        try
        {
            var textures = new List<Texture2D>();
            foreach (var t in data.Textures)
            {
                var texture = new Texture2D(t.Width, t.Height, t.Pixels, host) { Name = t.Name, WrapMode = t.Wrap, FilterMode = t.Filter };
                textures.Add(texture);
                assets.Add(texture);
            }

            var materials = new List<Rendering.Material>();
            foreach (var m in data.Materials)
            {
                var material = new Rendering.Material(m.Name, host)
                {
                    Color = m.Color,
                    MainTexture = m.Texture >= 0 ? textures[m.Texture] : null,
                    AlphaMode = m.AlphaMode,
                    AlphaCutoff = m.AlphaCutoff,
                    DoubleSided = m.DoubleSided,
                    Unlit = m.Unlit,
                };
                materials.Add(material);
                assets.Add(material);
            }

            Rendering.Material fallback = null;
            var meshes = new List<(Mesh mesh, Rendering.Material[] materials)>();
            foreach (var m in data.Meshes)
            {
                var mesh = new Mesh(host) { Name = m.Name };
                mesh.Vertices = m.Positions;
                mesh.Normals = m.Normals;
                mesh.Uv = m.Uv;
                mesh.Colors = m.Colors;
                mesh.SubMeshCount = Math.Max(1, m.SubMeshes.Count);
                var slots = new Rendering.Material[m.SubMeshes.Count];
                for (int i = 0; i < m.SubMeshes.Count; i++)
                {
                    mesh.SetTriangles(m.SubMeshes[i], i);
                    int index = m.SubMeshMaterials[i];
                    if (index >= 0) slots[i] = materials[index];
                    else
                    {
                        // glTF's default material: plain white, lit.
                        if (fallback == null)
                        {
                            fallback = new Rendering.Material("Default", host);
                            assets.Add(fallback);
                        }
                        slots[i] = fallback;
                    }
                }
                meshes.Add((mesh, slots));
                assets.Add(mesh);
            }

            foreach (var node in data.Roots) BuildNode(node, root.Transform, meshes);
            return root;
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    private static void BuildNode(NodeData node, Transform parent, List<(Mesh mesh, Rendering.Material[] materials)> meshes)
    {
        var obj = new SceneObject(node.Name, parent);
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        if (node.Mesh >= 0 && node.Mesh < meshes.Count)
        {
            var (mesh, materials) = meshes[node.Mesh];
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            obj.AddComponent<MeshRenderer>().Materials = (Rendering.Material[])materials.Clone();
        }
        foreach (var child in node.Children) BuildNode(child, obj.Transform, meshes);
    }
}

/// <summary>
/// On the root of an imported model: the meshes, materials and textures made for it, destroyed
/// with the root. Clones of the root share them and do not own them (destroy clones first).
/// </summary>
public sealed class ImportedModel : Component
{
    private readonly List<Mesh> meshes = new();
    private readonly List<Rendering.Material> materials = new();
    private readonly List<Texture2D> textures = new();

    /// <summary>The path the model was read from (null on a clone).</summary>
    public string SourcePath { get; internal set; }

    public IReadOnlyList<Mesh> Meshes => meshes;
    public IReadOnlyList<Rendering.Material> Materials => materials;
    public IReadOnlyList<Texture2D> Textures => textures;

    internal void Add(Mesh mesh) => meshes.Add(mesh);
    internal void Add(Rendering.Material material) => materials.Add(material);
    internal void Add(Texture2D texture) => textures.Add(texture);

    protected internal override void OnDestroy()
    {
        foreach (var m in meshes) DestroyImmediate(m);
        foreach (var m in materials) DestroyImmediate(m);
        foreach (var t in textures) DestroyImmediate(t);
    }
}
