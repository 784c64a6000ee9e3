/*
 * Takes cash pieces frame by frame through their life: lying, claimed, hopping, flying, credited
 * and gone. Each test builds its own CashFixture, drops pieces, gives them work through a claim, a
 * bot or an effect target, and lets time pass through Frames or Seconds. UntilGone carries a piece
 * to its end, after which the nurse's cash and, in some tests, the haptic count are read. Bot puts
 * assistants under a list transform, whose order matters to the search.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Assistants;
using Nursery.Game.Cash;
using Nursery.Game.Nurse;
using Nursery.Game.Scenes;

namespace Nursery.Game.Tests.Cash;

public class CashPieceTests
{
    /// <summary>
    /// Pieces lie here, off the nurse, so a test decides when they are claimed. She stands at a
    /// smaller X, which the hop test uses to see the flight begin.
    /// </summary>
    static readonly Vector3 Away = new(4f, 0f, 3f);

    /// <summary>
    /// The parent is set before the world position, so the bot stands at the given point whatever
    /// the list's own transform is. Successive calls append siblings, and the search test depends
    /// on that order. The nurse given here is the one credited with what the bot picks up.
    /// </summary>
    static NurseBotController Bot(Transform list, string name, Vector3 at, NurseController nurse)
    {
        var go = new GameObject(name);
        go.transform.SetParent(list, false);
        go.transform.position = at;
        var bot = go.AddComponent<NurseBotController>();
        bot.nurseController = nurse;
        return bot;
    }

    /// <summary>Runs frames until the piece is gone; returns how many (fails past <paramref name="max"/>).</summary>
    static int UntilGone(CashFixture f, CashController piece, int max = 600)
    {
        // The parameter is never reassigned, so the null test can only turn true through the
        // engine's own equality, which reports a destroyed object as null. Counting starts at 1,
        // so a piece gone after the first frame returns 1.
        for (int i = 1; i <= max; i++)
        {
            f.Frames(1);
            if (piece == null) return i;
        }
        throw new Xunit.Sdk.XunitException("the piece never arrived");
    }

    /// <summary>
    /// Each kind of work is set through different members, and the piece must leave its rest as
    /// soon as they are set: _suspended is read again before another frame runs.
    /// </summary>
    [Theory]
    [InlineData("nurse")]
    [InlineData("bot")]
    [InlineData("nearby bot")]
    [InlineData("fx")]
    public void LyingPieceRestsOutOfTheUpdatePassUntilItIsGivenWork(string work)
    {
        using var f = new CashFixture();
        var list = new GameObject("AssistantBotList").transform;
        var bot = Bot(list, "Bot0", Away + new Vector3(2f, 0f, 0f), f.Nurse);
        var piece = f.Drop(f.CashTemplate, Away);
        f.Frames(5);
        Assert.True(piece._suspended, "a piece nobody claims rests");
        var start = piece.transform.position;

        switch (work)
        {
            case "nurse": piece.ClaimBy(f.Nurse); break;
            case "bot": piece.nurseBotController = bot; break;
            case "nearby bot":
                piece.assistantList = list;
                piece.assistantBotCount = 1;
                piece.isReadyToBeCollectedByBot = true;
                break;
            case "fx":
                piece.cashFxTarget = Away + new Vector3(0f, 0f, 0.5f);
                piece.isFxCash = true;
                break;
        }
        Assert.False(piece._suspended);
        // The search for a bot ticks every two seconds, so this case needs 2.1 s before there is
        // anyone to fly to. The other cases must have moved within the three frames that follow.
        if (work == "nearby bot")
        {
            f.Seconds(2.1f);
            Assert.Same(bot, piece.nurseBotController);
        }
        f.Frames(3);
        Assert.NotEqual(start, piece.transform.position);
        UntilGone(f, piece);
    }

    /// <summary>
    /// The collider belongs to the root and the spin to the child Model, so the note can turn
    /// without moving the trigger that the sensors test against.
    /// </summary>
    [Fact]
    public void LyingPieceSpinsItsModelWhileItsTriggerStaysStill()
    {
        using var f = new CashFixture();
        var piece = f.Drop(f.CashTemplate, Away);
        // Speed is a whole number that differs from piece to piece, as does the starting counter.
        // The test therefore checks ranges here and works out the later angles from the speed this
        // piece got.
        Assert.InRange(piece.speed, 50f, 99f);
        Assert.Equal(MathF.Floor(piece.speed), piece.speed);
        Assert.InRange(piece.counter, -0.3f, 0f);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), piece.marge);
        Assert.Same(piece.GetComponent<Collider>(), piece.boxCollider);
        Assert.True(piece.boxCollider!.enabled && piece.boxCollider.isTrigger && piece.CompareTag("Cash"));

        // Unseen, the note's clock runs but nothing turns; seen, it is posed where the clock says.
        var model = piece.transform.Find("Model")!;
        var rest = model.localRotation;
        var spin = piece.GetComponent<Animator>()!;
        f.Frames(20);
        Assert.Equal(rest, model.localRotation);
        Assert.Equal(20 * CashFixture.Dt * piece.speed, spin.time, 0.05f);
        // bound when the piece woke, so coming into view poses it without allocating
        long before = GC.GetAllocatedBytesForCurrentThread();
        spin.SetVisible(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        f.Frames(10);
        float a = spin.time;
        // Thirty frames, not ten: the twenty unseen ones count too, so a note coming into view
        // appears in mid-turn instead of starting over.
        Assert.Equal(30 * CashFixture.Dt * piece.speed, a, 0.05f);
        // One clock value drives all three axes at different rates: a = 30 gives 30, 90 and 45
        // degrees. The angle between the two rotations is compared because a quaternion and its
        // negative describe the same pose.
        Assert.True(Quaternion.Angle(Quaternion.Euler(a, 3f * a, 1.5f * a), model.localRotation) < 0.05f);
        Assert.Equal(Quaternion.Identity, piece.transform.rotation);
        Assert.Equal(Away, piece.transform.position);

        var special = f.Drop(f.SpecialTemplate, Away + new Vector3(1f, 0f, 0f));
        var still = special.transform.Find("Model")!.localRotation;
        f.Frames(20);
        Assert.Equal(still, special.transform.Find("Model")!.localRotation);
    }

    /// <summary>
    /// A counter of -0.3 gives a hop of half a second. It is set by hand because the start value
    /// varies between pieces and would shift the frame in which the flight begins.
    /// </summary>
    [Fact]
    public void ClaimedPieceHopsHalfASecondFromMinusPointThreeThenFliesAndCredits()
    {
        using var f = new CashFixture();
        var piece = f.Drop(f.CashTemplate, Away);
        piece.counter = -0.3f;
        piece.ClaimBy(f.Nurse);
        Assert.False(piece.boxCollider!.enabled);

        // Frame 29 is still inside the hop: X and Z are unchanged and the height is the elapsed
        // time times 4 units a second. Three more frames take the piece past the end of the hop.
        f.Frames(29);
        var p = piece.transform.position;
        Assert.Equal(Away.X, p.X, 4);
        Assert.Equal(Away.Z, p.Z, 4);
        Assert.Equal(29 * CashFixture.Dt * 4f, p.Y, 3);

        f.Frames(3);
        Assert.True(piece.transform.position.X < Away.X - 0.1f, "flying towards the nurse after the hop");
        UntilGone(f, piece);
        Assert.Equal(2, f.Nurse.cash);
    }

    /// <summary>
    /// A plain piece is worth 2 at level zero, so six bring 12, and the gold one adds 4 to make 16.
    /// The six are in flight together, so each has to credit its own share exactly once.
    /// </summary>
    [Fact]
    public void SixClaimedPiecesAddTwelveAtLevelZeroAndGoldDoubles()
    {
        using var f = new CashFixture();
        var pieces = new List<CashController>();
        for (int i = 0; i < 6; i++) pieces.Add(f.Drop(f.CashTemplate, Away + new Vector3(0.3f * i, 0f, 0f)));
        foreach (var p in pieces) p.ClaimBy(f.Nurse);
        f.Seconds(3f);
        Assert.All(pieces, p => Assert.True(p == null));
        Assert.Equal(12, f.Nurse.cash);

        var gold = f.Drop(f.GoldTemplate, Away, gold: true);
        gold.ClaimBy(f.Nurse);
        UntilGone(f, gold);
        Assert.Equal(16, f.Nurse.cash);
    }

    /// <summary>
    /// The multiplier reaches plain money only: 2 becomes 4, while a special piece stays at 10 and
    /// one marked hasNoValue at 0.
    /// </summary>
    public static TheoryData<string, float, int> Credits => new()
    {
        // kind, money multiplier, cash added
        { "plain", 1f, 2 },
        { "plain", 2f, 4 },
        { "special", 1f, 10 },
        { "special", 2f, 10 },
        { "no value", 1f, 0 },
        { "no value", 2f, 0 },
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void ArrivalCreditsByKind(string kind, float multiply, int added)
    {
        using var f = new CashFixture();
        f.Nurse.MoneyMultiply = multiply;
        var piece = f.Drop(kind == "special" ? f.SpecialTemplate : f.CashTemplate, Away);
        if (kind == "no value") piece.hasNoValue = true;
        piece.ClaimBy(f.Nurse);
        // Read after the claim, so a buzz made by claiming could not pass for the one on arrival.
        long plays = f.HapticPlays;
        UntilGone(f, piece);
        Assert.Equal(added, f.Nurse.cash);
        Assert.Equal(plays + 1, f.HapticPlays); // one light buzz on arrival, valued or not
        Assert.Same(HapticClip.Light, HapticOutput.Of(f.Runtime).last!.Value.clip);
    }

    /// <summary>
    /// The search goes through the list in order and takes the first bot in range, not the nearest:
    /// Bot1 at distance 4 wins over Bot2 at 3, and Bot0 at 6 is out of reach. assistantBotCount
    /// limits it to the first so many bots of the list.
    /// </summary>
    [Fact]
    public void BotSearchClaimsTheFirstHiredBotInRangeEveryTwoSeconds()
    {
        using var f = new CashFixture();
        var list = new GameObject("AssistantBotList").transform;
        var piece = f.Drop(f.CashTemplate, Away);
        var far = Bot(list, "Bot0", Away + new Vector3(6f, 0f, 0f), f.Nurse);
        var four = Bot(list, "Bot1", Away + new Vector3(0f, 0f, 4f), f.Nurse);
        Bot(list, "Bot2", Away + new Vector3(-3f, 0f, 0f), f.Nurse);
        piece.assistantList = list;
        piece.assistantBotCount = 1;
        piece.isReadyToBeCollectedByBot = true;

        // Only the first bot is hired, and it is out of range: the search comes back empty and repeats.
        f.Seconds(2.2f);
        Assert.Null(piece.nurseBotController);
        Assert.True(piece.checkNearByAssistantCounter < 0.5f);

        // About 2.2 s have passed. Another 1.6 s reach 3.8, short of the tick at 4 s, and the last
        // 0.4 s go past it, so hiring more bots does not bring the search forward.
        piece.assistantBotCount = 3;
        f.Seconds(1.6f);
        Assert.Null(piece.nurseBotController); // not before the next tick
        f.Seconds(0.4f);
        Assert.Same(four, piece.nurseBotController);
        f.Frames(1);
        Assert.False(piece.boxCollider!.enabled); // off once its flight begins
        Assert.Same(four, piece.GetNearstNurseBotController());

        // Touched by the nurse too: it still goes to the bot, and the bot's nurse is credited.
        piece.ClaimBy(f.Nurse);
        long plays = f.HapticPlays;
        f.Frames(40);
        Assert.True(Vector3.Distance(piece.transform.position, four.transform.position) < Vector3.Distance(piece.transform.position, f.Nurse.transform.position));
        UntilGone(f, piece);
        Assert.Equal(2, f.Nurse.cash);
        Assert.Equal(plays, f.HapticPlays); // an assistant's pickup does not buzz the phone
        Assert.NotNull(far);
    }

    /// <summary>
    /// Both pieces lose their bot in flight. The one the nurse has also claimed turns to her and
    /// credits its 2. The other has nobody left, so it drops the reference and gets its trigger
    /// back, without which no sensor could find it again.
    /// </summary>
    [Fact]
    public void PieceOfAVanishedBotGoesOnToTheNurseOrLiesAgain()
    {
        using var f = new CashFixture();
        var list = new GameObject("AssistantBotList").transform;
        var bot = Bot(list, "Bot0", Away + new Vector3(3f, 0f, 0f), f.Nurse);
        var both = f.Drop(f.CashTemplate, Away);
        var botOnly = f.Drop(f.CashTemplate, Away + new Vector3(0f, 0f, 1f));
        both.nurseBotController = bot;
        both.ClaimBy(f.Nurse);
        botOnly.nurseBotController = bot;
        botOnly.boxCollider!.enabled = false;
        f.Frames(5);
        EngineObject.Destroy(bot.gameObject);
        f.Frames(2);

        Assert.Null(botOnly.nurseBotController);
        Assert.True(botOnly.boxCollider.enabled);
        UntilGone(f, both);
        Assert.Equal(2, f.Nurse.cash);
    }

    /// <summary>
    /// Setting MoneyMultiply raises an event that the pieces listen to, so the glow is checked
    /// right after the assignment with no frame in between, on plain and gold pieces alike.
    /// </summary>
    [Fact]
    public void GlowOfEveryPieceFollowsTheDoubler()
    {
        using var f = new CashFixture();
        var pieces = new List<CashController>();
        for (int i = 0; i < 3; i++) pieces.Add(f.Drop(i == 1 ? f.GoldTemplate : f.CashTemplate, Away + new Vector3(i, 0f, 0f)));
        Assert.All(pieces, p => Assert.False(p.GlowFX!.activeSelf));

        f.Nurse.MoneyMultiply = 2f;
        Assert.All(pieces, p => Assert.True(p.GlowFX!.activeSelf));
        // A piece dropped while the doubler runs glows from the start.
        var late = f.Drop(f.CashTemplate, Away + new Vector3(0f, 0f, 2f));
        Assert.True(late.GlowFX!.activeSelf);

        f.Nurse.MoneyMultiply = 1f;
        Assert.All(pieces, p => Assert.False(p.GlowFX!.activeSelf));
        Assert.False(late.GlowFX.activeSelf);

        // A collected piece lets go of the nurse's event.
        late.ClaimBy(f.Nurse);
        UntilGone(f, late);
        f.Nurse.MoneyMultiply = 2f;
        Assert.All(pieces, p => Assert.True(p.GlowFX!.activeSelf));
    }

    /// <summary>
    /// Half a unit at one unit a second takes 0.5 s, and the window of 0.45 to 0.56 leaves room for
    /// the frames at either end. With no collider the piece cannot be touched, and it credits
    /// nothing.
    /// </summary>
    [Fact]
    public void EffectOnlyPieceDriftsToItsTargetAtOneUnitASecondAndVanishes()
    {
        using var f = new CashFixture();
        var target = Away + new Vector3(0f, 0.5f, 0f);
        var fx = f.Drop(CashPrefab.FxCash(target), Away);
        Assert.Null(fx.GetComponent<Collider>());
        int frames = UntilGone(f, fx);
        Assert.InRange(frames * CashFixture.Dt, 0.45f, 0.56f);
        Assert.Equal(0, f.Nurse.cash);
    }
}
