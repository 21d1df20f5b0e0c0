namespace Pelacor.Engine;

/// <summary>
/// A scene's sound: one mixer and the device it plays on. The app may offer a device through the
/// scene's <see cref="AudioDeviceFactory"/> service (a sound card); when none is offered or it
/// cannot start, the <see cref="NullAudioOutput"/> stands in, so playback behaves the same everywhere.
/// </summary>
public sealed class AudioSystem
{
    private readonly object _gate = new();
    private bool _shutDown;

    private AudioSystem(IAudioDevice device, AudioMixer mixer)
    {
        Device = device;
        Mixer = mixer;
    }

    public IAudioDevice Device { get; }
    public AudioMixer Mixer { get; }
    public int SampleRate => Mixer.SampleRate;
    public int Channels => Mixer.Channels;

    /// <summary>The scene's audio system, made on first use.</summary>
    public static AudioSystem For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var existing = scene.Services.Get<AudioSystem>();
        if (existing is not null) return existing;
        var system = Create(scene.Services.Get<AudioDeviceFactory>(), scene.Log);
        scene.Services.Set(system);
        return system;
    }

    /// <summary>Gives a scene a system on a chosen device (tests, tools); replaces none that exists.</summary>
    public static AudioSystem Use(Scene scene, IAudioDevice device)
    {
        var existing = scene.Services.Get<AudioSystem>();
        if (existing is not null) return existing;
        var mixer = new AudioMixer(device.SampleRate, device.Channels, scene.Log);
        if (!device.Start(mixer)) throw new InvalidOperationException($"Audio device '{device.Name}' did not start.");
        var system = new AudioSystem(device, mixer);
        scene.Services.Set(system);
        return system;
    }

    // A failing factory or a device that will not start mean the null output.
    private static AudioSystem Create(AudioDeviceFactory? factory, EngineLog log)
    {
        IAudioDevice? device = null;
        try { device = factory?.Create(); }
        catch (Exception e) { log.Warning($"Audio: the sound device failed to open ({e.Message}); using the null output."); }
        if (device is not null)
        {
            var mixer = new AudioMixer(device.SampleRate, device.Channels, log);
            bool started;
            try { started = device.Start(mixer); }
            catch (Exception e)
            {
                log.Warning($"Audio: '{device.Name}' failed to start ({e.Message}); using the null output.");
                started = false;
            }
            if (started)
            {
                log.Info($"Audio: playing on {device.Name} at {device.SampleRate} Hz, {device.Channels} channels.");
                return new AudioSystem(device, mixer);
            }
            log.Info($"Audio: {device.Name} is not ready; playing on the null output, paced by the real clock.");
            device.Dispose();
        }
        var output = new NullAudioOutput();
        var nullMixer = new AudioMixer(output.SampleRate, output.Channels, log);
        output.Start(nullMixer);
        return new AudioSystem(output, nullMixer);
    }

    internal void Register(AudioSource source)
    {
        lock (_gate) if (_shutDown) return;
        Mixer.Add(source);
        if (Device is NullAudioOutput n) n.Wake();
    }

    internal void Unregister(AudioSource source) => Mixer.Remove(source);

    /// <summary>Stops the device; sources go silent. For the end of a run and of a test.</summary>
    public void Shutdown()
    {
        lock (_gate)
        {
            if (_shutDown) return;
            _shutDown = true;
        }
        Device.Stop();
        Device.Dispose();
    }
}
