using Nursery.Game.Loading;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Scenes;

/// <summary>
/// Build index 0: the channel ad manager comes to life (and stays), the publisher's objects are set up,
/// and the timed loading screen reports the loading, records the channel, fills its bar and loads the
/// game scene. The next district comes back through here.
/// </summary>
public static class LoadingScene
{
    /// <summary>The game's name as the player reads it.</summary>
    public const string GameTitle = "宝宝育婴室";
    public const string LoadingLine = "加载中…";

    public const string AdvisoryText = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    public static void Build(Scene scene)
    {
        // A copy made by a later visit removes itself; the first one is kept across loads.
        NativeAdManger.Create();
        DevToolsPrefab.AttachDeveloperPanel(NativeAdManger.Instance);

        var publisher = PublisherSdk.Current;
        publisher.StartInitialization();
        var loader = new GameObject(nameof(OrvaneLoader)).AddComponent<OrvaneLoader>();
        loader.orvaneSdk = publisher.EnsureSceneObject();

        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas("LoadingCanvas");

        var bg = UIFactory.Panel(canvas, "Bg", new Color(0.62f, 0.82f, 0.95f));
        Title(bg);
        var bgChina = UIFactory.Panel(canvas, "BgChina", new Color(0.98f, 0.86f, 0.78f));
        Title(bgChina);
        var advisory = UIFactory.Text(bgChina, "Advisory", AdvisoryText, 34f, new Color(0.35f, 0.3f, 0.3f));
        advisory.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(1000f, 160f), new Vector2(0.5f, 0f));

        var track = UIFactory.Image(canvas, "LoadingBarBg", new Vector2(800f, 48f), new Color(1f, 1f, 1f, 0.6f), UIFactory.RoundedSprite);
        track.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(800f, 48f));
        var bar = UIFactory.Image(track, "LoadingBar", Vector2.Zero, new Color(0.33f, 0.72f, 0.42f), UIFactory.RoundedSprite);
        bar.rectTransform.Stretch(6f);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0f;
        var label = UIFactory.Text(canvas, "LoadingText", LoadingLine, 40f, new Color(0.25f, 0.25f, 0.3f));
        label.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 500f), new Vector2(800f, 60f));

        var controllerGo = new GameObject("LoadingController");
        var controller = controllerGo.AddComponent<LoadingController>();
        var view = controllerGo.AddComponent<LoadingScreenView>();
        view._loadingBar = bar;
        view._controller = controller;
        view._bg = bg.gameObject;
        view._bgChina = bgChina.gameObject;
    }

    static void Title(Image bg)
    {
        var t = UIFactory.Text(bg, "Title", GameTitle, 120f, new Color(1f, 1f, 1f));
        t.outline = true;
        t.rectTransform.Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(1000f, 240f));
    }
}
