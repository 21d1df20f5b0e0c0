using Pelacor.App.Hosting;
using Pelacor.Engine;

namespace Pelacor.App.DemoHost;

/// <summary>Puts the demo host panel in the scene when the app is its own host and has a window.</summary>
public static class DemoHostSetup
{
    public static DemoHostPanel? Attach(Scene scene, AppOptions options)
    {
        if (options.Host != HostTransportKind.Demo || options.Headless) return null;
        if (HostBridge.Endpoint is not DemoHostEndpoint endpoint) return null;
        return Attach(scene, endpoint);
    }

    public static DemoHostPanel Attach(Scene scene, DemoHostEndpoint endpoint)
    {
        var panel = scene.CreateObject<DemoHostPanel>(DemoHostPanel.ObjectName);
        panel.Feed = new CallbackFeed(endpoint);
        return panel;
    }
}
