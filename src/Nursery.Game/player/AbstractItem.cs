namespace Nursery.Game;

/// <summary>
/// A milk bottle or diaper that can ride on a carrier's stack. For now only the stack height lives
/// here, which is all the nurse's stack rules need; the flight, sway and hand-over behaviour of the
/// two item kinds is added with the carried-items work.
/// </summary>
public class AbstractItem : MonoBehaviour
{
    /// <summary>Height in the carrier's stack, 0 at the bottom.</summary>
    public int carryIndex;

    /// <summary>An item below this one left the stack: close the gap.</summary>
    public void CheckIndex(int index)
    {
        if (index < carryIndex) carryIndex -= 1;
    }
}
