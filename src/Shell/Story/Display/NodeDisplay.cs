namespace StoryShell.Story;

/// <summary>
/// Builds the display children a story node object carries: "Base" with the title, remarks and image
/// widgets, and the "Modular" holder of kind-specific helper objects.
/// </summary>
public static class NodeDisplay
{
    public const string TitlePath = "Base/title";
    public const string InfoPath = "Base/info";
    public const string ImagePath = "Base/Image";
    public const string ModularName = "Modular";
    public const string ControllerTextPath = "Image/Text";

    /// <summary>Adds the display children to <paramref name="node"/>; call before its components are created.</summary>
    public static void Build(GameObject node)
    {
        var baseObj = Child(node, "Base");
        Child(baseObj, "title").AddComponent<NodeText>();
        Child(baseObj, "info").AddComponent<NodeText>();
        Child(baseObj, "Image").AddComponent<NodeImage>();
        Child(node, ModularName);
    }

    /// <summary>Adds the "Image/Text" widget the controller shows its note in.</summary>
    public static void BuildController(GameObject controller) =>
        Child(Child(controller, "Image"), "Text").AddComponent<NodeText>();

    public static T? Find<T>(GameObject owner, string path) where T : class =>
        owner.Transform.Find(path)?.GameObject.GetComponent<T>();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
