namespace Pelacor.Engine;

/// <summary>
/// A scene service the app sets before the scene first plays a sound: makes the device (a sound
/// card) its audio system plays on. Without one, or when it fails, the null output stands in.
/// </summary>
public sealed class AudioDeviceFactory(Func<IAudioDevice?> create)
{
    public IAudioDevice? Create() => create();
}
