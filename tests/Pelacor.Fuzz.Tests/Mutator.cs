/*
 * Applies one to four random edits to a copy of the seed, each working on the result of the one
 * before. The outcome depends only on the seed bytes, the text flag and the draws from the given
 * Random, so adding or reordering draws changes the mutants.
 */
using System.Text;

namespace Pelacor.Fuzz.Tests;

/// <summary>
/// Seeded mutations of a well-formed file: bit flips, boundary bytes and integers, cuts, deleted and
/// repeated pieces, and for text a few shapes parsers trip on (deep nesting, huge numbers). Half of
/// the positions fall in the first 16 KiB, where headers, chunk tables and JSON live.
/// </summary>
public static class Mutator
{
    private static readonly byte[] Bytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'{', (byte)'[', (byte)'\\', (byte)'\n'];
    /// <summary>
    /// Values at the edges of sign and width: 0x7FFFFFF0 plus 16 overflows an int, and 0x40000000
    /// times 4 wraps to 0 in 32 bits.
    /// </summary>
    private static readonly int[] Ints = [0, -1, 1, 0x7F, 0xFF, 0x7FFF, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, 0x40000000, 0x7FFFFFF0];
    private static readonly string[] Texts = ["1e999", "-1", "99999999999999999999", "NaN", "null", "[]", "{}", "\"\"", "-0", "4294967296", new string('[', 2000), "\"\\ud800\""];

    public static byte[] Mutate(byte[] seed, Random random, bool text)
    {
        var data = new List<byte>(seed);
        int steps = 1 + random.Next(4);
        for (int s = 0; s < steps; s++)
        {
            // An earlier cut at position 0 can empty the list, and the edits below need at least
            // one byte to index. A cut in the last step may still return an empty input.
            if (data.Count == 0) data.Add(Bytes[random.Next(Bytes.Length)]);
            int at = Position(data.Count, random);
            switch (random.Next(text ? 8 : 7))
            {
                case 0:
                    for (int k = 1 + random.Next(8); k > 0; k--)
                    {
                        int p = Position(data.Count, random);
                        data[p] ^= (byte)(1 << random.Next(8));
                    }
                    break;
                case 1:
                    data[at] = Bytes[random.Next(Bytes.Length)];
                    break;
                case 2:
                    var value = BitConverter.GetBytes(Ints[random.Next(Ints.Length)]);
                    if (random.Next(2) == 0) Array.Reverse(value); // either byte order
                    // Near the end only the bytes that fit are written: two when at is Count - 2.
                    for (int k = 0; k < 4 && at + k < data.Count; k++) data[at + k] = value[k];
                    break;
                case 3:
                    data.RemoveRange(at, data.Count - at); // cut short
                    break;
                case 4:
                    // Removes from 1 byte to an eighth of the data: 1 to 100 of 800 bytes, and
                    // exactly 1 when there are fewer than 16.
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(Math.Max(1, data.Count / 8))));
                    break;
                case 5:
                    int from = Position(data.Count, random);
                    int length = Math.Min(data.Count - from, 1 + random.Next(256));
                    data.InsertRange(at, data.GetRange(from, length));
                    break;
                case 6:
                    for (int k = 0, n = 1 + random.Next(16); k < n; k++) data.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    data.InsertRange(at, Encoding.UTF8.GetBytes(Texts[random.Next(Texts.Length)]));
                    break;
            }
        }
        return data.ToArray();
    }

    /// <summary>
    /// Needs count of at least 1. In 64 KiB, the first 16 KiB get 1/2 + 1/2 × 1/4 = 62.5 % of
    /// positions; up to 16 KiB both branches are the same.
    /// </summary>
    private static int Position(int count, Random random) =>
        random.Next(2) == 0 ? random.Next(Math.Min(count, 16 * 1024)) : random.Next(count);
}
