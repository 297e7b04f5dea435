using System.Reflection;
using System.Runtime.CompilerServices;

namespace Korvel;

/// <summary>
/// The game keeps its singletons and shared flags in static fields. A new run (the program's
/// start, or a test's new host) clears them all here, so one game never sees another's leftovers.
/// Every class that holds static state declares a parameterless static <c>ResetStatics()</c>; the
/// resets are found by reflection, so a new class cannot be left out of the list, and a test fails
/// for any class that holds writable static fields without one.
/// </summary>
public static class GameStatics
{
    public const string RESET_METHOD = "ResetStatics";

    private static readonly Lazy<Action[]> Resets = new(() => [.. FindResets(typeof(GameStatics).Assembly)]);

    public static void ResetAll()
    {
        foreach (var reset in Resets.Value) reset();
    }

    /// <summary>Every static reset of the assembly, in a fixed order (by type name).</summary>
    public static IEnumerable<Action> FindResets(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var method = ResetOf(type);
            if (method != null) yield return method.CreateDelegate<Action>();
        }
    }

    /// <summary>The type's own static reset, or null.</summary>
    public static MethodInfo? ResetOf(Type type) =>
        type.IsGenericTypeDefinition
            ? null
            : type.GetMethod(RESET_METHOD, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);

    /// <summary>
    /// The static fields of a type that a run can change: neither constant nor read-only (an
    /// auto-property's or event's hidden field counts). Compiler-made types are left out.
    /// </summary>
    public static IEnumerable<FieldInfo> WritableStaticFields(Type type)
    {
        if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) return [];
        return type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute), false));
    }
}
