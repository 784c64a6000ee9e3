using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Boosters;

/// <summary>
/// Places a booster in the nurse's room every <see cref="DelayBetweenBooster"/> seconds while the
/// boosters switch is on, never the same kind twice running; an untouched booster gives way to the next.
/// Its clock holds while an ad is on screen.
/// </summary>
public class BoostersManager : MonoBehaviour
{
    public static float DelayBetweenBooster = 120f;

    public List<AbstractBoosterCollectible> Boosters = new();
    public float _timer;
    public int _lastIndex = -1;
    public AbstractBoosterCollectible? _currentBooster;

    protected override void Awake()
    {
        if (RemoteConfigsLoader.ABTestRemoteConfig.BoostersRVs) _timer = DelayBetweenBooster;
    }

    protected override void Update()
    {
        if (_timer <= 0f || NestwellAdsManager.IsAdOnScreen) return;
        _timer -= Time.deltaTime;
        if (_timer > 0f) return;
        _timer = DelayBetweenBooster;
        Place();
    }

    void Place()
    {
        if (Alive(_currentBooster) is { } old && !old.Taken)
        {
            BoostersPopup.Current?.Close();
            Destroy(old.gameObject);
        }
        _currentBooster = null;
        // the draw leaves out the last kind, so it needs two kinds to choose from
        if (Boosters.Count < 2) { Debug.LogWarning("boosters: fewer than two kinds to place"); return; }
        int index;
        do index = Random.Range(0, Boosters.Count);
        while (index == _lastIndex);

        var nurse = NurseController.Instance;
        var room = nurse != null ? nurse.CurrentRoom : null;
        var points = room != null && room.boostersPosition != null ? room.boostersPosition.GetComponent<BoostersPositions>() : null;
        if (nurse == null || points == null || points.Positions.Count == 0) return;
        var at = points.GetRandomCloseTo(nurse.transform.position);

        SoundManagerController.Instance?.PlayBoosterSpawnSound();
        var template = Boosters[index];
        if (template == null) return;
        var placed = Instantiate(template.gameObject, at, Quaternion.Identity);
        placed.SetActive(true);
        _currentBooster = placed.GetComponent<AbstractBoosterCollectible>();
        _lastIndex = index;
    }
}

/// <summary>The floor points of one room where boosters may appear.</summary>
public class BoostersPositions : MonoBehaviour
{
    public List<Vector3> Positions = new();

    /// <summary>
    /// One of the first three points, or of a later one not behind <paramref name="destination"/> (its z
    /// at least the destination's), drawn uniformly.
    /// </summary>
    public Vector3 GetRandomCloseTo(Vector3 destination)
    {
        int count = 0;
        for (int i = 0; i < Positions.Count; i++)
            if (i < 3 || Positions[i].Z >= destination.Z) count++;
        if (count == 0) return destination;
        int pick = Random.Range(0, count);
        for (int i = 0; i < Positions.Count; i++)
        {
            if (!(i < 3 || Positions[i].Z >= destination.Z)) continue;
            if (pick-- == 0) return Positions[i];
        }
        return Positions[0];
    }
}
