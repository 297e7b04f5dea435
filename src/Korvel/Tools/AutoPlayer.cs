using System.Collections;
using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Services;

namespace Korvel.Tools;

/// <summary>How the bot plays.</summary>
public sealed record AutoPlayOptions
{
    /// <summary>After a win, tap to open the next level and play that one too.</summary>
    public bool NextLevel { get; init; }

    /// <summary>How far the finger moves in one frame, in world units.</summary>
    public float StepPerFrame { get; init; } = 0.2f;

    /// <summary>Frames to wait once a level is ready before touching it.</summary>
    public int SettleFrames { get; init; } = 30;

    /// <summary>
    /// Real seconds to wait as well: at a frame rate without a cap the frames pass before what the
    /// game brings a moment after a level comes in (the hint tutorial's hand) has come.
    /// </summary>
    public float SettleSeconds { get; init; } = 0.5f;

    /// <summary>
    /// In the game's own run, quit once the last level is won and the panel that comes back with it
    /// is answered; there is nothing further to play.
    /// </summary>
    public bool QuitAfterLastLevel { get; init; } = true;

    /// <summary>Frames to let a win show before tapping on to the next level.</summary>
    public int WinPauseFrames { get; init; } = 60;

    /// <summary>How often one leg is planned again when the rope did not wrap as planned.</summary>
    public int LegRetries { get; init; } = 2;

    /// <summary>How often the rope is unwound and the whole solution played again.</summary>
    public int Restarts { get; init; } = 3;

    public PlanSettings Plan { get; init; } = PlanSettings.Default;

    /// <summary>How long the planner may think within one frame; a plan that takes longer goes on in the next.</summary>
    public TimeSpan PlanSlice { get; init; } = TimeSpan.FromMilliseconds(5);
}

/// <summary>
/// The bot: plays every level that is opened, through the same input a player's finger gives. For
/// each level scene that loads it puts an <see cref="AutoPlayDriver"/> into that scene; the driver
/// finds the level's solution, plans the drags and feeds them into <see cref="Input"/>, one step a
/// frame. With <see cref="AutoPlayOptions.NextLevel"/> it taps on after each win.
/// </summary>
public sealed class AutoPlayer : IDisposable
{
    public const string DRIVER_OBJECT = "AutoPlay";

    private readonly Runtime _runtime;
    private readonly List<string> _won = new();
    private bool _disposed;

    /// <summary>The planner's working memory, kept from leg to leg and level to level.</summary>
    internal PlanBuffers PlanBuffers { get; } = new();

    private AutoPlayer(Runtime runtime, ScriptedInput input, AutoPlayOptions options)
    {
        _runtime = runtime;
        Input = input;
        Options = options;
    }

    /// <summary>The input the bot writes into; it must be the runtime's input source.</summary>
    public ScriptedInput Input { get; }

    public AutoPlayOptions Options { get; }

    /// <summary>The driver of the level being played, if any.</summary>
    public AutoPlayDriver? Driver { get; private set; }

    /// <summary>The names of the levels won, in order.</summary>
    public IReadOnlyList<string> LevelsWon => _won;

    /// <summary>Whether any level was won.</summary>
    public bool Won => _won.Count > 0;

    /// <summary>Whether the bot has won the game's last level in the game's own run.</summary>
    public bool LastLevelWon { get; internal set; }

    /// <summary>Levels the bot gave up on, with the reason.</summary>
    public List<(string Level, string Reason)> Failures { get; } = new();

    /// <summary>Frame number of the last tap that leaves a won level; −1 before the first.</summary>
    public int LastTapFrame { get; private set; } = -1;

    /// <summary>Raised when the bot has won a level, with its scene name.</summary>
    public event Action<string>? LevelWon;

    /// <summary>Raised in the frame whose input carries the tap that leaves a won level.</summary>
    public event Action? NextLevelTapped;

