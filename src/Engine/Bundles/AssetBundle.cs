using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Engine.Audio;
using Engine.Media;
using Engine.Models;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Engine.Bundles;

/// <summary>
/// The engine's packed format of template objects: a zip holding "manifest.json" (see
/// <see cref="BundleManifest"/>) and the files the templates use. Loading checks the archive
/// (bounded entry count, sizes and manifest; every file a template names must be an entry of the same
/// zip, by a plain relative name) and unpacks it on a worker; <see cref="LoadAllAssetsAsync"/> builds
/// the templates on the main thread. <see cref="Unload"/> with false keeps what was cloned from it
/// working: the textures, meshes and unpacked files go when the last clone is destroyed.
/// </summary>
public sealed class AssetBundle
{
    public const string MANIFEST_ENTRY = "manifest.json";
    /// <summary>The folder under <see cref="Host.TemporaryFolder"/> where bundles are unpacked, one sub-folder per load.</summary>
    public const string UNPACK_FOLDER = "engine-bundles";
    public const int MAX_ENTRIES = 512;
    public const long MAX_TOTAL_BYTES = 512L << 20;
    public const int MAX_MANIFEST_BYTES = 1 << 20;
    public const int MAX_OBJECTS = 4096;
    public const int MAX_DEPTH = 32;

    private readonly Host host;
    private readonly BundleManifest manifest;
    private readonly BundleResources resources;
    private Task<SceneObject[]> loading;
    private readonly List<SceneObject> templates = new();

    private AssetBundle(Host host, string path, BundleManifest manifest, string folder)
    {
        this.host = host;
        Path = path;
        this.manifest = manifest;
        resources = new BundleResources(folder);
    }

    public string Path { get; }
    public string Name => manifest.Name;
    public bool IsUnloaded { get; private set; }

    /// <summary>Names of the top-level template objects, in manifest order.</summary>
    public IReadOnlyList<string> TemplateNames => manifest.Objects.Select(o => o.Name).ToList();

    /// <summary>
    /// Reads and checks the bundle and unpacks its files on a worker; the task completes on the main
    /// thread. A missing, damaged, oversized or unsafe bundle faults it with
    /// <see cref="InvalidDataException"/> (or <see cref="FileNotFoundException"/>) after a log line; nothing stays unpacked.
    /// </summary>
    public static Task<AssetBundle> LoadFromFileAsync(string path)
    {
        var host = Host.RequireCurrent();
        var done = new TaskCompletionSource<AssetBundle>();
        string full = System.IO.Path.GetFullPath(path), root = host.TemporaryFolder;
        Task.Run(() =>
        {
            string folder = System.IO.Path.Combine(root, UNPACK_FOLDER, Guid.NewGuid().ToString("N"));
            try
            {
                var manifest = Unpack(full, folder);
                host.Context.Enqueue(() => done.TrySetResult(new AssetBundle(host, full, manifest, folder)));
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the caller hears of it: a worker's exception would otherwise be lost.
                DeleteFolder(folder);
                var error = ex is FileNotFoundException or InvalidDataException ? ex : new InvalidDataException(ex.Message, ex);
                host.Context.Enqueue(() =>
                {
                    host.Log.Warning("Asset bundle refused: " + full + ": " + error.Message);
                    done.TrySetException(error);
                });
            }
        });
        return done.Task;
    }

    /// <summary>
    /// Builds every template of the bundle (inactive, outside the scene), in manifest order; the same
    /// array on later calls. Models import on a worker. A file that does not decode faults the task
    /// with <see cref="InvalidDataException"/> after a log line and leaves no template behind.
    /// </summary>
    public Task<SceneObject[]> LoadAllAssetsAsync()
    {
        if (IsUnloaded) return Task.FromException<SceneObject[]>(new InvalidOperationException("The bundle is unloaded."));
        return loading ??= BuildAll();
    }

