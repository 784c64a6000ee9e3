namespace Nursery.Game.Babies;

/// <summary>
/// The parents' clips, posing the joints under "ROOT" (legs, "Body" with "Head" and the arms). The
/// lift bends down to the cot, holds and straightens up into the carrying pose, which the carrying
/// clips keep: the right arm under the baby on the hip, the left arm across to steady it.
/// </summary>
public static class ParentAnimations
{
    static readonly string[] Parts =
        { "ROOT/Body", "ROOT/Body/Head", "ROOT/Body/ArmL", "ROOT/Body/ArmR", "ROOT/LegL", "ROOT/LegR" };
    const int Body = 0, Head = 1, ArmL = 2, ArmR = 3, LegL = 4, LegR = 5;

    static readonly Vector3 CarryArmL = new(-62f, 0f, 38f), CarryArmR = new(-48f, 0f, 12f);

    public static readonly AnimationSet Walk = new("parentWalk", 0.8f, Parts, static p => Stride(p, 26f, 24f, 0.03f, carrying: false));
    public static readonly AnimationSet WalkV2 = new("parentWalkV2", 0.7f, Parts, static p => Stride(p, 32f, 40f, 0.06f, carrying: false));
    public static readonly AnimationSet WalkCarry = new("parentWalkCarry", 0.85f, Parts, static p => Stride(p, 22f, 0f, 0.025f, carrying: true));
    public static readonly AnimationSet IdleCarry = new("parentIdleCarry", 2f, Parts, static p => HoldStill(p));
    /// <summary>Plays once: the two seconds before the baby is in the arms.</summary>
    public static readonly AnimationSet Lift = new("parentLift", 2f, Parts, static p => Lifting(p), loop: false);

    /// <summary>Gives a parent every clip and starts it carrying nothing.</summary>
    public static void Assign(ParentController parent, Animator animator)
    {
        parent.walkAnim = Walk;
        parent.walkAnimV2 = WalkV2;
        parent.walkCarryAnim = WalkCarry;
        parent.idleCarryAnim = IdleCarry;
        parent.liftAnim = Lift;
        parent.animator = animator;
        animator.animationSet = Walk;
    }

    static void Stride(AnimationPose p, float legSwing, float armSwing, float bob, bool carrying)
    {
        float s = MathF.Sin(p.phase);
        p.Rotate(LegL, new Vector3(legSwing * s, 0f, 0f));
        p.Rotate(LegR, new Vector3(-legSwing * s, 0f, 0f));
        p.Offset(Body, new Vector3(0f, bob * MathF.Abs(MathF.Cos(p.phase)), 0f));
        if (carrying)
        {
            p.Rotate(Body, new Vector3(-3f, 0f, 3f * s));
            p.Rotate(ArmL, CarryArmL);
            p.Rotate(ArmR, CarryArmR);
            p.Rotate(Head, new Vector3(8f, -12f, 0f));
            return;
        }
        p.Rotate(Body, new Vector3(3f, 4f * s, 0f));
        p.Rotate(ArmL, new Vector3(-armSwing * s, 0f, -6f));
        p.Rotate(ArmR, new Vector3(armSwing * s, 0f, 6f));
        p.Rotate(Head, new Vector3(0f, 0f, 3f * s));
    }

    static void HoldStill(AnimationPose p)
    {
        float s = MathF.Sin(p.phase);
        p.Rotate(LegL, Vector3.Zero);
        p.Rotate(LegR, Vector3.Zero);
        p.Offset(Body, Vector3.Zero);
        // A gentle rocking of the baby.
        p.Rotate(Body, new Vector3(-3f, 0f, 4f * s));
        p.Rotate(ArmL, CarryArmL + new Vector3(3f * s, 0f, 0f));
        p.Rotate(ArmR, CarryArmR + new Vector3(3f * s, 0f, 0f));
        p.Rotate(Head, new Vector3(10f, -15f, 0f));
    }

    static void Lifting(AnimationPose p)
    {
        float t = p.time;
        // 0 … 0.8 s bend down, 0.8 … 1.4 s take hold, 1.4 … 2 s straighten up with the baby.
        float bend = t < 0.8f ? Smooth(t / 0.8f) : t < 1.4f ? 1f : 1f - Smooth((t - 1.4f) / 0.6f);
        float hold = t < 1.4f ? 0f : Smooth((t - 1.4f) / 0.6f);
        p.Offset(Body, new Vector3(0f, -0.06f * bend, 0f));
        p.Rotate(Body, new Vector3(42f * bend, 0f, 0f));
        p.Rotate(Head, new Vector3(-20f * bend + 10f * hold, -15f * hold, 0f));
        var reach = new Vector3(-55f, 0f, 0f);
        p.Rotate(ArmL, Vector3.Lerp(reach * bend + new Vector3(0f, 0f, 12f * bend), CarryArmL, hold));
        p.Rotate(ArmR, Vector3.Lerp(reach * bend + new Vector3(0f, 0f, -12f * bend), CarryArmR, hold));
        p.Rotate(LegL, new Vector3(-14f * bend, 0f, 0f));
        p.Rotate(LegR, new Vector3(-14f * bend, 0f, 0f));
    }

    static float Smooth(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }
}
