using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Building;

/// <summary>
/// Switches a room's decoration with the district: odd districts show "AllDecoration_FirstUniverse",
/// even ones "AllDecoration_NewUniverse". Only with the remote switch NewUniverse on; otherwise both
/// stay as the scene has them.
/// </summary>
public class AllDecorationController : MonoBehaviour
{
    public const string FirstUniverseName = "AllDecoration_FirstUniverse";
    public const string NewUniverseName = "AllDecoration_NewUniverse";

    public GameObject? firstUniverse;
    public GameObject? secondUniverse;
    /// <summary>The district level read at start.</summary>
    public int jobCounter;

    protected override void Start()
    {
        if (firstUniverse == null) firstUniverse = transform.Find(FirstUniverseName)?.gameObject;
        if (secondUniverse == null) secondUniverse = transform.Find(NewUniverseName)?.gameObject;
        if (!RemoteConfigsLoader.ABTestRemoteConfig.NewUniverse) return;
        jobCounter = GameController.GetDistrictLevel();
        bool odd = (jobCounter & 1) != 0;
        if (firstUniverse != null) firstUniverse.SetActive(odd);
        if (secondUniverse != null) secondUniverse.SetActive(!odd);
    }
}
