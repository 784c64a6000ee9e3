using System.Globalization;
using System.Text;
using Nursery.Engine;

namespace Nursery.App.Automation;

/// <summary>
/// Object paths that name one object even among siblings of the same name (rows of a list built from one
/// prefab): a segment <c>NAME[K]</c> is the K-th (from 0) of the siblings called NAME. A path that names
/// an object by its names alone keeps resolving as the scenes resolve it, so every path that worked before
/// still names the same object.
/// </summary>
public static class ScenePath
{
    /// <summary>The object at <paramref name="path"/>, active or not; null when there is none.</summary>
    public static GameObject? Find(SceneSystem scenes, string path)
    {
        var plain = scenes.FindByPath(path, activeOnly: false);
        if (plain != null || path.IndexOf('[') < 0) return plain;

        var parts = path.Split('/');
        var roots = new List<GameObject>();
        scenes.GetAllRoots(roots);
        Split(parts[0], out var name, out int k);
        Transform? t = null;
        for (int i = 0; i < roots.Count && t == null; i++)
            if (roots[i].name == name && k-- == 0) t = roots[i].transform;
        for (int p = 1; p < parts.Length && t != null; p++)
        {
            Split(parts[p], out name, out k);
            Transform? next = null;
            var ch = t.children;
            for (int i = 0; i < ch.Count && next == null; i++)
                if (ch[i].gameObject.name == name && k-- == 0) next = ch[i];
            t = next;
        }
        return t?.gameObject;
    }

    /// <summary>A path that <see cref="Find"/> resolves to <paramref name="go"/> and nothing else; a sibling index only where a name repeats before it.</summary>
    public static string Of(SceneSystem scenes, GameObject go)
    {
        var chain = new List<Transform>();
        for (var t = go.transform; t != null; t = t.parent) chain.Add(t);
        var sb = new StringBuilder();
        for (int c = chain.Count - 1; c >= 0; c--)
        {
            var t = chain[c];
            string name = t.gameObject.name;
            int before = 0;
            if (t.parent == null)
            {
                var roots = new List<GameObject>();
                scenes.GetAllRoots(roots);
                for (int i = 0; i < roots.Count && !ReferenceEquals(roots[i], t.gameObject); i++)
                    if (roots[i].name == name) before++;
            }
            else
            {
                var ch = t.parent.children;
                for (int i = 0; i < ch.Count && !ReferenceEquals(ch[i], t); i++)
                    if (ch[i].gameObject.name == name) before++;
            }
            if (sb.Length > 0) sb.Append('/');
            sb.Append(name);
            if (before > 0) sb.Append('[').Append(before.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.ToString();
    }

    /// <summary>NAME[K] as NAME and K; any other segment is a whole name, the first of its siblings.</summary>
    static void Split(string segment, out string name, out int index)
    {
        name = segment;
        index = 0;
        int open = segment.LastIndexOf('[');
        if (open <= 0 || !segment.EndsWith(']')) return;
        if (!int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out index)) { index = 0; return; }
        name = segment[..open];
    }
}