    // No await here: a caller's synchronisation context (a test runner's, say) must not decide where building resumes.
    private Task<SceneObject[]> BuildAll()
    {
        var done = new TaskCompletionSource<SceneObject[]>();
        var imports = new List<Task<SceneObject>>();
        try
        {
            foreach (var described in manifest.Objects)
                templates.Add(Build(described, null, imports));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Fail(ex, done);
            return done.Task;
        }
        Task.WhenAll(imports).ContinueWith(all => host.Context.Enqueue(() =>
        {
            if (!all.IsCompletedSuccessfully)
            {
                Fail(all.Exception?.InnerException ?? new OperationCanceledException(), done);
                return;
            }
            foreach (var model in all.Result)
                if (model.GetComponent<ImportedModel>() is { } imported)
                    resources.Adopt([.. imported.Meshes, .. imported.Materials, .. imported.Textures]);
            done.TrySetResult(templates.ToArray());
        }), TaskScheduler.Default);
        return done.Task;
    }

    private void Fail(Exception ex, TaskCompletionSource<SceneObject[]> done)
    {
        host.Log.Warning("Asset bundle refused: " + Path + ": " + ex.Message);
        // Models still importing land under destroyed templates and are cancelled.
        foreach (var template in templates) EngineObject.DestroyImmediate(template);
        templates.Clear();
        resources.Free();
        IsUnloaded = true;
        done.TrySetException(ex as InvalidDataException ?? new InvalidDataException(ex.Message, ex));
    }