    /// <summary>
    /// Starts the bot on <paramref name="runtime"/>, whose input source must be
    /// <paramref name="input"/>. A level already open is played at once; every level that loads
    /// later is played when it comes.
    /// </summary>
    public static AutoPlayer Attach(Runtime runtime, ScriptedInput input, AutoPlayOptions? options = null)
    {
        if (!ReferenceEquals(runtime.InputSource, input))
            throw new ArgumentException("the bot's input must be the runtime's input source", nameof(input));
        var bot = new AutoPlayer(runtime, input, options ?? new AutoPlayOptions());
        runtime.Scenes.SceneLoaded += bot.OnSceneLoaded;
        for (int i = 0; i < runtime.Scenes.SceneCount; i++) bot.OnSceneLoaded(runtime.Scenes.GetSceneAt(i), LoadMode.Additive);
        return bot;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        // A level scene is one with circles in it.
        if (scene.FindComponent<CirclesParent>(true) == null) return;
        var o = new SceneObject(DRIVER_OBJECT);
        _runtime.Scenes.MoveObjectToScene(o, scene);
        var driver = o.AddComponent<AutoPlayDriver>();
        driver.Bot = this;
        Driver = driver;
    }

    internal void NoteWin(string level)
    {
        _won.Add(level);
        LevelWon?.Invoke(level);
    }

    internal void NoteTap()
    {
        // The tap written now is read at the start of the next frame.
        LastTapFrame = _runtime.Time.FrameCount + 1;
        NextLevelTapped?.Invoke();
    }

    internal void NoteFailure(string level, string reason) => Failures.Add((level, reason));
}

/// <summary>
/// Plays the level scene it sits in: waits for the rope, finds the solution with the pointer's own
/// search, grabs the rope end, and drags it leg by leg along paths from the <see cref="RopePathPlanner"/>,
/// checking the rope's chain after each leg. A leg that did not wrap as planned is planned again
/// from where the rope is; a rope that went wrong is unwound with the D key and played again.
/// Everything it does goes through the scripted finger and keys, as a player's would.
/// </summary>
public sealed class AutoPlayDriver : Component
{
    /// <summary>The rope end counts as following the finger when it is this close to it.</summary>
    private const float FOLLOW_TOLERANCE = 0.05f;
    /// <summary>Frames the rope end may lag the finger before the leg is given up.</summary>
    private const int BLOCKED_FRAMES = 4;
    /// <summary>How far the search for other solutions may go (tangents tried).</summary>
    private const int ALTERNATIVES_STEPS = 50_000;
    /// <summary>How many other solutions the bot keeps to choose from.</summary>
    private const int ALTERNATIVES_KEPT = 500;

    private IReadOnlyList<SolutionStep>? _solution;
    private string _level = "";
    private Vector2 _finger;

    internal AutoPlayer Bot { get; set; } = null!;

    /// <summary>What the driver is doing, for logs and tests.</summary>
    public string Status { get; private set; } = "waiting";

    /// <summary>The solution being played, in rope order from the first circle.</summary>
    public IReadOnlyList<SolutionStep>? Solution => _solution;

    /// <summary>Every leg planned so far, the retries included.</summary>
    public List<RopeLeg> Legs { get; } = new();

    protected override void OnStart()
    {
        _level = SceneObject.Scene.Name;
        StartTask(Play());
    }

    private ScriptedInput Finger => Bot.Input;

    private Pointer? LevelPointer =>
        Pointer.Instance is { } p && !p.IsDestroyed && p.SceneObject.Scene == SceneObject.Scene ? p : null;

    private void Say(string text) => Log.Info($"AutoPlay: {_level}: {text}");

