/*
 * Holds the settings of one conversion and builds them from the command line. Parse walks the
 * arguments once, gathers values in locals, and makes the record only after the walk has
 * succeeded, so a caller gets either a full set or null with a message. Number and Fail serve that
 * walk: one checks numeric values, the other sets the message and gives the null to return. Parse
 * does not compare the start with the end.
 */
using System.Globalization;

namespace Pelacor.ClipTool;

/// <summary>The command line of a conversion.</summary>
internal sealed record ConvertOptions
{
    public required string Input { get; init; }
    public string? Output { get; init; }
    public string? Name { get; init; }
    public bool Loop { get; init; }
    public float Start { get; init; }
    /// <summary>
    /// Null sets no limit: a resampled stretch then runs to the clip's length.
    /// </summary>
    public float? End { get; init; }
    public string? Animation { get; init; }
    public string? Stack { get; init; }
    public bool List { get; init; }
    public bool Generic { get; init; }
    /// <summary>
    /// The same default stands in Parse, which always sets this property, and in the usage text;
    /// change the three together.
    /// </summary>
    public float Tolerance { get; init; } = 0.05f;

    public const string Usage = """
        Converts a motion file into a clip asset (our JSON clip format).

        usage: Pelacor.ClipTool INPUT [-o OUTPUT.json] [--name NAME] [--loop]
                                [--start SECONDS] [--end SECONDS]
                                [--animation NAME|NUMBER] [--stack NAME|NUMBER] [--list]
                                [--generic] [--tolerance DEGREES]

          INPUT         .vrma (VRM Animation), .bvh (motion capture), .glb or .gltf (glTF animation),
                        .fbx (FBX animation stacks, with or without a mesh)
          -o            where to write the clip; default NAME.json in the current folder
          --name        the clip's name (also its animator state's name); default the file's name
          --loop        mark the clip as looping
          --start/--end the stretch of the motion to keep (BVH)
          --animation   which glTF animation, by name or number (default the first)
          --stack       which FBX animation stack, by name or number (default the first)
          --list        list the FBX file's animation stacks and stop
          --generic     glTF, FBX: keep transform curves by path even for a humanoid skeleton
          --tolerance   drop keys interpolation reproduces within this many degrees (default 0.05)
        """;

    /// <summary>Null with a message when the arguments do not make a conversion.</summary>
    public static ConvertOptions? Parse(string[] args, out string error)
    {
        error = string.Empty;
        string? input = null, output = null, name = null, animation = null, stack = null;
        bool loop = false, generic = false, list = false;
        float start = 0f, tolerance = 0.05f;
        float? end = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves i onto it, so the loop does
            // not read it again as an option or input. It is taken as it stands, leading dash
            // included; null means the list ended.
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "-o" or "--output": output = Value(); if (output is null) return Fail($"{a} needs a path", out error); break;
                case "--name": name = Value(); if (name is null) return Fail("--name needs a name", out error); break;
                case "--loop": loop = true; break;
                case "--generic": generic = true; break;
                case "--list": list = true; break;
                case "--stack": stack = Value(); if (stack is null) return Fail("--stack needs a name or number", out error); break;
                case "--animation": animation = Value(); if (animation is null) return Fail("--animation needs a name or number", out error); break;
                case "--start": if (!Number(Value(), out start)) return Fail("--start needs seconds", out error); break;
                // Parsed into e first because end is nullable and cannot be the out argument.
                case "--end": if (!Number(Value(), out float e)) return Fail("--end needs seconds", out error); end = e; break;
                case "--tolerance": if (!Number(Value(), out tolerance)) return Fail("--tolerance needs degrees", out error); break;
                default:
                    // Tested after the known options, so a word with a leading dash never becomes
                    // the input file.
                    if (a.StartsWith('-')) return Fail($"unknown option '{a}'", out error);
                    if (input is not null) return Fail("give one input file", out error);
                    input = a;
                    break;
            }
        }
        if (input is null) return Fail("no input file", out error);
        return new ConvertOptions
        {
            Input = input, Output = output, Name = name, Loop = loop, Start = start, End = end,
            Animation = animation, Stack = stack, List = list, Generic = generic, Tolerance = tolerance,
        };
    }

    /// <summary>
    /// Accepts finite values from 0 up, with a point as the decimal mark whatever the system's
    /// culture; null, 'NaN' and '-1' fail.
    /// </summary>
    private static bool Number(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= 0f;

    /// <summary>
    /// Gives back null so that a caller can set the error and leave Parse in one return statement.
    /// </summary>
    private static ConvertOptions? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}
