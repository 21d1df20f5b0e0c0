/*
 * Checks that stepping a window host allocates no managed memory on its thread after a warm-up.
 * The scene holds a placeholder set-up plus a sphere that Spinner turns and deforms, so transforms
 * and blend shapes change while the allocation is measured.
 */
using System.Numerics;
using Pelacor.App;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

[Collection("window")]
public class SteadyStateTests
{
    private sealed class Spinner : Component
    {
        public SkinnedMeshRenderer? Target;
        protected override void OnUpdate()
        {
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Clock.Time);
            // Steps of 7 modulo 100 give 0, 7, ... 98, 5, so the weight differs from one frame to
            // the next.
            Target?.SetBlendShapeWeight(0, (Clock.FrameCount * 7) % 100);
        }
    }

    [Fact]
    public void Window_frames_allocate_nothing_once_warm()
    {
        var scene = WindowThread.Run(() => new Scene());
        PlaceholderScene.Build(scene);
        // Something moving and deforming every frame, so the per-frame paths all run.
        var mesh = PrimitiveMeshes.Sphere(0.2f);
        var deltas = mesh.Vertices.Select(v => v.Y > 0 ? new Vector3(0, 0.05f, 0) : Vector3.Zero).ToArray();
        mesh.AddBlendShape("up", deltas);
        var o = scene.CreateObject("blob");
        o.Transform.Position = new Vector3(0.6f, 0.5f, 0);
        var smr = o.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Material = new Material(Shader.ToonName);
        o.AddComponent<Spinner>().Target = smr;

        long allocated = WindowThread.Run(() =>
        {
            using var host = new WindowHost(scene, TestWindow.Options());
            // First-use allocations fall in these 30 steps, ahead of the baseline.
            for (int i = 0; i < 30; i++) host.Step();
            // This counter covers the calling thread only, so both readings must stay inside the
            // delegate that steps the host.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) host.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }
}