    private IEnumerator Play()
    {
        Status = "waiting for the rope";
        while (LevelPointer is not { IsGameReady: true }) yield return null;
        float settled = Time.UnscaledTimeSinceStart + Bot.Options.SettleSeconds;
        for (int i = 0; i < Bot.Options.SettleFrames || Time.UnscaledTimeSinceStart < settled; i++) yield return null;
        yield return AnswerPanels();
        if (Bot.LastLevelWon && Bot.Options.NextLevel && Bot.Options.QuitAfterLastLevel)
        {
            Status = "done";
            Say("the last level is won and the game's answer to it given; quitting");
            Runtime.QuitRequested = true;
            yield break;
        }
        // The hint tutorial's press leaves the rope still for a moment after it.
        while (LevelPointer is not { IsGameReady: true }) yield return null;
        var pointer = LevelPointer!;

        if (!pointer.FirstCircle.IsClockwise)
        {
            // The search plays the first circle clockwise; a tap on it turns it back.
            Say("the first circle turns counter-clockwise; tapping it");
            yield return TapAt(pointer.FirstCircle.Center.Pos);
        }

        var found = pointer.FindSolution();
        if (found == null)
        {
            GiveUp("the level has no solution");
            yield break;
        }

        _solution = found;
        Say("solution " + Describe(_solution));
        List<IReadOnlyList<SolutionStep>>? alternatives = null;
        var deadEnds = new List<IReadOnlyList<SolutionStep>>(); // prefixes that could not be played
        for (int attempt = 0; attempt <= Bot.Options.Restarts; attempt++)
        {
            if (attempt > 0)
            {
                Say($"unwinding the rope with D and playing again (attempt {attempt + 1})");
                yield return Unwind();
                if (alternatives == null && pointer.CurrentCircle == pointer.FirstCircle)
                {
                    // The search goes on past its first solution; one that avoids the legs that
                    // could not be played may be playable.
                    alternatives = [.. SolutionSearch.Explore(pointer, keep: ALTERNATIVES_KEPT, maxSteps: ALTERNATIVES_STEPS).Solutions];
                }

                var next = alternatives?.FirstOrDefault(a => !deadEnds.Any(d => StartsWith(a, d))) ?? _solution;
                if (!SameSolution(next, _solution)) Say("playing another solution: " + Describe(next));
                _solution = next;
            }

            var outcome = new Outcome();
            yield return PlaySolution(outcome);
            if (pointer.GameWon) break;
            if (outcome.GiveUp) break;
            if (outcome.FailedLeg > 0) deadEnds.Add([.. _solution.Take(outcome.FailedLeg + 1)]);
        }

        if (!pointer.GameWon)
        {
            Finger.Release();
            GiveUp("could not play the solution");
            yield break;
        }

        Status = "won";
        Say($"won after {Legs.Count} legs");
        if (BaseSceneController.Instance != null && BaseSceneController.CurrentLevelIndex == BaseSceneController.LastLevelIndex)
            Bot.LastLevelWon = true;
        Bot.NoteWin(_level);
        for (int i = 0; i < Bot.Options.WinPauseFrames; i++) yield return null;
        Finger.Release();
        yield return null;
        yield return null;
        if (!Bot.Options.NextLevel)
        {
            Status = "done";
            yield break;
        }

        // Tap on until the next level replaces this one (which ends this driver).
        while (true)
        {
            yield return AnswerPanels();
            Status = "tapping for the next level";
            var spot = TapSpot();
            Say("tapping for the next level");
            Finger.Press(spot);
            Bot.NoteTap();
            yield return null;
            Finger.Release();
            for (int i = 0; i < 120; i++) yield return null;
        }
    }

    /// <summary>
    /// Plans a slice a frame, the finger held still meanwhile, so that the frames go on at their
    /// rate while the bot thinks (a leg's plan on a large level takes a tenth of a second).
    /// </summary>
    private IEnumerator Plan(LegPlanning planning)
    {
        while (!planning.Advance(Bot.Options.PlanSlice)) yield return null;
    }

    private sealed class Outcome
    {
        public bool GiveUp;
        /// <summary>The leg that could not be played (1 for the first); 0 when none failed.</summary>
        public int FailedLeg;
    }

