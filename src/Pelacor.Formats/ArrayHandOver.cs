using System.Runtime.InteropServices;

namespace Pelacor.Formats;

/// <summary>
/// The engine's own array for data a reader produced. An import used once hands its arrays over
/// (the engine asset becomes their only user); a template built into assets again and again
/// keeps its data apart, so each build gets a copy.
/// </summary>
internal static class ArrayHandOver
{
    public static T[] Take<T>(ReadOnlyMemory<T> data, bool handOver)
    {
        if (handOver && MemoryMarshal.TryGetArray(data, out var seg) && seg.Offset == 0 && seg.Count == seg.Array!.Length)
            return seg.Array;
        return data.ToArray();
    }
}
