namespace StoryShell.Engine;

/// <summary>
/// Counts the list entries the scene's own bookkeeping visits (registering, detaching and re-packing children,
/// components and roots), so that tests can check that building and tearing down a scene grows linearly.
/// </summary>
public static class SceneDiagnostics
{
    [ThreadStatic] private static long t_listSteps;

    /// <summary>Entries visited on this thread since it started (or since it was last set).</summary>
    public static long ListSteps
    {
        get => t_listSteps;
        set => t_listSteps = value;
    }
}
