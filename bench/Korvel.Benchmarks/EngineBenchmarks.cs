using System.Collections;
using BenchmarkDotNet.Attributes;
using Korvel.Engine;

namespace Korvel.Benchmarks;

/// <summary>The cost of the frame loop itself, with nothing of the game in it.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private HeadlessHost _idle = null!;
    private HeadlessHost _tasks = null!;

    private sealed class Trivial : Component
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
    }

    private sealed class Waiter : Component
    {
        protected override void OnStart() => StartTask(Loop());

        private static IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _idle = new HeadlessHost();
        for (int i = 0; i < 1000; i++) new SceneObject(_idle.Runtime, $"o{i}").AddComponent<Trivial>();
        _idle.Run(10);

        _tasks = new HeadlessHost();
        for (int i = 0; i < 1000; i++) new SceneObject(_tasks.Runtime, $"t{i}").AddComponent<Waiter>();
        _tasks.Run(10);
    }

    /// <summary>One frame of 1,000 objects, each with a component that counts frames.</summary>
    [Benchmark]
    public void IdleFrameOf1000Objects() => _idle.Run();

    /// <summary>One frame in which 1,000 frame tasks each resume once.</summary>
    [Benchmark]
    public void FrameTaskResumeRoundOf1000() => _tasks.Run();
}
