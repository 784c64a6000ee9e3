namespace Nursery.Engine;

/// <summary>
/// Assets by path ("ThemeData/Pastel"), registered by the game when it is installed; a folder is the part
/// of the path before the last '/'. One table per runtime.
/// </summary>
public sealed class ResourceTable
{
    readonly List<(string path, object asset)> _assets = new();

    /// <summary>Registers (or replaces) the asset at <paramref name="path"/>.</summary>
    public void Add(string path, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        for (int i = 0; i < _assets.Count; i++)
            if (_assets[i].path == path) { _assets[i] = (path, asset); return; }
        _assets.Add((path, asset));
    }

    public T? Load<T>(string path) where T : class
    {
        for (int i = 0; i < _assets.Count; i++)
            if (_assets[i].path == path) return _assets[i].asset as T;
        return null;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> directly in <paramref name="folder"/>, in the order they were added.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var found = new List<T>();
        string prefix = folder.TrimEnd('/') + "/";
        for (int i = 0; i < _assets.Count; i++)
        {
            var (path, asset) = _assets[i];
            if (asset is T t && path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf('/', prefix.Length) < 0) found.Add(t);
        }
        return found.ToArray();
    }
}

/// <summary>Static access to the current runtime's <see cref="ResourceTable"/>.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => GameRuntime.Current.Resources.Load<T>(path);
    public static T[] LoadAll<T>(string folder) where T : class => GameRuntime.Current.Resources.LoadAll<T>(folder);
}
