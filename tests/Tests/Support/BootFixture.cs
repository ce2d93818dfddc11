using StoryShell.Desktop;

namespace StoryShell.Tests.Support;

/// <summary>Builds the start scene with settings given as "field=value" pairs, and stand-in panel templates.</summary>
public static class BootFixture
{
    public static Game Build(params string[] assignments)
    {
        var settings = new GameSettings();
        foreach (var a in assignments) settings.SetAssignment(a);
        return StartScene.Build(settings);
    }

    /// <summary>Registers an empty, inactive template for each built-in panel so OpenUI succeeds.</summary>
    public static void RegisterStandInPanels()
    {
        foreach (var type in Enum.GetValues<UITypeEnum>())
        {
            var template = new GameObject(Singleton<UIManager>.Instance.GetPrefabPathFromType(type));
            template.SetActive(false);
            template.AddComponent<UIBase>();
            Resources.Register(UIManager.TemplateFolder + template.Name, template);
        }
    }
}
