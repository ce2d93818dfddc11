namespace StoryShell.Story;

/// <summary>A loaded authoring scene: its root object (the parent of the plot's nodes) and the plot's controller.</summary>
public sealed class AuthoringScene(GameObject root, MovieEidtorController? controller)
{
    public GameObject Root { get; } = root;
    public MovieEidtorController? Controller { get; } = controller;

    /// <summary>Type components below the root, active or not, depth first.</summary>
    public List<MovieEditorType> AllNodes() => Root.GetComponentsInChildren<MovieEditorType>(includeInactive: true);

    /// <summary>Destroys the scene's objects.</summary>
    public void Unload() => EngineObject.DestroyImmediate(Root);
}
