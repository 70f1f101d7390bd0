namespace Engine;

/// <summary>Built-in resources by path ("Folder/Name"), created on first load and kept.</summary>
public sealed class ResourceStore
{
    private readonly Host host;
    private readonly Dictionary<string, (Func<object> make, Type type)> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    internal ResourceStore(Host host) => this.host = host;

    /// <summary>Registers a resource made on first load; its declared type lets <see cref="LoadAll{T}"/> skip others unmade.</summary>
    public void Register<T>(string path, Func<T> factory) where T : class => factories[path] = (factory, typeof(T));

    /// <summary>The resource at the path when it is a T; null otherwise.</summary>
    public T Load<T>(string path) where T : class
    {
        if (!loaded.TryGetValue(path, out var value))
        {
            if (!factories.TryGetValue(path, out var factory)) return null;
            value = factory.make();
            loaded[path] = value;
        }
        return value as T;
    }

    /// <summary>Every resource of type T under a folder; "" or "\" is the whole tree. Ordered by path.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        string prefix = folder is "" or "\\" or "/" ? "" : folder.TrimEnd('/') + "/";
        var result = new List<T>();
        foreach (var (path, factory) in factories.Where(f => f.Key.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(f => f.Key, StringComparer.Ordinal))
            if (factory.type.IsAssignableTo(typeof(T)) || typeof(T).IsAssignableTo(factory.type))
                if (Load<T>(path) is T t) result.Add(t);
        return result;
    }

    /// <summary>Releases resources nothing holds; built-in resources stay loaded, so this only tidies textures.</summary>
    public void UnloadUnusedAssets() => host.Textures.ReleaseDestroyed();
}
