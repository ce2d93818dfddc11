namespace StoryShell.Story;

/// <summary>Makes the objects of an authoring scene as the writer's tool does: a root, its controller and nodes.</summary>
public static class StoryNodeFactory
{
    /// <summary>A scene root with a controller object as its first child.</summary>
    public static AuthoringScene CreateScene(string plotPath, string des = "", string rootName = "Plot")
    {
        var root = new GameObject(rootName);
        var controllerObject = new GameObject(nameof(MovieEidtorController));
        controllerObject.SetActive(false);
        controllerObject.Transform.SetParent(root.Transform, false);
        NodeDisplay.BuildController(controllerObject);
        var controller = controllerObject.AddComponent<MovieEidtorController>();
        controller.plotPath = plotPath;
        controller.des = des;
        controllerObject.SetActive(true);
        return new AuthoringScene(root, controller);
    }

    /// <summary>
    /// A node object under <paramref name="parent"/> with its display, its type component and the node
    /// component of <paramref name="kind"/> (none for 0, 8 and unknown kinds); <paramref name="setup"/> fills
    /// the node component's data before the components are created.
    /// </summary>
    public static MovieEditorType CreateNode(Transform parent, int plotID, MovieEditorTypeEnum kind,
        MovieEidtorController? controller = null, Action<MoveEditorBase>? setup = null, string remarks = "")
    {
        var go = new GameObject(kind + "[" + LuaText.Int(plotID) + "] ");
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
        NodeDisplay.Build(go);
        var type = new MovieEditorType { type = kind, text_Remarks = remarks };
        if (controller != null) type.OnInit(controller, plotID);
        else type.plotID = plotID;
        go.AddComponent(type);
        if (NodeKinds.ComponentTypeOf(kind) is { } componentType)
        {
            var node = (MoveEditorBase)Activator.CreateInstance(componentType)!;
            node.plotID = plotID;
            setup?.Invoke(node);
            go.AddComponent(node);
        }
        go.SetActive(true);
        return type;
    }

    public static T CreateNode<T>(Transform parent, int plotID, MovieEidtorController? controller = null, Action<T>? setup = null)
        where T : MoveEditorBase =>
        (T)CreateNode(parent, plotID, NodeKinds.KindOf(typeof(T)), controller, n => setup?.Invoke((T)n)).baseScript!;
}
