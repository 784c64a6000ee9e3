using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Assistants;
using Nursery.Game.Babies;
using Nursery.Game.Boosters;
using Nursery.Game.Building;
using Nursery.Game.Cash;
using Nursery.Game.Economy;
using Nursery.Game.Hud;
using Nursery.Game.Items;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Quests;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Services;
using Nursery.Game.Tutorial;
using Nursery.Game.Upgrades;

namespace Nursery.App.Simulation;

/// <summary>Where the player got stuck, and why.</summary>
public readonly record struct StuckReport(float Time, string Where, string Why);

/// <summary>
/// A sensible new player with one finger. It reads the scene (positions, prices, needs) and acts only as
/// a player can: it drags on the screen through the input layer, the way a mouse drag steers the nurse,
/// and presses buttons through the event system. It never writes game state.
/// <para>Each decision picks one target: the popup on screen first, then cash on the floor, the zone it
/// stands in, the cheapest thing it can afford, the reward pile, a free booster, and otherwise the babies
/// waiting for milk or a diaper. Between decisions it steers straight at the target, through the
/// doorways between rooms, and sidesteps when something blocks the way.</para>
/// </summary>
public sealed class ScriptedPlayer
{
    /// <summary>Game seconds between two decisions; steering happens every frame.</summary>
    public const float DecisionInterval = 0.1f;
    const float DragLength = 0.1f, Arrived = 0.18f;
    const float PanelRest = 60f;
    const float BlockedAfter = 1f, GiveUpAfter = 12f, AvoidFor = 30f, DetourFor = 0.6f;
    const float RoomSpacing = NurseryPrefab.RoomSpacing, HalfWidth = NurseryPrefab.HalfWidth;
    const float DoorZ = (NurseryPrefab.DoorwayFront + NurseryPrefab.DoorwayBack) * 0.5f;
    static readonly Vector3 PadOffset = new(0f, 0f, -0.95f), BehindCot = new(0f, 0f, 0.9f);

    enum Goal { None, Wait, Pile, Cash, Zone, GeneralUpgrade, Assistant, Booster, Fetch, Trash, Serve, Idle }

    readonly GameRuntime _rt;
    readonly List<StuckReport> _stuck = new();
    public IReadOnlyList<StuckReport> Stuck => _stuck;
    /// <summary>What the player is doing, for the progress line and stuck reports.</summary>
    public string Doing { get; private set; } = "starting";
    public int Clicks { get; private set; }
    /// <summary>Told of every button press that took, right after it (a recording notes it as a click command).</summary>
    public Action<GameObject>? Clicked { get; set; }
    /// <summary>Never presses "next district": a benchmark keeps its full nursery once the district is complete.</summary>
    public bool StaysInDistrict { get; set; }

    // ---- the scene as last seen -----------------------------------------------------------------
    NurseController? _nurse;
    readonly List<Room> _rooms = new(NurseryPrefab.RoomCount);
    readonly List<PurchaseZoneController> _zones = new(128);
    readonly List<IncrementalButton> _trackButtons = new(8);
    LevelUIController? _hud;
    TutorialController? _tutorial;
    PileOfCashController? _pile;
    BoostersManager? _boosters;
    BoostersPopup? _boosterPopup;
    RewardCostPanel? _rewardPanel;
    GeneralUpgradePopReworked? _generalPop;
    UpgradeBabyUIController? _assistantPanel;
    DailyQuestPopController? _quests;
    ProfilePopController? _profile;
    Transform? _generalZone;

    sealed class Room
    {
        public int index;
        public Transform root = null!;
        public readonly List<BabySpotController> cots = new(24);
        public BottlePlaceController? milk;
        public DiaperPlaceController? diaper;
        public TrashCanController? trash;
        public Transform? assistantZone;
    }

    // ---- steering state -------------------------------------------------------------------------
    Goal _goal;
    Vector3 _target;
    object? _targetObject;
    bool _held;
    float _nextDecision;
    Vector3 _lastPos;
    float _sinceProgress, _onTarget, _detourLeft;
    int _detourSign = 1;
    Vector3 _anchor = new(0.5f, 0.62f, 0f);
    readonly Dictionary<object, float> _avoidUntil = new(ReferenceEqualityComparer.Instance);
    // A panel left with nothing affordable is not visited again until the cash has grown past this.
    int _generalSeenAtCash = -1;
    readonly int[] _assistantSeenAtCash = [-1, -1, -1, -1];
    float _popupOpenedAt = -1f;
    const int FutileRepeats = 5;
    readonly Dictionary<string, float> _futileUntil = new(StringComparer.Ordinal);
    string _lastClick = "";
    int _lastClickCash, _repeats;
    float _lastClickAt = -10f;

