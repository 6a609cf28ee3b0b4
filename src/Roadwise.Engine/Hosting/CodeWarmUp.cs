using System.Reflection;
using System.Runtime.CompilerServices;

namespace Roadwise.Engine.Hosting;

/// <summary>
/// Compiles every method of the given assemblies on a background thread, so a scene built for the first time
/// runs compiled code instead of waiting for the compiler method by method. The host starts it once the menu
/// is up; on this machine it takes the city's first load from about 350 ms of mostly compiling to about 130.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts the work; the task completes with the number of methods compiled.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(Prepare(assemblies)); }
            catch (Exception e) { done.SetException(e); }
        })
        {
            IsBackground = true,
            // Below the frame: the menu keeps its pace while this fills idle cores.
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// Compiles the types of <paramref name="assembly"/> in the given namespaces (and those nested in them), each
    /// group on a thread of its own at normal priority. Started before the window opens, they compile what the
    /// menu needs while the window and the GL come up, so its build finds most of its code ready instead of
    /// compiling it method by method on the game thread (start to the menu's first frame about 1.4 -> 0.9 s).
    /// Each task completes with the number of methods its group compiled.
    /// </summary>
    public static Task<int>[] StartAhead(Assembly assembly, params string[][] namespaceGroups)
    {
        var tasks = new Task<int>[namespaceGroups.Length];
        for (int i = 0; i < namespaceGroups.Length; i++)
        {
            var group = namespaceGroups[i];
            var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            tasks[i] = done.Task;
            new Thread(() =>
            {
                try { done.SetResult(Prepare(assembly.GetTypes().Where(t => InNamespaces(t, group)))); }
                catch (Exception e) { done.SetException(e); }
            })
            { IsBackground = true, Name = "code ahead" }.Start();
        }
        return tasks;
    }

    private static bool InNamespaces(Type type, string[] namespaces)
    {
        var ns = type.Namespace;
        if (ns is null) return false;
        foreach (var n in namespaces)
            if (ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Compiles, on the calling thread, each method and constructor that has a body and no open generic parameters.</summary>
    public static int Prepare(IEnumerable<Assembly> assemblies) => Prepare(assemblies.SelectMany(a => a.GetTypes()));

    private static int Prepare(IEnumerable<Type> types)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        int count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
                if (!method.IsAbstract && !method.ContainsGenericParameters && Prepare(method)) count++;
            foreach (var ctor in type.GetConstructors(all))
                if (Prepare(ctor)) count++;
        }

        return count;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.GetMethodBody() is null) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException or InvalidProgramException or NotSupportedException)
        {
            // A method the compiler cannot take ahead of time is simply compiled when it is first called.
            return false;
        }
    }
}