    /// <summary>
    /// Lets the bundle go. With true the templates and everything cloned from them lose their pictures,
    /// meshes and files now; with false clones keep them until the last clone is destroyed.
    /// The templates themselves are destroyed in both cases.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        foreach (var template in templates) EngineObject.DestroyImmediate(template);
        templates.Clear();
        if (unloadAllLoadedObjects) resources.Free();
        else resources.Release();
    }

    // ---- reading (worker) ----

    private static BundleManifest Unpack(string path, string folder)
    {
        using var zip = ZipFile.OpenRead(path);
        if (zip.Entries.Count > MAX_ENTRIES) throw new InvalidDataException($"more than {MAX_ENTRIES} entries");
        long total = 0;
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            if (!IsPlainEntryName(entry.FullName)) throw new InvalidDataException("an entry outside the bundle: " + entry.FullName);
            total += entry.Length;
            if (entry.Length < 0 || total > MAX_TOTAL_BYTES) throw new InvalidDataException($"more than {MAX_TOTAL_BYTES >> 20} MiB unpacked");
            entries[entry.FullName] = entry;
        }
        if (!entries.TryGetValue(MANIFEST_ENTRY, out var manifestEntry)) throw new InvalidDataException("no " + MANIFEST_ENTRY);
        if (manifestEntry.Length > MAX_MANIFEST_BYTES) throw new InvalidDataException($"a manifest over {MAX_MANIFEST_BYTES >> 10} KiB");
        var manifestBytes = new MemoryStream();
        using (var stream = manifestEntry.Open()) CopyBounded(stream, manifestBytes, manifestEntry.Length);
        var manifest = JsonSerializer.Deserialize<BundleManifest>(manifestBytes.ToArray(), BundleManifest.Json)
                       ?? throw new InvalidDataException("an empty manifest");
        var used = Validate(manifest, entries.ContainsKey);

        Directory.CreateDirectory(folder);
        foreach (var name in used)
        {
            var entry = entries[name];
            string target = System.IO.Path.Combine(folder, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            using var input = entry.Open();
            using var output = File.Create(target);
            CopyBounded(input, output, entry.Length);
        }
        return manifest;
    }

    /// <summary>Checks the manifest's shape and references; returns the entries the templates use.</summary>
    internal static HashSet<string> Validate(BundleManifest manifest, Func<string, bool> hasEntry)
    {
        if (manifest.Format != BundleManifest.FORMAT) throw new InvalidDataException($"format {manifest.Format}, not {BundleManifest.FORMAT}");
        if (manifest.Objects == null || manifest.Objects.Count == 0) throw new InvalidDataException("no template objects");
        var used = new HashSet<string>(StringComparer.Ordinal);
        int count = 0;
        void Walk(BundleObject o, int depth)
        {
            if (o == null) throw new InvalidDataException("an empty object");
            if (depth > MAX_DEPTH) throw new InvalidDataException($"objects nested deeper than {MAX_DEPTH}");
            if (++count > MAX_OBJECTS) throw new InvalidDataException($"more than {MAX_OBJECTS} objects");
            if (string.IsNullOrEmpty(o.Name) || o.Tag == null) throw new InvalidDataException("an object without a name or tag");
            foreach (var c in o.Components ?? throw new InvalidDataException("no component list: " + o.Name))
            {
                if (c == null) throw new InvalidDataException("an empty component on " + o.Name);
                if (c.FileReference is not { } file) continue;
                if (!IsPlainEntryName(file) || file == MANIFEST_ENTRY) throw new InvalidDataException("a file outside the bundle: " + file);
                if (!hasEntry(file)) throw new InvalidDataException("a missing file: " + file);
                used.Add(file);
            }
            foreach (var child in o.Children ?? throw new InvalidDataException("no child list: " + o.Name)) Walk(child, depth + 1);
        }
        foreach (var o in manifest.Objects) Walk(o, 1);
        return used;
    }

    /// <summary>A relative name of "/"-separated plain segments: nothing rooted, no "." or "..", no backslash.</summary>
    internal static bool IsPlainEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 512 || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        foreach (var segment in name.Split('/'))
            if (segment is "" or "." or "..") return false;
        return true;
    }

    /// <summary>Copies at most the declared length; an entry that unpacks to more is a bomb or damaged.</summary>
    private static void CopyBounded(Stream input, Stream output, long declared)
    {
        var buffer = new byte[81920];
        long copied = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            copied += read;
            if (copied > declared) throw new InvalidDataException("an entry larger than it declares");
            output.Write(buffer, 0, read);
        }
    }

    internal static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover in the temporary folder is harmless.
        }
    }

    // ---- building (main thread) ----

    private SceneObject Build(BundleObject described, Transform parent, List<Task<SceneObject>> imports)
    {
        bool ui = described.Rect != null;
        var obj = parent == null ? SceneObject.CreateTemplate(described.Name, ui) : new SceneObject(described.Name, parent, ui);
        obj.Tag = described.Tag;
        if (parent == null) obj.AddComponent<BundleAssets>().resources = resources;
        var t = obj.Transform;
        if (described.Rect is { } r)
            obj.RectTransform.Set(V2(r.AnchorMin), V2(r.AnchorMax), V2(r.Pivot), V2(r.AnchoredPosition), V2(r.SizeDelta));
        else if (described.Position != null) t.LocalPosition = V3(described.Position);
        if (described.Rotation != null) t.LocalEulerAngles = V3(described.Rotation);
        if (described.Scale != null) t.LocalScale = V3(described.Scale);
        foreach (var component in described.Components) AddComponent(obj, component, imports);
        foreach (var child in described.Children) Build(child, t, imports);
        if (!described.Active) obj.SetActive(false);
        return obj;
    }

    private void AddComponent(SceneObject obj, BundleComponent component, List<Task<SceneObject>> imports)
    {
        switch (component)
        {
            case ModelComponent m:
                imports.Add(GltfImporter.ImportAsync(FilePath(m.File), obj.Transform));
                break;
            case PictureComponent p:
            {
                if (!Texture2D.TryDecode(File.ReadAllBytes(FilePath(p.File)), out var texture, host))
                    throw new InvalidDataException("a picture that does not decode: " + p.File);
                texture.Name = p.File;
                var mesh = Mesh.CreateQuad(host);
                var size = new Vector3(p.Width, p.Width * texture.Height / texture.Width, 1);
                mesh.Vertices = mesh.Vertices.Select(v => v * size).ToArray();
                var material = new Material(p.File, host) { MainTexture = texture, Unlit = true, DoubleSided = true };
                resources.Adopt([texture, mesh, material]);
                obj.AddComponent<MeshFilter>().Mesh = mesh;
                obj.AddComponent<MeshRenderer>().Material = material;
                break;
            }
            case SpinComponent s:
                obj.AddComponent<Spinner>().DegreesPerSecond = V3(s.DegreesPerSecond);
                break;
            case CanvasComponent c:
                obj.AddComponent<Canvas>().SortingOrder = c.SortingOrder;
                if (c.ReferenceResolution != null)
                {
                    var scaler = obj.AddComponent<CanvasScaler>();
                    scaler.ReferenceResolution = V2(c.ReferenceResolution);
                    scaler.MatchWidthOrHeight = c.MatchWidthOrHeight;
                }
                break;
            case LabelComponent l:
            {
                if (!Enum.TryParse<TextAlignment>(l.Alignment, out var alignment)) throw new InvalidDataException("an unknown alignment: " + l.Alignment);
                var label = obj.AddComponent<Label>();
                label.Text = l.Text ?? "";
                label.FontSize = l.FontSize;
                label.Alignment = alignment;
                label.Wrap = l.Wrap;
                var c = Floats(l.Color, 4);
                label.Color = new Color(c[0], c[1], c[2], c[3]);
                break;
            }
            case VideoComponent v:
            {
                var player = obj.AddComponent<VideoPlayer>();
                player.Loop = v.Loop;
                player.PlayOnEnable = v.PlayOnEnable;
                player.Url = FilePath(v.File);
                break;
            }
            case AudioComponent a:
            {
                var clip = AudioFile.Decode(File.ReadAllBytes(FilePath(a.File)), a.File, out var error, host);
                if (error != null) host.Log.Warning("Asset bundle sound " + a.File + ": " + error);
                resources.Adopt([clip]);
                var source = obj.AddComponent<AudioSource>();
                source.Loop = a.Loop;
                source.PlayOnEnable = a.PlayOnEnable;
                source.Clip = clip;
                break;
            }
        }
    }

    private string FilePath(string entry) => System.IO.Path.Combine(resources.Folder, entry);

    private static float[] Floats(float[] values, int count)
    {
        if (values == null || values.Length != count || values.Any(v => !float.IsFinite(v)))
            throw new InvalidDataException($"a vector that is not {count} finite numbers");
        return values;
    }

    private static Vector3 V3(float[] v)
    {
        var f = Floats(v, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Vector2 V2(float[] v)
    {
        var f = Floats(v, 2);
        return new Vector2(f[0], f[1]);
    }
}

/// <summary>
/// What a loaded bundle made (textures, meshes, materials, clips) and its unpacked files, shared by the
/// bundle and every live clone of its templates; freed when the bundle is unloaded and no clone is left.
/// </summary>
internal sealed class BundleResources(string folder)
{
    private readonly List<EngineObject> objects = new();
    private int users = 1; // the bundle itself
    private bool freed;

    public string Folder { get; } = folder;

    public void Adopt(IEnumerable<EngineObject> made) => objects.AddRange(made);

    public void Retain() => users++;

    public void Release()
    {
        if (--users <= 0) Free();
    }

    public void Free()
    {
        if (freed) return;
        freed = true;
        foreach (var o in objects) EngineObject.DestroyImmediate(o);
        objects.Clear();
        AssetBundle.DeleteFolder(Folder);
    }
}

/// <summary>
/// On the root of a bundle template and its clones: each clone keeps the bundle's resources alive
/// from the moment it is made until it is destroyed, active or not.
/// </summary>
public sealed class BundleAssets : Component, ICloneHook
{
    [EditorField] internal BundleResources resources;
    private bool retained;

    void ICloneHook.Cloned()
    {
        resources?.Retain();
        retained = resources != null;
    }

    internal override void Released()
    {
        if (retained) resources.Release();
        retained = false;
    }
}
