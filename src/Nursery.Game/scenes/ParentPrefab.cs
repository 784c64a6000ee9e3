/*
 * Turns a look number into a finished parent, with no randomness: the same number gives the same
 * figure each time. Create derives the build and colours from the number, BuildModel shapes the
 * figure under "ROOT" and hands back the sunglasses, and Create then adds the VIP extras, the
 * animation and the controller. The controller receives the glasses and the path to walk, and the
 * whole object is returned inactive.
 */
using Nursery.Game.Babies;

namespace Nursery.Game.Scenes;

/// <summary>
/// A parent: a grown-up from the same soft shapes as the nurse, its body under "ROOT" on the joints its
/// clips pose ("ROOT/Body" with "Head", "ArmL", "ArmR", and "ROOT/LegL", "ROOT/LegR"). Mums wear a
/// dress and a ponytail, dads a shirt and trousers; colours vary from parent to parent. The VIP look
/// (sunglasses, the gold label and sparkles) starts hidden.
/// </summary>
public static class ParentPrefab
{
    static readonly Color[] Tops =
    {
        new(1f, 0.55f, 0.5f), new(0.35f, 0.72f, 0.75f), new(0.98f, 0.78f, 0.3f), new(0.7f, 0.55f, 0.9f),
        new(0.45f, 0.65f, 0.95f), new(0.5f, 0.8f, 0.55f), new(0.95f, 0.5f, 0.7f), new(0.3f, 0.4f, 0.65f),
    };
    static readonly Color[] Bottoms =
    {
        new(0.3f, 0.42f, 0.65f), new(0.35f, 0.32f, 0.3f), new(0.85f, 0.8f, 0.7f), new(0.25f, 0.28f, 0.35f),
    };
    static readonly Color[] Skins =
    {
        new(1f, 0.84f, 0.72f), new(0.95f, 0.76f, 0.6f), new(0.8f, 0.58f, 0.42f), new(0.55f, 0.38f, 0.27f),
    };
    static readonly Color[] Hairs =
    {
        new(0.2f, 0.14f, 0.1f), new(0.5f, 0.3f, 0.15f), new(0.92f, 0.78f, 0.45f), new(0.7f, 0.3f, 0.15f), new(0.1f, 0.09f, 0.1f),
    };
    static readonly Color Dark = new(0.15f, 0.12f, 0.12f);
    static readonly Color Shoe = new(0.3f, 0.24f, 0.22f);
    static readonly Color Lens = new(0.08f, 0.08f, 0.12f);
    static readonly Color Gold = new(1f, 0.8f, 0.18f);

    /// <summary>Builds parent <paramref name="look"/> (its number picks its looks) under <paramref name="parents"/>, hidden, at <paramref name="localPosition"/>.</summary>
    public static ParentController Create(Transform parents, int look, Vector3 localPosition, Transform path)
    {
        var go = Pieces.Group(parents, "Parent" + look, localPosition);
        // Even numbers are mums and odd ones dads, so consecutive numbers alternate.
        bool mum = look % 2 == 0;
        // Stepping by 3 through eight colours visits each once before repeating: looks 0 to 7 give
        // 0, 3, 6, 1, 4, 7, 2, 5. The look / 8 term shifts the next round by one, so look 8 gets
        // colour 1 and not 0 again. The look must not be negative, since the remainder could then
        // be negative and the array access would throw.
        var top = Tops[(look * 3 + look / 8) % Tops.Length];
        // Halving first makes successive dads step through the list: looks 1, 3, 5 and 7 give 0,
        // 1, 2 and 3. Without it, odd numbers would reach only two of the four colours. Mums have
        // no part in this colour.
        var bottom = Bottoms[(look / 2) % Bottoms.Length];
        // The product is divided as a whole number, giving an uneven sequence: looks 0 to 5 give
        // 0, 1, 3, 1, 2, 0.
        var skin = Skins[(look * 5 / 3) % Skins.Length];
        // A step of 2 through five colours also reaches each one: looks 0 to 4 give 1, 3, 0, 2, 4.
        var hair = Hairs[(look * 2 + 1) % Hairs.Length];

        var root = Pieces.Group(go.transform, "ROOT").transform;
        var glasses = BuildModel(root, mum, top, bottom, skin, hair);
        BabyPrefab.Sparkles(root, "VipFX", Gold, new Vector3(0f, 1.1f, 0f));
        // Above the hair, whose top is at 0.86 + 0.6 + 0.32 + 0.18 = 1.96.
        BabyPrefab.VipLabel(root, new Vector3(0f, 2.25f, 0f), 0.34f);

        var animator = go.AddComponent<Animator>();
        // Animation stops while the parent is out of view, so nothing should count on a clip
        // moving forward off screen.
        animator.cullingMode = AnimatorCullingMode.CullCompletely;
        var parent = go.AddComponent<ParentController>();
        ParentAnimations.Assign(parent, animator);
        parent.glasses = glasses;
        parent.parentParcours = path;
        // The caller gets an inactive object, which has to be activated before the parent appears.
        go.SetActive(false);
        return parent;
    }

    /// <summary>The figure under "ROOT"; returns the sunglasses (hidden).</summary>
    static GameObject BuildModel(Transform root, bool mum, Color top, Color bottom, Color skin, Color hair)
    {
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.11f : 0.11f;
            var leg = Pieces.Group(root, side == 0 ? "LegL" : "LegR", new Vector3(x, 0.86f, 0f)).transform;
            // Mums have bare legs and shoes in the dress colour; dads have trouser legs and the
            // shared shoe colour.
            Pieces.Shape(leg, "Leg", PrimitiveShape.Capsule, mum ? skin : bottom, new Vector3(0f, -0.4f, 0f), new Vector3(0.15f, 0.82f, 0.15f));
            Pieces.Shape(leg, "Shoe", PrimitiveShape.RoundedBox, mum ? top : Shoe, new Vector3(0f, -0.82f, 0.05f), new Vector3(0.16f, 0.09f, 0.26f), roundness: 0.45f);
        }

