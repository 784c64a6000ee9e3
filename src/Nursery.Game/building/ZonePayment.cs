using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Building;

/// <summary>
/// The payment loop every purchase zone runs while the nurse stands in it, and the small pieces the
/// zones share: who counts as the payer, the size pulse, the unlock counter with its interstitial and
/// the purchase camera offset. The zones keep the state (cost, costCounter, startCounter, factorSpeed,
/// cashDec) in public fields of <see cref="PurchaseZoneController"/> and hand them in by reference, so it
/// stays inspectable by name.
/// <para>The loop: paying starts <see cref="StartDelay"/> s after entering; a payment falls due every
/// 0.1 / factorSpeed s; each pays the whole part of cashDec, then the rate factor grows by 10 × dt and
/// the next payment by dt × (cost / growthDivisor + 1) with the integer quotient of what is left; the
/// payment is capped at what is left, so the last one lands exactly on 0. When cashDec exceeds the
/// nurse's cash, rate and size fall back to 1: the stream ends in payments of 1 when she runs dry, and
/// what was paid stays paid.</para>
/// </summary>
public static class ZonePayment
{
    /// <summary>Seconds between entering a zone and its first payment.</summary>
    public const float StartDelay = 0.5f;
    /// <summary>Seconds between payments at rate factor 1.</summary>
    public const float BaseInterval = 0.1f;
    /// <summary>Growth divisor of cot, floor-area and station-upgrade zones.</summary>
    public const int DefaultGrowthDivisor = 50;
    /// <summary>Growth divisor of room zones: larger prices, gentler growth.</summary>
    public const int RoomGrowthDivisor = 100;

    /// <summary>Preference key of the purchase count shared by cots and floor areas.</summary>
    public const string UnlockAllTimeKey = "UnlockAllTime";
    /// <summary>Preference key of the floor-area purchase count.</summary>
    public const string UnlockTerrainTimeKey = "UnlockTerrainTime";
    /// <summary>Interstitial placement asked for on every third cot or floor-area purchase.</summary>
    public const string LevelWinPlacement = "level_win";

    /// <summary>
    /// One frame of the loop for a nurse standing in the zone. Returns true on the frame the price is
    /// paid off (cost ≤ 0); the caller then runs its purchase. <paramref name="destination"/> is where
    /// the cash stream flies to.
    /// </summary>
    public static bool Step(ref int cost, ref float costCounter, ref float startCounter, ref float factorSpeed, ref float cashDec,
        NurseController? nurse, Transform destination, float dt, int growthDivisor = DefaultGrowthDivisor)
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

    /// <summary>The nurse behind a "Player"-tagged collider, or null for anything else.</summary>
    public static NurseController? PayerOf(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return null;
        return other.GetComponentInParent<NurseController>();
    }

    /// <summary>
    /// The zone's size pulse. Out of contact the scale eases back to <paramref name="initialScale"/>;
    /// in contact it throbs between about 1.05 and 1.25 of it.
    /// </summary>
    public static void Pulse(Transform t, Vector3 initialScale, ref float scaleFactor, bool inContact, float dt)
    {
        if (!inContact)
        {
            var s = t.localScale;
            if (s != initialScale) t.localScale = Vector3.Lerp(s, initialScale, Mathf.Clamp01(10f * dt));
            return;
        }
        t.localScale = Vector3.Lerp(t.localScale, initialScale * scaleFactor, Mathf.Clamp01(5f * dt));
        float x = t.localScale.X;
        if (x > 1.25f * initialScale.X) scaleFactor = 1f;
        else if (x < 1.05f * initialScale.X) scaleFactor = 1.3f;
    }

