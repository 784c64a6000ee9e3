namespace Nursery.Game;

/// <summary>
/// One cash piece. For now it only carries what the nurse needs to value it (room and gold flag,
/// special and no-value pieces); the spin, the hop and the flight to the collector come with the
/// cash pickups.
/// </summary>
public class CashController : MonoBehaviour
{
    /// <summary>A special piece: fixed value 10, credited through AddSpecialMoney.</summary>
    public bool isSpecialCash;
    /// <summary>Adds nothing when collected (display pieces of the selling machine).</summary>
    public bool hasNoValue;
    public bool IsGold;
    public int RoomIndex;

    public void SetConfig(int roomIndex, bool isGold)
    {
        RoomIndex = roomIndex;
        IsGold = isGold;
    }
}
