using Nursery.Game.Nurse;

namespace Nursery.Game.Scenes;

/// <summary>
/// The nurse's three trigger volumes: "ForwardContact" a little in front of her (a direct child, it
/// finds "CarryList" through its parent), "AroundContact" a ring around her for babies and cash, and
/// "RealContact" her body, for zones she walks through.
/// </summary>
public static class SensorPrefab
{
    public static readonly Vector3 ForwardCentre = new(0f, 0.5f, 0.45f);
    public static readonly Vector3 ForwardSize = new(0.5f, 1f, 0.5f);
    public const float AroundRadius = 1f, RealRadius = 0.3f;

    public static void AddTo(Transform nurse)
    {
        var forward = Pieces.Group(nurse, "ForwardContact", ForwardCentre);
        var box = forward.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = ForwardSize;
        forward.AddComponent<ForwardContactController>();

        var around = Pieces.Group(nurse, "AroundContact", new Vector3(0f, 0.5f, 0f));
        var ring = around.AddComponent<SphereCollider>();
        ring.isTrigger = true;
        ring.radius = AroundRadius;
        around.AddComponent<AroundContactController>();

        var real = Pieces.Group(nurse, "RealContact", new Vector3(0f, 0.5f, 0f));
        var core = real.AddComponent<SphereCollider>();
        core.isTrigger = true;
        core.radius = RealRadius;
        real.AddComponent<RealContactController>();
    }
}
