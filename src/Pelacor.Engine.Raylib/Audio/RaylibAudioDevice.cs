using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// The sound card through raylib: one float audio stream whose callback, on raylib's audio
/// thread, pulls each buffer from the mixer. raylib has a single audio device per process, so
/// one instance at a time can be started. Without a sound card (or sound server) raylib's device
/// is not ready and <see cref="Start"/> returns false; the engine then plays on its null output.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private static RaylibAudioDevice? _active;
    private readonly int _bufferFrames;
    private AudioStream _stream;
    private AudioMixer? _mixer;
    private float[] _buffer = [];
    private bool _ownsDevice;

    public RaylibAudioDevice(int sampleRate = 48000, int channels = 2, int bufferFrames = 512)
    {
        SampleRate = sampleRate;
        Channels = channels;
        _bufferFrames = bufferFrames;
    }

    public string Name => "raylib audio stream";
    public int SampleRate { get; }
    public int Channels { get; }

    // Two stream buffers in flight plus the device's own period.
    public double LatencySeconds => 2.0 * _bufferFrames / SampleRate + 0.01;

    public bool Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (_mixer is not null) return true;
        if (Interlocked.CompareExchange(ref _active, this, null) is not null) return false;

        RaylibLog.Install();
        AlsaErrors.Install();
        if (!RL.IsAudioDeviceReady())
        {
            RaylibLog.Quiet = true; // no sound card is not news: the mixer falls back and says so
            try { RL.InitAudioDevice(); }
            finally { RaylibLog.Quiet = false; }
            _ownsDevice = true;
        }
        if (!RL.IsAudioDeviceReady())
        {
            _ownsDevice = false;
            _active = null;
            return false;
        }

        _mixer = mixer;
        mixer.DeviceLatencySeconds = LatencySeconds;
        _buffer = new float[_bufferFrames * 4 * Channels];
        RL.SetAudioStreamBufferSizeDefault(_bufferFrames);
        _stream = RL.LoadAudioStream((uint)SampleRate, 32, (uint)Channels);
        if (!RL.IsAudioStreamValid(_stream))
        {
            Close();
            return false;
        }
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.PlayAudioStream(_stream);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* data, uint frames)
    {
        var device = Volatile.Read(ref _active);
        int channels = device?.Channels ?? 2;
        var output = new Span<float>(data, (int)frames * channels);
        if (device?._mixer is not { } mixer)
        {
            output.Clear();
            return;
        }
        try
        {
            // The mixer works on managed arrays; grow once if raylib asks for more than planned.
            if (device._buffer.Length < output.Length) device._buffer = new float[output.Length];
            var span = device._buffer.AsSpan(0, output.Length);
            mixer.Render(span);
            span.CopyTo(output);
        }
        catch
        {
            // Nothing may cross back into native code.
            output.Clear();
        }
    }

    public void Stop() => Close();

    private void Close()
    {
        if (_mixer is not null && RL.IsAudioStreamValid(_stream))
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
        }
        _stream = default;
        _mixer = null;
        if (_ownsDevice && RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        _ownsDevice = false;
        Interlocked.CompareExchange(ref _active, null, this);
    }

    public void Dispose() => Close();
}
