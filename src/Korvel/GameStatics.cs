namespace Korvel;

/// <summary>
/// The game keeps its singletons and shared flags in static fields. A new run (the program's
/// start, or a test's new host) clears them all here, so one game never sees another's leftovers.
/// Every class with static state adds its reset to <see cref="ResetAll"/>.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        // (each class with static state: one line below)
        Gameplay.Pointer.ResetStatics();
        Gameplay.InputHandler.ResetStatics();
        Gameplay.PrefabManager.ResetStatics();
        Gameplay.FXController.ResetStatics();
        Gameplay.WallsParent.ResetStatics();
        Gameplay.CirclesParent.ResetStatics();
        Flow.BaseSceneController.ResetStatics();
        Flow.MainCamera.ResetStatics();
        Flow.SceneTransitionManager.ResetStatics();
        Flow.UltimateSceneManager.ResetStatics();
        Interface.AttachSoundEffect.ResetStatics();
        Interface.SoundFxController.ResetStatics();
        Interface.BgSoundController.ResetStatics();
        Hints.Hand.ResetStatics();
        Services.PlatformServiceManager.ResetStatics();
    }
}
