using Roadwise.Engine.Storage;

namespace Roadwise.Engine.Tests.Storage;

/// <summary>A fresh data folder for one test, with the save switches back at their defaults afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("roadwise-storage-").FullName;

    public TempDataFolder()
    {
        DataFolder.Use(Root);
        SaveGame.Encode = false;
        SaveGame.FallbackPassword = null;
    }

    public string File(string relative) => Path.Combine(Root, relative);

    /// <summary>Every file in the folder, as paths relative to it.</summary>
    public string[] Files() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Root, f)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        SaveGame.Encode = false;
        SaveGame.FallbackPassword = null;
        Directory.Delete(Root, recursive: true);
    }
}
