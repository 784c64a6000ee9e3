/*
 * Assembles the player's character from code and returns her controller already wired. Create
 * makes the physical root first, lets BuildModel hang the visible figure below it, adds the
 * children for carrying and labels, and attaches the animation and controller last, when the parts
 * they work with exist. Skates, plate and "MAX" label are built up front but left inactive, so
 * showing one later is only a toggle. Every offset is local to its parent joint, so moving a joint
 * carries along all that hangs from it. The figure faces +z, with her left side at negative x.
 */
using Nursery.Game.Cash;
using Nursery.Game.Nurse;

namespace Nursery.Game.Scenes;

/// <summary>
/// The nurse: a round, friendly figure from primitives in a light-blue dress with a white apron and a
/// white cap with a red cross. Her parts hang from named joints ("Model/Body", "Model/Head",
/// "Model/LeftArm", …) so the animation sets can pose them. Children the controller finds by name:
/// "CarryList" (with "MilkList" and "DiaperList"), "Plate", "CashAddedText".
/// </summary>
public static class NursePrefab
{
    public static readonly Color Skin = new(1f, 0.84f, 0.72f);
    public static readonly Color Dress = new(0.62f, 0.82f, 0.98f);
    /// <summary>
    /// Also colours the belt, the collar and the cap's band, so a change here shows on four parts.
    /// </summary>
    public static readonly Color Apron = new(1f, 1f, 1f);
    public static readonly Color Hair = new(0.42f, 0.26f, 0.16f);
    public static readonly Color CrossRed = new(0.93f, 0.25f, 0.3f);
    static readonly Color Dark = new(0.15f, 0.12f, 0.12f);
    static readonly Color Cheek = new(1f, 0.62f, 0.66f);
    static readonly Color Shoe = new(0.96f, 0.97f, 1f);
    static readonly Color Roller = new(1f, 0.55f, 0.75f);
    static readonly Color Wheel = new(0.35f, 0.35f, 0.4f);

    /// <summary>
    /// The skirt, 0.62 wide, reaches 0.31 from the centre and stays just inside this radius, while
    /// the sleeves reach 0.335 and stick out slightly.
    /// </summary>
    public const float ColliderRadius = 0.32f;

    /// <summary>Builds the nurse at <paramref name="position"/>; <paramref name="roomList"/> is the nursery's room container.</summary>
    public static NurseController Create(Vector3 position, Transform? roomList)
    {
        var go = new GameObject("Nurse") { tag = "Player" };
        var t = go.transform;
        t.position = position;

        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        // With gravity off and Y frozen she keeps the height she was created at. Freezing X and Z
        // rotation stops collisions from tipping her over, and leaves her free to slide over the
        // floor and turn about Y.
        body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = ColliderRadius;
        capsule.height = 1.8f;
        // Half the height, which puts the capsule's bottom at the root's own position. Her feet
        // are there too, so the root's position is the point she stands on.
        capsule.center = new Vector3(0f, 0.9f, 0f);

        // Kept until the controller exists further down, which then receives them as its rollers,
        // left skate first.
        var rollers = BuildModel(t);

        var carry = Pieces.Group(t, "CarryList", new Vector3(0f, 0f, 0.15f)).transform;
        Pieces.Group(carry, "MilkList");
        Pieces.Group(carry, "DiaperList");
        SensorPrefab.AddTo(t);

        // Reaches from z 0.155 to 0.605, so most of it lies in front of the 0.32 capsule and takes
        // no part in collisions, as it has no collider of its own here.
        var plate = Pieces.Shape(t, "Plate", PrimitiveShape.RoundedBox, new Color(0.93f, 0.94f, 0.97f), new Vector3(0f, 1.0f, 0.38f),
            new Vector3(0.6f, 0.05f, 0.45f), roundness: 0.4f);
        plate.gameObject.SetActive(false);

        // Clears the cap, whose top is at about 1.88: body joint 0.55, head 0.74, cap 0.52 and
        // half the band's height.
        var full = Pieces.Group(t, "CashAddedText", new Vector3(0f, 2.35f, 0f));
        var fullLabel = full.AddComponent<WorldText>();
        fullLabel.text = "MAX";
        fullLabel.color = new Color(1f, 0.3f, 0.35f);
        fullLabel.characterSize = 0.45f;
        fullLabel.billboard = true;
        full.SetActive(false);

        var spending = go.AddComponent<CashSpendingAnimator>();
        spending.CashPrefab = CashPrefab.SpendNote();
        // Starts switched off, so it stays idle until something enables it.
        spending.enabled = false;

        var animator = go.AddComponent<Animator>();
        // Left animated: the renderer leaves out whatever hangs below an unseen culled character, and her
        // stack can rise far above any sphere that would hold her.
        var nurse = go.AddComponent<NurseController>();
        NurseAnimations.Assign(nurse, animator);
        nurse.roomList = roomList;
        nurse.moneyAddedText = MoneyAddedTextTemplate();
        nurse.rollers.AddRange(rollers);
        return nurse;
    }

