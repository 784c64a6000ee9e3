using Nursery.Game.Services;

namespace Nursery.Game.Economy;

/// <summary>Marks scene objects that belong to the economy variant: hidden unless the Economy switch is on.</summary>
public class NewEconomyChecker : MonoBehaviour
{
    protected override void Awake()
    {
        if (!RemoteConfigsLoader.ABTestRemoteConfig.Economy) gameObject.SetActive(false);
    }
}
