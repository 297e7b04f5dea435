using System.Reflection;
using Korvel.Engine;
using Korvel.Flow;

namespace Korvel.Tests.Services;

/// <summary>
/// Publishes a game controller without running its creation and start-up, which would load the
/// base game's scenes: the sound and services tests only need "a game controller exists" and, for
/// the pause reports, a current level. The controller's own code sets these; a test sets them
/// through the same properties.
/// </summary>
internal static class GameControllerStandIn
{
    public static BaseSceneController Publish(Scene? currentLevel = null, MultiSceneController? currentLevelController = null)
    {
        var controller = new BaseSceneController();
        Set(null, nameof(BaseSceneController.Instance), controller);
        Set(controller, nameof(BaseSceneController.CurrentLevel), currentLevel);
        Set(controller, nameof(BaseSceneController.CurrentMultiSceneController), currentLevelController);
        return controller;
    }

    private static void Set(object? target, string name, object? value)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;
        var type = typeof(BaseSceneController);
        if (type.GetProperty(name, flags)?.GetSetMethod(nonPublic: true) is { } setter)
            setter.Invoke(target, [value]);
        else
            (type.GetField(name, flags) ?? throw new MissingMemberException(type.Name, name)).SetValue(target, value);
    }
}