    public ScriptedPlayer(GameRuntime rt) => _rt = rt;

    float Now => _rt.Clock.time;

    /// <summary>Sets the input for the next frame; call it before every frame.</summary>
    public void BeforeFrame()
    {
        var nurse = EngineObject.Alive(NurseController.Instance);
        if (nurse == null || _rt.Scenes.activeScene.buildIndex != 1)
        {
            Release();
            Doing = "loading";
            _nurse = null;
            return;
        }
        if (!ReferenceEquals(nurse, _nurse)) Survey(nurse);

        if (Now >= _nextDecision)
        {
            _nextDecision = Now + DecisionInterval;
            Decide(nurse);
        }
        Steer(nurse);
    }

    // ---- the scene ------------------------------------------------------------------------------

    /// <summary>Finds, once per game scene, what the player looks at.</summary>
    void Survey(NurseController nurse)
    {
        _nurse = nurse;
        _rooms.Clear();
        _zones.Clear();
        _trackButtons.Clear();
        _avoidUntil.Clear();
        _generalSeenAtCash = -1;
        Array.Fill(_assistantSeenAtCash, -1);
        _goal = Goal.None;
        _held = false;
        _rt.Input.SetMouseButton(0, false);
        var list = nurse.roomList;
        if (list != null)
            for (int i = 0; i < list.childCount; i++)
            {
                var t = list.GetChild(i);
                var room = new Room { index = i, root = t };
                var cots = t.Find("BabySpotList");
                if (cots != null)
                    for (int c = 0; c < cots.childCount; c++)
                        if (cots.GetChild(c).GetComponent<BabySpotController>() is { } cot) room.cots.Add(cot);
                var stations = t.Find("Stations");
                room.milk = stations?.Find("MilkStation")?.GetComponent<BottlePlaceController>();
                room.diaper = stations?.Find("DiaperStation")?.GetComponent<DiaperPlaceController>();
                room.trash = stations?.Find("TrashCan")?.GetComponent<TrashCanController>();
                room.assistantZone = t.Find("Zones/" + CameraPrefab.AssistantZoneName);
                if (i == 0) _generalZone = t.Find("Zones/" + CameraPrefab.GeneralZoneName);
                _zones.AddRange(t.GetComponentsInChildren<PurchaseZoneController>(true));
                _rooms.Add(room);
            }
        _hud = LevelUIController.Instance;
        _tutorial = EngineObject.FindObjectOfType<TutorialController>(true);
        _pile = EngineObject.FindObjectOfType<PileOfCashController>(true);
        _boosters = EngineObject.FindObjectOfType<BoostersManager>(true);
        _boosterPopup = _hud?.boosterPopup?.GetComponent<BoostersPopup>();
        _rewardPanel = nurse.rewardCosetPop?.GetComponent<RewardCostPanel>() ?? EngineObject.FindObjectOfType<RewardCostPanel>(true);
        _generalPop = nurse.generalUpgradePop?.GetComponent<GeneralUpgradePopReworked>();
        if (_generalPop != null) _trackButtons.AddRange(_generalPop.GetComponentsInChildren<IncrementalButton>(true));
        _assistantPanel = nurse.assistantUpgradePop?.GetComponent<UpgradeBabyUIController>();
        _quests = _hud?.dailyQuestPopController ?? EngineObject.FindObjectOfType<DailyQuestPopController>(true);
        _profile = _hud?.profilePop?.GetComponent<ProfilePopController>() ?? EngineObject.FindObjectOfType<ProfilePopController>(true);
        _lastPos = nurse.transform.position;
        _sinceProgress = 0f;
    }

    // ---- deciding -------------------------------------------------------------------------------

