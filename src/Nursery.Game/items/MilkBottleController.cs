/*
 * Supplies the bottle's poses and sway figures to AbstractItem, whose Update moves and turns it.
 * With no StackOffset override, a bottle rests exactly at the height its carryIndex gives.
 */
namespace Nursery.Game.Items;

/// <summary>A milk bottle: stands upright on the stack and rocks gently as the carrier walks.</summary>
public class MilkBottleController : AbstractItem
{
    public Vector3 targetLocalScale = new(1.5f, 1.5f, 1.5f);
    public Vector3 targetLocalRotation = Vector3.Zero;
    public Vector3 BottlelocalPosition = new(-0.05f, 0.15f, -0.05f);
    public Vector3 BottlelocalScale = new(1.5f, 1.5f, 1.5f);
    public Vector3 BottlelocalRotation = new(-220f, -7f, -7f);

    /// <summary>
    /// Copies the pose fields back from the template, so values changed on one bottle do not carry
    /// over to its next use.
    /// </summary>
    internal override void ResetTo(AbstractItem template)
    {
        base.ResetTo(template);
        if (template is not MilkBottleController b) return;
        targetLocalScale = b.targetLocalScale;
        targetLocalRotation = b.targetLocalRotation;
        BottlelocalPosition = b.BottlelocalPosition;
        BottlelocalScale = b.BottlelocalScale;
        BottlelocalRotation = b.BottlelocalRotation;
    }

    public override ItemKind Kind => ItemKind.Milk;
    protected override Vector3 OnStackScale => targetLocalScale;
    protected override Vector3 OnStackRotation => targetLocalRotation;
    protected override Vector3 InHandPosition => BottlelocalPosition;
    protected override Vector3 InHandScale => BottlelocalScale;
    protected override Vector3 InHandRotation => BottlelocalRotation;
    /// <summary>
    /// Degrees per second. Amplitude follows the sibling index, not carryIndex: the first bottle
    /// above three diapers still swings only 5 degrees, a sweep of 0.1 s.
    /// </summary>
    protected override float SwaySpeed => 100f;
    protected override Vector3 RestPose => Vector3.Zero;
    /// <summary>
    /// Angle 0 equals RestPose, so the rocking is centred on upright.
    /// </summary>
    protected override Vector3 SwayRotation(float a) => new(a, 0f, a);

    /// <summary>Grows with the bottle's place among the carried bottles, up to 15 degrees.</summary>
    public override float SwayAmplitude => MathF.Min(1.5f * transform.GetSiblingIndex() + 5f, 15f);
}
