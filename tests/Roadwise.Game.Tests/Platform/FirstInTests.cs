/*
 * Follows the login that FirstIn starts when a menu opens, across menu reloads, logouts, account
 * switches and failures. The first FirstIn moves to the persistent scene, while later ones stay in
 * their menu scene and go with it. A login is requested again at the next menu start if the
 * account is not logged in, which the tests read from the SDK's LoginRequests count.
 */
using Roadwise.Engine.Core;
using Roadwise.Game.Platform;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Platform;

public class FirstInTests
{
    private static FirstIn[] All(MenuFixture f) => [.. f.Host.FindObjectsOfType<FirstIn>()];

    private static void ReloadMenu(MenuFixture f)
    {
        f.Host.Load(GameScenes.MenuScene);
        f.Step();
    }

    [Fact]
    public void OneLoginPerProcessAndOnlyTheFirstStarterSurvivesSceneLoads()
    {
        using var log = Log.Capture();
        using var f = new MenuFixture();
        Assert.Equal(1, f.Sdk.LoginRequests);
        var first = Assert.Single(All(f));
        Assert.Same(f.Host.Loop.PersistentScene, first.GameObject.Scene);
        // The request is made in the fixture's first frame; its answer arrives with this one.
        f.Step();
        Assert.True(f.Sdk.IsLoggedIn);
        Assert.Equal(["初始化成功，登录游戏", "SDK Initialization succeeded. Login to the game", "登录成功,进入游戏...", "Login successful, enter the game..."],
            log.Infos.Where(l => l.Contains("SDK") || l.Contains("登录") || l.Contains("Login")));

        ReloadMenu(f);
        Assert.Equal(1, f.Sdk.LoginRequests);
        // The newcomer belongs to the menu scene, so the next reload destroys it and builds
        // another.
        var second = All(f).Single(x => x != first);
        Assert.NotSame(f.Host.Loop.PersistentScene, second.GameObject.Scene);
        ReloadMenu(f);
        Assert.False(second.IsAlive());
        Assert.Equal(2, All(f).Length); // the first one and the newest menu's
    }

    [Theory]
    [InlineData("logout", "登出账号成功！", "Account logout succeeded")]
    [InlineData("switch", "切换账号成功！", "Account switching succeeded")]
    public void LeavingTheAccountIsLoggedAsAnErrorAndTheNextStartLogsInAgain(string how, string chinese, string english)
    {
        using var f = new MenuFixture();
        f.Step();
        Assert.True(f.Sdk.IsLoggedIn);
        // Capturing starts after the login, so the list holds nothing but the messages for leaving
        // the account.
        using var log = Log.Capture();
        if (how == "logout") f.Sdk.Logout();
        else f.Sdk.SwitchAccount();
        Assert.False(f.Sdk.IsLoggedIn);
        Assert.Equal([chinese, english], log.Errors);
        ReloadMenu(f);
        // One request from the first start and one from the reload, since the account was left in
        // between.
        Assert.Equal(2, f.Sdk.LoginRequests);
    }

    [Fact]
    public void AFailedLoginIsLoggedAndAsksAgainAtTheNextStart()
    {
        using var log = Log.Capture();
        using var f = new MenuFixture(loginSucceeds: false);
        var sdk = f.Sdk;
        f.Step();
        Assert.False(sdk.IsLoggedIn);
        Assert.Equal(["登录失败！", "Login failed!"], log.Errors);
        ReloadMenu(f);
        Assert.Equal(2, sdk.LoginRequests);
    }
}
