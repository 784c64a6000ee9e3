using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Platform;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Building;

public class CotZoneTests
{
    [Fact]
    public void Room0Cot2Costs25AndIsBoughtForExactly25()
    {
        var save = Save(500);
        save.Remove(GameController.BabySpotKey(0, 2));
        using var f = new GameSceneFixture(save);
        var zone = CotZone(f, 0, 2);
        Assert.True(zone.gameObject.activeInHierarchy);
        Assert.Equal(25, zone.cost);
        Assert.Equal("25", zone.costText!.text);

        StandIn(f, zone);
        Until(f, () => !zone.gameObject.activeSelf, 10f, "the purchase");
        Assert.Equal(475, f.Nurse.cash);
        Assert.Equal(1, PlayerPrefs.GetInt("BABY_SPOT_0-2"));
        Assert.Equal(1, PlayerPrefs.GetInt("SPOT_CHILD_UNLOCKED"));
        Assert.Equal(1, PlayerPrefs.GetInt("CURRENT_QUEST_2"));
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockAllTime"));
        Assert.Equal("新床位!", f.Nurse.messageText);
        Assert.True(Cot(f, 0, 2).Find("SpotLevel")!.gameObject.activeSelf);
        Assert.Contains(PlatformRecorder.Current.DrainEvents(), e => e.Name == "ROOM 1 CREATE SPOT 3");
    }
}
