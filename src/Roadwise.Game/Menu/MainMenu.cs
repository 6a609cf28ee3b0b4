using Roadwise.Engine;

namespace Roadwise.Game;

/// <summary>The main menu controller. Its two process-wide flags carry requests across scene loads.</summary>
public class MainMenu : Component
{
    /// <summary>A play scene asks the menu to open the garage when it next starts.</summary>
    public static bool isOpenGarage;

    /// <summary>A play scene has already been loaded in this process, so later loads ask for a splash advert.</summary>
    public static bool isSecondSplash;
}
