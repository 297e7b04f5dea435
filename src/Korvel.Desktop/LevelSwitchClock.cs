using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Scenes;

namespace Korvel.Desktop;

/// <summary>
/// Watches a run for won levels and for the switch to the next level, whoever plays. A switch
/// starts in the frame in which the tap after a win starts the level finish (the loading flag goes
/// up while a won level is shown) and ends with the first frame that begins with the next level
/// loaded. Its time is the host's busy time of those frames, measured like the frame time: the
/// waits for the next frame in between are left out.
/// </summary>
internal sealed class LevelSwitchClock : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<double> _switches = new();
    private Pointer? _lastWon;
    private bool _wonAtStart, _loadingAtStart;
    private bool _switching, _levelArrived, _firstFrameOfLevel, _levelLoaded;
    private double _switchMs;
    private int _switchFrames;

    public LevelSwitchClock(Runtime runtime)
    {
        _runtime = runtime;
        _runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Levels won in this run.</summary>
    public int LevelsWon { get; private set; }

    /// <summary>Each switch's time in milliseconds, in order.</summary>
    public IReadOnlyList<double> Switches => _switches;

    /// <summary>The level scene being played now, if any.</summary>
    public string? CurrentLevel
    {
        get
        {
            if (Pointer.Instance is { IsDestroyed: false } p) return p.SceneObject.Scene.Name;
            for (int i = 0; i < _runtime.Scenes.SceneCount; i++)
            {
                var scene = _runtime.Scenes.GetSceneAt(i);
                if (scene.BuildIndex >= SceneList.FIRST_LEVEL_BUILD_INDEX) return scene.Name;
            }

            return null;
        }
    }

    public void BeforeFrame()
    {
        _wonAtStart = Pointer.Instance is { IsDestroyed: false, GameWon: true };
        _loadingAtStart = BaseSceneController.LevelLoading;
        _firstFrameOfLevel = _switching && _levelArrived;
        _levelLoaded = false;
    }

    /// <param name="busyMs">The frame's busy time.</param>
    public void AfterFrame(double busyMs)
    {
        if (Pointer.Instance is { IsDestroyed: false, GameWon: true } won && won != _lastWon)
        {
            _lastWon = won;
            LevelsWon++;
        }

        if (_switching)
        {
            _levelArrived |= _levelLoaded;
            _switchMs += busyMs;
            _switchFrames++;
            if (_firstFrameOfLevel)
            {
                _switches.Add(_switchMs);
                _switching = false;
                Log.Info($"Level switch to {CurrentLevel}: {_switchMs:F1} ms over {_switchFrames} frames");
            }

            return;
        }

        if (_wonAtStart && !_loadingAtStart && BaseSceneController.LevelLoading)
        {
            // (A level opened on its own loads the next one at the end of this very frame.)
            _switching = true;
            _levelArrived = _levelLoaded;
            _switchMs = busyMs;
            _switchFrames = 1;
        }
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (scene.BuildIndex >= SceneList.FIRST_LEVEL_BUILD_INDEX) _levelLoaded = true;
    }

    public void Dispose() => _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
}
