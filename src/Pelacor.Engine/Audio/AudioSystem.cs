namespace Pelacor.Engine;

/// <summary>
/// A scene's sound: one mixer and the device it plays on. The app may offer a device through the
/// scene's <see cref="AudioDeviceFactory"/> service (a sound card); when none is offered or it
/// cannot start, the <see cref="NullAudioOutput"/> stands in, so playback behaves the same everywhere.
/// An offered device opens with the first source that plays: a doll that never speaks leaves the
/// sound card, its libraries and its thread alone (a few MiB resident).
/// </summary>
public sealed class AudioSystem
{
    private readonly object _gate = new();
    private readonly EngineLog _log;
    private IAudioDevice _device;
    private bool _started;
    private bool _shutDown;

    private AudioSystem(IAudioDevice device, AudioMixer mixer, EngineLog log, bool started)
    {
        _device = device;
        Mixer = mixer;
        _log = log;
        _started = started;
    }

    /// <summary>The device sound goes to; the offered one until it fails to open, then the null output.</summary>
    public IAudioDevice Device => Volatile.Read(ref _device);
    public AudioMixer Mixer { get; }
    public int SampleRate => Mixer.SampleRate;
    public int Channels => Mixer.Channels;

    /// <summary>True once the device has been opened (or given up for the null output).</summary>
    public bool Started
    {
        get { lock (_gate) return _started; }
    }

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
        var system = new AudioSystem(device, mixer, scene.Log, started: true);
        scene.Services.Set(system);
        return system;
    }

    // A failing factory means the null output; an offered device is made now (its rate is the
    // mixer's) and opened on the first sound.
    private static AudioSystem Create(AudioDeviceFactory? factory, EngineLog log)
    {
        IAudioDevice? device = null;
        try { device = factory?.Create(); }
        catch (Exception e) { log.Warning($"Audio: the sound device failed to open ({e.Message}); using the null output."); }
        if (device is not null) return new AudioSystem(device, new AudioMixer(device.SampleRate, device.Channels, log), log, started: false);
        var output = new NullAudioOutput();
        var nullMixer = new AudioMixer(output.SampleRate, output.Channels, log);
        output.Start(nullMixer);
        return new AudioSystem(output, nullMixer, log, started: true);
    }

    // A device that will not start means the null output, at the mixer's rate so clips and analysers set up for it stay right.
    private void EnsureStarted()
    {
        lock (_gate)
        {
            if (_started || _shutDown) return;
            _started = true;
            var device = _device;
            bool started;
            try { started = device.Start(Mixer); }
            catch (Exception e)
            {
                _log.Warning($"Audio: '{device.Name}' failed to start ({e.Message}); using the null output.");
                started = false;
            }
            if (started)
            {
                _log.Info($"Audio: playing on {device.Name} at {device.SampleRate} Hz, {device.Channels} channels.");
                return;
            }
            _log.Info($"Audio: {device.Name} is not ready; playing on the null output, paced by the real clock.");
            device.Dispose();
            var output = new NullAudioOutput(Mixer.SampleRate, Mixer.Channels);
            output.Start(Mixer);
            Volatile.Write(ref _device, output);
        }
    }

    internal void Register(AudioSource source)
    {
        lock (_gate) if (_shutDown) return;
        Mixer.Add(source);
        if (source.IsPlaying) EnsureStarted();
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
