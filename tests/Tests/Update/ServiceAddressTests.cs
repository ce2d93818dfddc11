using StoryShell.Net;
using StoryShell.Tests.Support;
using StoryShell.Update;

namespace StoryShell.Tests.Update;

public class ServiceAddressTests
{
    /// <summary>A host publishing its update service on a worker (the embedded one) may finish after the first frames.</summary>
    [Fact]
    public void The_update_flow_reads_the_service_address_once_the_host_has_published_it()
    {
        using var host = new TestHost();
        var hosts = new ServiceHosts();
        ServiceHosts.Current = hosts;
        BootFixture.Build().netType = EnumNetWorkType.内网测试;
        var published = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        GameUpdateManager.ServiceAddressReady = published.Task;
        try
        {
            _ = Task.Run(async () =>
            {
                await Task.Delay(150);
                hosts.SetHotFixOrigin(EnumNetWorkType.内网测试, "http://127.0.0.1:5");
                published.SetResult();
            });
            FacadeGlobal.GameUpdateManager.LoadServerPath();
            Assert.Equal("http://127.0.0.1:5/vorn/game/gamehotfix/getHotFix", FacadeGlobal.GameUpdateManager.CurServerPath.UpdateUrl);

            // A host that failed to publish one does not stop the flow, which goes on with the address there is.
            var failing = new TaskCompletionSource();
            GameUpdateManager.ServiceAddressReady = failing.Task;
            hosts.SetHotFixOrigin(EnumNetWorkType.内网测试, "http://127.0.0.1:6");
            _ = Task.Run(async () =>
            {
                await Task.Delay(50);
                failing.SetException(new InvalidOperationException("never bound"));
            });
            FacadeGlobal.GameUpdateManager.LoadServerPath();
            Assert.Equal("http://127.0.0.1:6/vorn/game/gamehotfix/getHotFix", FacadeGlobal.GameUpdateManager.CurServerPath.UpdateUrl);
        }
        finally
        {
            GameUpdateManager.ServiceAddressReady = null;
        }
    }
}