    /// <summary>
    /// Counts one more cot or floor-area purchase ("UnlockAllTime") and asks for the "level_win"
    /// interstitial on every third; returns the new count. Rooms never count.
    /// </summary>
    public static int CountUnlock()
    {
        int count = unchecked(PlayerPrefs.GetInt(UnlockAllTimeKey, 0) + 1);
        if (count % 3 == 0)
        {
            var ads = NativeAdManger.Instance;
            if (ads != null) ads.OpenPlaqueAd(LevelWinPlacement, null, true);
        }
        PlayerPrefs.SetInt(UnlockAllTimeKey, count);
        PlayerPrefs.Save();
        return count;
    }

    // ---- purchase camera offset ---------------------------------------------------------------------

    /// <summary>Where the purchase camera offset heads while the nurse stands in a floor-area or room zone.</summary>
    public static readonly Vector3 CameraOffsetInZone = new(0f, 1.5f, -1.5f);

    sealed class CameraClaim { public object? zone; }

    /// <summary>
    /// Moves the nurse's purchase camera offset for one zone and frame: toward
    /// <see cref="CameraOffsetInZone"/> by at most 2 × dt in contact, back toward zero by at most
    /// 30 × dt after leaving. Only the zone the nurse entered last eases it back, so a zone she left
    /// earlier does not pull the camera away from the one she stands in now.
    /// </summary>
    public static void MoveCameraOffset(object zone, NurseController? nurse, bool inContact, float dt)
    {
        if (nurse == null) return;
        var claim = Claim();
        if (inContact)
        {
            claim.zone = zone;
            nurse.margeSpot = Vector3.MoveTowards(nurse.margeSpot, CameraOffsetInZone, 2f * dt);
            return;
        }
        if (!ReferenceEquals(claim.zone, zone)) return;
        nurse.margeSpot = Vector3.MoveTowards(nurse.margeSpot, Vector3.Zero, 30f * dt);
        if (nurse.margeSpot == Vector3.Zero) claim.zone = null;
    }

    /// <summary>A purchase puts the camera back at once and lets go of the offset.</summary>
    public static void ResetCameraOffset(object zone, NurseController? nurse)
    {
        if (nurse != null) nurse.margeSpot = Vector3.Zero;
        var claim = Claim();
        if (ReferenceEquals(claim.zone, zone)) claim.zone = null;
    }

    static CameraClaim Claim() => GameRuntime.Current.Registry.GetOrAdd<CameraClaim>();

    // ---- shared purchase effects ----------------------------------------------------------------------

    /// <summary>A haptic through the nurse's haptic manager: 0 light, 1 medium, 2 heavy, 3 very heavy.</summary>
    public static void Haptic(NurseController? nurse, int strength)
    {
        var h = EngineObject.Alive(nurse != null ? nurse.hapticManagerController as HapticManagerController : null) ?? HapticManagerController.Instance;
        if (h == null) return;
        switch (strength)
        {
            case 0: h.PlayLightVibration(); break;
            case 1: h.PlayMediumVibration(); break;
            case 2: h.PlayHeavyVibration(); break;
            default: h.PlayVeryHeavyVibration(); break;
        }
    }

    /// <summary>
    /// Scales a zone's progress bar to the paid share of <paramref name="price"/>: the bar is a pivot at
    /// its left edge whose x scale runs from 0 to <paramref name="fullScale"/>.X; hidden while nothing is paid.
    /// </summary>
    public static void ShowProgress(Transform? fill, Vector3 fullScale, int price, int cost)
    {
        if (fill == null) return;
        float paid = price > 0 ? Mathf.Clamp01(1f - (float)cost / price) : 0f;
        bool shown = paid > 0.001f;
        if (fill.gameObject.activeSelf != shown) fill.gameObject.SetActive(shown);
        if (shown) fill.localScale = new Vector3(fullScale.X * paid, fullScale.Y, fullScale.Z);
    }

    /// <summary>Decimal text of a price, for labels (callers cache it and rebuild only on change).</summary>
    public static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The publisher's game-finished report.</summary>
    internal static void ReportGameFinished(int score, string level) => PublisherSdk.Current.GameFinished(true, score, level);
}
