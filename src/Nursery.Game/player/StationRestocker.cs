namespace Nursery.Game;

/// <summary>
/// Keeps a station stocked until its cabinet worker walks in: one item onto the display every
/// <see cref="interval"/> seconds (a full display takes none). Without it a nursery whose cots are
/// already bought would run dry after the first two items of each kind.
/// </summary>
public class StationRestocker : MonoBehaviour
{
    public float interval = 1f;
    public float counter;

    BottlePlaceController? _bottles;
    DiaperPlaceController? _diapers;

    protected override void Start()
    {
        _bottles = GetComponent<BottlePlaceController>();
        _diapers = GetComponent<DiaperPlaceController>();
    }

    protected override void Update()
    {
        counter += Time.deltaTime;
        if (counter < interval) return;
        counter = 0f;
        if (_bottles != null) _bottles.SupplyBottle();
        if (_diapers != null) _diapers.SupplyDiaper();
    }
}
