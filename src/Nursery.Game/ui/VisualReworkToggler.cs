using Nursery.Game.Services;

namespace Nursery.Game.Ui;

/// <summary>
/// Keeps its object only in one of the two layouts: active exactly when the remote switch
/// VisualRework equals <see cref="toggleOn"/> (true: reworked layout only, false: classic only).
/// Decides once, when it first wakes; the switch does not change during a run.
/// </summary>
public class VisualReworkToggler : MonoBehaviour
{
    public bool toggleOn = true;

    protected override void Awake() => Apply();

    public void Apply()
    {
        bool keep = RemoteConfigsLoader.ABTestRemoteConfig.VisualRework == toggleOn;
        if (gameObject.activeSelf != keep) gameObject.SetActive(keep);
    }
}
