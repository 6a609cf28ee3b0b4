/*
 * Checks how identifiers become paths under the data folder, which default folder the environment
 * selects, and that Use creates and adopts a folder. Each test that touches the disk works in its
 * own TempDataFolder, whose root is the current data folder while the test runs.
 */
using Roadwise.Engine.Storage;

namespace Roadwise.Engine.Tests.Storage;

// The write hook some storage tests set is process-wide: tests that save must not run beside them.
[Collection("storage write hook")]
public class DataFolderTests
{
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("Sys/../../outside")]
    [InlineData("Sys\\..\\..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/saves/x")]
    [InlineData("Sys/")]
    [InlineData("Sys//x")]
    [InlineData("./x")]
    public void IdentifiersThatAreEmptyAbsoluteOrLeaveTheFolderAreRefused(string identifier)
    {
        using var folder = new TempDataFolder();

        var refused = Assert.Throws<ArgumentException>(() => DataFolder.Resolve(identifier));

        Assert.Equal("identifier", refused.ParamName);
        // Saving must refuse the same identifiers before it writes. The two checks below look
        // inside the root and beside it, where "../outside" would land.
        Assert.Throws<ArgumentException>(() => SaveGame.Save(identifier, 1));
        Assert.Empty(folder.Files());
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(folder.Root)!, "outside"));
    }

    [Fact]
    public void AFolderIdentifierResolvesInsideTheDataFolder()
    {
        using var folder = new TempDataFolder();

        Assert.Equal(Path.Combine(folder.Root, "Sys", "Y2Fy"), DataFolder.Resolve("Sys/Y2Fy"));
        Assert.Equal(Path.Combine(folder.Root, "Z2FtZSBkYXRh"), DataFolder.Resolve("Z2FtZSBkYXRh"));
    }

    [Theory]
    [InlineData("/srv/rw", "/xdg", "/srv/rw")]
    [InlineData(null, "/xdg", "/xdg/roadwise")]
    [InlineData("", "/xdg", "/xdg/roadwise")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/roadwise")]
    [InlineData(null, null, "/home/p/.local/share/roadwise")]
    public void TheDefaultFolderFollowsTheEnvironment(string? roadwiseDir, string? xdgDataHome, string expected)
    {
        // The variables come through a lookup function, so the rows need not alter the process
        // environment. An empty ROADWISE_DATA_DIR counts as unset, and a relative XDG_DATA_HOME is
        // passed over for the home folder.
        var environment = new Dictionary<string, string?> { ["ROADWISE_DATA_DIR"] = roadwiseDir, ["XDG_DATA_HOME"] = xdgDataHome };

        Assert.Equal(expected, DataFolder.DefaultPath(name => environment.GetValueOrDefault(name), "/home/p"));
    }

    [Fact]
    public void UseCreatesTheFolder()
    {
        using var folder = new TempDataFolder();
        // Two levels down, so the missing parent has to be created as well.
        var nested = Path.Combine(folder.Root, "a", "b");

        DataFolder.Use(nested);

        Assert.True(Directory.Exists(nested));
        Assert.Equal(nested, DataFolder.Path);
    }
}
