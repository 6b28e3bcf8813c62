using System.Collections;
using Engine.Scene;

namespace Engine.Logging;

/// <summary>
/// Names what failed in an engine log line: a component's hook with the component's type and its object's
/// path, a routine by its method, other work by its method.
/// </summary>
internal static class FailedWork
{
    /// <summary>For example "Engine: Update of Game.Boot on \"Root/Boot\"".</summary>
    public static string Hook(Component component, string hook) =>
        $"Engine: {hook} of {TypeName(component.GetType())} on \"{ObjectPath(component)}\"";

    /// <summary>For example "Engine: step of routine Game.Boot.Load of Game.Boot on \"Root/Boot\"".</summary>
    public static string Routine(Component owner, IEnumerator routine, string what) =>
        Hook(owner, $"{what} of routine {RoutineName(routine)}");

    /// <summary>The declaring type and name of the method a delegate runs.</summary>
    public static string Method(Delegate work) =>
        work.Method.DeclaringType is { } declaring ? TypeName(declaring) + "." + work.Method.Name : work.Method.Name;

    // Object names may come from the native side or the downloaded game: escaped like any outside text.
    private static string ObjectPath(Component component) =>
        component.AttachedObject is { } sceneObject ? LogText.Escape(sceneObject.Path, LogTextOptions.Quoted) : "no object";

    private static string TypeName(Type type) => type.FullName ?? type.Name;

    // The compiler names an iterator's class "<Method>d__N", or "<<Outer>g__Local|N_M>d" for a local function.
    private static string RoutineName(IEnumerator routine)
    {
        var type = routine.GetType();
        var name = type.Name;
        var local = name.IndexOf("g__", StringComparison.Ordinal);
        var end = local >= 0 ? name.IndexOf('|', local) : name.IndexOf('>');
        if (local >= 0 && end > local)
        {
            name = name[(local + 3)..end];
        }
        else if (name.StartsWith('<') && end > 1)
        {
            name = name[1..end];
        }

        return type.DeclaringType is { } declaring ? TypeName(declaring) + "." + name : name;
    }
}
