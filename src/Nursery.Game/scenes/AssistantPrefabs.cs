/*
 * Builds the assistant objects of one room in code, with no prefab assets to load. AddTo is the
 * entry point: it calls Assistant once for each hireable assistant, then adds the zones, then
 * calls Rewarded, which calls Assistant again for the gold helper. Figure models the body for the
 * working assistants and for the motionless display one, so a change there shows on them all. The
 * only shared state is the read-only positions and colours, and what is built is handed on through
 * component fields, object names and tags. Call AddTo once per room: a second call reuses the two
 * container groups but adds duplicates of everything inside them.
 */
using Nursery.Game.Assistants;
using Nursery.Game.Nurse;
using Nursery.Game.Ui;
using Nursery.Game.Upgrades;

namespace Nursery.Game.Scenes;

/// <summary>
/// The assistants' side of a room: four assistants waiting under "AssistantBotList" (hidden until
/// hired), the room's assistant zone ("Zones/AssistantUpgradeZone", tagged "AssistantPop"), the
/// rewarded assistant's figure with its working assistant, and in room 0 the general-upgrade zone
/// ("Zones/GeneralUpgradeZone", tagged "GeneralUpgradePop") with its arrow.
/// <para>Assistants wear coral scrubs and a coral cap with a white band, so they never pass for the
/// nurse (light-blue dress, white cap) or a cabinet worker (overalls); the rewarded one wears gold
/// with a star on its cap and carries a chrono over its head.</para>
/// </summary>
public static class AssistantPrefabs
{
    /// <summary>
    /// AddTo uses this as the index limit for Homes, so it must not exceed the number of homes or
    /// the loop throws. SaveRanges.AssistantsPerRoom is a separate constant with the same value;
    /// change the two together.
    /// </summary>
    public const int AssistantsPerRoom = 4;
    /// <summary>
    /// Room-local homes of the four assistants: a little square between the stations and the cots. An
    /// assistant stops 1.4 from a station's centre; coming from this side it stops on the standing pad.
    /// </summary>
    public static readonly Vector3[] Homes =
    {
        new(-1.9f, NurseBotController.WalkHeight, 2.9f), new(-1.1f, NurseBotController.WalkHeight, 2.9f),
        new(-1.9f, NurseBotController.WalkHeight, 2.1f), new(-1.1f, NurseBotController.WalkHeight, 2.1f),
    };
    /// <summary>
    /// The height is 0 because zones lie on the floor, unlike the assistants' positions, which are
    /// given at walking height.
    /// </summary>
    public static readonly Vector3 AssistantZonePosition = new(-4.5f, 0f, 8.4f);
    /// <summary>Between the milk cabinet and the diaper counter: behind either, the counters' boards hide it.</summary>
    public static readonly Vector3 GeneralZonePosition = new(-0.8f, 0f, 7.6f);
    /// <summary>
    /// Given at walking height, so whatever Rewarded stands on the floor must be lowered by
    /// WalkHeight again.
    /// </summary>
    public static readonly Vector3 RewardedPosition = new(4.4f, NurseBotController.WalkHeight, 2.4f);

