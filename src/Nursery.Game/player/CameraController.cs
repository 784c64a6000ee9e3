namespace Nursery.Game;

/// <summary>
/// Keeps the game camera behind the nurse at the offset it had when it started, easing towards it.
/// A stand-in for the full follow camera (tours, zoom-out, stack-height offset).
/// </summary>
public class NurseFollowCamera : MonoBehaviour
{
    public NurseController? nurseController;
    /// <summary>Camera position minus nurse position, measured at start.</summary>
    public Vector3 nurseInit;
    public float followRate = 5f;

    protected override void Start()
    {
        nurseController ??= NurseController.Instance;
        if (nurseController != null) nurseInit = transform.position - nurseController.transform.position;
    }

    protected override void LateUpdate()
    {
        if (nurseController == null) return;
        var target = nurseController.transform.position + nurseInit + nurseController.margeSpot + nurseController.margeAssistantUpgrade;
        var p = transform.position;
        transform.position = p + (target - p) * MathF.Min(Time.deltaTime * followRate, 1f);
    }
}
