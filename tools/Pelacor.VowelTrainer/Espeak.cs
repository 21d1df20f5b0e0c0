using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Pelacor.VowelTrainer;

/// <summary>
/// espeak-ng's library, for test speech with exact labels: the synthesis callback hands over
/// the samples and a phoneme event at the start of each phoneme, with its position in ms.
/// Called directly (no shell, no command line). One synthesis at a time.
/// </summary>
public static unsafe class Espeak
{
    private const string Lib = "libespeak-ng.so.1";
    private const int AUDIO_OUTPUT_SYNCHRONOUS = 2;
    private const int INITIALIZE_PHONEME_EVENTS = 0x0001;
    private const int POS_CHARACTER = 1;
    private const uint CHARS_UTF8 = 1;
    private const uint PHONEMES = 0x100; // text in [[ ]] is phoneme input
    private const int EVENT_LIST_TERMINATED = 0;
    private const int EVENT_PHONEME = 7;
    private const int PARAM_RATE = 1;
    private const int PARAM_PITCH = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Event
    {
        public int Type;
        public uint UniqueIdentifier;
        public int TextPosition;
        public int Length;
        public int AudioPosition;
        public int Sample;
        public IntPtr UserData;
        public fixed byte Id[8];
    }

    [DllImport(Lib)] private static extern int espeak_Initialize(int output, int bufferMs, IntPtr path, int options);
    [DllImport(Lib)] private static extern void espeak_SetSynthCallback(delegate* unmanaged[Cdecl]<short*, int, Event*, int> callback);
    [DllImport(Lib)] private static extern int espeak_SetVoiceByName(byte* name);
    [DllImport(Lib)] private static extern int espeak_SetParameter(int parameter, int value, int relative);
    [DllImport(Lib)] private static extern int espeak_Synth(byte* text, nuint size, uint position, int positionType, uint endPosition, uint flags, uint* id, IntPtr userData);
    [DllImport(Lib)] private static extern int espeak_Synchronize();

    // espeak-ng draws its noise sources from the C library's rand(): seeded per utterance, the
    // same text gives the same samples whatever else the process did before.
    [DllImport("libc")] private static extern void srand(uint seed);

    private static int _rate;
    private static List<short>? _samples;
    private static List<(int Ms, string Phoneme)>? _events;

    public static bool TryInitialize(out string? error)
    {
        error = null;
        if (_rate > 0) return true;
        try
        {
            _rate = espeak_Initialize(AUDIO_OUTPUT_SYNCHRONOUS, 500, IntPtr.Zero, INITIALIZE_PHONEME_EVENTS);
            if (_rate <= 0) { error = "espeak-ng did not initialise"; _rate = 0; return false; }
            espeak_SetSynthCallback(&OnSynth);
            return true;
        }
        catch (DllNotFoundException)
        {
            error = "libespeak-ng is not installed (apt install espeak-ng)";
            return false;
        }
    }

    public static int SampleRate => _rate;

    /// <summary>Samples at <see cref="SampleRate"/> and the phonemes' start times in ms.</summary>
    public static (short[] Samples, List<(int Ms, string Phoneme)> Phonemes) Speak(string voice, string text, int wordsPerMinute = 160, int pitch = 50)
    {
        var name = Encoding.UTF8.GetBytes(voice + "\0");
        fixed (byte* p = name)
            if (espeak_SetVoiceByName(p) != 0) throw new InvalidOperationException($"espeak-ng has no voice '{voice}'");
        espeak_SetParameter(PARAM_RATE, wordsPerMinute, 0);
        espeak_SetParameter(PARAM_PITCH, pitch, 0);
        srand(1);
        _samples = new List<short>();
        _events = new List<(int, string)>();
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* t = bytes)
        {
            int r = espeak_Synth(t, (nuint)bytes.Length, 0, POS_CHARACTER, 0, CHARS_UTF8 | PHONEMES, null, IntPtr.Zero);
            if (r != 0) throw new InvalidOperationException($"espeak-ng synthesis failed ({r})");
        }
        espeak_Synchronize();
        return (_samples.ToArray(), _events);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnSynth(short* wav, int count, Event* events)
    {
        if (wav != null && count > 0) _samples!.AddRange(new ReadOnlySpan<short>(wav, count));
        for (var e = events; e != null && e->Type != EVENT_LIST_TERMINATED; e++)
        {
            if (e->Type != EVENT_PHONEME) continue;
            int len = 0;
            while (len < 8 && e->Id[len] != 0) len++;
            _events!.Add((e->AudioPosition, Encoding.UTF8.GetString(e->Id, len)));
        }
        return 0;
    }
}
