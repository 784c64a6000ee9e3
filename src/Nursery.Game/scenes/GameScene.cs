using Nursery.Game.Cameras;
using Nursery.Game.Economy;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Scenes;

/// <summary>
/// The game scene. Root objects (outside checks rely on these names): GameController,
/// IncrementalManager, SoundManager, HapticManager, EventSystem, Directional Light, Nursery (with
/// Rooms/Room0 … Room3), Nurse, Main Camera, HUD, CheatsManager (switched off outside development runs),
/// and SettingsCanvas, the settings popup the HUD's settings button makes.
/// </summary>
public static class GameScene
{
    /// <summary>Where the nurse starts: the middle of room 0, a little towards the camera.</summary>
    public static readonly Vector3 NurseStart = new(0f, 0f, 2f);
    /// <summary>
    /// Camera offset from the nurse: up and back, pitched 45° looking towards +z at a point a step in
    /// front of her, so the cots and prices ahead of her show more than the wall behind.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0f, 8.5f, -9.5f);
    /// <summary>
    /// The reward pile in room 0: in the back right corner, clear of the cots, stations and zones by
    /// more than the nurse's ring reaches, so standing in a zone or at the trash never opens its panel.
    /// </summary>
    public static readonly Vector3 RewardPileAt = new(5f, 0f, 8.3f);

    public static void Build(Scene scene)
    {
        new GameObject("GameController").AddComponent<GameController>();
        new GameObject("IncrementalManager").AddComponent<IncrementalManager>();
        NestwellAdsManager.Create();
        // Purchases pace their interstitials through the channel manager; the loading scene made it,
        // unless this scene was started on its own.
        NativeAdManger.CreateInstance();
        AudioPrefab.CreateSoundManager();
        AudioPrefab.CreateHapticManager();
        UIFactory.EventSystem();

        var sun = new GameObject("Directional Light");
        sun.AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.ambientLight = new Color(0.62f, 0.6f, 0.66f);

        NurseryPrefab.Create(out var rooms);
        CashPrefab.PileOfCash(rooms.GetChild(0), RewardPileAt);
        var nurse = NursePrefab.Create(NurseStart, rooms);
        // She greets the player: facing the camera until the first step.
        nurse.transform.rotation = Quaternion.Euler(0f, 180f, 0f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.96f, 0.93f, 0.88f);
        cam.transform.position = NurseStart + CameraOffset;
        cam.transform.rotation = Quaternion.Euler(45f, 0f, 0f);
        var cameraController = cam.AddComponent<CameraController>();
        cameraController.nurseController = nurse;
        cam.AddComponent<PurchaseCameraOffset>().nurseController = nurse;
        CameraPrefab.AddIntroductions(cameraController, rooms);

        var hud = HudPrefab.Create(nurse, cameraController);
        UpgradePopupsPrefab.AddTo(hud, nurse, rooms);
        SellingMachinePrefab.AddPopup(hud);
        SettingsPrefab.AddTo(hud);
        DevToolsPrefab.CreateCheatsManager();
        BoosterPrefabs.CreateManager();
        TutorialPrefab.Create(rooms, nurse, cameraController, hud);
    }
}
