/*
 * Parses BVH text into a joint list and one flat array of channel values. Load hands a file's text
 * to Parse, which walks it once from front to back through the nested Reader: the hierarchy by
 * recursion in ReadJoint, then the motion header, then the numbers. The hierarchy has to come
 * first because its channel total says how many values make a frame. Errors in the text carry the
 * reader's current line number; running out of values is accepted once at least one frame is
 * complete.
 */
using System.Globalization;
using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A BVH motion-capture file: a joint hierarchy with rest offsets, and frames of channel values
/// (positions in the file's units, rotations in degrees, applied in the order the channels are listed).
/// </summary>
public sealed class BvhMotion
{
    /// <summary>
    /// Parents stand before their children, because ReadJoint adds a joint before it reads the ones
    /// inside it. BvhSkeleton.Create relies on this order when it looks up a joint's parent.
    /// </summary>
    private readonly List<BvhJoint> _joints;
    /// <summary>
    /// Frames lie back to back: value c of frame f is at f * ChannelCount + c.
    /// </summary>
    private readonly float[] _values;

    private BvhMotion(List<BvhJoint> joints, int channelCount, int frameCount, float frameTime, float[] values)
    {
        _joints = joints;
        ChannelCount = channelCount;
        FrameCount = frameCount;
        FrameTime = frameTime;
        _values = values;
    }

    public IReadOnlyList<BvhJoint> Joints => _joints;

    /// <summary>Values per frame, all joints together.</summary>
    public int ChannelCount { get; }

    public int FrameCount { get; }

    /// <summary>Seconds between frames.</summary>
    public float FrameTime { get; }

    /// <summary>True when the file ended before the frames it announced; the complete frames were kept.</summary>
    public bool WasTruncated { get; private init; }

    public ReadOnlySpan<float> Frame(int frame)
    {
        // Seen as uint, a negative frame becomes a huge number, so one comparison rejects both
        // ends. The span returned below is a view of the stored values, not a copy.
        if ((uint)frame >= (uint)FrameCount) throw new ArgumentOutOfRangeException(nameof(frame));
        return _values.AsSpan(frame * ChannelCount, ChannelCount);
    }

    public static BvhMotion Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads BVH text. A malformed file throws <see cref="FormatException"/> naming the line.</summary>
    public static BvhMotion Parse(string text)
    {
        var reader = new Reader(text ?? string.Empty);
        reader.Expect("HIERARCHY");
        var joints = new List<BvhJoint>();
        int channels = 0;
        reader.Expect("ROOT");
        ReadJoint(reader, joints, -1, ref channels);

        reader.Expect("MOTION");
        reader.Expect("Frames:");
        int frames = reader.Int();
        reader.Expect("Frame");
        reader.Expect("Time:");
        float frameTime = reader.Float();
        if (frames < 0) throw reader.Error("a negative frame count");
        if (!(frameTime > 0f)) throw reader.Error("a frame time that is not positive");

        // Multiplied as long: 50,000,000 frames of 60 channels make 3,000,000,000 values, more
        // than an int can hold.
        long wanted = (long)frames * channels;
        // The header's count is only a capacity hint, capped at 4,194,304 values, so a wildly
        // large frame count does not reserve memory up front. The list still grows past the cap
        // when the values are really there.
        var values = new List<float>((int)Math.Min(wanted, 1 << 22));
        while (values.Count < wanted && reader.TryFloat(out float v)) values.Add(v);
        // Anything after the announced frames is ignored, as players do.

        int complete = channels == 0 ? frames : values.Count / channels;
        // With 3 frames of 6 channels announced and 14 values read, 2 frames are complete, the
        // last 2 values are dropped and the motion is marked truncated. Without channels there is
        // nothing to count, so the announced number stands.
        bool truncated = complete < frames;
        if (truncated && complete == 0) throw reader.Error($"no complete frame of {channels} values");
        values.RemoveRange(complete * channels, values.Count - complete * channels);
        return new BvhMotion(joints, channels, complete, frameTime, values.ToArray()) { WasTruncated = truncated };
    }

