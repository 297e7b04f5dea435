using System.Numerics;
using Korvel.Effects;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;

namespace Korvel.Scenes;

/// <summary>
/// The main menu scene and its six level-select pages. The menu's world is a quiet backdrop: the
/// level ground, the game's title in its rope letters and a rope hung from above the screen that
/// sways with a peg on its end. Its interface is the main panel and, slid in beside it, the level
/// menu with the strip of pages.
/// </summary>
public static class MenuScene
{
    public const string NAME = "Main Menu";

    public const string CAMERA_OBJECT = "Menu Camera";
    public const string CONTROLLER_OBJECT = "Main Menu";

    /// <summary>The menu's view: the same height as a first level's.</summary>
    public const float CAMERA_SIZE = 10f;

    public static readonly Color GroundColor = Color.FromHex("#2B3A55");

    /// <summary>The menu scene and then the pages, "LevelSelect_1" to "LevelSelect_6", for a game of <paramref name="levelCount"/> levels.</summary>
    public static IEnumerable<SceneDefinition> Definitions(int levelCount)
    {
        yield return new SceneDefinition(NAME, _ => Build());
        int perPage = ButtonsPerPage(levelCount);
        for (int i = 1; i <= LevelSelectController.PAGE_COUNT; i++)
        {
            int page = i;
            yield return new SceneDefinition(LevelSelectController.PAGE_SCENE_PREFIX + page, _ => MenuLook.BuildPage(page, perPage));
        }
    }

    /// <summary>
    /// Buttons on each page: the levels shared out over the six pages, at least four to a page, so
    /// that every level has a button and no page stands empty.
    /// </summary>
    public static int ButtonsPerPage(int levelCount) =>
        Math.Max(4, (levelCount + LevelSelectController.PAGE_COUNT - 1) / LevelSelectController.PAGE_COUNT);

    private static void Build()
    {
        var runtime = Runtime.Current;
        runtime.BeginConstruction();
        try
        {
            var view = new CameraData(Vector2.Zero, CAMERA_SIZE);
            var cameraObject = new SceneObject(CAMERA_OBJECT);
            var camera = cameraObject.AddComponent<Camera>();
            camera.OrthographicSize = CAMERA_SIZE;
            camera.Background = GroundColor;
            cameraObject.AddComponent<CameraScaler>();
            LevelLoader.AddPostProcessing(cameraObject, GroundColor);
            var ground = LevelLoader.BuildBackground(view, new BackgroundData(GroundColor));

            var backdrop = new SceneObject("Backdrop");
            var title = IntroTitle.BuildLetters(backdrop, "Title", "Foreground", 10);
            title.Position = new Vector3(0f, 6.4f, 0f);
            title.LocalScale = new Vector3(1.6f, 1.6f, 1f);
            BuildSwingingRope(backdrop);

            MenuLook.BuildCanvas();

            // Last, so that every panel exists when it looks for them.
            var controllerObject = new SceneObject(CONTROLLER_OBJECT);
            var controller = new MainMenuController { IsNotLevel = true, IsMainMenu = true, SceneCamera = camera, BgGradientMat = ground };
            controllerObject.AddComponent(controller);
            controllerObject.AddComponent<LevelSelectController>();
        }
        finally
        {
            runtime.EndConstruction();
        }
    }

    /// <summary>A rope hung from above the screen's right edge, past the title, a peg on its end, swinging slowly.</summary>
    private static void BuildSwingingRope(SceneObject parent)
    {
        var pivot = new Vector2(3.9f, 11.5f);
        var rope = PhysicsRope.Create(parent, pivot, pivot - new Vector2(0f, 15f), GameTemplates.RopeColor, 0.16f, "Rope");
        var swing = rope.SceneObject.AddComponent<RopeSwing>();
        swing.Length = 15f;
        swing.Amplitude = 4.5f;
        swing.Period = 6.5f;
        rope.CreateRope();

        var peg = new SceneObject(parent.Runtime, "Swinging Peg", parent);
        var sprite = peg.AddComponent<SpriteRenderer>();
        sprite.Sprite = "peg";
        sprite.Size = new Vector2(1.5f);
        sprite.Color = GameTemplates.FirstPegColor;
        sprite.SortingLayer = "Circles";
        peg.AddComponent<Follower>().Target = rope.EndAnchor;
    }
}