    public static readonly Color Scrubs = new(1f, 0.5f, 0.42f);
    public static readonly Color ScrubsDeep = new(0.86f, 0.34f, 0.3f);
    /// <summary>
    /// Colours the gold uniform and is also passed to RVAssistantObject as nurseMat, so the figure
    /// and that component stay in step.
    /// </summary>
    public static readonly Color RewardedScrubs = new(1f, 0.8f, 0.3f);
    public static readonly Color RewardedDeep = new(0.9f, 0.6f, 0.12f);
    static readonly Color Skin = new(1f, 0.84f, 0.72f);
    static readonly Color Dark = new(0.15f, 0.12f, 0.12f);
    static readonly Color Shoe = new(0.96f, 0.97f, 1f);
    /// <summary>
    /// Picked by remainder, so colours may be added or removed freely as long as one is left.
    /// </summary>
    static readonly Color[] Hair = { new(0.2f, 0.14f, 0.1f), new(0.62f, 0.38f, 0.2f), new(0.9f, 0.72f, 0.4f), new(0.35f, 0.22f, 0.15f) };
    static readonly Color TileRim = Color.white;
    static readonly Color AssistantTile = new(1f, 0.72f, 0.62f);
    static readonly Color GeneralTile = new(0.62f, 0.52f, 0.9f);
    static readonly Color LabelOutline = new(0.2f, 0.12f, 0.22f, 0.85f);
    static readonly Color ArrowGold = new(1f, 0.78f, 0.22f);
    static readonly Color ArrowEdge = new(0.95f, 0.55f, 0.15f);
    static readonly Color ChronoFace = new(1f, 1f, 1f);
    static readonly Color ChronoRim = new(0.55f, 0.35f, 0.85f);
    static readonly Color VideoPurple = new(0.55f, 0.35f, 0.85f);

    public const string AssistantZoneLabel = "助手";
    public const string GeneralZoneLabel = "升级";

    /// <summary>Adds the assistants, the zones and the rewarded assistant to a room.</summary>
    public static void AddTo(Transform room, int roomIndex)
    {
        // Reuses the list if the room already has one, so a room built with its own
        // "AssistantBotList" doesn't end up with two.
        var list = room.Find("AssistantBotList") ?? Pieces.Group(room, "AssistantBotList").transform;
        var fx = ZonePrefabs.AppearFx();
        for (int i = 0; i < AssistantsPerRoom; i++)
        {
            // Adding the room index shifts the hair colours from room to room: in room 2,
            // assistant 3 gets (3 + 2) % 4 = 1, the second colour. The index must not be negative,
            // since the remainder would be negative too and the lookup would throw.
            var bot = Assistant(list, "Assistant" + i, Homes[i], Scrubs, ScrubsDeep, Hair[(i + roomIndex) % Hair.Length], rewarded: false);
            bot.appearFx = fx;
            // Assistant returns an active object, so hiding it is left to the caller and comes
            // after its fields are filled.
            bot.gameObject.SetActive(false);
        }
        var zones = room.Find("Zones") ?? Pieces.Group(room, "Zones").transform;
        AssistantZone(zones);
        // The general-upgrade zone is built for room 0 alone; code working on other rooms can't
        // count on finding it there.
        if (roomIndex == 0) GeneralZone(zones);
        Rewarded(room, roomIndex);
    }

    // ---- the assistant ------------------------------------------------------------------------

