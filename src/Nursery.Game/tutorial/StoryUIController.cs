using Nursery.Game.Babies;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Tutorial;

/// <summary>
/// Four one-time story panels at milestones: at the first start, when the tutorial is over, on first
/// entering room 1, and when the district is complete. A panel stays at least <see cref="time1"/>
/// seconds, then closes as soon as the nurse walks, and at the latest after <see cref="time2"/>; once
/// closed it is saved as seen ("IS_STORY_1" … "IS_STORY_4") and never returns.
/// <para>The scene holds one instance per look; each keeps itself only in its own look, and only the
/// reworked one shows panels. Panels take turns: one due while another is on screen waits.</para>
/// <para>Children found by name: "Story1" … "Story4".</para>
/// </summary>
public class StoryUIController : MonoBehaviour
{
    public const int PanelCount = 4;
    /// <summary>The room whose doorway leads to the panel of the second room.</summary>
    public const int SecondRoomIndex = 1;

    public NurseController? nurseController;
    /// <summary>Room 0, whose tutorial phase holds back the second panel.</summary>
    public RoomController? roomController;
    public GameObject? profileBtn, profilePop;
    public GameObject? story1, story2, story3, story4;
    /// <summary>Still to be shown.</summary>
    public bool isStory1, isStory2, isStory3, isStory4;
    /// <summary>Seconds on screen.</summary>
    public float story1Counter, story2Counter, story3Counter, story4Counter;
    /// <summary>Least and most time on screen, seconds.</summary>
    public float time1 = 4f, time2 = 8f;
    /// <summary>The look this instance belongs to: true for the reworked one.</summary>
    public bool AB_Visual_ToggleOn;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Start()
    {
        if (AB_Visual_ToggleOn != AB.VisualRework)
        {
            gameObject.SetActive(false);
            return;
        }
        nurseController = Alive(nurseController) ?? NurseController.Instance;
        // The profile opens with the third story; it may have joined the HUD after this was wired.
        var hud = LevelUIController.Instance;
        if (profileBtn == null && hud != null && hud.profileButton != null) profileBtn = hud.profileButton.gameObject;
        if (profilePop == null && hud != null) profilePop = hud.profilePop;
        story1 = transform.Find("Story1")?.gameObject;
        story2 = transform.Find("Story2")?.gameObject;
        story3 = transform.Find("Story3")?.gameObject;
        story4 = transform.Find("Story4")?.gameObject;
        isStory1 = GameController.GetIsStory1() == 0;
        isStory2 = GameController.GetIsStory2() == 0;
        isStory3 = GameController.GetIsStory3() == 0;
        isStory4 = GameController.GetIsStory4() == 0;
        story1?.SetActive(false);
        story2?.SetActive(false);
        story3?.SetActive(false);
        story4?.SetActive(false);
    }

    protected override void Update()
    {
        if (!AB_Visual_ToggleOn) return;
        var nurse = nurseController;
        if (nurse == null) return;
        bool moving = nurse.isMoving;
        float dt = Time.deltaTime;

        // One panel at a time, in order: a later one waits while an earlier one is on screen. A panel
        // on screen runs out its time even if its reason has passed (she walked back out of room 1).
        if (isStory1 && Run(1, story1, true, ref isStory1, ref story1Counter, moving, dt)) return;
        bool tutorialOver = roomController == null || !roomController.isInTutorialPhase;
        if (isStory2 && Run(2, story2, tutorialOver, ref isStory2, ref story2Counter, moving, dt)) return;
        if (isStory3)
        {
            bool onScreen = Run(3, story3, nurse.inRoomIndex == SecondRoomIndex, ref isStory3, ref story3Counter, moving, dt);
            if (!isStory3)
            {
                profileBtn?.SetActive(true);
                profilePop?.SetActive(true);
            }
            if (onScreen) return;
        }
        if (isStory4) Run(4, story4, nurse.isNextDistrict, ref isStory4, ref story4Counter, moving, dt);
    }

    /// <summary>
    /// One frame of a pending panel: shown once its reason holds, counting while shown, closed for good
    /// once its time is up. Whether it is still on screen afterwards.
    /// </summary>
    bool Run(int number, GameObject? panel, bool reason, ref bool pending, ref float counter, bool moving, float dt)
    {
        if (!reason && !IsOnScreen(panel)) return false;
        panel?.SetActive(true);
        counter += dt;
        if (counter > time1 && (moving || counter > time2))
        {
            panel?.SetActive(false);
            pending = false;
            SaveSeen(number);
            return false;
        }
        return true;
    }

    static void SaveSeen(int number)
    {
        switch (number)
        {
            case 1: GameController.SetIsStory1(); break;
            case 2: GameController.SetIsStory2(); break;
            case 3: GameController.SetIsStory3(); break;
            default: GameController.SetIsStory4(); break;
        }
    }

    static bool IsOnScreen(GameObject? panel) => panel != null && panel.activeSelf;
}
