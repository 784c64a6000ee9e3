namespace Nursery.Game.Services;

/// <summary>
/// The remote A/B switches. Filled from the publisher's remote configuration (remote-config.json and
/// --ab overrides, by field name); every field keeps its default when the remote side says nothing.
/// </summary>
public sealed class ABTestRemoteConfig
{
    public string DebugString = "Default";
    public bool Economy = false;
    public bool BetterControls = false;
    public bool NewUniverse = true;
    public bool VisualRework = true;
    public bool UpgradesRework = true;
    public bool BoostersRVs = false;
    public bool NurseCollectCoinsEffi = false;
    public bool VendingMachines = true;
    public bool FasterPlayer = true;
    public bool ParallelUniverse = false;

    public ABTestRemoteConfig Clone() => (ABTestRemoteConfig)MemberwiseClone();

    public override string ToString() =>
        $"{DebugString}: Economy={Economy} BetterControls={BetterControls} NewUniverse={NewUniverse} VisualRework={VisualRework} " +
        $"UpgradesRework={UpgradesRework} BoostersRVs={BoostersRVs} NurseCollectCoinsEffi={NurseCollectCoinsEffi} " +
        $"VendingMachines={VendingMachines} FasterPlayer={FasterPlayer} ParallelUniverse={ParallelUniverse}";
}
