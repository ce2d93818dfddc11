namespace StoryShell.Core;

/// <summary>
/// Lazily created process-wide instance. The fast path reads the published reference without locking;
/// creation happens once under a per-type lock and the reference is published only after construction.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object _lockObj = new();

    public static T Instance
    {
        get
        {
            var existing = Volatile.Read(ref _instance);
            if (existing != null) return existing;
            lock (_lockObj)
            {
                existing = _instance;
                if (existing == null)
                {
                    try
                    {
                        existing = new T();
                    }
                    catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException != null)
                    {
                        // The constructor's own exception reaches the caller; the instance stays unset.
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                        throw;
                    }
                    Volatile.Write(ref _instance, existing);
                }
                return existing;
            }
        }
    }

    /// <summary>Forgets the instance so a test host starts from nothing. Not used by the game.</summary>
    internal static void ResetForTests()
    {
        lock (_lockObj) Volatile.Write(ref _instance, null);
    }
}
