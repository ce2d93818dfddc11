
using System.Reflection;

namespace StoryShell.UI;

/// <summary>Opens and closes the built-in panels by <see cref="UITypeEnum"/>, at most one per type.</summary>
public class UIManager : Singleton<UIManager>
{
    public const string TemplateFolder = "Res_App/0_Global/Prefab/UI1/";

    public readonly Dictionary<UITypeEnum, GameObject> uiDic = new();
    public Transform? uiParent;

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
        var instance = EngineObject.Instantiate(template, uiParent, false);
        instance.GetComponent<UIBase>()?.SetUI(dicParams);
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        uiDic[type] = instance;
        GameLog.Debug("<color=blue>OpenUI 2</color>");
    }

    public void CloseUI(UITypeEnum type)
    {
        if (!uiDic.TryGetValue(type, out var panel)) return;
        EngineObject.Destroy(panel);
        uiDic.Remove(type);
    }

    public bool IsOpen(UITypeEnum type) => uiDic.ContainsKey(type);

    public string GetPrefabPathFromType(object? uiType)
    {
        if (uiType is not UITypeEnum value) return "";
        var name = Enum.GetName(value);
        if (name == null) return "";
        return typeof(UITypeEnum).GetField(name)?.GetCustomAttribute<System.ComponentModel.DescriptionAttribute>()?.Description ?? "";
    }
}
