namespace Nursery.Game.Core;

/// <summary>
/// Values that live for the whole run and are shared between scenes: the app-store channel, a coarse
/// game state for the channel ad manager, its flags, the unlocked VIP items and the drag control's
/// touch flag. They are kept per runtime so two games in one process (tests) never share them.
/// Instances of the component do nothing.
/// </summary>
public class GlobalDate : MonoBehaviour
{
    public enum Channel { VIVO = 0, OPPO = 1, OPPOSD = 2, XiaoMi = 3, HuaWei = 4, MeiZu = 5, Ad4399 = 6, CSJ = 7, XINGTU = 8 }

    public enum GameState { NONE = 0, MENU = 1, PLAY = 2, SHOP = 3, SUCCESS = 4, FAIL = 5 }

    public const string UNLOCK_VIP_ITEM = "unLockVipItem";

    sealed class State
    {
        public Channel gameChannel = Channel.CSJ;
        public GameState gameState = GameState.NONE;
        public bool isOpenBanner;
        public DateTime OpenTipsPanelTime = DateTime.Now;
        public DateTime OpenLikePanelTime;
        public bool isRevival;
        public int revivalNum;
        public bool noAd = true;
        public readonly List<string> unLockVipItem = new();
        public bool initUnlock;
        public bool startTouch;
        public State() => OpenLikePanelTime = OpenTipsPanelTime;
    }

    static State S => For(GameRuntime.Current);

    static State For(GameRuntime runtime) => runtime.Registry.GetOrAdd<State>();

    /// <summary>Fixes "the moment the application started" for the panel timers; the boot calls it.</summary>
    public static void EnsureInitialized(GameRuntime runtime) => _ = For(runtime);

    public static Channel gameChannel { get => S.gameChannel; set => S.gameChannel = value; }
    public static GameState gameState { get => S.gameState; set => S.gameState = value; }
    public static bool isOpenBanner { get => S.isOpenBanner; set => S.isOpenBanner = value; }
    public static DateTime OpenTipsPanelTime { get => S.OpenTipsPanelTime; set => S.OpenTipsPanelTime = value; }
    public static DateTime OpenLikePanelTime { get => S.OpenLikePanelTime; set => S.OpenLikePanelTime = value; }
    public static bool isRevival { get => S.isRevival; set => S.isRevival = value; }
    public static int revivalNum { get => S.revivalNum; set => S.revivalNum = value; }
    public static bool noAd { get => S.noAd; set => S.noAd = value; }
    public static List<string> unLockVipItem => S.unLockVipItem;
    public static bool initUnlock { get => S.initUnlock; set => S.initUnlock = value; }
    /// <summary>The current touch may steer the nurse (written by her drag control).</summary>
    public static bool startTouch { get => S.startTouch; set => S.startTouch = value; }

    // ---- channel --------------------------------------------------------------------------------

    /// <summary>Maps the channel name the channel SDK reports (exact, case-sensitive); anything else is CSJ.</summary>
    public static void SetGameChannel(string? channel) => gameChannel = ChannelFor(channel);

    public static Channel ChannelFor(string? channel) => channel switch
    {
        "vivo" or "vivoml" or "vivosd" => Channel.VIVO,
        "oppo" or "oppo2" or "oppoml" => Channel.OPPO,
        "opposd" => Channel.OPPOSD,
        "xiaomi" or "xiaomily" or "xiaomimj" => Channel.XiaoMi,
        "huawei" or "huaweisd" => Channel.HuaWei,
        "meizu" => Channel.MeiZu,
        "ad4399" => Channel.Ad4399,
        "xingtu" => Channel.XINGTU,
        _ => Channel.CSJ,
    };

    // ---- unlocked VIP items ----------------------------------------------------------------------

    public static void InitUnlockVipItem()
    {
        var s = S;
        if (s.initUnlock) return;
        s.initUnlock = true;
        StringToList();
    }

    public static bool IsUnLock(string id) => S.unLockVipItem.Contains(id);

    public static void UnLockVipItem(string id)
    {
        var list = S.unLockVipItem;
        if (list.Contains(id)) return;
        list.Add(id);
        ListToString();
    }

    /// <summary>Saves the list as each id followed by ","; the empty list is "".</summary>
    public static void ListToString()
    {
        var list = S.unLockVipItem;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < list.Count; i++) sb.Append(list[i]).Append(',');
        PlayerPrefs.SetString(UNLOCK_VIP_ITEM, sb.ToString());
        PlayerPrefs.Save();
    }

    /// <summary>Appends every non-empty id of the saved text to the list.</summary>
    public static void StringToList()
    {
        var list = S.unLockVipItem;
        var parts = PlayerPrefs.GetString(UNLOCK_VIP_ITEM, "").Split(',');
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            list.Add(parts[i]);
            Debug.Log("value:" + parts[i]);
        }
    }

    // ---- pointer tests ----------------------------------------------------------------------------

    /// <summary>
    /// The nursery has no 2D colliders (its only 2D surfaces are UI, which the event system answers for),
    /// so nothing can be under the pointer here.
    /// </summary>
    public static bool isMousePositionOver2DCollider() => false;

    /// <summary>Whether a press that starts now lands on UI: the first touch in its first frame on phones, mouse button 0 elsewhere.</summary>
    public static bool isMousePositionOverUI()
    {
        if (Application.isMobilePlatform)
        {
            if (Input.touchCount > 0)
            {
                var t = Input.GetTouch(0);
                if (t.phase == TouchPhase.Began) return IsPointerOverGameObject(t.position);
            }
            return false;
        }
        if (Input.GetMouseButton(0))
        {
            var m = Input.mousePosition;
            return IsPointerOverGameObject(new Vector2(m.X, m.Y));
        }
        return false;
    }

    /// <summary>Whether any UI ray-cast target lies under the screen position; logs "null EventSystem" without an event system.</summary>
    public static bool IsPointerOverGameObject(Vector2 position) => UiPointerProbe.IsOverUI(position);

    /// <summary>Sets the master volume to full.</summary>
    public static void Sound() => AudioVolume.SetMaster(1f);
}
