using System.Diagnostics;

namespace Pelacor.Engine;

/// <summary>
/// An output that hears nothing but keeps real time: a thread renders one buffer every
/// <see cref="BufferSeconds"/> of wall-clock time, so playback takes its real length, ends on
/// time and feeds the filters as a sound card would. A late thread catches up rather than skip,
/// so no sound is lost. While the mixer has no sources the thread sleeps.
/// </summary>
public sealed class NullAudioOutput : IAudioDevice
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultChannels = 2;
    public const int DefaultBufferFrames = 480; // 10 ms at 48 kHz

    private readonly int _bufferFrames;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _running;
    private Thread? _thread;
    private AudioMixer? _mixer;

    public NullAudioOutput(int sampleRate = DefaultSampleRate, int channels = DefaultChannels, int bufferFrames = DefaultBufferFrames)
    {
        if (sampleRate < 1 || channels < 1 || bufferFrames < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Channels = channels;
        _bufferFrames = bufferFrames;
    }

    public string Name => "null output";
    public int SampleRate { get; }
    public int Channels { get; }
    public double LatencySeconds => 0;
    public double BufferSeconds => (double)_bufferFrames / SampleRate;

    public bool Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (_running) return true;
        _mixer = mixer;
        mixer.DeviceLatencySeconds = LatencySeconds;
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "audio (null output)", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        return true;
    }

    /// <summary>Wakes the thread when a source joins.</summary>
    public void Wake() => _wake.Set();

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _wake.Set();
        if (_thread is not null && _thread != Thread.CurrentThread) _thread.Join(1000);
        _thread = null;
    }

    public void Dispose()
    {
        Stop();
        _wake.Dispose();
    }

    private void Run()
    {
        var mixer = _mixer!;
        var buffer = new float[_bufferFrames * Channels];
        double bufferSeconds = BufferSeconds;
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (_running)
        {
            if (mixer.SourceCount == 0)
            {
                _wake.WaitOne(200);
                clock.Restart();
                rendered = 0;
                continue;
            }
            double due = rendered * bufferSeconds;
            double now = clock.Elapsed.TotalSeconds;
            if (now >= due)
            {
                mixer.Render(buffer);
                rendered++;
                continue;
            }
            // A millisecond late is nothing for a 10 ms buffer, and the due times do not drift.
            Thread.Sleep(1);
        }
    }
}
