using Nursery.Game.Babies;
using Nursery.Game.Nurse;

namespace Nursery.Game.Scenes;

/// <summary>
/// A baby: a chubby sitter with a big round head, built from a handful of shapes on the joints its clips
/// pose ("Model/Hips", "Body", "Head", "ArmL", "ArmR", "LegL", "LegR"). Above it hang its need bubbles
/// (the classic "Needs/MilkBottle" and "Needs/Diaper" and the reworked badges), the hearts, the
/// call-mommy label, the VIP sparkle and label; its sunglasses sit on the head, and the right hand
/// holds what it is given. Every one of those starts hidden.
/// <para>The baby walks with its origin at <see cref="BabyController.WalkHeight"/> and at scale
/// <see cref="Scale"/>, so "Model" sits that far below the origin: the model's own origin is the floor.</para>
/// </summary>
public static class BabyPrefab
{
    public const float Scale = 1.3f;
    /// <summary>Where the baby sits in its cot: on the mattress, the cot's origin being at walking height.</summary>
    public static readonly Vector3 InSpotPosition = new(0f, 0.34f, 0f);
    /// <summary>Where a parent holds the copy: sitting up on the right forearm at chest height, facing ahead.</summary>
    public static readonly Vector3 InArmPosition = new(0.3f, 1.32f, 0.22f), InArmRotation = new(0f, -15f, 0f), InArmScale = new(1f, 1f, 1f);

    static readonly Color[] Onesies =
    {
        new(0.62f, 0.82f, 1f), new(1f, 0.72f, 0.8f), new(1f, 0.9f, 0.5f), new(0.68f, 0.92f, 0.72f),
        new(0.82f, 0.72f, 1f), new(1f, 0.78f, 0.58f), new(0.6f, 0.9f, 0.9f), new(1f, 1f, 1f),
    };
    static readonly Color[] Skins =
    {
        new(1f, 0.86f, 0.75f), new(0.98f, 0.8f, 0.66f), new(0.86f, 0.64f, 0.48f), new(0.62f, 0.44f, 0.32f),
    };
    static readonly Color[] Hairs =
    {
        new(0.36f, 0.24f, 0.16f), new(0.95f, 0.8f, 0.45f), new(0.15f, 0.12f, 0.12f), new(0.8f, 0.45f, 0.25f),
    };
    static readonly Color Dark = new(0.16f, 0.12f, 0.14f);
    static readonly Color Cheek = new(1f, 0.6f, 0.65f);
    static readonly Color DiaperWhite = new(0.99f, 0.99f, 1f);
    static readonly Color Lens = new(0.1f, 0.1f, 0.14f);
    static readonly Color Gold = new(1f, 0.8f, 0.18f);
    static readonly Color HeartRed = new(1f, 0.3f, 0.45f);
    static readonly Color HeartPink = new(1f, 0.55f, 0.72f);
    static readonly Color MilkBubble = new(0.78f, 0.9f, 1f);
    static readonly Color DiaperBubble = new(1f, 0.86f, 0.9f);
    static readonly Color MilkBadge = new(0.36f, 0.64f, 1f);
    static readonly Color DiaperBadge = new(1f, 0.48f, 0.64f);
    static readonly Color LabelPink = new(1f, 0.4f, 0.62f);

    /// <summary>The call-mommy label's wording.</summary>
    public const string MomyWords = "妈妈!";

    /// <summary>Builds the baby of cot <paramref name="look"/> (its number picks colours) under <paramref name="cot"/>.</summary>
    public static BabyController Create(Transform cot, int look)
    {
        var go = Pieces.Group(cot, "Baby");
        go.tag = AroundContactController.BabyTag;
        var t = go.transform;
        t.localScale = new Vector3(Scale);

        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.8f, 0.9f, 0.9f);
        box.center = new Vector3(0f, 0f, 0f);

        var onesie = Onesies[look % Onesies.Length];
        var skin = Skins[(look / 3) % Skins.Length];
        var hair = Hairs[(look * 7 / 5) % Hairs.Length];
        var hand = BuildModel(t, onesie, skin, hair, out var glasses);

        var needs = Pieces.Group(t, "Needs", new Vector3(0f, 0.72f, 0f)).transform;
        // The bubble leans back a little more than the baby, so it faces the camera above.
        needs.localRotation = Quaternion.Euler(-25f, 0f, 0f);
        needs.localScale = new Vector3(0.85f);
        var milk = Bubble(needs, "MilkBottle", MilkBubble, MilkBadge, BottleIcon);
        var diaper = Bubble(needs, "Diaper", DiaperBubble, DiaperBadge, DiaperIcon);
        var abMilk = Badge(needs, "AB_MilkNeed", MilkBadge, MilkBubble, BottleIcon);
        var abDiaper = Badge(needs, "AB_DiaperNeed", DiaperBadge, DiaperBubble, DiaperIcon);

