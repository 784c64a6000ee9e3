using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Cameras;

/// <summary>
/// The game camera. Trails the nurse at the offset it had when it started, rising and pulling back
/// over a tall stack and shifting by the offsets purchase zones and the assistant panel ask for. It
/// also runs the short tours that point at something new, the zoomed-out view of a whole room, and
/// the slow pan over the nursery once the district is complete. It alone introduces the three
/// upgrade zones, once per install (flags in the store that the district reset keeps).
/// <para>Priority: district pan &gt; world zoom-out &gt; a running tour &gt; follow. Runs after every
/// per-frame update under drag control, and on each physics step under stick control, so it moves on
/// the same clock as the nurse.</para>
/// <para>Framing: the HUD's top band and the banner cover the screen's edges, so the picture is
/// composed for the clear area between them (<see cref="viewArea"/>): that area shows
/// <see cref="viewAngle"/> degrees with the camera's aim in its middle, and the rest of the screen
/// carries on the same picture under the HUD. The world view turns to look at the nurse's room and
/// narrows its angle until the room's bought floor fills the clear area.</para>
/// </summary>
public class CameraController : MonoBehaviour
{
    public const string GeneralUpgradeMessage = "在这里升级!";
    public const string BotUpgradeMessage = "在这里雇佣职员!";
    public const string NextRoomMessage = "解锁下一个房间!";
    /// <summary>Cash above which each zone is introduced when the economy table is off.</summary>
    public const int GeneralUpgradeCash = 150, BotUpgradeCash = 450, NextRoomCash = 650;
    /// <summary>How long the introduction tours last, seconds.</summary>
    public const float IntroductionTour = 2f;
    /// <summary>Limits and speed of the district pan along x.</summary>
    public const float PanRange = 36f, PanSpeed = 4f;
    /// <summary>Rooms lie 13 apart along x; the world view centres on the nurse's room.</summary>
    public const float WorldViewRoomSpacing = 13f;

    public NurseController? nurseController;
    /// <summary>The assistant-upgrade zone, the general-upgrade zone and the arrow to the next room.</summary>
    public GameObject? assistantPlace, generalPlace, arrow;
    /// <summary>Camera position minus nurse position, measured at start.</summary>
    public Vector3 nurseInit;
    /// <summary>Toggled by the HUD's world button; any step of the nurse ends it.</summary>
    public bool isWorldZoomOut;

    // Tours: seconds left. The tutorial starts the first three.
    public float lookAtFirstBabyComingCounter;
    public float lookAtFirstBabyNeedCounter;
    public float lookAtDiaperPlaceCounter;
    public float lookAtBotUpgradeCounter;
    public float lookAtGeneralUpgradeCounter;
    public float lookAtCreateFirstRoomCounter;

    public Vector3 firstBabyCommingPos = new(-6.5f, 4f, 5f);
    public Vector3 firstBabyNeedPos = new(-2.6f, 3.5f, -5.5f);
    public Vector3 diaperPlacePos = new(-1f, 5f, -1f);
    public Vector3 botUpgradePos = new(-4.5f, 5f, 3f);
    public Vector3 generalUpgradePos = new(1f, 4.5f, 3f);
    public Vector3 FirstRoomPos = new(6.5f, 5f, -5.5f);
    public Vector3 NextDistrictPos = new(36f, 22f, -33f);

    /// <summary>District pan: current offset along x (0 … 36) and its direction.</summary>
    public float xPosMarge;
    public float sign = 1f;

    /// <summary>Introductions still due.</summary>
    public bool isShowGeneralUpgrade, isShowBotUpgrade, isShowNextRoom;

    /// <summary>Stack-height offset: its current value and the last target.</summary>
    public Vector3 marge;
    public float yMarge, zMarge;

    /// <summary>The HUD's clear area the picture is composed for; the whole screen when absent.</summary>
    public RectTransform? viewArea;
    /// <summary>Vertical angle the clear area shows while following and touring, degrees.</summary>
    public float viewAngle = 54f;
    /// <summary>Room-local extent the world view frames: the back wall's z, the half width, and the depth kept in front of the front cots.</summary>
    public float worldViewBack = 10.5f, worldViewHalfWidth = 6.5f, worldViewFrontMargin = 1.6f;
    /// <summary>Angle of the clear area now; eases like the position.</summary>
    public float currentViewAngle;

    Camera? _camera;
    Quaternion _rotation;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Start()
    {
        nurseController = Alive(nurseController) ?? NurseController.Instance;
        if (nurseController != null) nurseInit = transform.position - nurseController.transform.position;
        isShowGeneralUpgrade = GameController.GetIsTutoSHowGeneral() != 1;
        isShowBotUpgrade = GameController.GetIsTutoSHowBotUpgrade() != 1;
        isShowNextRoom = GameController.GetIsTutoSHowNextRoom() != 1;
        // Zones not introduced yet stay hidden whatever the scene left them as.
        generalPlace?.SetActive(!isShowGeneralUpgrade);
        assistantPlace?.SetActive(!isShowBotUpgrade);
        arrow?.SetActive(!isShowNextRoom);
        marge = Vector3.Zero;
        _camera = GetComponent<Camera>();
        _rotation = transform.rotation;
        currentViewAngle = viewAngle;
        ApplyFraming();
    }