    private static void ReadJoint(Reader r, List<BvhJoint> joints, int parent, ref int channelCount)
    {
        // The name takes the whole rest of the line, so the opening brace has to be on a later
        // one.
        string name = r.RestOfLine();
        if (name.Length == 0) throw r.Error("a joint without a name");
        r.Expect("{");
        r.Expect("OFFSET");
        var offset = r.Vector();
        var channels = Array.Empty<BvhChannel>();
        if (r.PeekIs("CHANNELS"))
        {
            r.Next();
            int n = r.Int();
            if (n is < 0 or > 6) throw r.Error($"{n} channels");
            channels = new BvhChannel[n];
            for (int i = 0; i < n; i++) channels[i] = ParseChannel(r, r.Next() ?? "");
        }
        // The running count before this joint's own channels is where its values start: a root
        // with 6 channels starts at 0, its first child at 6, and after a child with 3 the next
        // joint starts at 9.
        var joint = new BvhJoint(name, parent, offset, channels, channelCount);
        channelCount += channels.Length;
        int index = joints.Count;
        joints.Add(joint);

        while (true)
        {
            var token = r.Next() ?? throw r.Error("the end of the file inside joint '" + name + "'");
            switch (token)
            {
                case "JOINT":
                    ReadJoint(r, joints, index, ref channelCount);
                    break;
                case "End":
                    r.Expect("Site");
                    r.Expect("{");
                    r.Expect("OFFSET");
                    // An end site is kept on its joint and gets no entry in the list, so it takes
                    // neither an index nor channels.
                    joint.EndSite = r.Vector();
                    r.Expect("}");
                    break;
                case "}":
                    return;
                default:
                    throw r.Error($"'{token}' inside joint '{name}'");
            }
        }
    }

    private static BvhChannel ParseChannel(Reader r, string token) => token.ToLowerInvariant() switch
    {
        "xposition" => BvhChannel.XPosition,
        "yposition" => BvhChannel.YPosition,
        "zposition" => BvhChannel.ZPosition,
        "xrotation" => BvhChannel.XRotation,
        "yrotation" => BvhChannel.YRotation,
        "zrotation" => BvhChannel.ZRotation,
        _ => throw r.Error($"unknown channel '{token}'"),
    };

    /// <summary>Whitespace-separated tokens with line numbers for messages.</summary>
    private sealed class Reader(string text)
    {
        private int _pos;
        private int _line = 1;

        /// <summary>
        /// Whitespace is skipped before a token, not after it, so the line named is that of the
        /// token read last.
        /// </summary>
        public FormatException Error(string what) => new($"BVH line {_line}: {what}");

        public string? Next()
        {
            SkipSpace();
            if (_pos >= text.Length) return null;
            int start = _pos;
            while (_pos < text.Length && !char.IsWhiteSpace(text[_pos])) _pos++;
            return text[start.._pos];
        }

        public bool PeekIs(string token)
        {
            // The line goes back together with the position; otherwise newlines skipped while
            // peeking would be counted twice.
            int pos = _pos, line = _line;
            bool hit = Next() == token;
            _pos = pos;
            _line = line;
            return hit;
        }

        public void Expect(string token)
        {
            var t = Next();
            if (!string.Equals(t, token, StringComparison.OrdinalIgnoreCase))
                throw Error(t is null ? $"the end of the file where '{token}' belongs" : $"'{t}' where '{token}' belongs");
        }

        /// <summary>The rest of the current line, trimmed (joint names may hold spaces).</summary>
        public string RestOfLine()
        {
            while (_pos < text.Length && text[_pos] is ' ' or '\t') _pos++;
            int start = _pos;
            while (_pos < text.Length && text[_pos] is not ('\n' or '\r')) _pos++;
            return text[start.._pos].Trim();
        }

        public int Int()
        {
            var t = Next();
            if (t is null || !int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                throw Error($"'{t}' where a whole number belongs");
            return v;
        }

        public float Float()
        {
            var t = Next();
            if (t is null || !TryParse(t, out float v)) throw Error($"'{t}' where a number belongs");
            return v;
        }

        public bool TryFloat(out float value)
        {
            value = 0;
            // A token that is not a number is left unread, which ends the value loop in Parse
            // without an exception.
            int pos = _pos, line = _line;
            var t = Next();
            if (t is not null && TryParse(t, out value)) return true;
            _pos = pos;
            _line = line;
            return false;
        }

        /// <summary>
        /// Arguments are evaluated from left to right, so the three numbers are read as x, y, z.
        /// </summary>
        public Vector3 Vector() => new(Float(), Float(), Float());

        /// <summary>
        /// The invariant culture keeps the point as decimal separator on every system. NaN and
        /// infinities are refused here, so they count as "not a number" for Float and TryFloat
        /// alike.
        /// </summary>
        private static bool TryParse(string t, out float v) =>
            float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

        private void SkipSpace()
        {
            while (_pos < text.Length && char.IsWhiteSpace(text[_pos]))
            {
                if (text[_pos] == '\n') _line++;
                _pos++;
            }
        }
    }
}
