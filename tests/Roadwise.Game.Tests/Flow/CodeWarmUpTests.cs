using System.Reflection;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Flow;

public sealed class CodeWarmUpTests
{
    [Fact]
    public async Task TheBackgroundCompileGetsThroughEveryKindOfMethodInTheGameAndTheEngine()
    {
        // Generic types, iterators, lambdas, records and externs all live in these two; one that threw would end
        // the warm-up early and leave the first play scene compiling on the frame again.
        var assemblies = new[] { typeof(GameLoop).Assembly, typeof(GameScenes).Assembly };
        int compiled = await CodeWarmUp.Start(assemblies).WaitAsync(TimeSpan.FromSeconds(60));
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        int withBodies = assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            .Count(m => !m.ContainsGenericParameters && m.GetMethodBody() is not null);
        // Every one compiled: a method the compiler refused would be skipped and counted out.
        Assert.Equal(withBodies, compiled);
    }

    [Fact]
    public async Task CompilingAheadTakesTheNamedNamespacesAndThoseInsideThemOnly()
    {
        var engine = typeof(GameLoop).Assembly;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        int In(Func<string, bool> ns) => engine.GetTypes().Where(t => t.Namespace is { } n && ns(n) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            .Count(m => !m.ContainsGenericParameters && m.GetMethodBody() is not null);
        var tasks = CodeWarmUp.StartAhead(engine, ["Roadwise.Engine.UI"], ["Roadwise.Engine.Tween"], ["Roadwise.Engine.Storage", "Roadwise.Engine.Hosting"]);
        int[] compiled = await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(In(n => n == "Roadwise.Engine.UI" || n.StartsWith("Roadwise.Engine.UI.", StringComparison.Ordinal)), compiled[0]);
        // A prefix of a namespace's name is not the namespace: "Tween" takes nothing of "Tweening".
        Assert.Equal(0, compiled[1]);
        Assert.Equal(In(n => n == "Roadwise.Engine.Storage") + In(n => n == "Roadwise.Engine.Hosting"), compiled[2]);
        Assert.True(compiled[0] > 0 && compiled[2] > 0);
    }
}
