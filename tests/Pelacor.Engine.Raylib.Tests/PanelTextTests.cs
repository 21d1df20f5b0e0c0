/*
 * Checks that panel text is drawn with real Chinese glyphs, and that the panel font copes with
 * collections, missing files and files that vanish. The first test renders a panel and reads the
 * pixels of each character; the others build a font, measure text and look at glyph counts and
 * logged warnings. Measuring is what makes a font take in new characters, so it comes before each
 * count. Two helpers at the end wrap a font file as a one-font collection and summarise its tables
 * for comparison. Two of the tests need a CJK font installed on the system and fail without one.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

[Collection("window")]
public class PanelTextTests
{
    /// <summary>
    /// All eight characters differ, which the pairwise comparison of glyphs relies on.
    /// </summary>
    private const string Title = "触摸反馈测试工具";

    private sealed class TitlePanel : Component, IPanelDrawer
    {
        /// <summary>
        /// Only one label is drawn, so the test can pick out the panel's single text command.
        /// </summary>
        public void OnPanel(Panel p)
        {
            p.Style.FontSize = 32;
            p.BeginArea(new Rect(10, 10, 380, 120));
            p.BeginVertical(box: true);
            p.Label(Title);
            p.EndVertical();
            p.EndArea();
        }
    }

    [Fact]
    public void Chinese_panel_text_draws_distinct_glyphs_not_boxes()
    {
        var (scene, _) = Scenes.WithCamera();
        scene.CreateObject<TitlePanel>("panel");
        bool cjk = false;
        var frame = TestWindow.Render(scene, frames: 2, setup: h => cjk = h.Font.HasCjkGlyphs, save: "panel-chinese");
        Assert.True(cjk, "a CJK font (fonts-droid-fallback) was found");

        // Each character's cell: the text starts inside the box padding; DroidSans glyphs are one em wide.
        var text = PanelSystem.For(scene).Panel.Commands.Single(c => c.Kind == PanelCommandKind.Text);
        // The width is shared out evenly, which holds because the characters are equally wide: a
        // 256 pixel line gives 32 for each of the eight.
        float em = text.Rect.Width / Title.Length;
        Assert.InRange(em, 24f, 40f);
        var cells = new List<bool[]>();
        for (int i = 0; i < Title.Length; i++)
        {
            int x0 = (int)(text.Rect.X + i * em), y0 = (int)text.Rect.Y;
            // Row by row, (int)em wide and 32 high. Each cell has the same size, so two cells can
            // be compared entry by entry.
            var ink = new bool[(int)em * 32];
            int inked = 0;
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < (int)em; x++)
                {
                    var p = frame.At(x0 + x, y0 + y);
                    // The text is light, so a pixel counts as ink when all three channels are
                    // bright.
                    bool on = p.R > 160 && p.G > 160 && p.B > 160;
                    ink[y * (int)em + x] = on;
                    if (on) inked++;
                }
            Assert.True(inked > 20, $"glyph {i} ('{Title[i]}') has ink");
            cells.Add(ink);
        }
        // Boxes (missing glyphs) would all look alike; real glyphs differ from each other.
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                // Eight cells make 28 pairs. The count is of positions where one glyph has ink and
                // the other has not.
                int diff = cells[i].Zip(cells[j]).Count(t => t.First != t.Second);
                Assert.True(diff > 30, $"glyphs {i} and {j} differ in {diff} pixels");
            }
    }

    [Fact]
    public void A_font_cut_from_a_collection_loads_like_the_file_itself()
    {
        var path = PanelFont.Find(null);
        Assert.NotNull(path);
        var ttf = File.ReadAllBytes(path!);
        var ttc = WrapInCollection(ttf);
        Assert.True(TtcExtractor.IsCollection(ttc));
        var cut = TtcExtractor.Extract(ttc);
        // Tables are compared by content and not the files byte by byte, because table offsets may
        // differ after the cut.
        Assert.Equal(Tables(ttf), Tables(cut));
        // The collection holds one font, so index 1 is past its end.
        Assert.Throws<InvalidDataException>(() => TtcExtractor.Extract(ttc, 1));

        // The process id keeps test processes running side by side from writing the same file.
        var file = Path.Combine(Path.GetTempPath(), $"pelacor-test-{Environment.ProcessId}.ttc");
        File.WriteAllBytes(file, ttc);
        try
        {
            var (scene, _) = Scenes.WithCamera();
            var options = TestWindow.Options();
            options.FontPath = file;
            int glyphs = WindowThread.Run(() =>
            {
                using var host = new WindowHost(scene, options);
                // Measuring brings the title's characters into the atlas; without it the count
                // below would not include them.
                host.Font.Measure(Title, 20);
                return host.Font.HasCjkGlyphs ? host.Font.Font.GlyphCount : 0;
            });
            // The bound is 95 + 8 = 103. A font without CJK glyphs returned 0 above and fails here
            // too.
            Assert.True(glyphs >= 95 + Title.Length, $"{glyphs} glyphs baked from the collection");
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Without_a_cjk_font_the_built_in_font_is_used_after_one_warning()
    {
        var log = new EngineLog();
        var ring = new RingLogSink(100);
        log.AddSink(ring);
        var (scene, _) = Scenes.WithCamera();
        var (cjk, width) = WindowThread.Run(() =>
        {
            using var host = new WindowHost(scene, TestWindow.Options());
            // The path does not exist and the system search is off, so no CJK font can be found
            // even where one is installed.
            using var font = new PanelFont(log, "/no/such/font.ttf", searchSystem: false);
            // Two separate measurements, the first with characters the built-in font lacks, must
            // still leave only one warning in the log.
            float w = font.Measure(Title, 20).X + font.Measure("abc", 20).X;
            return (font.HasCjkGlyphs, w);
        });
        Assert.False(cjk);
        Assert.True(width > 0);
        Assert.Single(ring.Messages(LogLevel.Warning));
    }

    [Fact]
    public void New_characters_read_the_font_file_again_and_a_file_gone_since_keeps_the_atlas_it_has()
    {
        var system = PanelFont.Find(null);
        Assert.NotNull(system);
        // The test deletes the font file, so it works on a copy. The copy keeps the extension, as
        // the system font may be a .ttf or a .ttc.
        var file = Path.Combine(Path.GetTempPath(), $"pelacor-test-{Environment.ProcessId}{Path.GetExtension(system)}");
        File.Copy(system!, file, overwrite: true);
        var log = new EngineLog();
        var ring = new RingLogSink(100);
        log.AddSink(ring);
        var (scene, _) = Scenes.WithCamera();
        try
        {
            var (first, grown, afterGone, width) = WindowThread.Run(() =>
            {
                using var host = new WindowHost(scene, TestWindow.Options());
                using var font = new PanelFont(log, file, searchSystem: false);
                font.Measure("abc", 20);
                int a = font.Font.GlyphCount;
                // Two characters not asked for before, so the count must rise by exactly two.
                font.Measure("你好", 20);
                int b = font.Font.GlyphCount;
                // Deleted between two measurements, so the next new characters cannot be read. The
                // File.Delete in the finally block does not throw when the file is already gone.
                File.Delete(file);
                font.Measure("世界", 20);
                // The earlier characters are measured again to show that the failed reading left
                // the atlas usable.
                return (a, b, font.Font.GlyphCount, font.Measure("你好", 20).X);
            });
            Assert.Equal(first + 2, grown);
            Assert.Equal(grown, afterGone);
            Assert.True(width > 0);
            Assert.Contains(ring.Messages(LogLevel.Warning), m => m.Contains("could not be read again"));
        }
        finally { File.Delete(file); }
    }

    // Tag to table bytes.
    private static Dictionary<string, string> Tables(byte[] font)
    {
        var map = new Dictionary<string, string>();
        // A TrueType file holds its table count at byte 4 and its directory from byte 12, in
        // 16-byte records: tag, checksum, offset, length, all big-endian.
        int count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var e = font.AsSpan(12 + 16 * i);
            string tag = System.Text.Encoding.ASCII.GetString(e[..4]);
            int off = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
            int len = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(e[12..]);
            // A hash stands for the table's bytes, which keeps a failed comparison short enough to
            // read.
            map[tag] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(font.AsSpan(off, len)));
        }
        return map;
    }

    // A one-font collection around a TrueType file, as a .ttc from the system would hold it.
    private static byte[] WrapInCollection(byte[] ttf)
    {
        // Four fields of four bytes: tag, version, font count and the offset of the one font.
        const int header = 16;
        var ttc = new byte[header + ttf.Length];
        "ttcf"u8.CopyTo(ttc);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), header);
        ttf.CopyTo(ttc, header);
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Table offsets in a collection count from the start of the whole file, so each moves
            // by the 16 header bytes: a table at 300 is now at 316. The + 8 skips the record's tag
            // and checksum.
            var at = ttc.AsSpan(header + 12 + 16 * i + 8);
            uint offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(at);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(at, offset + header);
        }
        return ttc;
    }
}
