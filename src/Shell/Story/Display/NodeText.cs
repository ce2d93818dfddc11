namespace StoryShell.Story;

/// <summary>A text widget of a node's own display (title, remarks, the controller's note).</summary>
public class NodeText : Component
{
    public string text = "";
}

/// <summary>The coloured plate of a node's display; marks show here.</summary>
public class NodeImage : Component
{
    public Color color = Color.White;
}
