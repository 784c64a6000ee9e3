namespace Nursery.Game.Babies;

/// <summary>
/// The baby's clips. They pose the joints of the baby model ("Model/Hips", its "Body" with "Head" and
/// the arms, and the legs); the rest pose is a baby sitting up with its legs stretched forward, so the
/// crawl tips the hips forward and the toddle stands the legs up. The need bubble ("Needs") bobs while
/// the baby cries.
/// </summary>
public static class BabyAnimations
{
    static readonly string[] Parts =
    {
        "Model/Hips", "Model/Hips/Body", "Model/Hips/Body/Head", "Model/Hips/Body/ArmL", "Model/Hips/Body/ArmR",
        "Model/Hips/LegL", "Model/Hips/LegR", "Needs",
    };
    const int Hips = 0, Body = 1, Head = 2, ArmL = 3, ArmR = 4, LegL = 5, LegR = 6, Needs = 7;

    public static readonly AnimationSet Idle = new("babyIdle", 2.2f, Parts, static p => Sit(p));
    public static readonly AnimationSet Cry = new("babyCry", 0.5f, Parts, static p => Sob(p));
    public static readonly AnimationSet Drink = new("babyDrink", 1.2f, Parts, static p => Sip(p));
    public static readonly AnimationSet Happy = new("babyHappy", 0.6f, Parts, static p => Bounce(p));
    public static readonly AnimationSet Clap = new("babyClap", 0.42f, Parts, static p => Clapping(p));
    public static readonly AnimationSet Crawl = new("babyCrawl", 0.75f, Parts, static p => Crawling(p));
    public static readonly AnimationSet Walk = new("babyWalk", 0.55f, Parts, static p => Toddle(p));

    /// <summary>Gives a baby every clip and starts it idle.</summary>
    public static void Assign(BabyController baby, Animator animator)
    {
        baby.idleAnim = Idle;
        baby.cryAnim = Cry;
        baby.drinkAnim = Drink;
        baby.happyAnim = Happy;
        baby.clapAnim = Clap;
        baby.crawlAnim = Crawl;
        baby.walkAnim = Walk;
        baby.animator = animator;
        animator.animationSet = Idle;
    }

    // Swapping clips puts every part back at rest (all clips share the part list), so each clip
    // writes only the parts it moves.

    static void Sit(AnimationPose p)
    {
        float s = MathF.Sin(p.phase);
        p.Scale(Body, new Vector3(1f, 1f + 0.02f * s, 1f));
        p.Rotate(Head, new Vector3(0f, 8f * MathF.Sin(p.phase * 0.5f), 5f * s));
        p.Rotate(ArmL, new Vector3(-20f, 0f, -10f - 4f * s));
        p.Rotate(ArmR, new Vector3(-20f, 0f, 10f + 4f * s));
    }

    static void Sob(AnimationPose p)
    {
        float s = MathF.Sin(p.phase);
        // Fists to the eyes, head shaking, shoulders heaving; the bubble bobs to catch the eye.
        p.Scale(Body, new Vector3(1f, 1f + 0.04f * MathF.Abs(s), 1f));
        p.Rotate(Body, new Vector3(6f, 0f, 3f * s));
        p.Rotate(Head, new Vector3(10f, 14f * s, 0f));
        p.Rotate(ArmL, new Vector3(-135f + 10f * s, 0f, 25f));
        p.Rotate(ArmR, new Vector3(-135f - 10f * s, 0f, -25f));
        p.Rotate(LegL, new Vector3(-12f * MathF.Max(s, 0f), 0f, 0f));
        p.Rotate(LegR, new Vector3(-12f * MathF.Max(-s, 0f), 0f, 0f));
        float bob = 0.5f + 0.5f * MathF.Sin(p.time * 6f);
        p.Offset(Needs, new Vector3(0f, 0.06f * bob, 0f));
        p.Scale(Needs, 1f + 0.08f * bob);
    }

