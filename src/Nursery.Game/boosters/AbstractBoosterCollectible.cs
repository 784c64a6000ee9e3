using System.Globalization;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Boosters;

/// <summary>
/// A booster lying on the floor. The nurse walking onto it opens the booster popup; taking it hides the
/// model, plays the collect effect and removes the object three seconds later, then the kind's effect follows.
/// </summary>
public abstract class AbstractBoosterCollectible : MonoBehaviour
{
    public const float DestroyDelay = 3f;

    public string Name = "";
    /// <summary>Composite format with one placeholder, {0}.</summary>
    public string _description = "";
    public GameObject? VisualRoot;
    public Collider? Collider;
    public GameObject? CollectFX;

    /// <summary>Set once the bonus is applied: a booster is taken once.</summary>
    public bool Taken { get; private set; }

    public abstract string GetDescription();

    protected override void Awake()
    {
        if (VisualRoot != null) VisualRoot.SetActive(true);
        if (CollectFX != null) CollectFX.SetActive(false);
    }

    public virtual void ApplyBonus()
    {
        Taken = true;
        if (VisualRoot != null) VisualRoot.SetActive(false);
        if (Collider != null) Collider.enabled = false;
        if (CollectFX != null) CollectFX.SetActive(true);
        Destroy(gameObject, DestroyDelay);
        HapticManagerController.Instance?.PlayMediumVibration();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Taken || other == null || other.GetComponent<NurseController>() == null) return;
        BoostersPopup.Current?.Show(this);
        HapticManagerController.Instance?.PlayLightVibration();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || other.GetComponent<NurseController>() == null) return;
        var popup = BoostersPopup.Current;
        if (popup != null && ReferenceEquals(popup.CurrentBooster, this)) popup.Close();
    }

    /// <summary>Minutes (0–59, hours dropped), a colon, two-digit seconds: 300 → "5:00", 59 → "0:59", 3660 → "1:00".</summary>
    public static string SecondsToTimeString(int seconds)
    {
        if (seconds < 0) seconds = 0;
        int minutes = seconds / 60 % 60, secs = seconds % 60;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + secs.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The description with {0} filled; a broken format shows the text as it is instead of throwing.</summary>
    protected string Describe(string value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, _description, value); }
        catch (FormatException) { return _description; }
    }
}

/// <summary>Cash for the room the nurse is in.</summary>
public class FreeCashBoosterCollectible : AbstractBoosterCollectible
{
    public List<int> AmountPerRoom = new() { 100 };

    /// <summary>The amount for a room index, the last entry for rooms past the list.</summary>
    public int AmountFor(int roomIndex)
    {
        if (AmountPerRoom.Count == 0) return 0;
        return AmountPerRoom[Math.Clamp(roomIndex, 0, AmountPerRoom.Count - 1)];
    }

    int CurrentAmount()
    {
        var nurse = NurseController.Instance;
        var room = nurse != null ? nurse.CurrentRoom : null;
        return AmountFor(room != null ? room.roomIndex : 0);
    }

    public override string GetDescription() => Describe(CurrentAmount().ToString(CultureInfo.InvariantCulture));

    public override void ApplyBonus()
    {
        base.ApplyBonus();
        NurseController.Instance?.AddMoney(CurrentAmount());
    }
}

/// <summary>A booster that runs for a while: one of the nurse's timers, and a countdown dock on the HUD.</summary>
public abstract class TimedBoosterCollectible : AbstractBoosterCollectible
{
    public int Duration = 300;
    public Sprite? UISprite;

    public override string GetDescription() => Describe(SecondsToTimeString(Duration));

    /// <summary>Sets the nurse's timer of this kind (set, not added: taking it again restarts it).</summary>
    protected abstract void StartTimer(NurseController nurse);

    /// <summary>Whole seconds left on that timer; static so the dock's reader allocates nothing.</summary>
    protected abstract Func<int> TimeLeft { get; }

    public override void ApplyBonus()
    {
        base.ApplyBonus();
        var nurse = NurseController.Instance;
        if (nurse == null) return;
        StartTimer(nurse);
        ActiveBoostersUI.Current?.ShowBooster(UISprite, TimeLeft);
    }
}

/// <summary>Carry without a limit for a while.</summary>
public class InfiniteStackBoosterCollectible : TimedBoosterCollectible
{
    static readonly Func<int> s_left = static () => NurseController.Instance is { } n ? (int)n.infiniteStackTimer : 0;

    protected override void StartTimer(NurseController nurse) => nurse.infiniteStackTimer = Duration;
    protected override Func<int> TimeLeft => s_left;
}

/// <summary>Roller skates: the nurse runs faster for a while.</summary>
public class RollersBoosterCollectible : TimedBoosterCollectible
{
    static readonly Func<int> s_left = static () => NurseController.Instance is { } n ? (int)n.rollersTimer : 0;

    protected override void StartTimer(NurseController nurse) => nurse.AddRollers(Duration);
    protected override Func<int> TimeLeft => s_left;
}
