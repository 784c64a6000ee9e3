using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Cash;

/// <summary>The floor zone beside a selling machine: the nurse stepping in stops and sees its upgrades; stepping out closes them.</summary>
public class SellingMachineContact : MonoBehaviour
{
    public SellingMachineHandler? Handler;

    protected override void Awake()
    {
        if (Handler == null) Handler = GetComponentInParent<SellingMachineHandler>();
    }

    static SellingMachinePopup? Popup()
    {
        var hud = LevelUIController.Instance;
        var go = hud != null ? hud.sellingMachinePopup : null;
        return go != null ? go.GetComponent<SellingMachinePopup>() : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only her body counts: her sensors are colliders too and would open it again and again.
        var nurse = other.GetComponent<NurseController>();
        if (nurse == null || Handler == null) return;
        nurse.EndMove();
        Popup()?.Show(Handler);
        HapticManagerController.Instance?.PlayLightVibration();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<NurseController>() == null) return;
        Popup()?.Close();
    }
}