    void Decide(NurseController nurse)
    {
        if (NestwellAdsManager.IsAdOnScreen || ChannelSdk.Current.IsFullScreenAdShowing)
        {
            Set(Goal.Wait, nurse.transform.position, null, "watching an ad");
            return;
        }
        if (HandlePopups(nurse)) return;

        var p = Flat(nurse.transform.position);
        int cash = nurse.cash;

        // The first tutorial step is the reward pile.
        if (_tutorial != null && _tutorial.isActiveAndEnabled && _tutorial.tutorailIndex == 1 && _tutorial.pileOfcash != null)
        {
            Set(Goal.Pile, Flat(_tutorial.pileOfcash.position), _tutorial.pileOfcash, "taking the first cash (tutorial)");
            return;
        }

        // Standing in a zone being paid: stay until it is bought or she runs dry.
        if (_goal == Goal.Zone && _targetObject is PurchaseZoneController paying && Usable(paying) && paying.isContactPlayer && cash > 0)
        {
            Set(Goal.Zone, _target, paying, Doing);
            return;
        }

        // The cheapest thing she can afford; the cash on the floor waits for her.
        if (CheapestPurchase(cash, out var goal, out var at, out var what, out var label))
        {
            Set(goal, at, what, label);
            return;
        }

        // Cash on the floor, nearest first.
        if (NearestCash(p) is { } piece)
        {
            Set(Goal.Cash, Flat(piece.transform.position), piece, "collecting cash");
            return;
        }

        if (_pile != null && _pile.isActiveAndEnabled && _pile.IsShown && !Avoided(_pile))
        {
            Set(Goal.Pile, Flat(_pile.transform.position), _pile, "taking the reward pile");
            return;
        }

        if (FreeBooster() is { } booster)
        {
            Set(Goal.Booster, Flat(booster.transform.position), booster, "taking a free booster");
            return;
        }

        if (Serve(nurse, p)) return;

        // Nothing to do: wait by the stations of her room.
        var room = RoomAt(p.X);
        var idle = room?.diaper != null && room.diaper.gameObject.activeInHierarchy ? Flat(room.diaper.transform.position) + PadOffset : p;
        Set(Goal.Idle, idle, null, "waiting for babies");
    }

    /// <summary>Acts on whatever panel is on screen; true when it took this decision.</summary>
    bool HandlePopups(NurseController nurse)
    {
        var hud = _hud;
        // The district is complete: on to the next one.
        if (!StaysInDistrict && hud?.nextDistrictButton is { } next && next.gameObject.activeInHierarchy && nurse.isNextDistrict)
            return Click(next.gameObject, "starting the next district");

        if (_rewardPanel != null && _rewardPanel.gameObject.activeInHierarchy && _rewardPanel.claimBtn != null)
            return Click(_rewardPanel.claimBtn.gameObject, "claiming the reward pile");

        // The profile opens by itself after the third story: read it, close it.
        if (_profile != null && _profile.gameObject.activeInHierarchy && _profile.exitButton != null)
            return Click(_profile.exitButton.gameObject, "closing the profile", purchase: false);

        if (_generalPop != null && _generalPop.gameObject.activeInHierarchy) return GeneralPopup(nurse);
        if (_assistantPanel != null && _assistantPanel.gameObject.activeInHierarchy) return AssistantPanel(nurse, _assistantPanel);

        if (_quests != null && _quests.gameObject.activeInHierarchy)
        {
            if (Opened() < 0.3f) return Wait("reading the daily quests");
            for (int slot = 1; slot <= 3; slot++)
            {
                var claim = QuestClaim(_quests, slot);
                if (claim != null && claim.gameObject.activeInHierarchy && claim.interactable
                    && DailyQuests.GetCounter(slot) >= _quests.Target(slot) && !DailyQuests.GetClaimed(slot))
                    return Click(claim.gameObject, "claiming a daily quest");
            }
            _popupOpenedAt = -1f;
            return _quests.exitButton != null && Click(_quests.exitButton.gameObject, "closing the daily quests", purchase: false);
        }

        // A finished quest shows the badge on the quest button.
        if (_quests?.notifyImage is { } badge && badge.activeInHierarchy && QuestClaimable())
        {
            var open = RemoteConfigsLoader.ABTestRemoteConfig.VisualRework ? hud?.AB_dailyTasksButton ?? hud?.dailyTaksButton : hud?.dailyTaksButton;
            if (open != null && open.gameObject.activeInHierarchy && open.interactable)
            {
                _popupOpenedAt = Now;
                return Click(open.gameObject, "opening the daily quests", purchase: false);
            }
        }

        if (_boosterPopup != null && _boosterPopup.gameObject.activeInHierarchy && _boosterPopup.FreeDock != null
            && _boosterPopup.FreeDock.activeInHierarchy && _boosterPopup.FreeButton != null)
            return Click(_boosterPopup.FreeButton.gameObject, "taking a free booster");
        return false;
    }

