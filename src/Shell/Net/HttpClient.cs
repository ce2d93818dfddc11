namespace StoryShell.Net;

/// <summary>Request/response HTTP behaviour on the boot object.</summary>
public class HttpClient : Component
{
}