    /// <summary>Grabs the rope end and plays the legs; stops when the rope went wrong.</summary>
    private IEnumerator PlaySolution(Outcome outcome)
    {
        var pointer = LevelPointer!;
        var solution = _solution!;
        var grabbed = new bool[1];
        yield return Grab(grabbed);
        if (!grabbed[0])
        {
            outcome.GiveUp = true;
            yield break;
        }

        for (int leg = 1; leg <= solution.Count; leg++)
        {
            bool closing = leg == solution.Count;
            var target = closing ? pointer.FirstCircle : solution[leg].Circle;
            bool clockwise = closing ? pointer.FirstCircle.IsClockwise : solution[leg].IsClockwise;
            bool done = false;
            for (int tryNumber = 0; tryNumber <= Bot.Options.LegRetries && !done; tryNumber++)
            {
                if (!ChainMatches(leg - 1))
                {
                    Say($"the rope is not as planned before leg {leg} ({ChainText()})");
                    outcome.FailedLeg = leg - 1;
                    yield break;
                }

                // Planned again, the path may pass closer by things.
                var settings = tryNumber == 0
                    ? Bot.Options.Plan
                    : Bot.Options.Plan with
                    {
                        CircleClearance = Bot.Options.Plan.CircleClearance / (4f * tryNumber),
                        WallClearance = Bot.Options.Plan.WallClearance / (4f * tryNumber),
                        RopeClearance = Bot.Options.Plan.RopeClearance / (4f * tryNumber),
                        MaxApproachDegrees = Bot.Options.Plan.MaxApproachDegrees + 6f * tryNumber,
                    };
                // The finger keeps off the interface's controls, where a drag would stop; only a leg
                // that has no way round them there may use the whole view.
                var (viewMin, viewMax) = ClearView();
                var planning = RopePathPlanner.Begin(pointer, target, clockwise, viewMin, viewMax, settings, Bot.PlanBuffers);
                yield return Plan(planning);
                if (planning.Leg == null)
                {
                    (viewMin, viewMax) = View();
                    planning = RopePathPlanner.Begin(pointer, target, clockwise, viewMin, viewMax, settings, Bot.PlanBuffers);
                    yield return Plan(planning);
                }
                if (planning.Leg is not { } plan)
                {
                    Say($"leg {leg}: {planning.Failure}");
                    continue;
                }

                Legs.Add(plan);
                Status = $"leg {leg} of {solution.Count}: onto {target.SceneObject.Name}";
                Say($"leg {leg}: {(closing ? "closing the rope on" : "sweeping onto")} {target.SceneObject.Name} " +
                    $"{(clockwise ? "clockwise" : "counter-clockwise")} ({plan.Path.Count} points, {plan.Length:0.0} units)");
                var followed = new bool[1];
                yield return Follow(plan, pointer.CurrentCircle, followed);
                yield return null;

                done = closing ? pointer.GameWon : ChainMatches(leg);
                if (!done)
                    Say($"leg {leg} did not wrap {target.SceneObject.Name} as planned ({ChainText()}){(followed[0] ? "" : "; the drag was cut short")}");
            }

            if (!done)
            {
                outcome.FailedLeg = leg;
                yield break;
            }
        }
    }

    /// <summary>Presses on the rope end where it hangs, until the rope end follows the finger.</summary>
    private IEnumerator Grab(bool[] grabbed)
    {
        for (int tries = 0; tries < 5; tries++)
        {
            var pointer = LevelPointer!;
            var end = pointer.CurrentRope.P2.Pos;
            if (!float.IsFinite(end.X) || !float.IsFinite(end.Y))
            {
                yield return null;
                continue;
            }

            Status = "grabbing the rope end";
            _finger = end;
            Finger.Press(ToScreen(end));
            yield return null;
            yield return null;
            if (Vector2.Distance(pointer.RopeEnd, _finger) < FOLLOW_TOLERANCE)
            {
                grabbed[0] = true;
                yield break;
            }

            Finger.Release();
            yield return null;
            yield return null;
        }

        Say("cannot grab the rope end");
    }

