using Nursery.Game.Cameras;
using Nursery.Game.Ui;

namespace Nursery.Game.Scenes;

/// <summary>
/// What the follow camera introduces: the arrow through room 0's doorway to the next room (built
/// here) and the two upgrade zones of room 0, which the building features place in "Room0/Zones"
/// under the names below (wired when present; a feature adding them later sets the camera's fields).
/// </summary>
public static class CameraPrefab
{
    public const string ArrowName = "NextRoomArrow";
    public const string AssistantZoneName = "AssistantUpgradeZone";
    public const string GeneralZoneName = "GeneralUpgradeZone";

    /// <summary>
    /// Where the tour of an arriving family stands: higher and further back than the door alone would
    /// need, so the door and the path down the left side to the milk station show together. The tour
    /// ends two seconds after it is asked for, when a baby has just come through the door and a mother
    /// (who walks faster) is halfway down that path, and both are still in the picture.
    /// </summary>
    public static readonly Vector3 FamilyTourCamera = new(-5f, 6f, 1f);

    static readonly Color ArrowClassic = new(1f, 0.56f, 0.3f);
    static readonly Color ArrowReworked = new(1f, 0.78f, 0.22f);

    public static void AddIntroductions(CameraController camera, Transform rooms)
    {
        if (rooms.childCount == 0) return;
        var room0 = rooms.GetChild(0);
        camera.arrow = NextRoomArrow(room0);
        camera.diaperPlacePos = StationPrefab.DiaperTourCamera;
        camera.firstBabyCommingPos = FamilyTourCamera;
        camera.worldViewBack = NurseryPrefab.FloorBack;
        camera.worldViewHalfWidth = NurseryPrefab.HalfWidth;
        camera.assistantPlace = room0.Find("Zones/" + AssistantZoneName)?.gameObject;
        camera.generalPlace = room0.Find("Zones/" + GeneralZoneName)?.gameObject;
        // Its tour stands square in front of it, wherever the zone sits along the back wall.
        camera.generalUpgradePos = camera.generalUpgradePos with { X = AssistantPrefabs.GeneralZonePosition.X };
    }

    /// <summary>A flat arrow on the floor just before the doorway to room 1, pointing through it.</summary>
    static GameObject NextRoomArrow(Transform room)
    {
        float doorZ = (NurseryPrefab.DoorwayFront + NurseryPrefab.DoorwayBack) * 0.5f;
        var arrow = Pieces.Group(room, ArrowName, new Vector3(NurseryPrefab.HalfWidth - 1.5f, 0.08f, doorZ));
        var model = Pieces.Group(arrow.transform, "Model").transform;
        model.gameObject.AddComponent<BobbingMarker>();
        var shaft = Pieces.Shape(model, "Shaft", PrimitiveShape.RoundedBox, ArrowClassic, new Vector3(-0.35f, 0f, 0f),
            new Vector3(0.9f, 0.1f, 0.42f), roundness: 0.4f);
        var head = Pieces.Shape(model, "Head", PrimitiveShape.Cone, ArrowClassic, new Vector3(0.4f, 0f, 0f),
            new Vector3(0.12f, 0.7f, 0.95f));
        // The cone's tip (local +y) turned to point along +x, flat on the floor.
        head.transform.localRotation = Quaternion.Euler(0f, 0f, -90f);
        shaft.castShadow = head.castShadow = false;
        shaft.gameObject.AddComponent<VisualReworkMaterialOverrider>().matOverride = ArrowReworked;
        head.gameObject.AddComponent<VisualReworkMaterialOverrider>().matOverride = ArrowReworked;
        arrow.SetActive(false);
        return arrow;
    }
}
