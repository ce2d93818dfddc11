/*
 * Steps that GameUpdateManager.BundleUpdateStep switches on, and the outcomes of a version
 * comparison.
 */
namespace StoryShell.Update;

public enum BundleUpdateStatus
{
    BUNDLE_LOADLOCALVERSION = 1,
    BUNDLE_DOWNLOADSERVERSION = 2,
    BUNDLE_COMPEREVERSION = 3,
    BUNDLE_DOWNLOADASSETS = 4,
    BUNDLE_DOWNLOADMAINFEST = 5,
    BUNDLE_BUNDLEUPDATESUC = 6,
    /// <summary>
    /// OnUpdate sets this after draining the success queue, so that branch does not repeat.
    /// </summary>
    BUNDLE_MAX = 7,
}

/// <summary>Result of comparing two version strings.</summary>
public enum BundleCheckResult
{
    Failure = 0,
    Suess = 1,
    Update = 2,
    High = 3,
}
