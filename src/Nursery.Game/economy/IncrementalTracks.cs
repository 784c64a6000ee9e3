namespace Nursery.Game.Economy;

/// <summary>
/// The nursery's upgrade track data. MinValue/PercentPerLevel are chosen so Evaluate shows what the
/// level does in the default variant: pickup worth L + 2, carry capacity 5 + 2L, baby speed
/// 1.25 + 0.125L, VIP chance 25 + 5L %, machine speed 1 + 0.25L, machine capacity 10 + 5L.
/// The prices are those used while the Economy switch is off.
/// </summary>
public static class IncrementalTracks
{
    public const string EarnedMoneyId = "EarnedMoney";
    public const string StackingId = "Stacking";
    public const string BabySpeedId = "BabySpeed";
    public const string VIPId = "VIP";
    public const string VendingSpeedPrefix = "VendingSpeed";
    public const string VendingCapacityPrefix = "VendingCapacity";

    /// <summary>Selling machines in the nursery, one in each room after the first; each has a speed and a capacity track.</summary>
    public const int DefaultVendingMachines = 3;

    public static IncrementalConfig EarnedMoney() => new()
    {
        ID = EarnedMoneyId, Text = "收入", Desc = "每个现金 {0}",
        Icon = "icon_money", ABIcon = "icon_money_ab", IconColor = new Color(0.36f, 0.78f, 0.42f),
        Prices = new() { 100, 250, 600, 1000, 2000, 4000, 6500, 12000, 22000, 35000, 55000, 80000 },
        MinValue = 2f, PercentPerLevel = 0.5f, SharedBetweenRooms = true,
    };

    public static IncrementalConfig Stacking() => new()
    {
        ID = StackingId, Text = "容量", Desc = "最多携带 {0} 件",
        Icon = "icon_stack", ABIcon = "icon_stack_ab", IconColor = new Color(0.35f, 0.62f, 0.95f),
        Prices = new() { 60, 200, 350, 500, 800, 1000, 1500, 2500, 4500, 7000, 9000, 12000 },
        MinValue = 5f, PercentPerLevel = 0.4f, SharedBetweenRooms = true,
    };

    public static IncrementalConfig BabySpeed() => new()
    {
        ID = BabySpeedId, Text = "速度", Desc = "宝宝速度 {0}",
        Icon = "icon_speed", ABIcon = "icon_speed_ab", IconColor = new Color(0.98f, 0.66f, 0.26f),
        Prices = new() { 60, 150, 300, 700, 1200, 2800, 3500, 6000, 11000, 12000, 22000, 35000 },
        MinValue = 1.25f, PercentPerLevel = 0.1f, SharedBetweenRooms = true,
    };

    public static IncrementalConfig VIP() => new()
    {
        ID = VIPId, Text = "VIP", Desc = "VIP 几率 {0}%",
        Icon = "icon_vip", ABIcon = "icon_vip_ab", IconColor = new Color(0.96f, 0.78f, 0.2f),
        Prices = new() { 60, 150, 300, 700, 1200, 2400, 4500, 7000, 9000, 12000, 28000, 45000 },
        MinValue = 25f, PercentPerLevel = 0.2f, SharedBetweenRooms = true,
    };

    public static IncrementalConfig VendingSpeed(int machine) => new()
    {
        ID = VendingSpeedPrefix + machine, Text = "出货速度", Desc = "速度 x{0}",
        Icon = "icon_vending_speed", ABIcon = "icon_vending_speed_ab", IconColor = new Color(0.98f, 0.66f, 0.26f),
        Prices = new() { 200, 400, 800, 1500, 3000, 6000, 12000, 25000 },
        MinValue = 1f, PercentPerLevel = 0.25f,
    };

    public static IncrementalConfig VendingCapacity(int machine) => new()
    {
        ID = VendingCapacityPrefix + machine, Text = "存放容量", Desc = "最多存放 {0} 个",
        Icon = "icon_vending_capacity", ABIcon = "icon_vending_capacity_ab", IconColor = new Color(0.35f, 0.62f, 0.95f),
        Prices = new() { 150, 300, 600, 1200, 2500, 5000, 10000, 20000 },
        MinValue = 10f, PercentPerLevel = 0.5f,
    };

    /// <summary>Speed then capacity track of each machine: VendingSpeed0, VendingCapacity0, VendingSpeed1, …</summary>
    public static List<IncrementalConfig> VendingMachines(int machines = DefaultVendingMachines)
    {
        var list = new List<IncrementalConfig>(machines * 2);
        for (int i = 0; i < machines; i++)
        {
            list.Add(VendingSpeed(i));
            list.Add(VendingCapacity(i));
        }
        return list;
    }

    /// <summary>Gives the manager the default track for every track it was not handed.</summary>
    public static void FillMissing(IncrementalManager manager, int vendingMachines = DefaultVendingMachines)
    {
        manager.EarnedMoneyConfig ??= EarnedMoney();
        manager.StackingConfig ??= Stacking();
        manager.BabySpeedConfig ??= BabySpeed();
        manager.VIPConfig ??= VIP();
        if (manager.VendingMachineConfigs == null || manager.VendingMachineConfigs.Count == 0)
            manager.VendingMachineConfigs = VendingMachines(vendingMachines);
    }

    /// <summary>The speed track (index 0) or capacity track (index 1) of machine <paramref name="machine"/>.</summary>
    public static IncrementalConfig? ForMachine(IncrementalManager manager, int machine, bool capacity)
    {
        int i = machine * 2 + (capacity ? 1 : 0);
        var list = manager.VendingMachineConfigs;
        return i >= 0 && i < list.Count ? list[i] : null;
    }
}