    /// <summary>The floating "+amount" text the nurse copies over her head (kept out of the scene).</summary>
    public static GameObject MoneyAddedTextTemplate()
    {
        var go = GameObject.CreateTemplate("MoneyAddedText");
        var label = go.AddComponent<WorldText>();
        label.text = "+0";
        label.color = new Color(0.45f, 0.95f, 0.4f);
        // Drawn at a local scale of about 0.07, so the glyphs are sized for that.
        label.characterSize = 7f;
        label.outlineColor = new Color(0.1f, 0.3f, 0.1f, 0.8f);
        label.billboard = true;
        go.AddComponent<CashAddedTextController>();
        return go;
    }

    /// <summary>The visible figure under "Model"; returns the roller skates (hidden).</summary>
    static GameObject[] BuildModel(Transform nurse)
    {
        var model = Pieces.Group(nurse, "Model").transform;

        // Legs hang from the hips so the run cycle can swing them.
        var rollers = new GameObject[2];
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.12f : 0.12f;
            // The joint sits at hip height and the stocking, 0.52 long and centred at -0.26,
            // begins exactly there. Rotating the joint therefore swings the leg from its top end;
            // centring the stocking on the joint would make it spin about its middle.
            var leg = Pieces.Group(model, side == 0 ? "LeftLeg" : "RightLeg", new Vector3(x, 0.55f, 0f)).transform;
            Pieces.Shape(leg, "Stocking", PrimitiveShape.Capsule, Color.white, new Vector3(0f, -0.26f, 0f), new Vector3(0.14f, 0.52f, 0.14f));
            Pieces.Shape(leg, "Shoe", PrimitiveShape.RoundedBox, Shoe, new Vector3(0f, -0.5f, 0.04f), new Vector3(0.15f, 0.09f, 0.24f), roundness: 0.45f);
            // Hung from the leg so that the skate follows the stride. Its offset of -0.55 cancels
            // the hip height and brings it to floor level, and the boot is wider and longer than
            // the shoe, which can stay visible underneath.
            var roller = Pieces.Group(leg, "Roller", new Vector3(0f, -0.55f, 0.03f));
            Pieces.Shape(roller.transform, "Boot", PrimitiveShape.RoundedBox, Roller, new Vector3(0f, 0.03f, 0f), new Vector3(0.18f, 0.12f, 0.3f), roundness: 0.4f);
            Pieces.Shape(roller.transform, "FrontWheel", PrimitiveShape.Sphere, Wheel, new Vector3(0f, -0.04f, 0.1f), new Vector3(0.08f, 0.08f, 0.08f));
            Pieces.Shape(roller.transform, "BackWheel", PrimitiveShape.Sphere, Wheel, new Vector3(0f, -0.04f, -0.1f), new Vector3(0.08f, 0.08f, 0.08f));
            roller.SetActive(false);
            rollers[side] = roller;
        }

        var bodyJoint = Pieces.Group(model, "Body", new Vector3(0f, 0.55f, 0f)).transform;
        Pieces.Shape(bodyJoint, "Skirt", PrimitiveShape.Cone, Dress, new Vector3(0f, 0.22f, 0f), new Vector3(0.62f, 0.6f, 0.52f));
        Pieces.Shape(bodyJoint, "Torso", PrimitiveShape.RoundedBox, Dress, new Vector3(0f, 0.5f, 0f), new Vector3(0.42f, 0.42f, 0.32f), roundness: 0.45f);
        Pieces.Shape(bodyJoint, "Apron", PrimitiveShape.RoundedBox, Apron, new Vector3(0f, 0.28f, 0.2f), new Vector3(0.3f, 0.48f, 0.05f), roundness: 0.3f);
        Pieces.Shape(bodyJoint, "Belt", PrimitiveShape.Cylinder, Apron, new Vector3(0f, 0.32f, 0f), new Vector3(0.44f, 0.05f, 0.34f));
        Pieces.Shape(bodyJoint, "Collar", PrimitiveShape.RoundedBox, Apron, new Vector3(0f, 0.71f, 0.02f), new Vector3(0.3f, 0.06f, 0.26f), roundness: 0.5f);

