/*
 * Poses the nurse's joints by formula: each set carries a static function that works out angles
 * and offsets from the sine of the pose's phase. Stride, Breathe and Glide each serve an
 * empty-handed and a carrying variant and leave the arms to Arms. Assign hands the shared sets to
 * a NurseController, whose Update picks one from movement, carried count and rollers timer and
 * swaps it by reference.
 */
namespace Nursery.Game.Nurse;

/// <summary>
/// Stand-in animation sets for the nurse, posing the joints her model is built from ("LeftLeg",
/// "RightLeg", "LeftArm", "RightArm", "Body", "Head"). The character's real clips replace these.
/// </summary>
public static class NurseAnimations
{
    /// <summary>
    /// Must stay above the sets: static initialisers run in textual order, so a set built earlier
    /// would receive null. The indices below follow this order.
    /// </summary>
    static readonly string[] Parts = { "LeftLeg", "RightLeg", "LeftArm", "RightArm", "Body", "Head" };
    const int LegL = 0, LegR = 1, ArmL = 2, ArmR = 3, Body = 4, Head = 5;
    /// <summary>Arms raised to hold the tray in front of her (degrees about x).</summary>
    const float CarryArms = -75f;

    public static readonly AnimationSet Run = new("run", 0.6f, Parts, static p => Stride(p, bob: 0.04f, armSwing: 30f, carrying: false));
    public static readonly AnimationSet RunV2 = new("runV2", 0.55f, Parts, static p => Stride(p, bob: 0.06f, armSwing: 38f, carrying: false));
    public static readonly AnimationSet RunCarry = new("runCarry", 0.6f, Parts, static p => Stride(p, bob: 0.03f, armSwing: 0f, carrying: true));
    public static readonly AnimationSet Idle = new("idle", 2.4f, Parts, static p => Breathe(p, carrying: false));
    /// <summary>
    /// NurseController sets the animator's speed to 0 whenever it selects this set.
    /// </summary>
    public static readonly AnimationSet IdleCarry = new("idleCarry", 2.4f, Parts, static p => Breathe(p, carrying: true));
    public static readonly AnimationSet RollerRun = new("rollerRun", 1.1f, Parts, static p => Glide(p, carrying: false));
    public static readonly AnimationSet RollerRunCarry = new("rollerRunCarry", 1.1f, Parts, static p => Glide(p, carrying: true));

    /// <summary>Gives a nurse every set and starts her idle.</summary>
    public static void Assign(NurseController nurse, Animator animator)
    {
        // Run this before the nurse's Start, which prepares these sets on her animator; a set left
        // null is skipped when she switches, keeping the previous one.
        nurse.runAnim = Run;
        nurse.runAnimV2 = RunV2;
        nurse.runCarryAnim = RunCarry;
        nurse.idleAnim = Idle;
        nurse.idleCarryAnim = IdleCarry;
        nurse.rollerRunAnim = RollerRun;
        nurse.rollerRunCarryAnim = RollerRunCarry;
        animator.animationSet = Idle;
    }

    static void Stride(AnimationPose p, float bob, float armSwing, bool carrying)
    {
        float s = MathF.Sin(p.phase);
        p.Rotate(LegL, new Vector3(35f * s, 0f, 0f));
        p.Rotate(LegR, new Vector3(-35f * s, 0f, 0f));
        // The negative sign swings each arm against the leg on its side: at s = 1 in Run, left leg
        // 35, left arm -30.
        Arms(p, carrying, -armSwing * s);
        // The absolute cosine lifts the body twice per sine cycle, highest as the legs pass (s =
        // 0) and zero at full stride.
        p.Offset(Body, new Vector3(0f, bob * MathF.Abs(MathF.Cos(p.phase)), 0f));
        p.Rotate(Body, new Vector3(6f, 0f, 0f));
        p.Rotate(Head, new Vector3(-4f, 0f, 3f * s));
    }

    static void Breathe(AnimationPose p, bool carrying)
    {
        float s = MathF.Sin(p.phase);
        p.Rotate(LegL, Vector3.Zero);
        p.Rotate(LegR, Vector3.Zero);
        Arms(p, carrying, carrying ? 0f : 4f * s);
        p.Offset(Body, Vector3.Zero);
        p.Scale(Body, new Vector3(1f, 1f + 0.015f * s, 1f));
        p.Rotate(Head, new Vector3(0f, 0f, 2.5f * s));
    }

    static void Glide(AnimationPose p, bool carrying)
    {
        float s = MathF.Sin(p.phase);
        // alternate sideways pushes, body leaning into the glide
        p.Rotate(LegL, new Vector3(0f, 0f, -14f * MathF.Max(s, 0f)));
        // Clamping lets one leg push at a time: s = 0.5 gives left -7, right 0; s = -0.5 gives
        // left 0, right 7.
        p.Rotate(LegR, new Vector3(0f, 0f, 14f * MathF.Max(-s, 0f)));
        Arms(p, carrying, 0f, spread: carrying ? 0f : 25f + 10f * s);
        p.Offset(Body, new Vector3(0.03f * s, 0f, 0f));
        p.Rotate(Body, new Vector3(12f, 0f, -5f * s));
        p.Rotate(Head, new Vector3(-8f, 0f, 4f * s));
    }

    static void Arms(AnimationPose p, bool carrying, float swing, float spread = 0f)
    {
        // Swing and spread are ignored while carrying, so the arms hold still under the tray in
        // every gait.
        if (carrying)
        {
            p.Rotate(ArmL, new Vector3(CarryArms, 0f, 8f));
            p.Rotate(ArmR, new Vector3(CarryArms, 0f, -8f));
            return;
        }
        p.Rotate(ArmL, new Vector3(swing, 0f, -spread));
        p.Rotate(ArmR, new Vector3(-swing, 0f, spread));
    }
}
