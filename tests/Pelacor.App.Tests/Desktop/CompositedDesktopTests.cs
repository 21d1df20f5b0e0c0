using System.Buffers.Binary;
using System.Diagnostics;
using Pelacor.Engine;
using Pelacor.Testing;

namespace Pelacor.App.Tests.Desktop;

/// <summary>
/// The desktop window as a user sees it: the program in desktop mode over a patterned window, with
/// a compositor, read from the X server's own screen memory (Xvfb's -fbdir file). A grab through
/// the X protocol (xwd -root) does not do: under compositing it hands back the windows unblended,
/// so every transparent window comes out black.
/// </summary>
public sealed class CompositedDesktopTests
{
    public static readonly string ScreenPath = Path.Combine(AppContext.BaseDirectory, "screens", "desktop-mode-composited.png");

    private const int ScreenWidth = 800, ScreenHeight = 700;
    private static readonly (byte R, byte G, byte B) Ground = (0x20, 0xc0, 0x20), Mark = (0xc0, 0x20, 0x20);

    [Fact]
    public void Desktop_mode_over_a_patterned_window_shows_the_pattern_around_the_doll()
    {
        // scripts/test installs these; elsewhere there is nothing to composite with.
        if (new[] { "/usr/bin/Xvfb", "/usr/bin/xcompmgr", "/usr/bin/xlogo", "/usr/bin/xdotool", "/usr/bin/xwininfo" }.Any(t => !File.Exists(t))) return;
        var work = Directory.CreateTempSubdirectory("pelacor-composited-");
        var (display, server) = XvfbServer.StartPrivate(200, 250, $"{ScreenWidth}x{ScreenHeight}x24", "no Xvfb", "-fbdir", work.FullName);
        var started = new List<Process>();
        try
        {
            started.Add(Start(display, "xcompmgr"));
            started.Add(Start(display, "xlogo", "-geometry", $"{ScreenWidth}x{ScreenHeight}+0+0", "-bg", "#20c020", "-fg", "#c02020"));
            Until(() => Tool(display, "xdotool", "search", "--class", "xlogo").Length > 0, "the patterned window to appear");

            string shot = Path.Combine(work.FullName, "ours.png");
            var doll = Start(display, "dotnet", DollRun.ProgramPath, "--desktop", "--screenshot-after", "20", "--screenshot", shot, "--log-level", "warning");
            started.Add(doll);
            // Our own screenshot means the doll has been drawn; the compositor follows within a frame or two.
            Until(() => File.Exists(shot), "the program's first frames with the doll");
            Thread.Sleep(700);
            string id = Tool(display, "xdotool", "search", "--pid", doll.Id.ToString()).Split('\n')[0];
            var window = Geometry(Tool(display, "xwininfo", "-id", id));

            var (rgba, w, h) = ReadScreen(Path.Combine(work.FullName, "Xvfb_screen0"));
            Directory.CreateDirectory(Path.GetDirectoryName(ScreenPath)!);
            PngEncoder.Write(ScreenPath, rgba, w, h);

            bool Pattern(int x, int y)
            {
                int i = (y * w + x) * 4;
                return Near(rgba, i, Ground) || Near(rgba, i, Mark);
            }
            double Share(int x0, int y0, int x1, int y1)
            {
                int hits = 0, all = 0;
                for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++, all++)
                    if (Pattern(x, y)) hits++;
                return hits / (double)all;
            }
            Assert.InRange(Share(0, 0, (int)window.X, h), 0.98, 1.0); // beside the window: the pattern alone
            // In the window: the pattern wherever the doll, her shadow and the panel strip are not.
            Assert.InRange(Share((int)window.X, (int)window.Y, (int)window.XMax, (int)window.YMax), 0.5, 0.95);
            // Her body, in the middle of the window, hides it.
            int cx = (int)window.Center.X, cy = (int)window.Center.Y;
            Assert.InRange(Share(cx - 15, cy - 40, cx + 15, cy + 40), 0.0, 0.1);
        }
        finally
        {
            foreach (var p in Enumerable.Reverse(started))
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
                p.Dispose();
            }
            XvfbServer.Stop(server);
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static bool Near(byte[] rgba, int i, (byte R, byte G, byte B) c) =>
        Math.Abs(rgba[i] - c.R) < 24 && Math.Abs(rgba[i + 1] - c.G) < 24 && Math.Abs(rgba[i + 2] - c.B) < 24;

    private static Process Start(string display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["PELACOR_SETTINGS"] = "none";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string Tool(string display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Result.Trim();
    }

    private static void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > DollRun.Patience) throw new TimeoutException($"waited in vain for {what}");
            Thread.Sleep(100);
        }
    }

    private static Rect Geometry(string xwininfo)
    {
        float Field(string name) => float.Parse(xwininfo.Split('\n').First(l => l.Trim().StartsWith(name)).Split(':')[1].Trim());
        return new Rect(Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>An XWD file of a TrueColor screen (what Xvfb keeps in its -fbdir) as RGBA rows.</summary>
    private static (byte[] Rgba, int Width, int Height) ReadScreen(string path)
    {
        var d = File.ReadAllBytes(path);
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4));
        int header = (int)Field(0), width = (int)Field(4), height = (int)Field(5);
        bool lsbFirst = Field(7) == 0;
        int bytesPerPixel = (int)Field(11) / 8, bytesPerLine = (int)Field(12), colours = (int)Field(19);
        int start = header + colours * 12;
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int s = start + y * bytesPerLine + x * bytesPerPixel, o = (y * width + x) * 4;
            // 0x00RRGGBB, stored low byte first or high byte first.
            uint px = lsbFirst
                ? (uint)(d[s] | d[s + 1] << 8 | d[s + 2] << 16)
                : bytesPerPixel == 4 ? (uint)(d[s + 1] << 16 | d[s + 2] << 8 | d[s + 3]) : (uint)(d[s] << 16 | d[s + 1] << 8 | d[s + 2]);
            rgba[o] = (byte)(px >> 16);
            rgba[o + 1] = (byte)(px >> 8);
            rgba[o + 2] = (byte)px;
            rgba[o + 3] = 255;
        }
        return (rgba, width, height);
    }
}
