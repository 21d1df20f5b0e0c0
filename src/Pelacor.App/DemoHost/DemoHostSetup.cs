using Pelacor.App.Hosting;
using Pelacor.Engine;

namespace Pelacor.App.DemoHost;

/// <summary>Puts the demo host panel in the scene when the app is its own host and has a window.</summary>
public static class DemoHostSetup
{
    public static DemoHostPanel? Attach(Scene scene, AppOptions options) => Attach(scene, options, HostBridge.Endpoint);

    /// <summary>Only the demo endpoint has callbacks to show; a host channel's go to the host.</summary>
    public static DemoHostPanel? Attach(Scene scene, AppOptions options, IHostEndpoint? endpoint)
    {
        if (options.Host != HostTransportKind.Demo || options.Headless || options.NoPanel) return null;
        if (endpoint is not DemoHostEndpoint demo) return null;
        var panel = Attach(scene, demo);
        panel.Templates = Hosting.Mcp.DollCatalogue.Read(options.AssetsRoot, scene.Log).Templates;
        return panel;
    }

    public static DemoHostPanel Attach(Scene scene, DemoHostEndpoint endpoint)
    {
        var panel = scene.CreateObject<DemoHostPanel>(DemoHostPanel.ObjectName);
        panel.Feed = new CallbackFeed(endpoint);
        return panel;
    }
}
