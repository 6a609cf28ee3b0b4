using Roadwise.Engine.Core;

namespace Roadwise.Game.Platform;

/// <summary>Attaches the account handlers and asks for one login per process; nothing waits for the outcome.</summary>
public class FirstIn : Component
{
    private static readonly Action loginSucceeded = () =>
    {
        Log.Info("登录成功,进入游戏...");
        Log.Info("Login successful, enter the game...");
        PublisherSdk.Current.IsLoggedIn = true;
    };

    private static readonly Action loginFailed = () =>
    {
        Log.Error("登录失败！");
        Log.Error("Login failed!");
    };

    private static readonly Action initSucceeded = () =>
    {
        Log.Info("初始化成功，登录游戏");
        Log.Info("SDK Initialization succeeded. Login to the game");
    };

    private static readonly Action initFailed = () =>
    {
        Log.Error("SDK初始化失败！");
        Log.Error("SDK initialization failed!");
    };

    // The SDK reports these at error level although they succeeded; kept so the log reads as it always has.
    private static readonly Action accountSwitched = () =>
    {
        Log.Error("切换账号成功！");
        Log.Error("Account switching succeeded");
        PublisherSdk.Current.IsLoggedIn = false;
    };

    private static readonly Action loggedOut = () =>
    {
        Log.Error("登出账号成功！");
        Log.Error("Account logout succeeded");
        PublisherSdk.Current.IsLoggedIn = false;
    };

    protected override void Awake()
    {
        var sdk = PublisherSdk.Current;
        sdk.LoginSucceeded = loginSucceeded;
        sdk.LoginFailed = loginFailed;
        sdk.InitSucceeded = initSucceeded;
        sdk.InitFailed = initFailed;
        sdk.AccountSwitched = accountSwitched;
        sdk.LoggedOut = loggedOut;
    }

    protected override void Start()
    {
        var sdk = PublisherSdk.Current;
        if (sdk.IsLoggedIn) return;
        sdk.Login();
        DontDestroyOnLoad(GameObject);
    }
}