    protected override void LateUpdate()
    {
        if (!AB.BetterControls) Step(Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (AB.BetterControls) Step(Time.fixedDeltaTime);
    }

    /// <summary>One camera update over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var nurse = nurseController;
        if (nurse == null) return;

        CheckIntroductions(nurse.cash);

        if (nurse.isNextDistrict)
        {
            MoveTowards(new Vector3(NextDistrictPos.X - xPosMarge, NextDistrictPos.Y, NextDistrictPos.Z), dt * 5f);
            xPosMarge += dt * PanSpeed * sign;
            if (xPosMarge > PanRange) sign = -1f;
            else if (xPosMarge < 0f) sign = 1f;
            Frame(_rotation, viewAngle, dt * 5f);
            return;
        }

        if (isWorldZoomOut)
        {
            isWorldZoomOut = !nurse.isMoving;
            var at = new Vector3(WorldViewRoomSpacing * nurse.inRoomIndex, 20f, -30f);
            MoveTowards(at, dt * 6f);
            var aim = WorldViewAim(nurse, at, out float angle);
            Frame(aim, angle, dt * 6f);
            return;
        }

        if (RunTour(ref lookAtFirstBabyComingCounter, firstBabyCommingPos, dt, 6f)) return;
        if (RunTour(ref lookAtFirstBabyNeedCounter, firstBabyNeedPos, dt, 5f)) return;
        if (RunTour(ref lookAtDiaperPlaceCounter, diaperPlacePos, dt, 5f)) return;
        if (RunTour(ref lookAtBotUpgradeCounter, botUpgradePos, dt, 5f)) return;
        if (RunTour(ref lookAtGeneralUpgradeCounter, generalUpgradePos, dt, 5f)) return;
        if (RunTour(ref lookAtCreateFirstRoomCounter, FirstRoomPos, dt, 5f)) return;

        Follow(nurse, dt);
        Frame(_rotation, viewAngle, dt * 5f);
    }

    /// <summary>At most one introduction per update; the first one still due blocks the later ones.</summary>
    void CheckIntroductions(int cash)
    {
        bool economy = AB.Economy;
        if (isShowGeneralUpgrade)
        {
            int threshold = economy ? 2 * NewEconomyConfig.ExtraVIP[0] : GeneralUpgradeCash;
            if (cash <= threshold) return;
            nurseController!.ShowUIMessage(GeneralUpgradeMessage);
            lookAtGeneralUpgradeCounter = IntroductionTour;
            GameController.SetIsTutoSHowGeneral();
            isShowGeneralUpgrade = false;
            generalPlace?.SetActive(true);
        }
        else if (isShowBotUpgrade)
        {
            int threshold = economy ? NewEconomyConfig.HireCostValue[0, 0] : BotUpgradeCash;
            if (cash <= threshold) return;
            nurseController!.ShowUIMessage(BotUpgradeMessage);
            lookAtBotUpgradeCounter = IntroductionTour;
            GameController.SetIsTutoSHowBotUpgrade();
            isShowBotUpgrade = false;
            assistantPlace?.SetActive(true);
        }
        else if (isShowNextRoom)
        {
            int threshold = economy ? NewEconomyConfig.RoomCost[0] : NextRoomCash;
            if (cash <= threshold) return;
            nurseController!.ShowUIMessage(NextRoomMessage);
            lookAtCreateFirstRoomCounter = IntroductionTour;
            GameController.SetIsTutoSHowNextRoom();
            isShowNextRoom = false;
            arrow?.SetActive(true);
        }
    }

    bool RunTour(ref float counter, Vector3 at, float dt, float rate)
    {
        if (counter <= 0f) return false;
        counter -= dt;
        MoveTowards(at, dt * rate);
        Frame(_rotation, viewAngle, dt * rate);
        return true;
    }

    void Follow(NurseController nurse, float dt)
    {
        int carried = nurse.carryCount;
        if (carried <= 10) marge = Vector3.Zero;
        else
        {
            yMarge = (carried - 10) / 10f;
            zMarge = (10 - carried) / 10f;
            marge = Vector3.MoveTowards(marge, new Vector3(0f, yMarge, zMarge), dt);
        }
        var target = nurse.transform.position + nurseInit + marge + nurse.margeSpot + nurse.margeAssistantUpgrade;
        MoveTowards(target, dt * 5f);
    }