        var body = Pieces.Group(root, "Body", new Vector3(0f, 0.86f, 0f)).transform;
        if (mum)
        {
            Pieces.Shape(body, "Skirt", PrimitiveShape.Cone, top, new Vector3(0f, 0.06f, 0f), new Vector3(0.62f, 0.62f, 0.5f));
            Pieces.Shape(body, "Torso", PrimitiveShape.RoundedBox, top, new Vector3(0f, 0.32f, 0f), new Vector3(0.42f, 0.5f, 0.28f), roundness: 0.45f);
        }
        else
        {
            // Reaches up to 0.12 while the torso starts at 0.06, and this overlap keeps shirt and
            // trousers closed at the waist.
            Pieces.Shape(body, "Hips", PrimitiveShape.RoundedBox, bottom, new Vector3(0f, 0.02f, 0f), new Vector3(0.38f, 0.2f, 0.26f), roundness: 0.4f);
            Pieces.Shape(body, "Torso", PrimitiveShape.RoundedBox, top, new Vector3(0f, 0.32f, 0f), new Vector3(0.48f, 0.52f, 0.3f), roundness: 0.4f);
            Pieces.Shape(body, "Collar", PrimitiveShape.RoundedBox, Color.white, new Vector3(0f, 0.56f, 0.03f), new Vector3(0.24f, 0.06f, 0.22f), roundness: 0.5f);
        }

        var head = Pieces.Group(body, "Head", new Vector3(0f, 0.6f, 0f)).transform;
        // Spans 0.57 to 0.67 in body space, bridging the torso's top (0.57 or 0.58) and the face's
        // bottom at 0.63.
        Pieces.Shape(head, "Neck", PrimitiveShape.Cylinder, skin, new Vector3(0f, 0.02f, 0f), new Vector3(0.12f, 0.1f, 0.12f));
        Pieces.Shape(head, "Face", PrimitiveShape.Sphere, skin, new Vector3(0f, 0.24f, 0f), new Vector3(0.4f, 0.42f, 0.38f));
        Pieces.Shape(head, "Hair", PrimitiveShape.Sphere, hair, new Vector3(0f, 0.32f, -0.04f), new Vector3(0.43f, 0.36f, 0.4f));
        if (mum)
        {
            Pieces.Shape(head, "Ponytail", PrimitiveShape.Capsule, hair, new Vector3(0f, 0.2f, -0.24f), new Vector3(0.14f, 0.3f, 0.14f));
            Pieces.Shape(head, "Bow", PrimitiveShape.Sphere, top, new Vector3(0f, 0.36f, -0.2f), new Vector3(0.12f, 0.08f, 0.08f));
        }
        Pieces.Shape(head, "LeftEye", PrimitiveShape.Sphere, Dark, new Vector3(-0.08f, 0.25f, 0.17f), new Vector3(0.06f, 0.08f, 0.04f));
        Pieces.Shape(head, "RightEye", PrimitiveShape.Sphere, Dark, new Vector3(0.08f, 0.25f, 0.17f), new Vector3(0.06f, 0.08f, 0.04f));
        Pieces.Shape(head, "Smile", PrimitiveShape.RoundedBox, Dark, new Vector3(0f, 0.14f, 0.18f), new Vector3(0.09f, 0.02f, 0.02f), roundness: 0.5f);

        // Hung from the head so the glasses follow its movement. The eyes' fronts end at z 0.19,
        // and the lenses straddle that plane from 0.18 to 0.2, so they cover the eyes.
        var shades = Pieces.Group(head, "Glasses", new Vector3(0f, 0.26f, 0.19f));
        Pieces.Shape(shades.transform, "LeftLens", PrimitiveShape.RoundedBox, Lens, new Vector3(-0.085f, 0f, 0f), new Vector3(0.13f, 0.08f, 0.02f), roundness: 0.5f);
        Pieces.Shape(shades.transform, "RightLens", PrimitiveShape.RoundedBox, Lens, new Vector3(0.085f, 0f, 0f), new Vector3(0.13f, 0.08f, 0.02f), roundness: 0.5f);
        // The lenses' inner edges are 0.04 apart, so at 0.06 wide it overlaps each by 0.01.
        Pieces.Shape(shades.transform, "Bridge", PrimitiveShape.Cube, Gold, new Vector3(0f, 0.015f, 0f), new Vector3(0.06f, 0.015f, 0.015f));
        shades.SetActive(false);

        for (int side = 0; side < 2; side++)
        {
            // One shoulder distance serves both builds: the sleeve's inner edge at 0.215 sinks
            // into a dad's torso (half width 0.24) and all but touches a mum's (0.21).
            float x = side == 0 ? -0.28f : 0.28f;
            var arm = Pieces.Group(body, side == 0 ? "ArmL" : "ArmR", new Vector3(x, 0.52f, 0f)).transform;
            Pieces.Shape(arm, "Sleeve", PrimitiveShape.Capsule, top, new Vector3(0f, -0.2f, 0f), new Vector3(0.13f, 0.42f, 0.13f));
            Pieces.Shape(arm, "Hand", PrimitiveShape.Sphere, skin, new Vector3(0f, -0.46f, 0f), new Vector3(0.11f, 0.11f, 0.11f));
        }
        return shades;
    }
}
