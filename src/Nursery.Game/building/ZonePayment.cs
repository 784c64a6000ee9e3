using Nursery.Game.Nurse;

namespace Nursery.Game.Building;

/// <summary>
/// The payment loop a purchase zone runs while the nurse stands in it, with its state. Each zone holds
/// one as a field (a struct, so a cloned zone gets its own) and steps it in place; the zone's public
/// cost, costCounter, startCounter, factorSpeed and cashDec read and write it.
/// <para>The loop: paying starts <see cref="StartDelay"/> s after entering; a payment falls due every
/// 0.1 / factorSpeed s; each pays the whole part of cashDec, then the rate factor grows by 10 × dt and
/// the next payment by dt × (cost / growthDivisor + 1) with the integer quotient of what is left; the
/// payment is capped at what is left, so the last one lands exactly on 0. When cashDec exceeds the
/// nurse's cash, rate and size fall back to 1: the stream ends in payments of 1 when she runs dry, and
/// what was paid stays paid.</para>
/// </summary>
public struct ZonePayment
{
    /// <summary>Seconds between entering a zone and its first payment.</summary>
    public const float StartDelay = 0.5f;
    /// <summary>Seconds between payments at rate factor 1.</summary>
    public const float BaseInterval = 0.1f;
    /// <summary>Growth divisor of cot, floor-area and station-upgrade zones.</summary>
    public const int DefaultGrowthDivisor = 50;
    /// <summary>Growth divisor of room zones: larger prices, gentler growth.</summary>
    public const int RoomGrowthDivisor = 100;

    /// <summary>Remaining price.</summary>
    public int cost;
    /// <summary>Time since the last payment.</summary>
    public float costCounter;
    /// <summary>Time left before the first payment.</summary>
    public float startCounter;
    /// <summary>Rate factor: payments fall due every 0.1 / factorSpeed s.</summary>
    public float factorSpeed;
    /// <summary>Size of the next payment.</summary>
    public float cashDec;

    /// <summary>A loop for <paramref name="price"/>, at rest.</summary>
    public ZonePayment(int price)
    {
        cost = price;
        costCounter = 0f;
        startCounter = StartDelay;
        factorSpeed = 1f;
        cashDec = 1f;
    }

    /// <summary>The nurse stepped in or out: the delay and the rate start over; size and what was paid stay.</summary>
    public void Restart()
    {
        startCounter = StartDelay;
        factorSpeed = 1f;
    }

    /// <summary>
    /// One frame for a nurse standing in the zone. Returns true on the frame the price is paid off
    /// (cost ≤ 0); the caller then runs its purchase. <paramref name="destination"/> is where the cash
    /// stream flies to.
    /// </summary>
    public bool Step(NurseController? nurse, Transform destination, float dt, int growthDivisor = DefaultGrowthDivisor)
    {
        startCounter -= dt;
        if (startCounter > 0f) return false;
        costCounter += dt;
        if (!(costCounter > BaseInterval / factorSpeed)) return false;
        costCounter = 0f;
        if (nurse == null) return false;

        if (cashDec > nurse.cash)
        {
            factorSpeed = 1f;
            cashDec = 1f;
            return false;
        }

        int p = (int)cashDec;
        nurse.cash = nurse.cash - p;
        cost -= p;
        factorSpeed += 10f * dt;
        cashDec += dt * (cost / Math.Max(1, growthDivisor) + 1);
        if (cashDec > cost) cashDec = cost;
        else if (cashDec < cost) nurse.ShowSpendingAnimation(destination);
        return cost <= 0;
    }

    /// <summary>
    /// What a zone asks for at start: a saved remainder above 0, else the full price. A remainder above
    /// the price (left from a dearer table) is capped at the price.
    /// </summary>
    public static int StartingCost(int price, int savedRemainder) =>
        savedRemainder > 0 ? Math.Min(savedRemainder, price) : price;

    /// <summary>Decimal text of a number, for labels (callers cache it and rebuild only on change).</summary>
    public static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
