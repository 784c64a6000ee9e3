namespace Nursery.Game.Scenes;

/// <summary>Small builders for objects made of primitives, shared by the prefab functions.</summary>
public static class Pieces
{
    /// <summary>An empty child object at a local position.</summary>
    public static GameObject Group(Transform? parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A primitive of <paramref name="size"/> (world units at scale 1) centred at <paramref name="localPosition"/>.</summary>
    public static MeshRenderer Shape(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 localPosition, Vector3 size,
        bool isStatic = false, float roundness = 0.15f)
    {
        var go = Group(parent, name, localPosition);
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        r.size = size;
        r.isStatic = isStatic;
        r.roundness = roundness;
        return r;
    }

    /// <summary>A solid box: drawn, and a wall for physics bodies.</summary>
    public static BoxCollider Wall(Transform parent, string name, Color color, Vector3 localCentre, Vector3 size, float roundness = 0.1f)
    {
        var r = Shape(parent, name, PrimitiveShape.RoundedBox, color, localCentre, size, isStatic: true, roundness: roundness);
        var box = r.gameObject.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }
}
