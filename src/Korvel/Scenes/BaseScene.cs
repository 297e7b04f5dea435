using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;
using Korvel.Interface;
using Korvel.Services;

namespace Korvel.Scenes;

/// <summary>
/// The base scene, build index 0: loaded first and never unloaded. It holds the game controller,
/// the main camera through which every level is seen (with the background music and the
/// post-processing), the two overlays behind panels, the background shown behind levels that
/// bring none, and every component that lives for the whole run and publishes itself once.
/// </summary>
public static class BaseScene
{
    public const string CONTROLLER_OBJECT = "Game Controller";
    public const string CAMERA_OBJECT = "Main Camera";
    public const string TRANSPARENT_OVERLAY_OBJECT = "Transparent Overlay";
    public const string OPAQUE_OVERLAY_OBJECT = "Opaque Overlay";
    public const string BACKGROUND_OBJECT = "Base Background";
    /// <summary>The overlays draw above everything of a level; the interface is drawn after the world.</summary>
    public const string OVERLAY_LAYER = "Foreground";
    public const int OVERLAY_ORDER = 30000;

    public static readonly Color BackgroundColor = Color.FromHex("#2B3446");
    public static readonly Color OpaqueTop = Color.FromHex("#1F2636");
    public static readonly Color OpaqueBottom = Color.FromHex("#0E121B");
    public static readonly Color WinVignette = Color.FromHex("#F2A15A");

    public static ObjectTemplate Sparkles { get; } = new("Sparkles", BuildSparkles);

    /// <summary>Builds the base scene into the scene under construction.</summary>
    public static BaseSceneController Build(IReadOnlyList<LevelHint> levelHints)
    {
        var runtime = Runtime.Current;
        runtime.BeginConstruction();
        try
        {
            // The registry first: every circle takes its rope template from it.
            GameTemplates.CreateRegistry(null, levelHints);

            var cameraObject = new SceneObject(CAMERA_OBJECT);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Depth = 1;
            cameraObject.AddComponent<CameraScaler>();
            LevelLoader.AddPostProcessing(cameraObject, null);
            cameraObject.AddComponent<MainCamera>();
            var music = MusicArt.Calm();
            BgSoundController.CurrentClipName = MusicArt.CALM_LOOP;
            cameraObject.AddComponent(new AudioSource
            {
                Clip = new AudioClip(MusicArt.CALM_LOOP, music.SampleRate, music.Samples.ToArray()),
                Loop = true,
                PlayWhenEnabled = true,
                Volume = BaseSceneController.MUSIC_VOLUME,
            });

            // Every cover starts hidden: the level hand-over shows the backdrop behind a level that brings none.
            var background = BuildCover(BACKGROUND_OBJECT, "gradient", BackgroundColor, "Background", -1000);
            var transparent = BuildCover(TRANSPARENT_OVERLAY_OBJECT, "square", Color.Clear, OVERLAY_LAYER, OVERLAY_ORDER);
            var opaque = BuildOpaqueOverlay();

            BuildRunServices();
            // Before the game controller, so that they exist when it starts the first level.
            HintManager.Create();
            AdManager.Create();
            InternetValueGetter.Create();
            LocalNotificationScript.Create();
            // The title lives for the run, above whichever level is seen; the intro moves the main camera.
            IntroTitle.Create(new SceneObject("Intro"));
            IntroCamera.Create(cameraObject);

            // The controller last: when it hears "created", everything above it exists.
            var controller = new SceneObject(CONTROLLER_OBJECT).AddComponent(new BaseSceneController
            {
                IsNotLevel = true,
                TransparentSpriteForBlur = transparent,
                OpaqueSpriteForBlur = opaque,
                BgGradient = background,
                SparklesPrefab = Sparkles,
                GameWinVignetteColor = WinVignette,
                GameWinVignetteAnimationDuration = 1.2f,
            });
            return controller;
        }
        finally
        {
            runtime.EndConstruction();
        }
    }

    /// <summary>
    /// The single components a level leans on while it is played and won: in the base scene for
    /// the whole run, or in the support scene beside a level played on its own.
    /// </summary>
    public static void BuildRunServices()
    {
        new SceneObject("Scene Manager").AddComponent<UltimateSceneManager>();
        new SceneObject("Scene Transition").AddComponent<SceneTransitionManager>();
        new SceneObject("Platform Services").AddComponent<PlatformServiceManager>();
        SoundFxController.Create();
        AttachSoundEffect.Create();
    }

    private static SceneObject BuildCover(string name, string spriteName, Color color, string layer, int order)
    {
        var o = new SceneObject(name);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Sprite = spriteName;
        sprite.Color = color;
        sprite.SortingLayer = layer;
        sprite.SortingOrder = order;
        o.AddComponent<ViewCover>();
        o.SetActive(false);
        return o;
    }

    /// <summary>The opaque overlay: a shaded cover in the two colours of its material, which the fades drive.</summary>
    private static SceneObject BuildOpaqueOverlay()
    {
        var o = new SceneObject(OPAQUE_OVERLAY_OBJECT);
        var material = new Material("OpaqueOverlay");
        material.SetColor(BaseSceneController.OPAQUE_COLOR_1, OpaqueTop.WithAlpha(0f));
        material.SetColor(BaseSceneController.OPAQUE_COLOR_2, OpaqueBottom.WithAlpha(0f));
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Sprite = "square";
        sprite.Material = material;
        sprite.SortingLayer = OVERLAY_LAYER;
        sprite.SortingOrder = OVERLAY_ORDER;
        var lower = new SceneObject("Shade", o);
        var shade = lower.AddComponent<SpriteRenderer>();
        shade.Sprite = "gradient";
        shade.FlipY = true;
        shade.SortingLayer = OVERLAY_LAYER;
        shade.SortingOrder = OVERLAY_ORDER + 1;
        o.AddComponent<ViewCover>();
        o.SetActive(false);
        return o;
    }

    private static void BuildSparkles(SceneObject root)
    {
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Sprite = "spark";
        sparks.SortingLayer = "Effects";
        sparks.Material = new Material("WinSparkles", "additive");
        sparks.StartLifetime = 1.6f;
        sparks.StartSpeed = 3.2f;
        sparks.SpeedSpread = 0.3f;
        sparks.StartSize = 0.3f;
        sparks.EndSizeFactor = 0.1f;
        sparks.EmissionRate = 10f;
        sparks.Gravity = new Vector2(0f, -1.2f);
        sparks.SpreadDegrees = 360f;
        sparks.MaxParticles = 96;
        sparks.ColorOverLife = new Gradient
        {
            ColorKeys = [new ColorKey(Color.White, 0f), new ColorKey(GameTemplates.SparkColor, 0.4f), new ColorKey(GameTemplates.FirstPegColor, 1f)],
            AlphaKeys = [new AlphaKey(1f, 0f), new AlphaKey(0.8f, 0.6f), new AlphaKey(0f, 1f)],
        };
        root.AddComponent<WinSparkles>();
    }
}
