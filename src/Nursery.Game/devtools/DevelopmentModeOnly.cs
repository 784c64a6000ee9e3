namespace Nursery.Game.Devtools;

/// <summary>Marks an object for development runs only: anywhere else it switches itself off when created.</summary>
public class DevelopmentModeOnly : MonoBehaviour
{
    protected override void Awake()
    {
        if (!Debug.isDebugBuild) gameObject.SetActive(false);
    }
}
