using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Nurse;

/// <summary>The nurse's companion that exposes the on-screen movement stick (stick control).</summary>
public class InputStickProvider : MonoBehaviour
{
    public MovementStick? MovementStick;
    /// <summary>Knob range given to the stick when it starts, in canvas reference units.</summary>
    public float Size = 150f;
    /// <summary>Body speed at the dead zone and at full deflection, before the nurse's speed factor.</summary>
    public float MinMovementSpeed = 1.5f;
    public float MaxMovementSpeed = 4.5f;

    /// <summary>The recorded provider; if none is recorded, the first one of the scene is recorded and returned.</summary>
    public static InputStickProvider? Instance =>
        GameRuntime.Current.Registry.GetOrAdd(static () => FindObjectOfType<InputStickProvider>());

    /// <summary>The stick is held and pushed at least as far as its dead zone.</summary>
    public bool StickIsActive =>
        MovementStick != null && MovementStick.isActive && MovementStick.Value.Length() >= MovementStick.LowerDeadZone;

    protected override void Awake() => GameRuntime.Current.Registry.Set(this);

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.Registry.ClearIf(this);
    }

    protected override void Start()
    {
        MovementStick ??= GetComponent<MovementStick>();
        if (MovementStick == null) return;
        MovementStick.KnobRange = Size;
        // The stick takes presses only in the stick-control variant; otherwise drags steer.
        MovementStick.interactable = RemoteConfigsLoader.ABTestRemoteConfig.BetterControls;
    }
}
