using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Memory;

// With the compaction tests: its frames count this release's frames down too.
[Collection("process memory")]
public class ImagePagesTests
{
    private const string Folder = "/opt/pelacor/";

    private static string Mapping(string perms, string path, int rss, int privateDirty = 0, int anonymous = 0, int swap = 0) =>
        $"""
        7f0000000000-7f0000010000 {perms} 00021000 fe:00 5365936                    {path}
        Size:                 64 kB
        Rss:                 {rss} kB
        Pss:                 {rss} kB
        Shared_Clean:          0 kB
        Shared_Dirty:          0 kB
        Private_Clean:       {rss - privateDirty} kB
        Private_Dirty:       {privateDirty} kB
        Referenced:          {rss} kB
        Anonymous:           {anonymous} kB
        Swap:                {swap} kB
        VmFlags: rd ex mr mw me
        """;

    [Theory]
    [InlineData("r-xp", Folder + "pelacor", 60, 0, 0, 0, true)]                 // the program's code
    [InlineData("r--p", Folder + "libraylib.so", 12, 0, 0, 0, true)]            // read-only data of a library beside it
    [InlineData("r--p", Folder + "my assets/a b.bin", 4, 0, 0, 0, true)]        // a path with spaces
    [InlineData("r--p", Folder + "pelacor", 8, 8, 0, 0, false)]                 // relocated, then made read-only: written pages
    [InlineData("r--p", Folder + "pelacor", 8, 0, 4, 0, false)]                 // a page copied on write (a debugger's breakpoint)
    [InlineData("r--p", Folder + "pelacor", 8, 0, 0, 4, false)]                 // a page swapped out
    [InlineData("rw-p", Folder + "pelacor", 60, 0, 0, 0, false)]                // writable data
    [InlineData("r--s", Folder + "Pelacor.Doll.dll", 60, 0, 0, 0, true)]        // an assembly mapped shared (dotnet)
    [InlineData("rw-s", Folder + "shared.bin", 60, 0, 0, 0, false)]             // a writable shared mapping
    [InlineData("r-xp", Folder + "pelacor", 0, 0, 0, 0, false)]                 // nothing resident
    [InlineData("r-xp", "/usr/lib/x86_64-linux-gnu/libc.so.6", 60, 0, 0, 0, false)] // the system's files
    [InlineData("r-xp", "/opt/pelacor2/pelacor", 60, 0, 0, 0, false)]           // a folder whose name only starts like ours
    [InlineData("r-xp", "", 60, 0, 0, 0, false)]                               // anonymous memory
    public void Only_clean_read_only_mappings_of_the_programs_own_files_are_dropped(
        string perms, string path, int rss, int privateDirty, int anonymous, int swap, bool dropped)
    {
        // Between two mappings that always count, so each line is read in its place in the list.
        string smaps = string.Join('\n',
            Mapping("r-xp", Folder + "first", 4).Replace("7f0000000000-7f0000010000", "1000-2000"),
            Mapping(perms, path, rss, privateDirty, anonymous, swap),
            Mapping("r-xp", Folder + "last", 4).Replace("7f0000000000-7f0000010000", "3000-5000"));

        var found = ImagePages.ColdMappings(smaps, Folder);

        var expected = new List<(nint, nint)> { (0x1000, 0x1000) };
        if (dropped) expected.Add((unchecked((nint)0x7f0000000000L), 0x10000));
        expected.Add((0x3000, 0x2000));
        Assert.Equal(expected, found);
    }

    [Fact]
    public void Releasing_drops_pages_of_this_process_and_it_carries_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        long before = OwnResident();
        Assert.True(before > 0);

        long released = ImagePages.ReleaseCold();

        Assert.True(released > 0);
        Assert.True(OwnResident() < before);
        // The dropped code and metadata come back when used: more tests' worth of work still runs.
        Assert.Equal(4, Enumerable.Range(1, 4).Select(i => i.ToString()).Distinct().Count());
    }

    [Fact]
    public void A_request_releases_once_after_its_frames_and_seconds_both()
    {
        int before = ImagePages.Completed;
        long second = System.Diagnostics.Stopwatch.Frequency;
        ImagePages.Request();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < ImagePages.SettleFrames + 20; i++) ImagePages.AfterFrame(start); // many frames, no time
        long late = start + (long)((ImagePages.SettleSeconds + 1) * second);
        ImagePages.Request(); // a second compaction: its wait starts again
        for (int i = 0; i < ImagePages.SettleFrames - 1; i++) ImagePages.AfterFrame(late); // the time, too few frames
        Assert.Equal(before, ImagePages.Completed);

        ImagePages.AfterFrame(late);
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (ImagePages.Completed == before && DateTime.UtcNow < limit) Thread.Yield();

        Assert.Equal(before + 1, ImagePages.Completed);
        for (int i = 0; i < 3 * ImagePages.SettleFrames; i++) ImagePages.AfterFrame(late + 10 * second);
        Assert.Equal(before + 1, ImagePages.Completed);
    }

    // Resident kilobytes of the mappings the release may drop: the test assemblies beside the test host.
    private static long OwnResident()
    {
        string folder = AppContext.BaseDirectory.EndsWith('/') ? AppContext.BaseDirectory : AppContext.BaseDirectory + "/";
        long kb = 0;
        bool ours = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 5 && fields[0].Contains('-') && !fields[0].EndsWith(':'))
                ours = fields.Length == 6 && fields[1][1] == '-' && fields[5].StartsWith(folder, StringComparison.Ordinal);
            else if (ours && fields.Length >= 2 && fields[0] == "Rss:") kb += long.Parse(fields[1]);
        }
        return kb;
    }
}
