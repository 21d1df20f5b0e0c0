using Pelacor.Animation;
using Pelacor.App.Testing;
using Pelacor.Engine;

namespace Pelacor.App.Setup;

/// <summary>
/// Which objects the app's scene starts with and the names hosts address them by.
/// Each host-facing component is one line here.
/// </summary>
public static class SceneSetup
{
    public const string MessageManagerObject = "MessageManager";
    public const string SceneManagerObject = "SceneManager";
    public const string TouchHandlerObject = "TouchHandler";
    public const string LipSyncReceiverObject = "LipSyncAudioReceiver";

    /// <summary>The alias that always means the loaded doll's root, whatever its display name.</summary>
    public const string DollAlias = "Doll";

    public static HostTargets Build(Scene scene, AppOptions options)
    {
        var targets = new HostTargets(scene);

        DollScene.Build(scene, targets, options.Desktop);
        var motion = scene.FindFirst<DollMotionSettings>(includeInactive: true);
        foreach (var (method, text) in options.MotionSettings)
            typeof(DollMotionSettings).GetMethod(method, [typeof(string)])?.Invoke(motion, [text]);
        DemoHost.DemoHostSetup.Attach(scene, options);

        if (options.TestReceiver)
        {
            Pelacor.Animation.HostOperations.Declare(typeof(EchoReceiver), EchoReceiver.Operations);
            targets.Add<EchoReceiver>(EchoReceiver.ObjectName);
        }
        return targets;
    }
}
