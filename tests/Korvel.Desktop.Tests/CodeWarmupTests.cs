/*
 * Runs the warm-up over the real engine and game assemblies, once directly to check the count it
 * returns and once through the thread that Start hands back.
 */
using System.Reflection;

namespace Korvel.Desktop.Tests;

public class CodeWarmupTests
{
    [Fact]
    public void The_warm_up_compiles_the_game_and_engine_without_failing_on_what_cannot_be_compiled_ahead()
    {
        var assemblies = new[] { typeof(Korvel.Engine.Runtime).Assembly, typeof(Korvel.Flow.MainCamera).Assembly };
        // A lower bound for the count: abstract and open generic methods have no one body to
        // compile, and DeclaredOnly keeps an inherited method from counting again in each
        // subclass.
        int methods = assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters)
            .Sum(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static |
                                   BindingFlags.DeclaredOnly).Count(m => !m.IsAbstract && !m.ContainsGenericParameters));

        int compiled = CodeWarmup.Compile(assemblies);

        // Constructors count too, so at least every plain method of the two assemblies is compiled.
        Assert.True(compiled >= methods, $"compiled {compiled} of at least {methods} methods");
    }

    [Fact]
    public void The_warm_up_runs_on_a_background_thread_and_finishes()
    {
        var thread = CodeWarmup.Start(typeof(Korvel.Engine.Runtime));
        Assert.True(thread.IsBackground);
        // Join gives false on a timeout, so a hung warm-up fails here instead of blocking the run.
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)));
    }
}