    static bool QuestClaimable()
    {
        for (int slot = 1; slot <= 3; slot++)
            if (!DailyQuests.GetClaimed(slot) && DailyQuests.GetCounter(slot) > 0) return true;
        return false;
    }

    static Button? QuestClaim(DailyQuestPopController q, int slot) => RemoteConfigsLoader.ABTestRemoteConfig.VisualRework
        ? slot switch { 1 => q.AB_caimButton1, 2 => q.AB_caimButton2, _ => q.AB_caimButton3 }
        : slot switch { 1 => q.questButton1, 2 => q.questButton2, _ => q.questButton3 };

    float Opened() => _popupOpenedAt < 0f ? float.MaxValue : Now - _popupOpenedAt;

    bool GeneralPopup(NurseController nurse)
    {
        IncrementalButton? best = null;
        int bestCost = int.MaxValue;
        for (int i = 0; i < _trackButtons.Count; i++)
        {
            var b = _trackButtons[i];
            var c = b.Config;
            if (c == null || b.Button == null || !b.Button.gameObject.activeInHierarchy || b._inRVState || !c.CanUpgrade()) continue;
            int cost = c.UpgradeCost();
            if (cost > 0 && cost < bestCost) { best = b; bestCost = cost; }
        }
        if (best != null && Click(best.Button!.gameObject, "buying " + best.Config!.ID)) return true;
        _generalSeenAtCash = nurse.cash;
        if (_generalZone != null) _avoidUntil[_generalZone] = Now + PanelRest;
        var close = _generalPop!.transform.Find("panel/ExitBtn") ?? FindNamed(_generalPop.transform, "ExitBtn");
        if (close != null && Click(close.gameObject, "closing the upgrades", purchase: false)) return true;
        return false;
    }

    bool AssistantPanel(NurseController nurse, UpgradeBabyUIController ui)
    {
        int cash = nurse.cash;
        // The price from the panel's table: its hireCost field is only refreshed when the rows are rebuilt.
        int room = ui.roomIndex, hired = ui.hiredCount;
        bool canHire = (uint)room < (uint)ui.hireCostValue.GetLength(0) && hired < Math.Min(ui.hiringMaxCount, ui.hireCostValue.GetLength(1))
            && cash >= ui.hireCostValue[room, hired];
        if (canHire)
        {
            if (!ui.isHireContent && ui.hireButton != null && Click(ui.hireButton.gameObject, "opening the hire tab", purchase: false)) return true;
            if (FirstHireButton(ui) is { } hire && Click(hire, $"hiring an assistant in room {ui.roomIndex}")) return true;
        }
        bool speed = ui.speedBotButton != null && ui.botSpeedLevel < ui.speedBotMaxLvl && cash >= ui.speedCost && ui.speedCost > 0;
        bool cashAbility = ui.cashByBotButton != null && !ui.botCanCollectCash && ui.hiredCount > 0
            && (uint)ui.roomIndex < (uint)ui.collectCashCost.Length && cash >= ui.collectCashCost[ui.roomIndex];
        if (speed || cashAbility)
        {
            if (ui.isHireContent && ui.upgradeButton != null && Click(ui.upgradeButton.gameObject, "opening the upgrade tab", purchase: false)) return true;
            if (speed && ui.speedBotButton!.gameObject.activeInHierarchy && Click(ui.speedBotButton.gameObject, $"speeding up the assistants of room {ui.roomIndex}")) return true;
            if (cashAbility && ui.cashByBotButton!.gameObject.activeInHierarchy && Click(ui.cashByBotButton.gameObject, $"letting the assistants of room {ui.roomIndex} collect cash")) return true;
        }
        if ((uint)ui.roomIndex < (uint)_assistantSeenAtCash.Length) _assistantSeenAtCash[ui.roomIndex] = cash;
        // The panel opens only on stepping in: once left with nothing bought, the zone rests a while.
        if ((uint)ui.roomIndex < (uint)_rooms.Count && _rooms[ui.roomIndex].assistantZone is { } zone) _avoidUntil[zone] = Now + PanelRest;
        return ui.exitButton != null && Click(ui.exitButton.gameObject, "closing the assistant panel", purchase: false);
    }

