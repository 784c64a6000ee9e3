/*
 * Supplies the diaper's poses and sway figures to AbstractItem, whose Update does the flying,
 * resting and swaying. Start sets the stack offset on a new diaper, ResetTo on a recycled one.
 */
namespace Nursery.Game.Items;

/// <summary>A diaper: lies folded on the stack, a little higher than a bottle, and flaps more as it rises.</summary>
public class DiaperController : AbstractItem
{
    public Vector3 targetLocalScale = new(1.75f, 6f, 2.5f);
    public Vector3 targetLocalRotation = new(90f, 0f, 0f);
    /// <summary>
    /// Added to the flight target and to the stacked position alike; at carryIndex 2 a diaper rests
    /// at height 1.1 + 0.6 + 0.15 = 1.85.
    /// </summary>
    public Vector3 margeLocalPos;
    public Vector3 diaperLocalPosition = new(-0.05f, 0.15f, -0.05f);
    public Vector3 diaperLocalScale = new(1.5f, 1.5f, 1.5f);
    public Vector3 diaperLocalRotation = new(-220f, -7f, -7f);

    protected override void Start() => margeLocalPos = StackLift;

    static readonly Vector3 StackLift = new(0f, 0.15f, 0f);

    internal override void ResetTo(AbstractItem template)
    {
        base.ResetTo(template);
        if (template is not DiaperController d) return;
        targetLocalScale = d.targetLocalScale;
        targetLocalRotation = d.targetLocalRotation;
        diaperLocalPosition = d.diaperLocalPosition;
        diaperLocalScale = d.diaperLocalScale;
        diaperLocalRotation = d.diaperLocalRotation;
        margeLocalPos = StackLift; // what its Start set
    }

    public override ItemKind Kind => ItemKind.Diaper;
    protected override Vector3 OnStackScale => targetLocalScale;
    protected override Vector3 OnStackRotation => targetLocalRotation;
    protected override Vector3 StackOffset => margeLocalPos;
    protected override Vector3 InHandPosition => diaperLocalPosition;
    protected override Vector3 InHandScale => diaperLocalScale;
    protected override Vector3 InHandRotation => diaperLocalRotation;
    /// <summary>
    /// Degrees per second: at carryIndex 2 the amplitude is 11, so a swing from -11 to 11 takes
    /// about 0.15 s.
    /// </summary>
    protected override float SwaySpeed => 150f;
    protected override Vector3 RestPose => new(90f, 0f, 0f);
    /// <summary>
    /// Centred on RestPose: angle 0 gives (90, 0, 0), so change both together.
    /// </summary>
    protected override Vector3 SwayRotation(float a) => new(a + 90f, a, 0f);

    /// <summary>Grows with the height on the stack, up to 30 degrees.</summary>
    public override float SwayAmplitude => MathF.Min(3f * carryIndex + 5f, 30f);
}
