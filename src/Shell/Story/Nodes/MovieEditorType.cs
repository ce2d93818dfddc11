namespace StoryShell.Story;

/// <summary>
/// The type component of a story node: its ID and kind. When the kind changes it makes the node
/// component of the new kind before it removes the old one, so the object always carries at most one.
/// </summary>
public class MovieEditorType : Component
{
    public const string MissingTemplateError = "没有找到对应预设或该功能暂未开发";

    [Label("组件ID")] public int plotID = -1;
    public MovieEditorTypeEnum type = MovieEditorTypeEnum.没有选择;
    [Label("备注")] public string text_Remarks = "";
    [HideInPanel] public MoveEditorBase? baseScript;
    [HideInPanel] public Transform? tran_Modular;
    [HideInPanel] public MovieEidtorController? movieEidtorController;
    public MovieEditorTypeEnum lastType;
    public MoveEditorBase? lastBaseScript;
    public NodeText? text_title;
    public NodeText? text_info;

    /// <summary>Lets tooling assign the node's controller and ID.</summary>
    public void OnInit(MovieEidtorController controller, int id)
    {
        movieEidtorController = controller;
        plotID = id;
    }

    /// <summary>The title the node's display shows: "[12] 对话".</summary>
    public string Title => "[" + LuaText.Int(plotID) + "] " + type;

    protected override void Awake()
    {
        text_title = NodeDisplay.Find<NodeText>(GameObject, NodeDisplay.TitlePath);
        text_info = NodeDisplay.Find<NodeText>(GameObject, NodeDisplay.InfoPath);
        tran_Modular = Transform.Find(NodeDisplay.ModularName);
        if (type != MovieEditorTypeEnum.没有选择)
        {
            lastType = type;
            baseScript = GetComponent<MoveEditorBase>();
        }
        RefreshTitle();
    }

    protected override void Update() => Refresh();

    /// <summary>
    /// One update of the node as the authoring scene sees it: show the remarks and apply a change of kind.
    /// Play frames call it through Update; the authoring tool calls it after each edit.
    /// </summary>
    public void Refresh()
    {
        if (text_title != null && text_info != null) text_info.text = text_Remarks;
        if (type == lastType) return;
        lastType = type;
        RefreshTitle();
        AddTypePrefab();
        DelScript();
    }

    /// <summary>Makes the node component of the current kind; the one it replaces waits in <see cref="lastBaseScript"/>.</summary>
    public void AddTypePrefab()
    {
        lastBaseScript = baseScript;
        baseScript = null;
        if (type == MovieEditorTypeEnum.没有选择) return;
        var componentType = NodeKinds.ComponentTypeOf(type);
        if (componentType == null)
        {
            EngineLog.Error(MissingTemplateError);
            return;
        }
        var node = (MoveEditorBase)Activator.CreateInstance(componentType)!;
        node.plotID = plotID;
        GameObject.AddComponent(node);
        baseScript = node;
        GameObject.Name = type + "[" + LuaText.Int(plotID) + "] ";
    }

    /// <summary>Removes the replaced node component and the kind-specific helpers under "Modular".</summary>
    public void DelScript()
    {
        if (lastBaseScript != null)
        {
            DestroyImmediate(lastBaseScript);
            lastBaseScript = null;
        }
        if (tran_Modular == null || tran_Modular.IsDestroyed) return;
        while (tran_Modular.ChildCount > 0) DestroyImmediate(tran_Modular.GetChild(0).GameObject);
    }

    /// <summary>Shows <see cref="Title"/> in the title widget.</summary>
    public void RefreshTitle()
    {
        if (text_title != null) text_title.text = Title;
    }
}
