using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;

namespace Roadwise.Engine.Tests.Storage;

/// <summary>A fresh data folder for one test, in a world of its own so the folder and the save switches are its own.</summary>
public sealed class TempDataFolder : IDisposable
{
    private readonly GameLoop world = new();

    public string Root { get; } = Directory.CreateTempSubdirectory("roadwise-storage-").FullName;

    public TempDataFolder() => DataFolder.Use(Root);

    public string File(string relative) => Path.Combine(Root, relative);

    /// <summary>Every file in the folder, as paths relative to it.</summary>
    public string[] Files() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Root, f)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        world.Shutdown();
        Directory.Delete(Root, recursive: true);
    }
}