        var hearts = ClassicHearts(t);
        var abHearts = ReworkedHearts(t);

        var label = Pieces.Group(t, "MomyText", new Vector3(0f, 0.78f, 0f));
        var momy = label.AddComponent<WorldText>();
        momy.text = MomyWords;
        momy.color = LabelPink;
        momy.characterSize = 0.34f;
        momy.outlineColor = new Color(1f, 1f, 1f, 0.95f);
        momy.outlineWidth = 0.06f;
        momy.billboard = true;
        label.SetActive(false);

        var vipFx = Sparkles(t, "VipFX", Gold, new Vector3(0f, 0.2f, 0f));
        var vipText = VipLabel(t, new Vector3(0f, 1.2f, 0f), 0.26f);

        var animator = go.AddComponent<Animator>();
        animator.cullingMode = AnimatorCullingMode.CullCompletely;
        var baby = go.AddComponent<BabyController>();
        BabyAnimations.Assign(baby, animator);
        baby.rightHand = hand;
        hand.ReserveChildren(2); // a bottle and a diaper
        baby.glasses = glasses;
        baby.milkNeed = milk;
        baby.diaperNeed = diaper;
        baby.AB_milkNeed = abMilk;
        baby.AB_diaperNeed = abDiaper;
        baby.heartFx = hearts;
        baby.AB_hearts = abHearts;
        baby.vipFx = vipFx;
        baby.vipText = vipText;
        baby.babyInSpotLocalPos = InSpotPosition;
        baby.babyInArmLocalPos = InArmPosition;
        baby.babyInArmLocalRot = InArmRotation;
        baby.babyInArmLocalScale = InArmScale;
        return baby;
    }

    // ---- body -------------------------------------------------------------------------------------

    /// <summary>The figure under "Model"; returns the right hand's attachment point.</summary>
    static Transform BuildModel(Transform baby, Color onesie, Color skin, Color hair, out GameObject glasses)
    {
        var model = Pieces.Group(baby, "Model", new Vector3(0f, -BabyController.WalkHeight / Scale, 0f)).transform;
        var hips = Pieces.Group(model, "Hips", new Vector3(0f, 0.12f, 0f)).transform;
        Pieces.Shape(hips, "Diaper", PrimitiveShape.Sphere, DiaperWhite, new Vector3(0f, 0f, -0.01f), new Vector3(0.3f, 0.22f, 0.28f));

        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.08f : 0.08f;
            // Legs rest stretched forward (sitting); the clips stand them up or tuck them under.
            var leg = Pieces.Group(hips, side == 0 ? "LegL" : "LegR", new Vector3(x, -0.02f, 0.04f)).transform;
            Pieces.Shape(leg, "Thigh", PrimitiveShape.Capsule, onesie, new Vector3(0f, 0f, 0.1f), new Vector3(0.11f, 0.11f, 0.22f));
            Pieces.Shape(leg, "Foot", PrimitiveShape.Sphere, skin, new Vector3(0f, 0.02f, 0.22f), new Vector3(0.09f, 0.11f, 0.08f));
        }

        var body = Pieces.Group(hips, "Body", new Vector3(0f, 0.04f, 0f)).transform;
        Pieces.Shape(body, "Torso", PrimitiveShape.Sphere, onesie, new Vector3(0f, 0.13f, 0f), new Vector3(0.3f, 0.3f, 0.26f));

        var head = Pieces.Group(body, "Head", new Vector3(0f, 0.27f, 0f)).transform;
        Pieces.Shape(head, "Face", PrimitiveShape.Sphere, skin, new Vector3(0f, 0.18f, 0f), new Vector3(0.4f, 0.38f, 0.37f));
        Pieces.Shape(head, "Ears", PrimitiveShape.Capsule, skin, new Vector3(0f, 0.17f, 0f), new Vector3(0.46f, 0.08f, 0.05f));
        Pieces.Shape(head, "Curl", PrimitiveShape.Sphere, hair, new Vector3(0.02f, 0.36f, 0.02f), new Vector3(0.14f, 0.09f, 0.12f));
        Pieces.Shape(head, "LeftEye", PrimitiveShape.Sphere, Dark, new Vector3(-0.075f, 0.2f, 0.17f), new Vector3(0.05f, 0.065f, 0.03f));
        Pieces.Shape(head, "RightEye", PrimitiveShape.Sphere, Dark, new Vector3(0.075f, 0.2f, 0.17f), new Vector3(0.05f, 0.065f, 0.03f));
        Pieces.Shape(head, "LeftCheek", PrimitiveShape.Sphere, Cheek, new Vector3(-0.12f, 0.13f, 0.15f), new Vector3(0.07f, 0.045f, 0.03f));
        Pieces.Shape(head, "RightCheek", PrimitiveShape.Sphere, Cheek, new Vector3(0.12f, 0.13f, 0.15f), new Vector3(0.07f, 0.045f, 0.03f));
        Pieces.Shape(head, "Mouth", PrimitiveShape.Sphere, Dark, new Vector3(0f, 0.1f, 0.18f), new Vector3(0.05f, 0.03f, 0.02f));

        var shades = Pieces.Group(head, "Glasses", new Vector3(0f, 0.2f, 0.185f));
        Pieces.Shape(shades.transform, "LeftLens", PrimitiveShape.RoundedBox, Lens, new Vector3(-0.08f, 0f, 0f), new Vector3(0.12f, 0.08f, 0.02f), roundness: 0.5f);
        Pieces.Shape(shades.transform, "RightLens", PrimitiveShape.RoundedBox, Lens, new Vector3(0.08f, 0f, 0f), new Vector3(0.12f, 0.08f, 0.02f), roundness: 0.5f);
        Pieces.Shape(shades.transform, "Bridge", PrimitiveShape.Cube, Gold, new Vector3(0f, 0.015f, 0f), new Vector3(0.06f, 0.015f, 0.015f));
        shades.SetActive(false);
        glasses = shades;

        Transform rightHand = body;
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.16f : 0.16f;
            var arm = Pieces.Group(body, side == 0 ? "ArmL" : "ArmR", new Vector3(x, 0.21f, 0f)).transform;
            Pieces.Shape(arm, "Sleeve", PrimitiveShape.Capsule, onesie, new Vector3(0f, -0.08f, 0f), new Vector3(0.09f, 0.18f, 0.09f));
            Pieces.Shape(arm, "Hand", PrimitiveShape.Sphere, skin, new Vector3(0f, -0.19f, 0f), new Vector3(0.09f, 0.09f, 0.09f));
            if (side == 1) rightHand = Pieces.Group(arm, "RightHand", new Vector3(0f, -0.2f, 0.03f)).transform;
        }
        return rightHand;
    }

    // ---- need bubbles -------------------------------------------------------------------------------

    /// <summary>The classic need bubble: a round pastel bubble with a rim in the need's colour, the item in front.</summary>
    static GameObject Bubble(Transform needs, string name, Color fill, Color rim, Action<Transform> icon)
    {
        var go = Pieces.Group(needs, name);
        var t = go.transform;
        Flat(t, "Rim", PrimitiveShape.Cylinder, rim, new Vector3(0f, 0f, -0.01f), new Vector3(0.62f, 0.03f, 0.62f));
        Flat(t, "Fill", PrimitiveShape.Cylinder, fill, new Vector3(0f, 0f, 0f), new Vector3(0.52f, 0.03f, 0.52f));
        icon(Pieces.Group(t, "Icon", new Vector3(0f, 0f, 0.03f)).transform);
        go.SetActive(false);
        return go;
    }

    /// <summary>The reworked need badge: a rounded square in the need's colour with a pale card and the item.</summary>
    static GameObject Badge(Transform needs, string name, Color border, Color card, Action<Transform> icon)
    {
        var go = Pieces.Group(needs, name);
        var t = go.transform;
        Unlit(t, "Border", PrimitiveShape.RoundedBox, border, new Vector3(0f, 0f, -0.01f), new Vector3(0.62f, 0.62f, 0.04f), roundness: 0.35f);
        Unlit(t, "Card", PrimitiveShape.RoundedBox, card, new Vector3(0f, 0f, 0.01f), new Vector3(0.5f, 0.5f, 0.03f), roundness: 0.3f);
        icon(Pieces.Group(t, "Icon", new Vector3(0f, 0f, 0.04f)).transform);
        go.SetActive(false);
        return go;
    }

    /// <summary>A milk bottle drawn flat: white milk with a mark, a blue cap and a teat.</summary>
    static void BottleIcon(Transform t)
    {
        Unlit(t, "Body", PrimitiveShape.RoundedBox, ItemPrefabs.Milk, new Vector3(0f, -0.05f, 0f), new Vector3(0.17f, 0.25f, 0.04f), roundness: 0.4f);
        Unlit(t, "Mark", PrimitiveShape.Cube, ItemPrefabs.BottleCap, new Vector3(0.03f, -0.06f, 0.022f), new Vector3(0.07f, 0.02f, 0.01f));
        Unlit(t, "Cap", PrimitiveShape.RoundedBox, ItemPrefabs.BottleCap, new Vector3(0f, 0.1f, 0f), new Vector3(0.19f, 0.06f, 0.05f), roundness: 0.4f);
        Unlit(t, "Teat", PrimitiveShape.Sphere, ItemPrefabs.Teat, new Vector3(0f, 0.16f, 0f), new Vector3(0.08f, 0.1f, 0.04f));
    }

    /// <summary>A diaper drawn flat: a white pad narrowing to the bottom, the blue waistband and yellow tabs.</summary>
    static void DiaperIcon(Transform t)
    {
        Unlit(t, "Top", PrimitiveShape.RoundedBox, ItemPrefabs.DiaperPad, new Vector3(0f, 0.02f, 0f), new Vector3(0.3f, 0.14f, 0.04f), roundness: 0.35f);
        Unlit(t, "Bottom", PrimitiveShape.RoundedBox, ItemPrefabs.DiaperPad, new Vector3(0f, -0.07f, 0f), new Vector3(0.16f, 0.13f, 0.04f), roundness: 0.5f);
        Unlit(t, "Band", PrimitiveShape.RoundedBox, ItemPrefabs.DiaperBand, new Vector3(0f, 0.075f, 0.02f), new Vector3(0.3f, 0.04f, 0.02f), roundness: 0.4f);
        Unlit(t, "LeftTab", PrimitiveShape.RoundedBox, ItemPrefabs.DiaperTab, new Vector3(-0.15f, 0.04f, 0.02f), new Vector3(0.06f, 0.06f, 0.02f), roundness: 0.4f);
        Unlit(t, "RightTab", PrimitiveShape.RoundedBox, ItemPrefabs.DiaperTab, new Vector3(0.15f, 0.04f, 0.02f), new Vector3(0.06f, 0.06f, 0.02f), roundness: 0.4f);
    }

    // ---- effects ------------------------------------------------------------------------------------

    /// <summary>"HeartFx": three hearts that rise and pulse above the baby.</summary>
    static GameObject ClassicHearts(Transform baby)
    {
        var go = Pieces.Group(baby, "HeartFx", new Vector3(0f, 0.55f, 0f));
        for (int i = 0; i < HeartAnimation.Count; i++)
        {
            var h = Pieces.Group(go.transform, "Heart" + i, HeartAnimation.Start(i)).transform;
            h.localScale = new Vector3(HeartAnimation.Size(i));
            Heart(h, i % 2 == 0 ? HeartRed : HeartPink);
        }
        Culled(go.AddComponent<Animator>()).animationSet = HeartAnimation.Float;
        go.SetActive(false);
        return go;
    }

    static Animator Culled(Animator a)
    {
        a.cullingMode = AnimatorCullingMode.CullCompletely;
        a.cullRadius = 1f;
        return a;
    }

    /// <summary>"AB_Hearts": the rising hearts with a burst of confetti and a drift of pink sparkles.</summary>
    static GameObject ReworkedHearts(Transform baby)
    {
        var go = Pieces.Group(baby, "AB_Hearts", new Vector3(0f, 0.55f, 0f));
        for (int i = 0; i < HeartAnimation.Count; i++)
        {
            var h = Pieces.Group(go.transform, "Heart" + i, HeartAnimation.Start(i)).transform;
            h.localScale = new Vector3(HeartAnimation.Size(i) * 1.15f);
            Heart(h, i % 2 == 0 ? HeartPink : HeartRed);
        }
        Culled(go.AddComponent<Animator>()).animationSet = HeartAnimation.Float;
        var confetti = Pieces.Group(go.transform, "Confetti", new Vector3(0f, -0.1f, 0f));
        ParticlePresets.Confetti(confetti.AddComponent<ParticleSystem>(), 28).cullingMode = ParticleCullingMode.EmitWhenSeen;
        var drift = Pieces.Group(go.transform, "Sparkles").AddComponent<ParticleSystem>();
        drift.cullingMode = ParticleCullingMode.EmitWhenSeen;
        drift.loop = true;
        drift.duration = 1f;
        drift.burstCount = 0;
        drift.rateOverTime = 6f;
        drift.maxParticles = 12;
        drift.shape = ParticleShape.ConeUp;
        drift.coneAngle = 30f;
        drift.shapeRadius = 0.25f;
        drift.startSpeedMin = 0.3f; drift.startSpeedMax = 0.6f;
        drift.startLifetimeMin = 1f; drift.startLifetimeMax = 1.6f;
        drift.startSizeMin = 0.06f; drift.startSizeMax = 0.11f;
        drift.startColor = HeartPink;
        drift.endSizeFactor = 0.3f;
        go.SetActive(false);
        return go;
    }

    /// <summary>Two lobes and a point, facing +z.</summary>
    public static void Heart(Transform t, Color color)
    {
        Unlit(t, "LeftLobe", PrimitiveShape.Sphere, color, new Vector3(-0.05f, 0.03f, 0f), new Vector3(0.12f, 0.12f, 0.06f));
        Unlit(t, "RightLobe", PrimitiveShape.Sphere, color, new Vector3(0.05f, 0.03f, 0f), new Vector3(0.12f, 0.12f, 0.06f));
        var tip = Unlit(t, "Point", PrimitiveShape.Cube, color, new Vector3(0f, -0.025f, 0f), new Vector3(0.1f, 0.1f, 0.05f));
        tip.transform.localRotation = Quaternion.Euler(0f, 0f, 45f);
    }

    /// <summary>A loop of golden sparkles (the VIP look), hidden.</summary>
    public static GameObject Sparkles(Transform parent, string name, Color color, Vector3 at)
    {
        var go = Pieces.Group(parent, name, at);
        var ps = go.AddComponent<ParticleSystem>();
        ps.cullingMode = ParticleCullingMode.EmitWhenSeen;
        ps.loop = true;
        ps.duration = 1f;
        ps.burstCount = 2;
        ps.rateOverTime = 7f;
        ps.maxParticles = 14;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.45f;
        ps.startSpeedMin = 0.1f; ps.startSpeedMax = 0.35f;
        ps.startLifetimeMin = 0.7f; ps.startLifetimeMax = 1.2f;
        ps.startSizeMin = 0.05f; ps.startSizeMax = 0.1f;
        ps.gravityModifier = -0.03f;
        ps.startColor = color;
        ps.endSizeFactor = 0f;
        ps.renderShape = PrimitiveShape.Cube;
        ps.startRotationMax = 360f;
        ps.angularVelocityMin = -180f; ps.angularVelocityMax = 180f;
        go.SetActive(false);
        return go;
    }

    /// <summary>The gold "VIP" label, hidden.</summary>
    public static GameObject VipLabel(Transform parent, Vector3 at, float size)
    {
        var go = Pieces.Group(parent, "VipText", at);
        var text = go.AddComponent<WorldText>();
        text.text = "VIP";
        text.color = Gold;
        text.characterSize = size;
        text.outlineColor = new Color(0.45f, 0.25f, 0.05f, 0.95f);
        text.outlineWidth = 0.05f;
        text.billboard = true;
        go.SetActive(false);
        return go;
    }

    // ---- shapes -------------------------------------------------------------------------------------

    static MeshRenderer Unlit(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 at, Vector3 size, float roundness = 0.15f)
    {
        var r = Pieces.Shape(parent, name, shape, color, at, size, roundness: roundness);
        r.lit = false;
        r.castShadow = false;
        return r;
    }

    /// <summary>A disc facing +z: a cylinder turned onto its side.</summary>
    static void Flat(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 at, Vector3 size)
    {
        var r = Unlit(parent, name, shape, color, at, size);
        r.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
    }
}

/// <summary>The hearts' float: each heart rises, swells and sinks back, a third of a cycle after the last.</summary>
public static class HeartAnimation
{
    public const int Count = 3;
    static readonly string[] Parts = { "Heart0", "Heart1", "Heart2" };

    public static Vector3 Start(int i) => new((i - 1) * 0.22f, i == 1 ? 0.08f : 0f, 0.05f);
    public static float Size(int i) => i == 1 ? 1.3f : 1f;

    public static readonly AnimationSet Float = new("hearts", 1.5f, Parts, static p =>
    {
        for (int i = 0; i < Count; i++)
        {
            float c = p.cycle + i / (float)Count;
            c -= MathF.Floor(c);
            p.Offset(i, new Vector3(0.04f * MathF.Sin(c * 6.283f), 0.3f * c, 0f));
            p.Scale(i, 0.6f + 0.6f * MathF.Sin(c * MathF.PI));
        }
    });
}
