using Nursery.Game.Economy;

namespace Nursery.Game.Upgrades;

/// <summary>The arrow over the general-upgrade zone: shown while any watched track can be bought (a track at its top counts).</summary>
public class GeneralUpgradeVisual : MonoBehaviour
{
    public GameObject? UpgradeArrow;
    public List<IncrementalConfig> Configs = new();

    protected override void Start()
    {
        // Left empty in the scene, it watches the manager's game-wide tracks.
        if (Configs.Count > 0) return;
        var manager = IncrementalManager.Instance;
        if (manager == null) return;
        Configs.Add(manager.EarnedMoneyConfig);
        Configs.Add(manager.StackingConfig);
        Configs.Add(manager.BabySpeedConfig);
        Configs.Add(manager.VIPConfig);
    }

    protected override void Update()
    {
        if (UpgradeArrow == null) return;
        bool any = false;
        for (int i = 0; i < Configs.Count && !any; i++)
            if (Configs[i] != null && Configs[i].CanUpgrade()) any = true;
        if (UpgradeArrow.activeSelf != any) UpgradeArrow.SetActive(any);
    }
}
