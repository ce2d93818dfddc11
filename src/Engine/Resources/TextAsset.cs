using System.Text;

namespace StoryShell.Engine;

/// <summary>A text or binary file held by a resource store (scripts, JSON tables).</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(byte[] bytes, string name = "")
    {
        Bytes = bytes;
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text), name) { }

    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
}