    /// <summary>One assistant at <paramref name="home"/> (its origin at walking height, the model below it).</summary>
    public static NurseBotController Assistant(Transform parent, string name, Vector3 home, Color scrubs, Color deep, Color hair, bool rewarded)
    {
        // The root sits at walking height, so a child meant to be at height h above the floor
        // needs a local y of h − WalkHeight. The model, carry list and plate below all follow
        // this.
        var go = Pieces.Group(parent, name, home);
        var t = go.transform;
        var body = go.AddComponent<Rigidbody>();
        // Kinematic and without gravity: the body neither falls nor gets pushed, and moves only as
        // code moves it.
        body.isKinematic = true;
        body.useGravity = false;

        var model = Pieces.Group(t, "Model", new Vector3(0f, -NurseBotController.WalkHeight, 0f)).transform;
        var skin = Figure(model, scrubs, deep, hair, rewarded);

        var carry = Pieces.Group(t, "CarryList", new Vector3(0f, -NurseBotController.WalkHeight, 0.15f)).transform;
        // An assistant carries one item of each kind.
        Pieces.Group(carry, "MilkList").transform.ReserveChildren(1);
        Pieces.Group(carry, "DiaperList").transform.ReserveChildren(1);
        // Held 1.0 above the floor and 0.38 in front of the body, and hidden at the start because
        // a new assistant carries nothing.
        var plate = Pieces.Shape(t, "Plate", PrimitiveShape.RoundedBox, new Color(0.93f, 0.94f, 0.97f),
            new Vector3(0f, 1.0f - NurseBotController.WalkHeight, 0.38f), new Vector3(0.6f, 0.05f, 0.45f), roundness: 0.4f);
        plate.gameObject.SetActive(false);

        // The trigger's centre is 0.2 ahead of the root, so with a radius of 0.45 it reaches 0.65
        // in front but just 0.25 behind.
        var contact = Pieces.Group(t, "BotContact", new Vector3(0f, 0f, 0.2f));
        var sphere = contact.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.45f;
        contact.AddComponent<BotContactController>();

        var animator = go.AddComponent<Animator>();
        // Nothing the assistant does reads its limbs (the stack hangs off its root), so only a seen one is
        // posed; it carries one item at a time, low enough to stay inside the culling sphere.
        animator.cullingMode = AnimatorCullingMode.CullCompletely;
        animator.animationSet = NurseAnimations.Idle;
        var bot = go.AddComponent<NurseBotController>();
        bot.animator = animator;
        bot.runAnim = NurseAnimations.Run;
        bot.runAnimV2 = NurseAnimations.RunV2;
        bot.runCarryAnim = NurseAnimations.RunCarry;
        bot.idleAnim = NurseAnimations.Idle;
        bot.idleCarryAnim = NurseAnimations.IdleCarry;
        bot.isRVReward = rewarded;
        // The tunic's renderer alone is handed over. The sleeves and cap crown are separate
        // renderers built from the same colour, so recolouring through this field doesn't address
        // them.
        bot.skin = skin;
        return bot;
    }

    /// <summary>
    /// The figure under "Model", posed by the nurse's animation sets (same joint names). Returns the
    /// tunic, whose colour is the uniform's.
    /// </summary>
    static MeshRenderer Figure(Transform model, Color scrubs, Color deep, Color hair, bool rewarded)
    {
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.12f : 0.12f;
            // The joint is at hip height and its pieces hang below it, so turning the joint swings
            // the leg from the hip. The shoe's underside comes to 0.55 − 0.5 − 0.045 = 0.005, just
            // clear of the floor; keep that sum when changing leg sizes.
            var leg = Pieces.Group(model, side == 0 ? "LeftLeg" : "RightLeg", new Vector3(x, 0.55f, 0f)).transform;
            Pieces.Shape(leg, "Trouser", PrimitiveShape.Capsule, deep, new Vector3(0f, -0.25f, 0f), new Vector3(0.16f, 0.52f, 0.16f));
            Pieces.Shape(leg, "Shoe", PrimitiveShape.RoundedBox, Shoe, new Vector3(0f, -0.5f, 0.04f), new Vector3(0.16f, 0.09f, 0.25f), roundness: 0.45f);
        }
        // The head and arms hang from this joint and move with the torso, while the legs hang from
        // the model and stay planted.
        var bodyJoint = Pieces.Group(model, "Body", new Vector3(0f, 0.55f, 0f)).transform;
        var tunic = Pieces.Shape(bodyJoint, "Tunic", PrimitiveShape.RoundedBox, scrubs, new Vector3(0f, 0.32f, 0f), new Vector3(0.46f, 0.62f, 0.34f), roundness: 0.45f);
        // A cone points up by default; the half turn about z points it down to make the V.
        Pieces.Shape(bodyJoint, "VNeck", PrimitiveShape.Cone, Color.white, new Vector3(0f, 0.56f, 0.17f), new Vector3(0.16f, 0.14f, 0.02f))
            .transform.localRotation = Quaternion.Euler(0f, 0f, 180f);
        Pieces.Shape(bodyJoint, "Pocket", PrimitiveShape.RoundedBox, Color.white, new Vector3(0.11f, 0.3f, 0.175f), new Vector3(0.12f, 0.1f, 0.02f), roundness: 0.3f);
        Pieces.Shape(bodyJoint, "Badge", PrimitiveShape.Sphere, rewarded ? VideoPurple : deep, new Vector3(-0.11f, 0.42f, 0.175f), new Vector3(0.08f, 0.08f, 0.03f));

