using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Economy;

/// <summary>
/// One permanent upgrade track: its level (saved under "PellamIncrementalLevel" + ID), its prices and the
/// value it shows. Level runs 0 … Prices.Count; Prices[i] buys level i + 1.
/// </summary>
public sealed class IncrementalConfig
{
    public const string LEVEL_STR = "PellamIncrementalLevel";

    public string ID = "";
    /// <summary>Title on the track's buttons.</summary>
    public string Text = "";
    /// <summary>Format with one {0}: the current value.</summary>
    public string Desc = "{0}";
    /// <summary>Sprite ids; ABIcon replaces Icon while VisualRework is on (drawn white).</summary>
    public string Icon = "";
    public string ABIcon = "";
    public Color IconColor = Color.white;
    public List<int> Prices = new();
    /// <summary>Raised when the level is loaded or changes.</summary>
    public event Action? OnValueChanged;
    /// <summary>Raised after each bought level, after OnValueChanged.</summary>
    public event Action? OnLevelUp;
    /// <summary>Value at level 0.</summary>
    public float MinValue;
    /// <summary>Growth per level: absolute when MinValue is 0, a fraction of MinValue otherwise.</summary>
    public float PercentPerLevel;
    /// <summary>The top levels open room by room (while UpgradesRework is on).</summary>
    public bool SharedBetweenRooms;
    internal int _currentLevel;

    /// <summary>Number of distinct levels (prices + 1).</summary>
    public int MaxLevel => Prices.Count + 1;
    public int CurrentLevel => _currentLevel;

    public string PrefKey => LEVEL_STR + ID;

    /// <summary>Loads the saved level (0 when absent, taken into 0 … MaxLevel − 1) and announces it.</summary>
    public void Init()
    {
        _currentLevel = SaveRanges.Read(PrefKey, 0, 0, MaxLevel - 1);
        OnValueChanged?.Invoke();
    }

    /// <summary>Value at the current level + <paramref name="levelOffset"/>.</summary>
    public float Evaluate(int levelOffset)
    {
        float step = MinValue == 0f ? PercentPerLevel : MinValue * PercentPerLevel;
        return MinValue + step * (float)(_currentLevel + levelOffset);
    }

    /// <summary>Price of the next level; 0 at the top.</summary>
    public int UpgradeCost() => _currentLevel >= MaxLevel - 1 ? 0 : Prices[_currentLevel];

    /// <summary>The nurse's cash covers the next level; a track at its top (price 0) always counts as affordable.</summary>
    public bool CanUpgrade()
    {
        var manager = IncrementalManager.Instance;
        int money = manager != null ? manager.GetMoney() : 0;
        return money >= UpgradeCost();
    }

    /// <summary>Highest level the buttons offer with the rooms opened so far.</summary>
    public int RoomLockedLevel()
    {
        int top = MaxLevel - 1;
        if (!RemoteConfigsLoader.ABTestRemoteConfig.UpgradesRework || !SharedBetweenRooms) return top;
        int rooms = GameController.GetRoomCount();
        if (rooms > 2) return top;
        return (rooms + 1) * top / 4;
    }

    /// <summary>One level up, no payment: counts for the third daily quest, saves, announces.</summary>
    public void Upgrade()
    {
        if (_currentLevel >= MaxLevel - 1) return;
        _currentLevel++;
        // A caller that takes the price writes its cash in an enclosing batch; this one keeps the pair together.
        using (PlayerPrefs.Batch())
        {
            GameController.AddCurrentQuest3(1);
            PlayerPrefs.SetInt(PrefKey, _currentLevel);
        }
        PlayerPrefs.Save();
        OnValueChanged?.Invoke();
        OnLevelUp?.Invoke();
    }

    /// <summary>Forgets the saved level (no event).</summary>
    public void ClearSave()
    {
        PlayerPrefs.DeleteKey(PrefKey);
        _currentLevel = 0;
    }

    public override string ToString() => $"{ID} L{_currentLevel}/{MaxLevel - 1}";
}