    /// <summary>
    /// Moves the finger along the leg's path, a step a frame. Stops early when the rope end stops
    /// following the finger or the chain changes before the sweep.
    /// </summary>
    private IEnumerator Follow(RopeLeg leg, Circle from, bool[] followed)
    {
        var pointer = LevelPointer!;
        var path = leg.Path;
        float step = Bot.Options.StepPerFrame;
        int index = 0; // the path point the finger last reached
        var at = path[0];
        int lagging = 0;
        while (index < path.Count - 1)
        {
            // Walk up to one step along the polyline.
            float budget = step;
            while (index < path.Count - 1)
            {
                float d = Vector2.Distance(at, path[index + 1]);
                if (d > budget)
                {
                    at += (path[index + 1] - at) * (budget / d);
                    break;
                }

                budget -= d;
                at = path[++index];
            }

            _finger = at;
            Finger.MoveTo(ToScreen(at));
            yield return null;

            if (pointer.GameWon) break;
            bool inSweep = index >= leg.SweepStart;
            var current = pointer.CurrentCircle;
            if (current != from && !(inSweep && current == leg.Target))
            {
                Say($"the rope changed on the way ({ChainText()})");
                yield break;
            }

            // Closing, the last move puts the finger on the first circle, wherever the rope end is held.
            bool closingIn = inSweep && leg.Target == pointer.FirstCircle;
            if (current == from && !closingIn && Vector2.Distance(pointer.RopeEnd, _finger) > FOLLOW_TOLERANCE + step)
            {
                if (++lagging >= BLOCKED_FRAMES)
                {
                    Say($"the rope end is held at ({pointer.RopeEnd.X:0.00}, {pointer.RopeEnd.Y:0.00}), the finger at ({_finger.X:0.00}, {_finger.Y:0.00})");
                    yield break;
                }
            }
            else
            {
                lagging = 0;
            }
        }

        followed[0] = true;
    }

    /// <summary>Lets go, unwinds the rope with the D key and waits until only the first circle holds it.</summary>
    private IEnumerator Unwind()
    {
        var pointer = LevelPointer!;
        Status = "unwinding";
        Finger.Release();
        yield return null;
        yield return null;
        for (int tries = 0; tries < 5 && pointer.CurrentCircle != pointer.FirstCircle; tries++)
        {
            Finger.TapKey(Key.D);
            yield return null;
            for (int i = 0; i < 600 && (pointer.IsReeling || i < 2); i++) yield return null;
        }

        for (int i = 0; i < 60; i++) yield return null;
    }

    /// <summary>
    /// Answers what the game puts over the level, through its buttons as a player would: "not now"
    /// to the rating request, OK to the end of the levels, no to personalised advertising, Continue
    /// on the house card, and the hint button the hint tutorial's hand points at.
    /// </summary>
    private IEnumerator AnswerPanels()
    {
        for (int tries = 0; tries < 10; tries++)
        {
            var (button, what) = OpenPanelButton();
            if (button is not { ActiveInHierarchy: true }) yield break;
            Status = "answering " + what;
            // The panel's buttons listen once the interface's pause after bringing it is over.
            for (int i = 0; i < 120 && !Runtime.Interface.Enabled; i++) yield return null;
            for (int i = 0; i < 10; i++) yield return null;
            if (button.GetComponent<InterfaceGraphic>() is not { } graphic) yield break;
            Say($"pressing {button.Name} on {what}");
            Finger.Press(graphic.ScreenRect.Centre);
            yield return null;
            Finger.Release();
            for (int i = 0; i < 45; i++) yield return null;
        }
    }

    /// <summary>The button that answers what is open over the level now, the topmost first; none when nothing is.</summary>
    private (SceneObject? Button, string What) OpenPanelButton()
    {
        if (Runtime.FindComponent<HouseAdvertisement>() is { IsShowing: true, View: HouseCardView card })
            return (card.CloseButton.SceneObject, "the house card");
        var ui = UISceneManager.Instance;
        if (ui == null) return (null, "");
        if (ui.IsRateUsOpen) return (ui.RateUsController?.RejectButtonGameObject, "the rating request");
        if (ui.IsComingSoonOpen) return (ui.ComingSoonController?.OkButtonGameObject, "the coming-soon panel");
        if (ui.ConsentController is { SceneObject.ActiveInHierarchy: true } consent) return (consent.RejectButtonsGameObject, "the consent page");
        if (BaseSceneController.IsHintTutorialActive && ui.HintTutorialHand is { ActiveInHierarchy: true })
            return (ui.LogicalHintButtonGameObject, "the hint tutorial");
        return (null, "");
    }

    private IEnumerator TapAt(Vector2 world)
    {
        Finger.Press(ToScreen(world));
        yield return null;
        Finger.Release();
        yield return null;
        yield return null;
    }

    private void GiveUp(string reason)
    {
        Status = "gave up: " + reason;
        Log.Warning($"AutoPlay: {_level}: gave up: {reason}");
        Bot.NoteFailure(_level, reason);
    }

    // ---- the rope's chain ----

