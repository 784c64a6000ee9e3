namespace Nursery.Game.Babies;

/// <summary>Common base of baby components; it has no behaviour of its own.</summary>
public class AbstractBaby : MonoBehaviour
{
    protected override void Start() { }
    protected override void Update() { }
}

/// <summary>Marker on a room's cot list ("BabySpotList"); it does nothing.</summary>
public class BabySpotListController : MonoBehaviour
{
    public int extraGroundIndex;
}