    static void Sip(AnimationPose p)
    {
        float s = MathF.Sin(p.phase);
        p.Rotate(Body, new Vector3(-6f, 0f, 0f));
        p.Rotate(Head, new Vector3(-18f + 4f * s, 0f, 0f));
        // Both hands hold the bottle up to the mouth.
        p.Rotate(ArmR, new Vector3(-125f + 5f * s, 0f, -30f));
        p.Rotate(ArmL, new Vector3(-110f + 5f * s, 0f, 35f));
        p.Rotate(LegL, new Vector3(-15f * MathF.Max(s, 0f), 0f, 0f));
        p.Rotate(LegR, new Vector3(-15f * MathF.Max(-s, 0f), 0f, 0f));
    }

    static void Bounce(AnimationPose p)
    {
        float s = MathF.Sin(p.phase);
        float up = MathF.Abs(s);
        p.Offset(Hips, new Vector3(0f, 0.05f * up, 0f));
        p.Rotate(Body, new Vector3(0f, 0f, 6f * s));
        p.Rotate(Head, new Vector3(-10f, 0f, -10f * s));
        p.Rotate(ArmL, new Vector3(-160f, 0f, -25f - 20f * up));
        p.Rotate(ArmR, new Vector3(-160f, 0f, 25f + 20f * up));
        p.Rotate(LegL, new Vector3(-25f * up, 0f, 0f));
        p.Rotate(LegR, new Vector3(-25f * up, 0f, 0f));
    }

    static void Clapping(AnimationPose p)
    {
        float s = MathF.Sin(p.phase);
        float open = 0.5f + 0.5f * s;
        p.Rotate(Body, new Vector3(-4f, 0f, 0f));
        p.Rotate(Head, new Vector3(-8f, 0f, 4f * s));
        // Hands meet in front of the chest and spring apart.
        p.Rotate(ArmL, new Vector3(-80f, 0f, 40f - 60f * open));
        p.Rotate(ArmR, new Vector3(-80f, 0f, -40f + 60f * open));
        p.Rotate(LegL, new Vector3(-10f * open, 0f, 0f));
        p.Rotate(LegR, new Vector3(-10f * open, 0f, 0f));
    }

    static void Crawling(AnimationPose p)
    {
        float s = MathF.Sin(p.phase);
        float c = MathF.Cos(p.phase);
        // Tipped forward onto hands and knees, looking ahead, limbs stepping crosswise.
        p.Offset(Hips, new Vector3(0f, 0.1f + 0.015f * MathF.Abs(c), 0f));
        p.Rotate(Hips, new Vector3(72f, 0f, 4f * s));
        p.Rotate(Head, new Vector3(-62f, 6f * s, 0f));
        p.Rotate(ArmL, new Vector3(-72f + 24f * s, 0f, 0f));
        p.Rotate(ArmR, new Vector3(-72f - 24f * s, 0f, 0f));
        p.Rotate(LegL, new Vector3(-18f * s, 0f, 0f));
        p.Rotate(LegR, new Vector3(18f * s, 0f, 0f));
    }

    static void Toddle(AnimationPose p)
    {
        float s = MathF.Sin(p.phase);
        // Standing on its legs with a proud waddle.
        p.Offset(Hips, new Vector3(0f, 0.16f + 0.02f * MathF.Abs(s), 0f));
        p.Rotate(Hips, new Vector3(0f, 0f, 7f * s));
        p.Rotate(Body, new Vector3(4f, 0f, 0f));
        p.Rotate(Head, new Vector3(-6f, 0f, -6f * s));
        p.Rotate(ArmL, new Vector3(-20f * s, 0f, -40f));
        p.Rotate(ArmR, new Vector3(20f * s, 0f, 40f));
        p.Rotate(LegL, new Vector3(90f + 28f * s, 0f, 0f));
        p.Rotate(LegR, new Vector3(90f - 28f * s, 0f, 0f));
    }
}