    void MoveTowards(Vector3 target, float factor)
    {
        var t = transform;
        var p = t.position;
        t.position = p + (target - p) * MathF.Min(factor, 1f);
    }

    // ---- framing --------------------------------------------------------------------------------

    /// <summary>Eases the camera's turn and the clear area's angle towards a mode's, with the position's factor.</summary>
    void Frame(Quaternion rotation, float angle, float factor)
    {
        float f = MathF.Min(factor, 1f);
        var t = transform;
        if (t.rotation != rotation) t.rotation = Quaternion.Slerp(t.rotation, rotation, f);
        currentViewAngle += (angle - currentViewAngle) * f;
        ApplyFraming();
    }

    /// <summary>The clear area's bottom and top as fractions of the screen height (0 at the bottom).</summary>
    void ClearBand(out float bottom, out float top)
    {
        bottom = 0f;
        top = 1f;
        var area = viewArea;
        float h = Screen.height;
        if (area == null || !area.gameObject.activeInHierarchy || h <= 0f) return;
        var r = area.GetScreenRect();
        float b = Mathf.Clamp01(r.yMin / h), u = Mathf.Clamp01(r.yMax / h);
        // A degenerate area (a window squeezed flat) falls back to the whole screen.
        if (u - b < 0.2f) return;
        bottom = b;
        top = u;
    }

    /// <summary>
    /// Widens the camera's field of view so the clear area alone spans <see cref="currentViewAngle"/>,
    /// and shifts the lens so the aim lands in that area's middle.
    /// </summary>
    void ApplyFraming()
    {
        var cam = _camera;
        if (cam == null) return;
        ClearBand(out float bottom, out float top);
        float half = Mathf.Clamp(currentViewAngle, 1f, 150f) * 0.5f * Mathf.Deg2Rad;
        cam.fieldOfView = 2f * MathF.Atan(MathF.Tan(half) / (top - bottom)) * Mathf.Rad2Deg;
        cam.lensShift = new Vector2(0f, 0.5f - (top + bottom) * 0.5f);
    }

    /// <summary>
    /// The turn that looks from <paramref name="from"/> at the middle of the nurse's room, from its back
    /// wall to just in front of its front row of cots, and the clear area's angle that holds it all.
    /// </summary>
    Quaternion WorldViewAim(NurseController nurse, Vector3 from, out float angle)
    {
        float roomX = WorldViewRoomSpacing * nurse.inRoomIndex;
        float back = worldViewBack, front = FrontCotZ(nurse) - worldViewFrontMargin;
        if (front > back - 4f) front = back - 4f;
        var aim = new Vector3(roomX, 0f, (front + back) * 0.5f);
        var rotation = Quaternion.LookRotation(aim - from, Vector3.UnitY);

        ClearBand(out float bottom, out float top);
        float sw = Screen.width, sh = Screen.height;
        float aspect = sh > 0f ? sw / (sh * (top - bottom)) : 1f;
        var inverse = Quaternion.Inverse(rotation);
        float need = 0f;
        float hw = worldViewHalfWidth;
        for (int i = 0; i < 6; i++)
        {
            float x = roomX + ((i & 1) == 0 ? -hw : hw);
            float z = i < 2 ? front : back;
            float y = i < 4 ? 0f : 1.2f;
            var v = Vector3.Transform(new Vector3(x, y, z) - from, inverse);
            if (v.Z <= 0.1f) continue;
            need = MathF.Max(need, MathF.Max(MathF.Abs(v.Y / v.Z), MathF.Abs(v.X / v.Z) / aspect));
        }
        // a little air around the room
        angle = need > 0f ? 2f * MathF.Atan(need * 1.06f) * Mathf.Rad2Deg : viewAngle;
        return rotation;
    }

    // The world view asks for the room's cots every frame; finding them by name compares the names of
    // all the room's children, so the last room's list is kept while it still hangs under that room.
    Transform? _cotsRoom, _cots;

    Transform? CotsOf(Transform room)
    {
        var kept = _cots;
        if (ReferenceEquals(room, _cotsRoom) && kept != null && ReferenceEquals(kept.parent, room)) return kept;
        _cotsRoom = room;
        return _cots = room.Find("BabySpotList");
    }

    /// <summary>World z of the nurse's room's frontmost cot on show (bought or for sale), or the back wall when none is.</summary>
    float FrontCotZ(NurseController nurse)
    {
        var rooms = nurse.roomList;
        float front = worldViewBack;
        if (rooms == null || nurse.inRoomIndex >= rooms.childCount) return front;
        var cots = CotsOf(rooms.GetChild(nurse.inRoomIndex));
        if (cots == null) return front;
        for (int i = 0; i < cots.childCount; i++)
        {
            var cot = cots.GetChild(i);
            if (cot.gameObject.activeInHierarchy && cot.position.Z < front) front = cot.position.Z;
        }
        return front;
    }
}
