using Nursery.Game.Services;

namespace Nursery.Game.Ui;

/// <summary>
/// Gives the first renderer on its object or below it the reworked look (<see cref="matOverride"/>)
/// when the remote switch VisualRework is on; otherwise leaves it as built. Our renderers carry
/// their look as a colour, so the override is one.
/// </summary>
public class VisualReworkMaterialOverrider : MonoBehaviour
{
    public Color matOverride = Color.white;
    public MeshRenderer? rendererToOverride;

    protected override void Start()
    {
        if (!RemoteConfigsLoader.ABTestRemoteConfig.VisualRework) return;
        rendererToOverride = GetComponentInChildren<MeshRenderer>(true);
        if (rendererToOverride != null) rendererToOverride.color = matOverride;
    }
}
