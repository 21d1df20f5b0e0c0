/*
 * Runs the tool from the command line: it parses the options, then either lists FBX stacks or
 * converts and writes one clip, and exits with 0 on success, 1 on a handled failure and 2 on bad
 * usage.
 */
using Pelacor.ClipTool;
using Pelacor.Engine;
using Pelacor.Formats;

var options = ConvertOptions.Parse(args, out var error);
if (options is null)
{
    if (args.Length > 0) Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(ConvertOptions.Usage);
    return 2;
}

try
{
    if (options.List)
    {
        // ToList finishes the listing before the first line is printed, so a failure leaves no
        // partial output.
        foreach (var line in ClipConverter.ListStacks(options.Input).ToList()) Console.WriteLine(line);
        return 0;
    }
    var clip = ClipConverter.Convert(options);
    string output = options.Output ?? clip.Name + ".json";
    // The full path gives a bare file name a folder, the current one.
    var dir = Path.GetDirectoryName(Path.GetFullPath(output));
    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    File.WriteAllText(output, AnimationClipJson.Write(clip));
    int bones = HumanoidBones.All.Count(b => clip.GetBoneCurve(b) is not null);
    Console.WriteLine($"{output}: '{clip.Name}', {clip.Length:0.###} s{(clip.IsLooping ? ", looping" : "")}, " +
        $"{(clip.IsHumanMotion ? $"humanoid ({bones} bones)" : "generic")}, {clip.TransformCurves.Count} transform, " +
        $"{clip.BlendShapeCurves.Count} blend-shape and {clip.ExpressionCurves.Count} expression curves");
    return 0;
}
catch (Exception e) when (e is ModelFormatException or IOException or UnauthorizedAccessException or InvalidDataException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
