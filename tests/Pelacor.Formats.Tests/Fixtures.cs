using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

/// <summary>The shared third-party fixtures, read in place beside the repository, and files made from them.</summary>
internal static class Fixtures
{
    public static string PathOf(string relative) => Pelacor.Testing.FixturePaths.Get(Path.Combine("models", relative));

    public static byte[] Bytes(string relative) => File.ReadAllBytes(PathOf(relative));

    public const string Godette = "vrm0/Godette_vrm_v4.vrm";
    public const string Sphere = "vrm0/sphere.vrm";
    public const string Overrides = "vrm1/VRMC_vrm_expressions_isBinary_Overrides.vrm";
    public const string MToonUv = "vrm1/VRMC_materials_mtoon_UV_Animation_Test.vrm";
    public const string Robot1 = "vrm1/debug_robot_vrm1.vrm";

    /// <summary>A copy of a GLB with its JSON edited, chunks laid out again.</summary>
    public static byte[] EditJson(byte[] glb, Action<JsonObject> edit) => Pelacor.Testing.GlbBytes.EditJson(glb, edit);

    /// <summary>
    /// Cuts the binary chunk short but rewrites the lengths so the container still looks whole:
    /// the damage only shows when accessors are read, on the import worker.
    /// </summary>
    public static byte[] TruncateBinaryChunk(byte[] glb, int keepBinBytes)
    {
        int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        int binHeader = 20 + jsonLength;
        var result = glb.AsSpan(0, binHeader + 8 + keepBinBytes).ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)result.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(binHeader), (uint)keepBinBytes);
        return result;
    }

    /// <summary>A scene whose main thread is the test's.</summary>
    public static Scene NewScene() => new(randomSeed: 1);

    /// <summary>Loads synchronously on the test thread.</summary>
    public static VrmModel LoadVrm(Scene scene, string fixture)
    {
        var file = VrmLoader.Parse(PathOf(fixture), Bytes(fixture));
        return VrmLoader.CreateContext(file).Load(scene);
    }

    /// <summary>
    /// Steps frames until the task ends. Between frames it waits for the worker to post back,
    /// so no frame count or clock decides the outcome.
    /// </summary>
    public static T Pump<T>(Scene scene, Task<T> task)
    {
        var limit = TimeSpan.FromSeconds(60);
        while (!task.IsCompleted)
        {
            if (!SpinWait.SpinUntil(() => task.IsCompleted || scene.MainThread.Pending > 0, limit))
                throw new TimeoutException("The import never came back to the main thread.");
            // The test runner's scheduler may finish the task on its own thread after the frame
            // that built the model: no frame more for that.
            if (task.IsCompleted) break;
            scene.Step(1f / 30f);
        }
        return task.GetAwaiter().GetResult();
    }
}
