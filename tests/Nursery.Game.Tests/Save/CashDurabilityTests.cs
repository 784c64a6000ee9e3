using Nursery.Engine;
using Nursery.Game.Building;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Building;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Save;

/// <summary>
/// Cash on disk after the process ends without a quit. Disposing a runtime without its quit message keeps
/// exactly what was committed, as a killed process would: the pause and quit saves never run.
/// </summary>
public sealed class CashDurabilityTests : IDisposable
{
    readonly TempFolder _tmp = new("nursery-cash-");
    string _dir => _tmp.Path;
    string File => _tmp.File("prefs.db");

    public void Dispose() => _tmp.Dispose();

    /// <summary>The real game scene on a real save file, past the tutorial.</summary>
    HeadlessGame Start(IReadOnlyDictionary<string, int>? saved = null)
    {
        var store = new SqlitePreferenceStore(File, line => Assert.Fail("unexpected log: " + line));
        if (saved != null) foreach (var (k, v) in saved) store.SetInt(k, v);
        // The folder outlives each run: disposing the game is the kill, the next Start the restart.
        var game = new HeadlessGame(seed: 7, prefs: store, saveDir: _dir);
        var rt = game.Runtime;
        rt.Input.SetScreenSize(1080, 1920);
        GameBoot.Install(rt, new GameSettings());
        rt.Scenes.LoadNow(GameBoot.GameSceneIndex);
        game.Frames(1);
        return game;
    }

    int Saved(string key)
    {
        using var store = new SqlitePreferenceStore(File);
        return store.GetInt(key, -1);
    }

    static NurseController Nurse => NurseController.Instance!;

    static void StandIn(Component zone)
    {
        Nurse.transform.position = zone.transform.position with { Y = 0f };
        if (Nurse.nurseBody != null) Nurse.nurseBody.velocity = System.Numerics.Vector3.Zero;
    }

    [Fact]
    public void A_room_bought_before_a_kill_is_kept_with_its_price_gone()
    {
        var rt = Start(ZoneFixture.SavedProgress(1500));
        var zone = Nurse.roomList!.GetChild(0).Find("Zones/CreateRoom")!.GetComponent<CreateRoomController>()!;
        Assert.Equal(1200, zone.cost);
        StandIn(zone);
        for (int i = 0; i < 1200 && GameController.GetRoomCount() == 0; i++) rt.Frames(1);
        Assert.Equal(1, GameController.GetRoomCount());
        int cash = Nurse.cash;
        Assert.Equal(300, cash);
        rt.Dispose();

        Assert.Equal(1, Saved(GameController.ROOM_COUNT));
        Assert.Equal(cash, Saved(GameController.MY_CASH));
    }

    [Fact]
    public void A_kill_while_paying_in_a_room_zone_keeps_the_part_paid_with_the_cash_it_took()
    {
        var rt = Start(ZoneFixture.SavedProgress(5000, new() { [GameController.MY_CASH] = 500 }));
        var zone = Nurse.roomList!.GetChild(0).Find("Zones/CreateRoom")!.GetComponent<CreateRoomController>()!;
        StandIn(zone);
        // Long enough for the cash to be saved while she stands in the zone, with the room not yet paid.
        rt.Seconds(NurseController.CashSaveInterval + 2f);
        Assert.Equal(0, Nurse.cash);
        Assert.Equal(700, zone.cost);
        rt.Dispose();

        Assert.Equal(0, Saved(GameController.MY_CASH));
        Assert.Equal(700, Saved("ROOM_COST_BY_INDEX_0"));
    }

    [Fact]
    public void Earnings_are_saved_within_a_few_seconds_without_a_pause()
    {
        var rt = Start(ZoneFixture.SavedProgress(10));
        Nurse.AddMoney(25);
        rt.Frames(HeadlessGame.FramesFor(NurseController.CashSaveInterval) - 10);
        Assert.Equal(10, GameController.GetMyCash()); // not yet: at most one write per interval
        rt.Frames(20);
        Assert.Equal(35, GameController.GetMyCash());
        rt.Dispose();

        Assert.Equal(35, Saved(GameController.MY_CASH));
        Assert.Equal(26, Saved(GameController.LIFE_TIME_PROFIT));
    }

    [Fact]
    public void Cash_stops_at_the_top_of_its_range_and_is_saved_there()
    {
        var rt = Start(ZoneFixture.SavedProgress(int.MaxValue - 3, new() { [GameController.LIFE_TIME_PROFIT] = int.MaxValue - 1 }));
        Nurse.AddMoney(5);
        Nurse.AddMoney(1);
        Assert.Equal(int.MaxValue, Nurse.cash);
        Nurse.SpendMoneyAnimated(int.MaxValue, Nurse.transform);
        Nurse.SpendMoneyAnimated(int.MaxValue, Nurse.transform);
        Nurse.SpendMoneyAnimated(int.MaxValue, Nurse.transform);
        Assert.Equal(int.MinValue, Nurse.cash);
        Nurse.cash = int.MaxValue;
        Nurse.AddMoney(1);
        rt.Runtime.NotifyQuit();
        rt.Dispose();

        Assert.Equal(int.MaxValue, Saved(GameController.MY_CASH));
        Assert.Equal(int.MaxValue, Saved(GameController.LIFE_TIME_PROFIT));
    }
}
