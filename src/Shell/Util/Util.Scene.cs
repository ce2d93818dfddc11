using System.Numerics;

namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>Parents a panel and resets its local scale to 1 and position to zero; rotation is kept.</summary>
    public static void SetParent(GameObject uiPanel, GameObject uiParent)
    {
        var t = uiPanel.Transform;
        t.SetParent(uiParent.Transform, worldPositionStays: false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
    }
}
