using System.Numerics;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// Frame time, logic time, render time and draw counts in a corner, with a small history graph and
/// a count of hitches: frames that took longer than <see cref="HitchMilliseconds"/> start to start.
/// </summary>
public sealed class FrameTimeOverlay
{
    public const float HitchMilliseconds = 50f;

    private readonly float[] _history = new float[120];
    private int _next;

    public bool Visible { get; set; }

    /// <summary>Frames over <see cref="HitchMilliseconds"/> since the window opened (or <see cref="ResetHitches"/>).</summary>
    public int Hitches { get; private set; }

    /// <summary>The longest frame since the window opened (or <see cref="ResetHitches"/>).</summary>
    public float WorstMilliseconds { get; private set; }

    public void ResetHitches()
    {
        Hitches = 0;
        WorstMilliseconds = 0;
    }

    /// <summary>One frame's real length, start to start.</summary>
    public void Record(float frameMilliseconds)
    {
        _history[_next] = frameMilliseconds;
        _next = (_next + 1) % _history.Length;
        if (frameMilliseconds > HitchMilliseconds) Hitches++;
        if (frameMilliseconds > WorstMilliseconds) WorstMilliseconds = frameMilliseconds;
    }

    public void Draw(double frameMs, double logicMs, double renderMs, RenderStats stats, int targetFps)
    {
        if (!Visible) return;
        int x = RL.GetScreenWidth() - 250, y = 8;
        RL.DrawRectangle(x - 6, y - 4, 248, 118, new Raylib_cs.Color(0, 0, 0, 170));
        RL.DrawText($"frame {frameMs,6:0.0} ms  ({(frameMs > 0 ? 1000 / frameMs : 0),5:0} fps)", x, y, 10, Raylib_cs.Color.RayWhite);
        RL.DrawText($"logic {logicMs,6:0.00} ms  render {renderMs,6:0.00} ms", x, y + 14, 10, Raylib_cs.Color.RayWhite);
        RL.DrawText($"draws {stats.DrawCalls}  tris {stats.Triangles}  target {targetFps} fps", x, y + 28, 10, Raylib_cs.Color.RayWhite);
        RL.DrawText($"hitches {Hitches} (> {HitchMilliseconds:0} ms)  worst {WorstMilliseconds,5:0.0} ms", x, y + 42, 10,
            Hitches > 0 ? Raylib_cs.Color.Orange : Raylib_cs.Color.RayWhite);
        // Graph: 50 ms full height, a line at the target frame time.
        int gx = x, gy = y + 58, gh = 50;
        for (int i = 0; i < _history.Length; i++)
        {
            float v = _history[(_next + i) % _history.Length];
            int bar = (int)MathF.Min(gh, v / 50f * gh);
            RL.DrawLine(gx + i * 2, gy + gh, gx + i * 2, gy + gh - bar, v > 1000f / Math.Max(1, targetFps) + 1 ? Raylib_cs.Color.Orange : Raylib_cs.Color.Lime);
        }
        if (targetFps > 0)
        {
            int ty = gy + gh - (int)MathF.Min(gh, 1000f / targetFps / 50f * gh);
            RL.DrawLineV(new Vector2(gx, ty), new Vector2(gx + _history.Length * 2, ty), Raylib_cs.Color.SkyBlue);
        }
    }
}
