using System.ComponentModel;
using System.Numerics;
using System.Reflection;

namespace StoryShell.UI;

/// <summary>
/// Opens and closes the built-in panels by <see cref="UITypeEnum"/>, at most one per type. Opening a type
/// that is already open replaces the open panel (the newer request wins; the old one is destroyed at the end of
/// the frame). A template that cannot be found is reported as an error line and nothing is registered.
/// </summary>
public class UIManager : Singleton<UIManager>
{
    public const string TemplateFolder = "Res_App/0_Global/Prefab/UI1/";

    public readonly Dictionary<UITypeEnum, GameObject> uiDic = new();
    public Transform? uiParent;

    public UIManager()
    {
        BuiltinUIContent.Register();
        GameContentFiles.Register();
        Util.Util.UseGameSounds();
    }

    public void OnInit()
    {
        uiParent = Game.Instance?.Transform.Find("UICanvas/UITop");
        if (uiParent == null) GameLog.Error("<color=red>UIManager: UICanvas/UITop not found under the boot object</color>");
    }

    public void OpenUI(UITypeEnum type, object?[] dicParams)
    {
        GameLog.Debug("<color=blue>OpenUI 1</color>");
        var path = TemplateFolder + GetPrefabPathFromType(type);
        var template = Util.Util.ResourceLoad<GameObject>(path) ?? Resources.Load<GameObject>(path);
        if (template == null)
        {
            GameLog.Error("<color=red>OpenUI: no panel template at " + path + "</color>");
            return;
        }
        if (uiDic.TryGetValue(type, out var open))
        {
            GameLog.Warn("<color=yellow>OpenUI: " + type + " is already open; replacing it</color>");
            uiDic.Remove(type);
            EngineObject.Destroy(open);
        }
        var instance = EngineObject.Instantiate(template, uiParent, false);
        ApplyLanguage(instance);
        var panel = instance.GetComponent<UIBase>();
        if (panel != null)
        {
            try
            {
                panel.SetUI(dicParams ?? []);
            }
            catch
            {
                // A caller's bad parameters must not leave an unregistered panel on screen that nothing can close.
                EngineObject.Destroy(instance);
                throw;
            }
        }
        else GameLog.Warn("<color=yellow>OpenUI: " + path + " has no panel component</color>");
        instance.Transform.LocalScale = Vector3.One;
        instance.Transform.LocalPosition = Vector3.Zero;
        uiDic[type] = instance;
        GameLog.Debug("<color=blue>OpenUI 2</color>");
    }

    public void CloseUI(UITypeEnum type)
    {
        GameLog.Debug("<color=blue>CloseUI 1</color>");
        if (!uiDic.TryGetValue(type, out var panel)) return;
        GameLog.Debug("<color=blue>CloseUI 2</color>");
        EngineObject.Destroy(panel);
        uiDic.Remove(type);
        GameLog.Debug("<color=blue>CloseUI 3</color>");
    }

    public bool IsOpen(UITypeEnum type) => uiDic.ContainsKey(type);

    /// <summary>
    /// A template's label written "#Key_" (a language-table prefix) shows that key in the build's language, so the
    /// shell's panels follow <see cref="Game.languageType"/>; a key the table lacks keeps the label as it is.
    /// </summary>
    public static void ApplyLanguage(GameObject root)
    {
        var lang = Game.Instance?.languageType ?? EnumLanguageType.CN;
        var texts = FacadeGlobal.GameUpdateManager;
        foreach (var t in root.Transform.SelfAndDescendants())
        {
            var text = t.GameObject.GetComponent<Text>();
            if (text == null || text.text.Length < 3 || text.text[0] != '#' || !text.text.EndsWith('_')) continue;
            // A panel opened before the boot read the table (galleries, tests) still gets its texts.
            if (texts.commonLanguage == null) texts.LoadLanguageJson();
            var value = texts.GetLanguage(text.text[1..] + lang);
            if (value.Length > 0) text.text = value;
        }
    }

    /// <summary>The panel component of the open panel of a type, if any.</summary>
    public T? GetPanel<T>(UITypeEnum type) where T : UIBase => uiDic.TryGetValue(type, out var go) ? go.GetComponent<T>() : null;

    public string GetPrefabPathFromType(object? uiType)
    {
        if (uiType is not UITypeEnum value) return "";
        var name = Enum.GetName(value);
        if (name == null) return "";
        return typeof(UITypeEnum).GetField(name)?.GetCustomAttribute<DescriptionAttribute>()?.Description ?? "";
    }
}
