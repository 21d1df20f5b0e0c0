/*
 * Holds per-frame counters that other assemblies can read but only this assembly can set.
 */
namespace Pelacor.Engine.Raylib;

/// <summary>What the last frame drew.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }
    public int Triangles { get; internal set; }
    public int ShadowCasters { get; internal set; }
    public double CpuMilliseconds { get; internal set; }
}
