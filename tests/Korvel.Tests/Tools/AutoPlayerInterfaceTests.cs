/*
 * Runs the whole game headless on levels from the levels folder and lets the bot play through
 * scripted input, to check how it copes with the interface. Each test starts the game on a host,
 * attaches the bot to that host's runtime and input, then steps frames until it wins, records a
 * failure or uses up 3600 frames. Static game state is reset before each test, because the scene
 * manager is reached through a static instance.
 */
using Korvel.Engine;
using Korvel.Interface;
using Korvel.Scenes;
using Korvel.Tools;

namespace Korvel.Tests.Tools;

/// <summary>The bot with the interface over the level: its finger keeps off the controls and it answers panels.</summary>
public class AutoPlayerInterfaceTests
{
    public AutoPlayerInterfaceTests() => GameStatics.ResetAll();

    /// <summary>Counts the frames in which the bot's finger is down on a control while no panel asks for a press.</summary>
    private sealed class FingerWatch : Component
    {
        public ScriptedInput Finger = null!;
        public int OnControl;

        protected override void OnFrame()
        {
            // An open panel has to be answered by pressing its buttons, so those frames don't
            // count. While Instance is null the pattern doesn't match and the finger is still
            // checked.
            if (UISceneManager.Instance is { IsAnyPanelOpen: true }) return;
            if (Finger.IsPressed && Runtime.Interface.IsOverControl(Finger.Position)) OnControl++;
        }
    }

    private static string LevelFile(string name) =>
        Path.Combine(KorvelGame.FindLevelsFolder() ?? throw new InvalidOperationException("no levels folder"), name);

    [Theory]
    [InlineData("level-005.json")]
    [InlineData("level-012.json")]
    [InlineData("level-020.json")]
    public void The_bots_drags_never_land_on_a_control(string file)
    {
        var host = new HeadlessHost();
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { LevelPath = LevelFile(file) });
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input);
        var watch = new SceneObject(host.Runtime, "watch").AddComponent<FingerWatch>();
        watch.Finger = host.Input;
        // The result is ignored on purpose: a spent budget leaves Won false, and the assertion
        // below then prints the bot's log lines.
        host.RunUntil(() => bot.Won || bot.Failures.Count > 0, 3600);
        Assert.True(bot.Won, string.Join(Environment.NewLine, host.Log.Messages.Where(m => m.Contains("AutoPlay"))));
        Assert.Equal(0, watch.OnControl);
    }

    [Fact]
    public void The_bot_answers_the_rate_us_panel_through_its_not_now_button_then_plays()
    {
        var host = new HeadlessHost();
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { LevelPath = LevelFile("level-001.json") });
        // The panel call below goes through the scene manager, so frames must run until its
        // instance exists.
        Assert.True(host.RunUntil(() => UISceneManager.Instance != null, 20));
        UISceneManager.BringRateUs();
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input);
        host.RunUntil(() => bot.Won || bot.Failures.Count > 0, 3600);
        Assert.True(bot.Won);
        Assert.Equal(1, host.Settings.GetInt(RateUsCanvasController.FIRST_TIME_KEY));
        Assert.False(UISceneManager.Instance!.RateUsController!.SceneObject.ActiveSelf);
        Assert.Contains(host.Log.Messages, m => m.Contains("AutoPlay") && m.Contains("pressing Not Now Button"));
    }
}