    /// <summary>Whether the chain is the solution's first <paramref name="legs"/> + 1 circles, with their directions.</summary>
    private bool ChainMatches(int legs)
    {
        var pointer = LevelPointer!;
        var solution = _solution!;
        var c = pointer.FirstCircle;
        for (int k = 0; k <= legs; k++)
        {
            if (c == null || c != solution[k].Circle || (k > 0 && c.IsClockwise != solution[k].IsClockwise)) return false;
            if (k == legs) return c == pointer.CurrentCircle;
            if (c == pointer.CurrentCircle) return false;
            c = c.NextCircle;
        }

        return false;
    }

    private string ChainText()
    {
        var pointer = LevelPointer;
        if (pointer == null) return "no rope";
        var parts = new List<string>();
        var c = pointer.FirstCircle;
        for (int n = 0; c != null && n <= pointer.AllCircles.Length; n++)
        {
            parts.Add(c.SceneObject.Name + (c.IsClockwise ? "+" : "-"));
            if (c == pointer.CurrentCircle) break;
            c = c.NextCircle;
        }

        return "rope: " + string.Join(" ", parts);
    }

    private static bool SameSolution(IReadOnlyList<SolutionStep> a, IReadOnlyList<SolutionStep> b) =>
        a.Count == b.Count && StartsWith(a, b);

    private static bool StartsWith(IReadOnlyList<SolutionStep> solution, IReadOnlyList<SolutionStep> prefix) =>
        solution.Count >= prefix.Count && solution.Zip(prefix).All(x => x.First.Circle == x.Second.Circle && x.First.IsClockwise == x.Second.IsClockwise);

    internal static string Describe(IReadOnlyList<SolutionStep> solution) =>
        string.Join(" ", solution.Select(s => s.Circle.SceneObject.Name + (s.IsClockwise ? "+" : "-")));

    // ---- screen and world ----

    private static Vector2 ToScreen(Vector2 world)
    {
        var camera = Pointer.LevelCamera() ?? throw new InvalidOperationException("the level has no camera");
        return camera.WorldToScreen(new Vector3(world, 0f));
    }

    private (Vector2 Min, Vector2 Max) View()
    {
        var camera = Pointer.LevelCamera() ?? throw new InvalidOperationException("the level has no camera");
        var a = camera.ScreenToWorld(Vector2.Zero);
        var b = camera.ScreenToWorld(new Vector2(Runtime.Screen.Width, Runtime.Screen.Height));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// The view less the bands along its top and bottom edges that hold interface controls (the
    /// corner buttons, the level arrows).
    /// </summary>
    private (Vector2 Min, Vector2 Max) ClearView()
    {
        var (min, max) = View();
        var camera = Pointer.LevelCamera();
        if (camera == null) return (min, max);
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        float top = 0, bottom = h;
        foreach (var canvas in Runtime.Interface.Canvases)
            foreach (var g in canvas.DrawList)
            {
                var r = g.ScreenRect;
                if (!g.HitTesting || !g.IsActiveAndEnabled || (r.Width >= 0.9f * w && r.Height >= 0.9f * h)) continue;
                if (r.Centre.Y < 0.5f * h) top = MathF.Max(top, r.Y + r.Height);
                else bottom = MathF.Min(bottom, r.Y);
            }
        if (bottom - top < 0.4f * h) return (min, max);
        float yTop = camera.ScreenToWorld(new Vector2(0, top)).Y, yBottom = camera.ScreenToWorld(new Vector2(0, bottom)).Y;
        return (new Vector2(min.X, MathF.Max(min.Y, MathF.Min(yTop, yBottom))), new Vector2(max.X, MathF.Min(max.Y, MathF.Max(yTop, yBottom))));
    }

    /// <summary>A screen point for the tap after a win: the middle of the screen, or near it, off the interface.</summary>
    private Vector2 TapSpot()
    {
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        var ui = Runtime.Interface;
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.5f, 0.65f), (0.5f, 0.35f), (0.3f, 0.5f), (0.7f, 0.5f), (0.5f, 0.8f) })
        {
            var p = new Vector2(w * fx, h * fy);
            if (!ui.IsOverControl(p)) return p;
        }

        return new Vector2(w * 0.5f, h * 0.5f);
    }
}
