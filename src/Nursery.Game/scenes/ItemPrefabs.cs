using Nursery.Game.Items;

namespace Nursery.Game.Scenes;

/// <summary>
/// Milk bottles and diapers: the templates the stations copy, and the look they share with the items on
/// display. A bottle is a white milk body with a pastel cap and a teat; a diaper is a white folded pad
/// with a coloured waistband and tabs, so the two read apart at a glance even at the top of a tall stack.
/// <para>The items carry the poses their controllers give them (a bottle at scale 1.5; a diaper at scale
/// (1.75, 6, 2.5) turned 90° about x), so each model sits under a child that undoes that pose: the
/// shapes are authored in plain units, upright, as they look on the stack.</para>
/// </summary>
public static class ItemPrefabs
{
    public static readonly Color Milk = new(1f, 1f, 0.97f);
    public static readonly Color MilkLine = new(0.7f, 0.84f, 1f);
    public static readonly Color BottleCap = new(1f, 0.58f, 0.72f);
    public static readonly Color Teat = new(1f, 0.82f, 0.55f);
    public static readonly Color DiaperPad = new(0.99f, 0.99f, 1f);
    public static readonly Color DiaperBand = new(0.62f, 0.8f, 1f);
    public static readonly Color DiaperTab = new(1f, 0.78f, 0.45f);
    public static readonly Color DiaperPrint = new(1f, 0.72f, 0.8f);
    static readonly Color TrailColor = new(1f, 0.97f, 0.75f, 0.85f);

    /// <summary>On-stack pose of each kind (the controllers' defaults).</summary>
    public static readonly Vector3 BottleScale = new(1.5f, 1.5f, 1.5f);
    public static readonly Vector3 DiaperScale = new(1.75f, 6f, 2.5f);
    public static readonly Vector3 DiaperRotation = new(90f, 0f, 0f);

    /// <summary>Overall size of the models as seen on the stack: a stack step is 0.3.</summary>
    public const float BottleHeight = 0.3f, DiaperHeight = 0.24f;

    /// <summary>The milk bottle template (kept out of the scene).</summary>
    public static MilkBottleController BottleTemplate()
    {
        var go = GameObject.CreateTemplate("MilkBottle");
        BottleModel(go.transform);
        Trail(go.transform);
        return go.AddComponent<MilkBottleController>();
    }

    /// <summary>The diaper template (kept out of the scene).</summary>
    public static DiaperController DiaperTemplate()
    {
        var go = GameObject.CreateTemplate("Diaper");
        DiaperModel(go.transform);
        Trail(go.transform);
        return go.AddComponent<DiaperController>();
    }

    /// <summary>A bottle's shapes under child "Model" of <paramref name="item"/>, whose scale is the on-stack scale
    /// (static for pictures that never move, such as a station's sign).</summary>
    public static Transform BottleModel(Transform item, bool isStatic = false)
    {
        var model = Pieces.Group(item, "Model").transform;
        model.localScale = Inverse(BottleScale);
        // Base at the item's origin, so the stack's heights are the bottles' feet.
        Pieces.Shape(model, "Body", PrimitiveShape.Cylinder, Milk, new Vector3(0f, 0.1f, 0f), new Vector3(0.19f, 0.2f, 0.19f), isStatic);
        Pieces.Shape(model, "Shoulder", PrimitiveShape.Sphere, Milk, new Vector3(0f, 0.2f, 0f), new Vector3(0.19f, 0.08f, 0.19f), isStatic);
        Pieces.Shape(model, "Mark1", PrimitiveShape.Cylinder, MilkLine, new Vector3(0f, 0.07f, 0f), new Vector3(0.196f, 0.014f, 0.196f), isStatic);
        Pieces.Shape(model, "Mark2", PrimitiveShape.Cylinder, MilkLine, new Vector3(0f, 0.13f, 0f), new Vector3(0.196f, 0.014f, 0.196f), isStatic);
        Pieces.Shape(model, "Cap", PrimitiveShape.Cylinder, BottleCap, new Vector3(0f, 0.235f, 0f), new Vector3(0.15f, 0.05f, 0.15f), isStatic);
        Pieces.Shape(model, "Teat", PrimitiveShape.Capsule, Teat, new Vector3(0f, 0.28f, 0f), new Vector3(0.07f, 0.09f, 0.07f), isStatic);
        return model;
    }

    /// <summary>A diaper's shapes under child "Model" (scale undone) and "Pose" (turn undone).</summary>
    public static Transform DiaperModel(Transform item, bool isStatic = false)
    {
        var model = Pieces.Group(item, "Model").transform;
        model.localScale = Inverse(DiaperScale);
        var pose = Pieces.Group(model, "Pose").transform;
        pose.localRotation = Quaternion.Inverse(Quaternion.Euler(DiaperRotation));
        // Centred on the item's origin (the stack lifts diapers by half a step). Seen from the front a
        // folded diaper: a soft white pad, wide at the waist and rounded below, a coloured waistband
        // across the front, sticky tabs out at the sides and a little heart print.
        Pieces.Shape(pose, "Waist", PrimitiveShape.RoundedBox, DiaperPad, new Vector3(0f, 0.045f, 0f), new Vector3(0.44f, 0.13f, 0.32f), isStatic, roundness: 0.5f);
        Pieces.Shape(pose, "Seat", PrimitiveShape.Sphere, DiaperPad, new Vector3(0f, -0.02f, 0f), new Vector3(0.36f, 0.2f, 0.3f), isStatic);
        Pieces.Shape(pose, "Band", PrimitiveShape.RoundedBox, DiaperBand, new Vector3(0f, 0.075f, -0.15f), new Vector3(0.4f, 0.05f, 0.03f), isStatic, roundness: 0.5f);
        Pieces.Shape(pose, "LeftTab", PrimitiveShape.RoundedBox, DiaperTab, new Vector3(-0.235f, 0.06f, -0.03f), new Vector3(0.08f, 0.07f, 0.14f), isStatic, roundness: 0.5f);
        Pieces.Shape(pose, "RightTab", PrimitiveShape.RoundedBox, DiaperTab, new Vector3(0.235f, 0.06f, -0.03f), new Vector3(0.08f, 0.07f, 0.14f), isStatic, roundness: 0.5f);
        Pieces.Shape(pose, "Heart", PrimitiveShape.Sphere, DiaperPrint, new Vector3(0f, -0.02f, -0.145f), new Vector3(0.07f, 0.06f, 0.02f), isStatic);
        return model;
    }

    /// <summary>A short sparkle trail, shown only while the item flies.</summary>
    static void Trail(Transform item)
    {
        var go = Pieces.Group(item, "Trail");
        var ps = go.AddComponent<ParticleSystem>();
        ps.cullingMode = ParticleCullingMode.EmitWhenSeen;
        ps.loop = true;
        ps.duration = 1f;
        ps.burstCount = 0;
        ps.rateOverTime = 45f;
        ps.maxParticles = 16;
        ps.startLifetimeMin = 0.2f; ps.startLifetimeMax = 0.3f;
        ps.startSpeedMin = 0f; ps.startSpeedMax = 0.15f;
        ps.startSizeMin = 0.05f; ps.startSizeMax = 0.09f;
        ps.startColor = TrailColor;
        ps.endSizeFactor = 0.2f;
        ps.fadeOut = true;
        ps.shapeRadius = 0.05f;
        ps.renderShape = PrimitiveShape.Sphere;
        go.SetActive(false);
    }

    static Vector3 Inverse(Vector3 s) => new(1f / s.X, 1f / s.Y, 1f / s.Z);
}
