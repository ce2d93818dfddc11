using System.Numerics;
using StoryShell.Engine;

namespace StoryShell.Desktop;

/// <summary>
/// The start scene: the boot object "Game" with its components and its two canvases. The object is built
/// inactive and activated once complete, so every component is created (Awake) with its siblings in place.
/// </summary>
public static class StartScene
{
    /// <summary>Name of the boot object, also the address the platform SDK sends its answers to.</summary>
    public const string BootObjectName = "Game";

    /// <summary>Preference holding the player's language (an <see cref="EnumLanguageType"/> name); the game's settings write it.</summary>
    public const string LanguagePreferenceKey = "languageType";

    public static Game Build(GameSettings settings)
    {
        Development.Enabled = settings.Development;
        var root = new GameObject(BootObjectName);
        root.SetActive(false);

        var uiCanvas = NewCanvas("UICanvas", root.Transform, sortingOrder: 10);
        new GameObject("UITop").Transform.SetParent(uiCanvas.Transform, false);
        NewCanvas("SceneCanvas", root.Transform, sortingOrder: 0);

        var log = root.AddComponent<GameLog>();
        log.IsDebug = settings.GameLogIsDebug;
        var game = root.AddComponent<Game>();
        settings.ApplyTo(game);
        // The language the player picked in the game's settings outlives the build's default.
        if (Enum.TryParse<EnumLanguageType>(Preferences.GetString(LanguagePreferenceKey, ""), out var chosen) && Enum.IsDefined(chosen))
            game.languageType = chosen;
        Application.TextLocale = TextLocaleOf(game.languageType);
        root.AddComponent<ShowFPS>();
        var console = root.AddComponent<LogConsole>();
        var toggle = root.AddComponent<ShowGameLog>();
        toggle.script_GameLog = console;
        root.AddComponent<StoryShell.Device.DeviceInteract>(); // the SDK addresses its answers to this object
        if (settings.AskAgreementOnFirstRun) root.AddComponent<FirstRunAgreement>();
        root.AddComponent<StartupWatch>();
        root.AddComponent<LuaErrorScreen>(); // last, so it draws over the console

        root.SetActive(true);
        SceneManager.DontDestroyOnLoad(root); // the boot object outlives the scenes the game loads
        return game;
    }

    /// <summary>The language tag the window's font follows for a language of the game.</summary>
    public static string TextLocaleOf(EnumLanguageType language) => language switch
    {
        EnumLanguageType.Trad => "zh-Hant",
        EnumLanguageType.EN => "en",
        EnumLanguageType.Japan => "ja",
        _ => "zh-Hans",
    };

    private static GameObject NewCanvas(string name, Transform parent, int sortingOrder)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        return go;
    }
}
