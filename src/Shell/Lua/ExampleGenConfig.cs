using StoryShell.Lua.Binding;

namespace StoryShell.Lua;

/// <summary>
/// The binding configuration: native classes that scripts reach by name as globals, the callback types native
/// code receives from scripts, and the members excluded from binding. Anything else a script is handed is
/// reached through the same reflection-based access, by the object's own type.
/// </summary>
public static class ExampleGenConfig
{
    public static readonly List<Type> customTypeList = new();
    public static readonly List<Type> customDelegateList = new();

    /// <summary>"Namespace.Type.Member" entries scripts must not reach.</summary>
    public static readonly List<string> BlackList = new();

    /// <summary>
    /// Shell classes bound by full name when this build has them (they land with other parts of the shell);
    /// a missing one is skipped.
    /// </summary>
    public static readonly List<string> customTypeNames = new()
    {
        "StoryShell.Util.FileUtil", "StoryShell.Util.HashHelper", "StoryShell.Util.ZipControl",
        "StoryShell.Lua.LuaBaseUI", "StoryShell.UI.LuaBaseUI", "StoryShell.Device.DeviceInteract",
        "StoryShell.Engine.TextAsset",
    };

    static ExampleGenConfig()
    {
        customTypeList.AddRange(new[]
        {
            // The shell's own classes.
            typeof(Util.Util), typeof(FacadeGlobal), typeof(Game), typeof(GameLog), typeof(DevicePlatform), typeof(DeviceResType),
            typeof(EnumNetWorkType), typeof(EnumLanguageType), typeof(GameStatus), typeof(DeviceUtil), typeof(UITypeEnum),
            typeof(UIManager), typeof(Scheduler), typeof(Notification), typeof(NotificationNames), typeof(MessageController),
            typeof(LuaManager), typeof(ExtEventArgs), typeof(AppConfig), typeof(Cryptography), typeof(RSAPro),
            // Engine objects.
            typeof(EngineObject), typeof(GameObject), typeof(Transform), typeof(Component), typeof(Time), typeof(Application),
            typeof(Screen), typeof(Resources), typeof(Texture2D), typeof(Sprite), typeof(SpriteBorder), typeof(ImageType), typeof(ImageScaleMode), typeof(PictureLoadRequest), typeof(AssetBundle), typeof(Color), typeof(Rect), typeof(EngineLog),
            typeof(Input), typeof(KeyCode), typeof(RuntimePlatform), typeof(NetworkReachability), typeof(Preferences),
            // Lua-bound components, relays and the widgets scripts wire.
            typeof(LuaItemUI), typeof(LuaAnimUI), typeof(LuaAnimEvent), typeof(ButtonEventTrigger), typeof(ClickUIButtonAnimation),
            typeof(HoverUIButtonPlaySound), typeof(RecyclingListView), typeof(ListItemBase), typeof(Button), typeof(Toggle),
            typeof(Slider), typeof(Dropdown), typeof(EventTrigger), typeof(EventTriggerType), typeof(VideoPlayer), typeof(Animation),
            typeof(Text), typeof(Image), typeof(RectTransform), typeof(TextTween), typeof(ScrollPageHelper), typeof(SuperInputField),
            typeof(CameraShot), typeof(Camera),
            // Sound.
            typeof(Audio), typeof(AudioClip), typeof(AudioCategory),
            // Platform classes scripts use directly.
            typeof(System.Net.Dns), typeof(StreamReader), typeof(StreamWriter), typeof(Exception), typeof(Math),
        });
        customDelegateList.AddRange(new[]
        {
            typeof(LuaUIPushParams), typeof(LuaNotification), typeof(LuaItemUIRefresh), typeof(OnloadoObj),
            typeof(Action), typeof(Action<object?>), typeof(Action<object?, object?>), typeof(Func<double, double, double>),
            typeof(System.Collections.IEnumerator), typeof(LuaButtonEventParams), typeof(LuaToggleEventParams),
            typeof(LuaSliderEventParams), typeof(LuaTryFunctionCatchParams), typeof(Action<int>), typeof(Action<BaseEventData>),
            typeof(Action<BaseEventData, object?[]?>), typeof(Action<VideoPlayer>),
        });
        BlackList.AddRange(new[]
        {
            // Quitting and process control stay with the shell's quit flow.
            "System.Environment.Exit",
            "System.Environment.FailFast",
            "StoryShell.Engine.EngineRuntime.Shutdown",
            // The sound device and the clip lookup belong to the host; scripts play and set volumes.
            "StoryShell.Engine.Audio.Output",
            "StoryShell.Engine.Audio.System",
            // The frame rate is the boot object's to set; scripts read and write every other setting.
            "StoryShell.Core.Game.targetFrameRate",
        });
    }

    /// <summary>Registers the configured classes as globals of an environment.</summary>
    internal static void Apply(LuaEnv env)
    {
        foreach (var type in customTypeList) env.RegisterType(type);
        foreach (var name in customTypeNames)
        {
            var type = typeof(LuaManager).Assembly.GetType(name) ?? typeof(EngineObject).Assembly.GetType(name);
            if (type != null) env.RegisterType(type);
        }
    }
}
