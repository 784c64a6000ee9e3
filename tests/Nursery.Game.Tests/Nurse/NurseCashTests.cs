/*
 * Checks how the nurse's money changes, is saved and is shown. Tests start a game scene with
 * chosen saved values or switches, pay through AddMoney or AddSpecialMoney and then read the
 * balance, the stored values or the floating labels. A plain amount gets its label at once,
 * whereas cash pieces and special money first gather in cashText, which goes back to zero when
 * their label appears. Labels are reused, so FloatingTexts counts the active ones and not the
 * existing ones.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Cash;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Nurse;

public class NurseCashTests
{
    static List<string> FloatingTexts(NurseController nurse)
    {
        var texts = new List<string>();
        var t = nurse.transform;
        // Shown ones only: the labels wait hidden under the nurse between amounts.
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.activeSelf && t.GetChild(i).GetComponent<CashAddedTextController>() != null)
                texts.Add(t.GetChild(i).GetComponent<WorldText>()!.text);
        return texts;
    }

    [Fact]
    public void FreshSaveStartsWithNoCashAndLifetimeProfitOne()
    {
        using var f = new GameSceneFixture();
        Assert.Equal(0, f.Nurse.cash);
        Assert.Equal(1, f.Nurse.lifeTimeProfit);
    }

    public static TheoryData<string> SaveMoments => new() { "pause", "resume", "focus lost", "focus gained", "quit" };

    [Theory]
    [MemberData(nameof(SaveMoments))]
    public void EarningsAreSavedOnPauseFocusAndQuit(string moment)
    {
        using var f = new GameSceneFixture();
        f.Nurse.AddMoney(25);
        Assert.False(f.Prefs.HasKey(GameController.MY_CASH)); // nothing is written while playing
        switch (moment)
        {
            case "pause": f.Runtime.NotifyPause(true); break;
            case "resume": f.Runtime.NotifyPause(false); break;
            case "focus lost": f.Runtime.NotifyFocus(false); break;
            case "focus gained": f.Runtime.NotifyFocus(true); break;
            // "quit" arrives here, and so would a new moment added to SaveMoments without a case
            // of its own.
            default: f.Runtime.NotifyQuit(); break;
        }
        Assert.Equal(25, f.Prefs.GetInt(GameController.MY_CASH));
        // Lifetime profit starts at 1 on a fresh save, so earning 25 makes 26.
        Assert.Equal(26, f.Prefs.GetInt(GameController.LIFE_TIME_PROFIT));
    }

    [Fact]
    public void SpendingDownToZeroIsSavedAsZero()
    {
        // The older "skip a zero balance" rule would hand back the stale 40 on the next start.
        using var f = new GameSceneFixture(saved: new Dictionary<string, int> { [GameController.MY_CASH] = 40, [GameController.LIFE_TIME_PROFIT] = 90 });
        Assert.Equal(40, f.Nurse.cash);
        f.Nurse.cash -= 40;
        f.Runtime.NotifyQuit();
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(0, f.Prefs.GetInt(GameController.MY_CASH, -1));
        // Spending lowers the balance only; what was earned over the lifetime stays at 90.
        Assert.Equal(90, f.Prefs.GetInt(GameController.LIFE_TIME_PROFIT));

        // The second scene starts from the value the first one wrote, which makes this a full
        // round trip.
        using var again = new GameSceneFixture(saved: new Dictionary<string, int> { [GameController.MY_CASH] = f.Prefs.GetInt(GameController.MY_CASH) });
        Assert.Equal(0, again.Nurse.cash);
    }

    [Fact]
    public void CashIsNotClampedAndEveryWriteRaisesTheEvent()
    {
        using var f = new GameSceneFixture();
        int raised = 0;
        f.Nurse.OnCashChanged += () => raised++;
        // The compound assignment goes through the property once, so it raises one event and
        // AddMoney the other. The balance runs 0, -5, -3, and only the 2 counts as earned.
        f.Nurse.cash -= 5;
        f.Nurse.AddMoney(2);
        Assert.Equal(-3, f.Nurse.cash);
        Assert.Equal(2, raised);
        Assert.Equal(2, f.Nurse.totalCashEarned);
    }

    [Fact]
    public void DoublerDoublesPlainAmountsButNotSpecialPieces()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        int multiplyEvents = 0;
        nurse.OnMoneyMultiplyChanged += () => multiplyEvents++;
        nurse.MoneyMultiply = 2f;
        Assert.Equal(1, multiplyEvents);

        nurse.AddMoney(15);
        // 15 × 2 = 30, and the label shows the doubled amount.
        Assert.Equal(30, nurse.cash);
        Assert.Equal(new[] { "+30" }, FloatingTexts(nurse));
        Assert.Equal(0, nurse.cashText);

        nurse.AddSpecialMoney();
        // Special money adds 10 and not 20 although the doubler is on. It waits in cashText
        // without a label but counts towards the total earned at once.
        Assert.Equal(40, nurse.cash);
        Assert.Equal(10, nurse.cashText);
        Assert.Equal(40, nurse.totalCashEarned);
    }

    [Fact]
    public void PiecesAtEarnedMoneyLevelOneAddThreeAndShowTenOnTheFourth()
    {
        // The level is read from the save, so it has to be in place before the scene is built.
        var saved = new Dictionary<string, int> { [IncrementalConfig.LEVEL_STR + IncrementalTracks.EarnedMoneyId] = 1 };
        using var f = new GameSceneFixture(saved);
        var nurse = f.Nurse;
        var piece = new GameObject("Cash").AddComponent<CashController>();
        piece.SetConfig(0, isGold: false);

        for (int i = 1; i <= 3; i++)
        {
            nurse.AddMoney(piece);
            Assert.Equal(3 * i, nurse.cash);
            Assert.Empty(FloatingTexts(nurse));
        }
        // The fourth piece takes the gathered amount from 9 to 12. The label says 10, the balance
        // keeps all 12, and cashText restarts at 0 without carrying the remaining 2 over.
        nurse.AddMoney(piece);
        Assert.Equal(12, nurse.cash);
        Assert.Equal(new[] { "+10" }, FloatingTexts(nurse));
        Assert.Equal(0, nurse.cashText);

        // Gold pays double, 6 instead of 3: the balance goes from 12 to 18 and the gathering
        // starts again with 6.
        piece.SetConfig(0, isGold: true);
        nurse.AddMoney(piece);
        Assert.Equal(18, nurse.cash);
        Assert.Equal(6, nurse.cashText);
    }

    [Fact]
    public void EconomyTableValuesPiecesByRoom()
    {
        using var f = new GameSceneFixture(ab: new Dictionary<string, bool> { ["Economy"] = true });
        var piece = new GameObject("Cash").AddComponent<CashController>();
        piece.SetConfig(2, isGold: true);
        f.Nurse.AddMoney(piece);
        // A gold piece in room 2 pays twice that room's table value.
        Assert.Equal(2 * NewEconomyConfig.FloorCashValue[2], f.Nurse.cash);
        // threshold v × (level + 5) = 40 × 5: not reached yet
        Assert.Equal(40, f.Nurse.cashText);
    }

    [Fact]
    public void FloatingTextSitsAboveTheNurseThenRisesFadesAndGoes()
    {
        using var f = new GameSceneFixture();
        f.Nurse.AddMoney(7);
        var text = f.Nurse.transform.Find("MoneyAddedText")!;
        Assert.Equal(new Vector3(0, 2, 0), text.localPosition);
        Assert.Equal(new Vector3(0.06f, 0.07f, 0.07f), text.localScale);
        Assert.True(Quaternion.Angle(Quaternion.Euler(30, 180, 0), text.rotation) < 0.01f);

        // World height at the start. The nurse stands still throughout, so it serves as the
        // baseline for the second rise as well.
        float y0 = text.position.Y;
        var label = text.GetComponent<WorldText>()!;
        f.Seconds(1.2f);
        Assert.True(text.position.Y > y0 + 0.3f);
        Assert.True(label.color.a < 0.8f);
        f.Seconds(0.5f);
        Assert.False(text.gameObject.activeInHierarchy, "faded out and put away");

        // The next amount shows the same label again, from the start.
        float alpha = f.Nurse.moneyAddedText!.GetComponent<WorldText>()!.color.a;
        f.Nurse.AddMoney(12);
        Assert.True(text.gameObject.activeInHierarchy);
        Assert.Equal("+12", label.text);
        Assert.Equal(new Vector3(0, 2, 0), text.localPosition);
        Assert.Equal(alpha, label.color.a);
        f.Seconds(1.2f);
        Assert.True(text.position.Y > y0 + 0.3f);
        f.Seconds(0.5f);
        Assert.False(text.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_burst_of_amounts_shows_at_most_six_labels_and_the_newest_on_the_oldest()
    {
        using var f = new GameSceneFixture();
        for (int i = 1; i <= 10; i++)
        {
            f.Nurse.AddMoney(i);
            // Ten frames are far less than the time a label takes to fade, so labels run out and
            // the newest amounts have to take over the oldest ones.
            f.Frames(1);
        }
        var texts = FloatingTexts(f.Nurse);
        Assert.Equal(6, texts.Count);
        // Child order need not follow the amounts. Sorting by length first keeps "+10" behind
        // "+9", where plain text order would put it in front.
        Assert.Equal(new[] { "+5", "+6", "+7", "+8", "+9", "+10" }, texts.OrderBy(t => t.Length).ThenBy(t => t));
    }
}
