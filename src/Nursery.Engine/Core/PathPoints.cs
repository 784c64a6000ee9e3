using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nursery.Engine;

/// <summary>
/// The world positions of a transform's children, in order: a path of waypoints that walkers read every
/// frame. Read through the transforms, each point costs a walk up point, path and every ancestor, all of
/// it cold after a drawn frame; kept here, a read touches this object and its array. The path, its
/// points and everything above them are watched: a move, a reparenting, a point added, removed,
/// reordered or switched off has the positions read again at the next use, bit for bit what
/// <see cref="Transform.position"/> gives.
/// </summary>
public sealed class PathPoints : ITransformWatcher
{
    // One per path however many walkers share it, and gone with the path.
    static readonly ConditionalWeakTable<Transform, PathPoints> s_byPath = new();

    readonly Transform _path;
    Vector3[] _points = [];
    // The points watched now, so a point that left the path stops telling this object.
    Transform[] _watched = [];
    int _count, _watchedCount, _version;
    bool _stale = true;

    PathPoints(Transform path)
    {
        _path = path;
        path.AddWatcher(this);
    }

    /// <summary>The points of <paramref name="path"/>, shared by everyone who reads that path.</summary>
    public static PathPoints Of(Transform path) => s_byPath.GetValue(path, static p => new PathPoints(p));

    /// <summary>
    /// The points of <paramref name="path"/> (null without one) for a reader that keeps them in
    /// <paramref name="kept"/>: looked up again only when the path is another.
    /// </summary>
    public static PathPoints? Of(Transform? path, ref PathPoints? kept)
    {
        if (path is null) return kept = null;
        var k = kept;
        if (k is not null && ReferenceEquals(k._path, path)) return k;
        return kept = Of(path);
    }

    public Transform path => _path;

    /// <summary>Changes whenever the points are read again, so a reader may keep one (see <see cref="PathTarget"/>).</summary>
    public int version
    {
        get
        {
            if (_stale) Reread();
            return _version;
        }
    }

    /// <summary>How many points the path has (none once it is destroyed).</summary>
    public int Count
    {
        get
        {
            if (_stale) Reread();
            return _count;
        }
    }

    /// <summary>World position of point <paramref name="index"/>.</summary>
    public Vector3 this[int index]
    {
        get
        {
            if (_stale) Reread();
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{_path.name} has {_count} points.");
            return _points[index];
        }
    }

    /// <summary>Reads the points now if they changed, so the next use (a first walk in play) makes nothing.</summary>
    public void ReadNow()
    {
        if (_stale) Reread();
    }

    void ITransformWatcher.TransformChanged() => _stale = true;
    void ITransformWatcher.TreeChanged() => _stale = true;

    void Reread()
    {
        _stale = false;
        for (int i = 0; i < _watchedCount; i++)
        {
            _watched[i].RemoveWatcher(this);
            _watched[i] = null!;
        }
        _watchedCount = 0;
        var ch = _path._children;
        int n = _path.isDestroyed ? 0 : ch.Count;
        if (_points.Length < n)
        {
            _points = new Vector3[n];
            _watched = new Transform[n];
        }
        for (int i = 0; i < n; i++)
        {
            var point = ch[i];
            point.AddWatcher(this);
            _watched[i] = point;
            _points[i] = point.position;
        }
        _watchedCount = n;
        _count = n;
        _version++;
    }
}

/// <summary>
/// The point of a path a walker heads for, kept with the path's version: while the path stands, a frame
/// reads only the path's first line, not the array behind it.
/// </summary>
public struct PathTarget
{
    PathPoints? _points;
    int _index, _version;
    Vector3 _position;

    /// <summary>World position of point <paramref name="index"/> of <paramref name="points"/>, as <c>points[index]</c>.</summary>
    public Vector3 Of(PathPoints points, int index)
    {
        int v = points.version;
        if (!ReferenceEquals(points, _points) || index != _index || v != _version)
        {
            _position = points[index];
            _points = points;
            _index = index;
            _version = v;
        }
        return _position;
    }
}
