using System.Reflection;
using System.Runtime.CompilerServices;

namespace Korvel.Desktop;

/// <summary>
/// Compiles the game's code on a background thread while the first level is played. The first
/// level switch, and the first level with walls or panels, would otherwise compile whatever they
/// run for the first time inside their own frames and drop one.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>Starts compiling the methods of the assemblies that hold these types.</summary>
    public static Thread Start(params Type[] assemblyOf)
    {
        var assemblies = assemblyOf.Select(t => t.Assembly).Distinct().ToArray();
        var thread = new Thread(() => Compile(assemblies))
        {
            IsBackground = true,
            Name = "code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every method that can be compiled without knowing its type arguments.</summary>
    /// <returns>How many methods were compiled.</returns>
    internal static int Compile(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                 BindingFlags.Static | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // Some methods (native stubs, odd signatures) cannot be compiled ahead; they
                        // will be compiled when first called, as they always were.
                    }
                }
            }
        }
        return compiled;
    }
}
