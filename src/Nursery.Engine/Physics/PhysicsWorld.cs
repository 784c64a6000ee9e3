namespace Nursery.Engine;

/// <summary>Bodies, solid colliders and the trigger pass. (Being filled in.)</summary>
public sealed partial class PhysicsWorld
{
    readonly GameRuntime _rt;
    internal PhysicsWorld(GameRuntime rt) => _rt = rt;

    /// <summary>Integrate bodies and push dynamic bodies out of solid colliders.</summary>
    internal void Step(float dt) { }

    /// <summary>This step's overlapping pairs against the previous step's; enter/stay/exit.</summary>
    internal void TriggerPass() { }
}

/// <summary>Base of the collider shapes.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}
