/*
 * Compares generated text with the files on disk and rewrites only those that differ, so unchanged
 * files are left untouched. With --check nothing is written, and the exit code reports whether the
 * two agree.
 */
using Pelacor.MotionGenerator;

// Writes our built-in motion library into the assets folder: the clips, the default animator
// controllers and the catalogue. Deterministic and re-runnable; --check only compares.
string? assets = null;
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--check") check = true;
    else if (args[i] == "--assets" && i + 1 < args.Length) assets = args[++i];
    else
    {
        // Also reached when --assets comes last, as no folder follows it.
        Console.Error.WriteLine("usage: Pelacor.MotionGenerator [--assets FOLDER] [--check]");
        return 2;
    }
}
assets ??= FindAssets();
string catalogue = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Catalogue.json"));
var files = AssetSet.Generate(catalogue);
int differ = 0;
foreach (var (relative, text) in files)
{
    string path = Path.Combine(assets, relative);
    // A missing file counts as different, and so does a change in line endings alone, as the text
    // must match exactly.
    bool same = File.Exists(path) && File.ReadAllText(path) == text;
    if (same) continue;
    differ++;
    if (check)
    {
        Console.WriteLine("out of date: " + relative);
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text);
    Console.WriteLine("wrote " + relative);
}
Console.WriteLine($"{files.Count} files, {differ} {(check ? "out of date" : "written")} ({Library.All.Count} clips) in {assets}");
// Differences give 1 only under --check; a run that wrote files still returns 0.
return check && differ > 0 ? 1 : 0;

static string FindAssets() => Pelacor.Tools.RepoPaths.Assets();
