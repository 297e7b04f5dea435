using System.Collections;
using Korvel.Flow;

namespace Korvel.Interface;

/// <summary>
/// The controller of the interface scene. This is its static face, which the game controller and
/// the panels call; every operation does nothing while there is no instance. The controls, panels
/// and fades come with the interface scene.
/// </summary>
public class UISceneManager : MultiSceneController
{
    public static UISceneManager? Instance { get; protected set; }

    public static void SetLevelText(int levelIndex) { }
    public static void SetHintCount(int count) { }
    public static void GoHintRestartButton() { }
    public static void GameFinished() { }
    public static void ResetGameFinished() { }
    public static void BringNoHints() { }
    public static void CloseNoHints() { }
    public static void BringConsent() { }
    public static void CloseConsent() { }
    public static void BringRateUs() { }
    public static void CloseRateUs() { }
    public static void BringComingSoon() { }
    public static void CloseComingSoon() { }
    public static void BringAsyncWait() { }
    public static void CloseAsync() { }
    public static void AvtivateHintTutorialHand() { }
    public static void DisableHintTutorialHand() { }

    /// <summary>The level-change fade: darkens, waits for <paramref name="asyncOperation"/>, loads, clears.</summary>
    public virtual void StartLevelTransition(IEnumerator? asyncOperation, bool kokorec) { }

    internal static void ResetStatics() => Instance = null;
}
