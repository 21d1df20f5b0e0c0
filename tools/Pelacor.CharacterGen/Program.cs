using Pelacor.CharacterGen;

// Writes every built-in template as a VRM 0.x file: Pelacor.CharacterGen [--out DIR] [--only NAME] [--verbose]
string? outDir = null;
string? only = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
    else if (args[i] == "--verbose") CharacterGenerator.Trace = Console.WriteLine;
    else
    {
        Console.Error.WriteLine("usage: Pelacor.CharacterGen [--out DIR] [--only NAME] [--verbose]");
        return 2;
    }
}
outDir ??= FindCharactersFolder();
foreach (var (path, stats) in CharacterGenerator.WriteAll(outDir, only))
    Console.WriteLine($"{path}: {stats.Bytes / 1024} KiB, {stats.Vertices} vertices (body {stats.BodyVertices}, hair {stats.HairVertices}, face {stats.FaceVertices}), {stats.Triangles} triangles");
return 0;

// assets/Characters of the repository this tool sits in.
static string FindCharactersFolder() =>
    Path.Combine(Pelacor.Tools.RepoPaths.Assets(Path.Combine(Directory.GetCurrentDirectory(), "assets")), "Characters");
