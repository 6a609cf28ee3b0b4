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
}