        // A child of the body joint, not of the model, so leaning the body takes the head and cap
        // along. In model space it sits at 0.55 + 0.74 = 1.29, and the face's top comes to 1.8,
        // the height of the capsule.
        var head = Pieces.Group(bodyJoint, "Head", new Vector3(0f, 0.74f, 0f)).transform;
        Pieces.Shape(head, "Face", PrimitiveShape.Sphere, Skin, new Vector3(0f, 0.26f, 0f), new Vector3(0.5f, 0.5f, 0.48f));
        // Larger than the face but shifted back: its front ends at z 0.2 and the face's at 0.24,
        // which leaves the face showing. Growing it or moving it forward would bury the eyes and
        // cheeks.
        Pieces.Shape(head, "Hair", PrimitiveShape.Sphere, Hair, new Vector3(0f, 0.32f, -0.05f), new Vector3(0.54f, 0.5f, 0.5f));
        Pieces.Shape(head, "Bun", PrimitiveShape.Sphere, Hair, new Vector3(0f, 0.3f, -0.28f), new Vector3(0.2f, 0.2f, 0.2f));
        Pieces.Shape(head, "LeftEye", PrimitiveShape.Sphere, Dark, new Vector3(-0.09f, 0.27f, 0.22f), new Vector3(0.07f, 0.09f, 0.05f));
        Pieces.Shape(head, "RightEye", PrimitiveShape.Sphere, Dark, new Vector3(0.09f, 0.27f, 0.22f), new Vector3(0.07f, 0.09f, 0.05f));
        Pieces.Shape(head, "LeftCheek", PrimitiveShape.Sphere, Cheek, new Vector3(-0.15f, 0.19f, 0.19f), new Vector3(0.08f, 0.05f, 0.04f));
        Pieces.Shape(head, "RightCheek", PrimitiveShape.Sphere, Cheek, new Vector3(0.15f, 0.19f, 0.19f), new Vector3(0.08f, 0.05f, 0.04f));
        Pieces.Shape(head, "Smile", PrimitiveShape.RoundedBox, Dark, new Vector3(0f, 0.15f, 0.235f), new Vector3(0.09f, 0.02f, 0.02f), roundness: 0.5f);
        var cap = Pieces.Group(head, "Cap", new Vector3(0f, 0.52f, 0.02f)).transform;
        Pieces.Shape(cap, "Band", PrimitiveShape.RoundedBox, Apron, Vector3.Zero, new Vector3(0.38f, 0.13f, 0.26f), roundness: 0.35f);
        // The band's front is at z 0.13, and this 0.01 deep bar centred at 0.135 rests right on
        // it. A smaller z would sink the cross into the cap.
        Pieces.Shape(cap, "CrossBar", PrimitiveShape.Cube, CrossRed, new Vector3(0f, 0f, 0.135f), new Vector3(0.1f, 0.03f, 0.01f));
        Pieces.Shape(cap, "CrossPost", PrimitiveShape.Cube, CrossRed, new Vector3(0f, 0f, 0.135f), new Vector3(0.03f, 0.1f, 0.01f));

        // Arms hang from the shoulders.
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.27f : 0.27f;
            // The sleeve's inner edge lies at 0.27 - 0.065 = 0.205, just within the torso's half
            // width of 0.21, so the arm joins the body without a gap.
            var arm = Pieces.Group(bodyJoint, side == 0 ? "LeftArm" : "RightArm", new Vector3(x, 0.64f, 0f)).transform;
            Pieces.Shape(arm, "Sleeve", PrimitiveShape.Capsule, Dress, new Vector3(0f, -0.16f, 0f), new Vector3(0.13f, 0.34f, 0.13f));
            Pieces.Shape(arm, "Hand", PrimitiveShape.Sphere, Skin, new Vector3(0f, -0.38f, 0f), new Vector3(0.11f, 0.11f, 0.11f));
        }
        return rollers;
    }
}