    /// <summary>The price button of the top hire row (the next assistant to hire).</summary>
    static GameObject? FirstHireButton(UpgradeBabyUIController ui)
    {
        var content = ui.hireContent;
        if (content == null) return null;
        var t = content.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var row = t.GetChild(i);
            if (!row.gameObject.activeInHierarchy || EngineObject.Alive(row.gameObject) == null) continue;
            if (row.Find("HireCostBtn") is { } b && b.gameObject.activeInHierarchy) return b.gameObject;
        }
        return null;
    }

    /// <param name="purchase">A press that should change something (a purchase, a claim); closing a panel is not.</param>
    bool Click(GameObject go, string what, bool purchase = true)
    {
        if (purchase && Futile(what)) return false;
        Release();
        // The same press again with nothing changed: the button takes the click but gives nothing.
        int cash = _nurse != null ? _nurse.cash : 0;
        if (purchase && what == _lastClick && cash == _lastClickCash && Now - _lastClickAt < 1f)
        {
            if (++_repeats >= FutileRepeats)
            {
                _futileUntil[what] = Now + AvoidFor;
                _stuck.Add(new StuckReport(Now, $"{Doing}, {cash} cash", $"pressing for '{what}' does nothing"));
                _repeats = 0;
                return false;
            }
        }
        else _repeats = 0;
        _lastClick = what;
        _lastClickCash = cash;
        _lastClickAt = Now;
        Doing = what;
        if (!EventSystem.ExecuteClickOn(go)) return false;
        Clicks++;
        Clicked?.Invoke(go);
        _goal = Goal.Wait;
        return true;
    }

    bool Futile(string what) => _futileUntil.TryGetValue(what, out var until) && until > Now;

    bool Wait(string what)
    {
        Release();
        Doing = what;
        _goal = Goal.Wait;
        return true;
    }

    static Transform? FindNamed(Transform root, string name)
    {
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (FindNamed(root.GetChild(i), name) is { } t) return t;
        return null;
    }

    CashController? NearestCash(Vector3 p)
    {
        CashController? best = null;
        float bestD = float.MaxValue;
        for (int r = 0; r < _rooms.Count; r++)
        {
            var cots = _rooms[r].cots;
            for (int i = 0; i < cots.Count; i++)
            {
                var cot = cots[i];
                if (!cot.isUnlocked) continue;
                var cash = cot.cashContainer;
                if (cash == null || !cash.gameObject.activeInHierarchy) continue;
                for (int k = 0; k < cash.childCount; k++)
                {
                    var piece = cash.GetChild(k).GetComponent<CashController>();
                    if (piece == null || piece.IsClaimed || !piece.gameObject.activeInHierarchy || Avoided(piece)) continue;
                    float d = Vector3.DistanceSquared(p, Flat(piece.transform.position)) + RoomPenalty(p, piece.transform.position);
                    if (d < bestD) { bestD = d; best = piece; }
                    break; // one piece collects the whole cot's pay-out
                }
            }
        }
        return best;
    }

    /// <summary>The cheapest thing on offer she can pay in full now: a zone, an upgrade track or an assistant.</summary>
    bool CheapestPurchase(int cash, out Goal goal, out Vector3 at, out object? what, out string label)
    {
        goal = Goal.None; at = default; what = null; label = "";
        int best = int.MaxValue;
        for (int i = 0; i < _zones.Count; i++)
        {
            var z = _zones[i];
            if (!Usable(z) || z.cost <= 0 || z.cost > cash || z.cost >= best || Avoided(z)) continue;
            best = z.cost;
            goal = Goal.Zone; at = Flat(z.transform.position); what = z; label = "buying " + Describe(z);
        }
        if (_generalZone != null && _generalZone.gameObject.activeInHierarchy && cash > _generalSeenAtCash && !Avoided(_generalZone))
        {
            for (int i = 0; i < _trackButtons.Count; i++)
            {
                var c = _trackButtons[i].Config;
                if (c == null || !c.CanUpgrade()) continue;
                int cost = c.UpgradeCost();
                if (cost <= 0 || cost > cash || cost >= best) continue;
                best = cost;
                goal = Goal.GeneralUpgrade; at = Flat(_generalZone.position); what = _generalZone; label = "going to buy " + c.ID;
            }
        }
        var ui = _assistantPanel;
        if (ui != null)
            for (int r = 0; r < _rooms.Count; r++)
            {
                var zone = _rooms[r].assistantZone;
                if (zone == null || !zone.gameObject.activeInHierarchy || cash <= _assistantSeenAtCash[r] || Avoided(zone)) continue;
                int cost = AssistantPrice(ui, r);
                if (cost <= 0 || cost > cash || cost >= best) continue;
                best = cost;
                goal = Goal.Assistant; at = Flat(zone.position); what = zone; label = $"going to the assistants of room {r}";
            }
        return goal != Goal.None;
    }

    /// <summary>The cheapest of hiring, speed and cash collecting in a room, read from the panel's price tables and the save.</summary>
    static int AssistantPrice(UpgradeBabyUIController ui, int room)
    {
        int best = int.MaxValue;
        int hired = GameController.GetBabyBotAssistantCount(room);
        if (room < ui.hireCostValue.GetLength(0) && hired < Math.Min(ui.hiringMaxCount, ui.hireCostValue.GetLength(1)))
            best = Math.Min(best, ui.hireCostValue[room, hired]);
        if (hired > 0)
        {
            int speed = GameController.GetBabyBotSpeedLevel(room);
            if (room < ui.speedCostValue.GetLength(0) && speed < Math.Min(ui.speedBotMaxLvl, ui.speedCostValue.GetLength(1)))
                best = Math.Min(best, ui.speedCostValue[room, speed]);
            if (GameController.GetBabyCanBotCollectCash(room) == 0 && room < ui.collectCashCost.Length)
                best = Math.Min(best, ui.collectCashCost[room]);
        }
        return best == int.MaxValue ? 0 : best;
    }

    AbstractBoosterCollectible? FreeBooster()
    {
        var b = EngineObject.Alive(_boosters?._currentBooster);
        if (b == null || b.Taken || !b.gameObject.activeInHierarchy || Avoided(b)) return null;
        if (_boosterPopup == null || _boosterPopup._freeDone) return null;
        return b;
    }

    /// <summary>Serves the room with the most babies waiting: fetch what is short, throw away what is not wanted, hand it over.</summary>
    bool Serve(NurseController nurse, Vector3 p)
    {
        Room? room = null;
        int bestWaiting = 0;
        var here = RoomAt(p.X);
        for (int r = 0; r < _rooms.Count; r++)
        {
            int waiting = Waiting(_rooms[r], out _, out _);
            if (waiting == 0) continue;
            // Staying in her room keeps her stack; crossing a doorway throws it away.
            if (ReferenceEquals(_rooms[r], here)) waiting += 2;
            if (waiting > bestWaiting) { bestWaiting = waiting; room = _rooms[r]; }
        }
        if (room == null) return false;
        Waiting(room, out int milkWanted, out int diaperWanted);
        int milk = nurse.carryMilkList?.childCount ?? 0, diapers = nurse.carryDiaperList?.childCount ?? 0;
        bool sameRoom = ReferenceEquals(room, here);
        if (!sameRoom) { milk = 0; diapers = 0; }

        // Hand over what she carries to the nearest baby that wants it.
        if (sameRoom && (milk > 0 || diapers > 0))
        {
            BabyController? nearest = null;
            float bestD = float.MaxValue;
            for (int i = 0; i < room.cots.Count; i++)
            {
                var baby = WaitingBaby(room.cots[i]);
                if (baby == null || !(baby.needBottle ? milk > 0 : diapers > 0) || Avoided(baby)) continue;
                float d = Vector3.DistanceSquared(p, Flat(room.cots[i].transform.position));
                if (d < bestD) { bestD = d; nearest = baby; }
            }
            bool shortOfSome = (milkWanted > milk && room.milk != null && room.milk.gameObject.activeInHierarchy)
                || (diaperWanted > diapers && room.diaper != null && room.diaper.gameObject.activeInHierarchy);
            bool full = nurse.carryCount >= nurse.carryMax;
            // Fetch the rest first when the station is on the way and she has room; otherwise serve now.
            if (nearest != null && (!shortOfSome || full || _goal == Goal.Serve))
            {
                Set(Goal.Serve, Flat(nearest.babySpotController!.transform.position) + BehindCot, nearest, nearest.needBottle ? "giving milk" : "changing a diaper");
                return true;
            }
            if (nearest == null && full && room.trash != null)
            {
                Set(Goal.Trash, Flat(room.trash.transform.position) + PadOffset, room.trash, "throwing away what nobody wants");
                return true;
            }
        }

        if (nurse.carryCount >= nurse.carryMax && room.trash != null && sameRoom)
        {
            Set(Goal.Trash, Flat(room.trash.transform.position) + PadOffset, room.trash, "throwing away what nobody wants");
            return true;
        }
        ItemPlaceController? station = null;
        if (diaperWanted > diapers && room.diaper != null && room.diaper.gameObject.activeInHierarchy) station = room.diaper;
        if (milkWanted > milk && room.milk != null && room.milk.gameObject.activeInHierarchy
            && (station == null || milkWanted - milk > diaperWanted - diapers)) station = room.milk;
        if (station == null) return false;
        Set(Goal.Fetch, Flat(station.transform.position) + PadOffset, station, station is BottlePlaceController ? "fetching milk" : "fetching diapers");
        return true;
    }

    int Waiting(Room room, out int milk, out int diaper)
    {
        milk = diaper = 0;
        for (int i = 0; i < room.cots.Count; i++)
        {
            var baby = WaitingBaby(room.cots[i]);
            if (baby == null) continue;
            if (baby.needBottle) milk++;
            else diaper++;
        }
        return milk + diaper;
    }

    static BabyController? WaitingBaby(BabySpotController cot)
    {
        if (!cot.isUnlocked || !cot.gameObject.activeInHierarchy) return null;
        var baby = cot.babyController;
        if (baby == null || !baby.gameObject.activeInHierarchy || baby.isMovingTowardSpot || baby.isTargetedByBot) return null;
        return baby.needBottle || baby.needDiaper ? baby : null;
    }

    static bool Usable(PurchaseZoneController z) => EngineObject.Alive(z) != null && z.isActiveAndEnabled && z.gameObject.activeInHierarchy;

    static string Describe(PurchaseZoneController z)
    {
        var room = z.GetComponentInParent<RoomController>();
        int r = room != null ? room.transform.GetSiblingIndex() : 0;
        return z switch
        {
            BabyCreateSpotController c => $"cot {r}-{c.CotIndex}",
            BabyCreateTerrainController t => $"floor area {r}-{t.creatorIndex}",
            CreateRoomController => $"the room zone of room {r}",
            BottleUpgradeController => $"a milk station level in room {r}",
            DiaperUpgradeController => $"a diaper station level in room {r}",
            _ => z.name,
        };
    }

    void Set(Goal goal, Vector3 target, object? what, string doing)
    {
        if (goal != _goal || !ReferenceEquals(what, _targetObject))
        {
            _sinceProgress = 0f;
            _onTarget = 0f;
            _detourLeft = 0f;
        }
        _goal = goal;
        _target = target;
        _targetObject = what;
        Doing = doing;
    }

    bool Avoided(object o) => _avoidUntil.TryGetValue(o, out var until) && until > Now;

    // ---- steering -------------------------------------------------------------------------------

    void Steer(NurseController nurse)
    {
        float dt = _rt.Clock.deltaTime;
        var p = Flat(nurse.transform.position);
        if (_goal is Goal.None or Goal.Wait)
        {
            Release();
            _lastPos = p;
            return;
        }
        var waypoint = Waypoint(p, _target);
        var to = waypoint - p;
        float dist = to.Length();
        bool atTarget = (waypoint - _target).LengthSquared() < 1e-6f;
        if (atTarget && dist < Arrived)
        {
            Release();
            _sinceProgress = 0f;
            _lastPos = p;
            _onTarget += dt;
            // Standing at a pad, a baby or a zone that never answers: let it go for a while.
            if (_onTarget > GiveUpAfter && _goal is not (Goal.Zone or Goal.Idle or Goal.Fetch)) GiveUp("standing at the target, nothing happens");
            return;
        }

        // Progress check: moving less than a hand's width in a second while steering means blocked.
        if (_held && Vector3.DistanceSquared(p, _lastPos) < 0.0004f) _sinceProgress += dt;
        else if (_held) _sinceProgress = MathF.Max(0f, _sinceProgress - dt);
        _lastPos = p;
        if (_sinceProgress > GiveUpAfter) { GiveUp("blocked on the way"); return; }
        if (_sinceProgress > BlockedAfter && _detourLeft <= 0f)
        {
            _detourLeft = DetourFor;
            _detourSign = -_detourSign;
        }

        var dir = dist > 1e-4f ? to / dist : Vector3.UnitX;
        if (_detourLeft > 0f)
        {
            _detourLeft -= dt;
            // Sideways and a little back: around the corner of whatever is in the way.
            dir = Vector3.Normalize(new Vector3(-dir.Z * _detourSign, 0f, dir.X * _detourSign) - dir * 0.3f);
        }
        if (_held && !nurse.isMoving && nurse.isPopOpened)
        {
            // A panel took the drag: lift the finger, the next decision deals with the panel.
            Release();
            return;
        }
        if (!_held)
        {
            _anchor = FreeAnchor();
            _rt.Input.SetMousePosition(Pixels(_anchor.X, _anchor.Y));
            _rt.Input.SetMouseButton(0, true);
            _held = true;
            return;
        }
        // Right on the screen walks along +x, up walks along +z.
        _rt.Input.SetMousePosition(Pixels(_anchor.X + dir.X * DragLength, _anchor.Y + dir.Z * DragLength));
    }

    void GiveUp(string why)
    {
        var p = _nurse != null ? _nurse.transform.position : default;
        _stuck.Add(new StuckReport(Now, $"({p.X:0.0}, {p.Z:0.0}) in room {RoomIndexAt(p.X)}, {Doing}, target ({_target.X:0.0}, {_target.Z:0.0})", why + Blocker()));
        if (_targetObject != null) _avoidUntil[_targetObject] = Now + AvoidFor;
        _goal = Goal.None;
        _sinceProgress = 0f;
        _onTarget = 0f;
        Release();
        _nextDecision = Now;
    }

    /// <summary>What may hold the nurse: a panel she thinks is open, or UI under the finger.</summary>
    string Blocker()
    {
        var n = _nurse;
        if (n == null) return "";
        var parts = new List<string>();
        if (n.isPopOpened) parts.Add("a panel is marked open");
        if (!n.isMoving) parts.Add("she does not move");
        if (EventSystem.current is { } es && es.Raycast(Pixels(_anchor.X, _anchor.Y), out var hit) && hit.gameObject != null)
            parts.Add("the finger lands on " + PathOf(hit.gameObject.transform));
        return parts.Count == 0 ? "" : " (" + string.Join("; ", parts) + ")";
    }

    static string PathOf(Transform t)
    {
        var s = t.name;
        for (var p = t.parent; p != null; p = p.parent) s = p.name + "/" + s;
        return s;
    }

    /// <summary>Where to head for now: the target itself, or the doorway towards its room.</summary>
    static Vector3 Waypoint(Vector3 p, Vector3 target)
    {
        int here = RoomIndexAt(p.X), there = RoomIndexAt(target.X);
        if (here == there) return target;
        int step = there > here ? 1 : -1;
        float doorX = RoomSpacing * here + HalfWidth * step;
        // Line up in front of the doorway, then walk through it.
        bool lined = MathF.Abs(p.Z - DoorZ) < 0.45f && step * (doorX - p.X) < 1.6f;
        return lined ? new Vector3(doorX + step * 1.3f, 0f, DoorZ) : new Vector3(doorX - step * 1.1f, 0f, DoorZ);
    }

    static int RoomIndexAt(float x) => Math.Clamp((int)MathF.Floor((x + HalfWidth) / RoomSpacing), 0, NurseryPrefab.RoomCount - 1);
    Room? RoomAt(float x) { int i = RoomIndexAt(x); return i < _rooms.Count ? _rooms[i] : null; }
    static float RoomPenalty(Vector3 p, Vector3 q) => RoomIndexAt(p.X) == RoomIndexAt(q.X) ? 0f : 400f;

    /// <summary>A point to put the finger down on that no panel or button covers.</summary>
    Vector3 FreeAnchor()
    {
        var es = EventSystem.current;
        if (es == null) return new Vector3(0.5f, 0.62f, 0f);
        // Above the middle first: the panels stand at the bottom, and a press below the middle does not steer while one is open.
        ReadOnlySpan<float> ys = [0.62f, 0.55f, 0.7f, 0.5f, 0.78f, 0.45f, 0.4f, 0.88f];
        ReadOnlySpan<float> xs = [0.5f, 0.3f, 0.7f];
        foreach (var y in ys)
            foreach (var x in xs)
                if (!es.Raycast(Pixels(x, y), out _)) return new Vector3(x, y, 0f);
        return new Vector3(0.5f, 0.62f, 0f);
    }

    Vector2 Pixels(float x, float y) => new(x * _rt.Input.screenWidth, y * _rt.Input.screenHeight);

    void Release()
    {
        if (!_held) return;
        _held = false;
        _rt.Input.SetMouseButton(0, false);
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