        var head = Pieces.Group(bodyJoint, "Head", new Vector3(0f, 0.74f, 0f)).transform;
        Pieces.Shape(head, "Face", PrimitiveShape.Sphere, Skin, new Vector3(0f, 0.26f, 0f), new Vector3(0.5f, 0.5f, 0.48f));
        // Set 0.07 back, so the hair's front ends at z 0.16 while the face reaches 0.24 and stays
        // uncovered.
        Pieces.Shape(head, "Hair", PrimitiveShape.Sphere, hair, new Vector3(0f, 0.3f, -0.07f), new Vector3(0.52f, 0.46f, 0.46f));
        // The eyes and the smile sit at about the depth of the face's surface, half sunk in it.
        // Making the face deeper without moving them would swallow them.
        Pieces.Shape(head, "LeftEye", PrimitiveShape.Sphere, Dark, new Vector3(-0.09f, 0.27f, 0.22f), new Vector3(0.07f, 0.09f, 0.05f));
        Pieces.Shape(head, "RightEye", PrimitiveShape.Sphere, Dark, new Vector3(0.09f, 0.27f, 0.22f), new Vector3(0.07f, 0.09f, 0.05f));
        Pieces.Shape(head, "Smile", PrimitiveShape.RoundedBox, Dark, new Vector3(0f, 0.15f, 0.235f), new Vector3(0.09f, 0.02f, 0.02f), roundness: 0.5f);
        // A round scrub cap in the uniform's colour with a white band: the assistant's mark.
        var cap = Pieces.Group(head, "Cap", new Vector3(0f, 0.42f, 0f)).transform;
        Pieces.Shape(cap, "Crown", PrimitiveShape.Sphere, scrubs, new Vector3(0f, 0.04f, -0.02f), new Vector3(0.54f, 0.3f, 0.52f));
        Pieces.Shape(cap, "Band", PrimitiveShape.Cylinder, Color.white, new Vector3(0f, -0.04f, -0.02f), new Vector3(0.55f, 0.06f, 0.53f));
        // At z 0.25 the star is just off the crown's front, which ends at −0.02 + 0.26 = 0.24.
        if (rewarded) Star(cap, new Vector3(0f, 0.06f, 0.25f), 0.2f, Color.white);

        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.28f : 0.28f;
            // The joint is at the shoulder with the arm hanging below it, so a turn swings the
            // whole arm.
            var arm = Pieces.Group(bodyJoint, side == 0 ? "LeftArm" : "RightArm", new Vector3(x, 0.58f, 0f)).transform;
            Pieces.Shape(arm, "Sleeve", PrimitiveShape.Capsule, scrubs, new Vector3(0f, -0.12f, 0f), new Vector3(0.14f, 0.26f, 0.14f));
            Pieces.Shape(arm, "Forearm", PrimitiveShape.Capsule, Skin, new Vector3(0f, -0.3f, 0f), new Vector3(0.1f, 0.18f, 0.1f));
        }
        return tunic;
    }

    /// <summary>
    /// Five cones 72° apart around a flattened core. The offset (−sin a, cos a) is the up direction
    /// turned by a about z, the same turn given to the cone, so the points face outward. With size
    /// 0.2, point 0 sits at (0, 0.06) and point 1 at about (−0.057, 0.019). The sine and cosine
    /// take radians, Euler takes degrees, hence both variables.
    /// </summary>
    static void Star(Transform parent, Vector3 at, float size, Color color)
    {
        var t = Pieces.Group(parent, "Star", at).transform;
        Pieces.Shape(t, "Core", PrimitiveShape.Sphere, color, Vector3.Zero, new Vector3(size * 0.45f, size * 0.45f, size * 0.2f));
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f, rad = a * Mathf.Deg2Rad;
            var p = Pieces.Shape(t, "Point" + i, PrimitiveShape.Cone, color,
                new Vector3(-MathF.Sin(rad) * size * 0.3f, MathF.Cos(rad) * size * 0.3f, 0f), new Vector3(size * 0.3f, size * 0.4f, size * 0.12f));
            p.transform.localRotation = Quaternion.Euler(0f, 0f, a);
        }
    }

    // ---- zones --------------------------------------------------------------------------------

    static void AssistantZone(Transform zones)
    {
        // The name and tag come from constants in CameraPrefab and RealContactController, so a
        // rename there carries through to the zone.
        var go = Pieces.Group(zones, CameraPrefab.AssistantZoneName, AssistantZonePosition);
        go.tag = RealContactController.AssistantPopTag;
        var t = go.transform;
        // One size feeds both the trigger and the tile, so the area that reacts is the area the
        // player sees.
        var size = new Vector2(1.6f, 1.6f);
        Trigger(go, size);
        Tile(t, size, AssistantTile);
        // A little assistant head in its cap on the tile.
        var icon = Pieces.Group(t, "Icon", new Vector3(0f, 0.05f, 0.22f)).transform;
        Pieces.Shape(icon, "Face", PrimitiveShape.Sphere, Skin, new Vector3(0f, 0.2f, 0f), new Vector3(0.42f, 0.42f, 0.4f));
        Pieces.Shape(icon, "Cap", PrimitiveShape.Sphere, Scrubs, new Vector3(0f, 0.34f, -0.02f), new Vector3(0.46f, 0.26f, 0.44f));
        Pieces.Shape(icon, "Band", PrimitiveShape.Cylinder, Color.white, new Vector3(0f, 0.27f, -0.02f), new Vector3(0.47f, 0.05f, 0.45f));
        Label(t, "Label", AssistantZoneLabel, new Vector3(0f, 0.06f, -0.42f), 0.42f);
    }

    /// <summary>
    /// Same layout as the assistant zone, plus a standing arrow whose visibility is left to
    /// GeneralUpgradeVisual.
    /// </summary>
    static void GeneralZone(Transform zones)
    {
        var go = Pieces.Group(zones, CameraPrefab.GeneralZoneName, GeneralZonePosition);
        go.tag = RealContactController.GeneralUpgradePopTag;
        var t = go.transform;
        var size = new Vector2(1.6f, 1.6f);
        Trigger(go, size);
        Tile(t, size, GeneralTile);
        var icon = Pieces.Group(t, "Icon", new Vector3(0f, 0.05f, 0.25f)).transform;
        var up = Pieces.Shape(icon, "Head", PrimitiveShape.Cone, Color.white, new Vector3(0f, 0.02f, 0.12f), new Vector3(0.5f, 0.3f, 0.08f));
        // Lays the cone flat, pointing to +z. Its 0.3 height becomes length along the floor and
        // its 0.08 depth becomes thickness.
        up.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        Pieces.Shape(icon, "Shaft", PrimitiveShape.RoundedBox, Color.white, new Vector3(0f, 0.02f, -0.12f), new Vector3(0.18f, 0.05f, 0.3f), roundness: 0.3f);
        Label(t, "Label", GeneralZoneLabel, new Vector3(0f, 0.06f, -0.42f), 0.42f);

        // Standing tall and bobbing, the arrow shows over the counters from anywhere in the room.
        var arrow = Pieces.Group(t, "UpgradeArrow", new Vector3(0f, 2.6f, 0f));
        var model = Pieces.Group(arrow.transform, "Model").transform;
        // The bobbing is on the inner model, so it doesn't disturb the position of the outer
        // group, which is the object switched on and off.
        var bob = model.gameObject.AddComponent<BobbingMarker>();
        bob.axis = Vector3.UnitY;
        bob.amplitude = 0.3f;
        var head = Pieces.Shape(model, "Head", PrimitiveShape.Cone, ArrowGold, new Vector3(0f, -0.45f, 0f), new Vector3(0.9f, 0.7f, 0.9f));
        // Turned over to point down at the tile; the tip rests at 2.6 − 0.45 − 0.35 = 1.8 above
        // the floor.
        head.transform.localRotation = Quaternion.Euler(180f, 0f, 0f);
        Pieces.Shape(model, "Shaft", PrimitiveShape.Cylinder, ArrowGold, new Vector3(0f, 0.3f, 0f), new Vector3(0.36f, 0.9f, 0.36f));
        Pieces.Shape(model, "Ring", PrimitiveShape.Torus, ArrowEdge, new Vector3(0f, -0.1f, 0f), new Vector3(0.9f, 0.12f, 0.9f));
        arrow.SetActive(false);
        var visual = go.AddComponent<GeneralUpgradeVisual>();
        visual.UpgradeArrow = arrow;
    }

    // ---- the rewarded assistant -----------------------------------------------------------------

    static void Rewarded(Transform room, int roomIndex)
    {
        var go = Pieces.Group(room, "RVAssistant", RewardedPosition);
        var t = go.transform;
        // Sets the world rotation, not the local one as elsewhere here, so the facing is 200°
        // whatever the room's own rotation at this moment.
        go.transform.rotation = Quaternion.Euler(0f, 200f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // No centre is set, so the box surrounds the root at walking height; the zones' boxes are
        // raised instead because their roots lie on the floor.
        box.size = new Vector3(1.6f, 1.2f, 1.6f);

        // The static figure: the same assistant in gold on a round stand, a video badge over it.
        var figure = Pieces.Group(t, "Figure").transform;
        Pieces.Shape(figure, "Stand", PrimitiveShape.Cylinder, new Color(1f, 0.93f, 0.7f), new Vector3(0f, -NurseBotController.WalkHeight + 0.02f, 0f),
            new Vector3(1.2f, 0.04f, 1.2f), isStatic: true);
        // No Animator is added to this figure, so it keeps the pose Figure builds.
        var pose = Pieces.Group(figure, "Model", new Vector3(0f, -NurseBotController.WalkHeight, 0f)).transform;
        Figure(pose, RewardedScrubs, RewardedDeep, Hair[roomIndex % Hair.Length], rewarded: true);
        var badge = Pieces.Group(figure, "VideoBadge", new Vector3(0f, 1.75f, 0f));
        badge.AddComponent<BobbingMarker>().axis = Vector3.UnitY;
        badge.GetComponent<BobbingMarker>()!.amplitude = 0.12f;
        Pieces.Shape(badge.transform, "Screen", PrimitiveShape.RoundedBox, VideoPurple, Vector3.Zero, new Vector3(0.6f, 0.42f, 0.1f), roundness: 0.4f);
        var play = Pieces.Shape(badge.transform, "Play", PrimitiveShape.Cone, Color.white, new Vector3(0.03f, 0f, -0.07f), new Vector3(0.2f, 0.22f, 0.04f));
        play.transform.localRotation = Quaternion.Euler(0f, 0f, -90f);

        // The working assistant, off until hired, with its chrono over its head.
        var bot = Assistant(t, "RVNurse", Vector3.Zero, RewardedScrubs, RewardedDeep, Hair[roomIndex % Hair.Length], rewarded: true);
        // Aligns the working assistant with its parent, so it starts facing the same way as the
        // display figure it replaces.
        bot.transform.localRotation = Quaternion.Identity;
        var chrono = Pieces.Group(bot.transform, "Chrono", new Vector3(0f, 1.55f, 0f)).transform;
        // The quarter turn about x stands the disc upright. The dial's layers then step towards
        // −z: the rim ends at −0.025, the face at −0.035 and the hand at −0.05, so none hides the
        // next.
        Pieces.Shape(chrono, "Rim", PrimitiveShape.Cylinder, ChronoRim, Vector3.Zero, new Vector3(0.62f, 0.05f, 0.62f))
            .transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        Pieces.Shape(chrono, "Face", PrimitiveShape.Cylinder, ChronoFace, new Vector3(0f, 0f, -0.01f), new Vector3(0.52f, 0.05f, 0.52f))
            .transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        var needle = Pieces.Group(chrono, "Needle", new Vector3(0f, 0f, -0.04f)).transform;
        // The hand is 0.22 long and centred 0.11 up, so its lower end is on the needle's origin
        // and turning the needle sweeps it around the dial's centre.
        Pieces.Shape(needle, "Hand", PrimitiveShape.RoundedBox, Dark, new Vector3(0f, 0.11f, 0f), new Vector3(0.04f, 0.22f, 0.02f), roundness: 0.5f);
        var gauge = Pieces.Group(chrono, "Gauge", new Vector3(-0.35f, -0.45f, 0f)).transform;
        Pieces.Shape(gauge, "Back", PrimitiveShape.RoundedBox, new Color(0.25f, 0.2f, 0.35f, 0.7f), new Vector3(0.35f, 0f, 0.01f), new Vector3(0.74f, 0.12f, 0.02f), roundness: 0.5f);
        var fill = Pieces.Group(gauge, "Fill").transform;
        // The bar runs from 0 to 0.7 in the fill group, whose origin is the gauge's left end.
        // Scaling the group along x therefore keeps that end fixed: at half scale the bar covers 0
        // to 0.35.
        Pieces.Shape(fill, "Bar", PrimitiveShape.RoundedBox, ArrowGold, new Vector3(0.35f, 0f, 0f), new Vector3(0.7f, 0.09f, 0.02f), roundness: 0.5f);
        var worldFill = gauge.gameObject.AddComponent<WorldFill>();
        worldFill.fill = fill;
        // Only the working assistant is switched off; the root stays active with its trigger and
        // display figure.
        bot.gameObject.SetActive(false);

        var rv = go.AddComponent<RVAssistantObject>();
        rv.nurse = bot;
        // The stand, model and video badge are all children of this one object, so switching it
        // hides them together.
        rv.nurseVisuals = new[] { figure.gameObject };
        rv.nurseMat = RewardedScrubs;
        rv.chronoNeedle = needle;
        rv.chronoFilling = worldFill;
    }

    // ---- pieces -------------------------------------------------------------------------------

    static void Trigger(GameObject zone, Vector2 size)
    {
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Raised by half its height, so the box runs from the floor up to 1. The size's Y is the
        // depth along z.
        box.center = new Vector3(0f, 0.5f, 0f);
        box.size = new Vector3(size.X, 1f, size.Y);
    }

    /// <summary>
    /// The face's top is at 0.033 and the rim's at 0.024, so the two surfaces don't flicker against
    /// each other. The face is 0.08 smaller on each side, leaving the rim visible: a 1.6 tile has a
    /// 1.44 face. Both sides of the size must be above 0.16.
    /// </summary>
    static void Tile(Transform parent, Vector2 size, Color face)
    {
        Pieces.Shape(parent, "Rim", PrimitiveShape.RoundedBox, TileRim, new Vector3(0f, 0.012f, 0f), new Vector3(size.X, 0.024f, size.Y), isStatic: true, roundness: 0.5f);
        Pieces.Shape(parent, "Face", PrimitiveShape.RoundedBox, face, new Vector3(0f, 0.02f, 0f), new Vector3(size.X - 0.16f, 0.026f, size.Y - 0.16f), isStatic: true, roundness: 0.5f);
    }

    /// <summary>
    /// The quarter turn about x lays the text flat on the tile. The given position must be higher
    /// than the tile's top at 0.033, or the tile covers the text; the zones use 0.06.
    /// </summary>
    static void Label(Transform parent, string name, string text, Vector3 at, float size)
    {
        var go = Pieces.Group(parent, name, at);
        go.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        var label = go.AddComponent<WorldText>();
        label.text = text;
        label.color = Color.white;
        label.characterSize = size;
        label.outlineColor = LabelOutline;
        label.outlineWidth = 0.05f;
    }
}
