using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Formats.Motion;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.Tests.Models.Motion;

/// <summary>The fixture motions as clips (imported once per test run) and the fixture avatar playing one.</summary>
internal static class FixtureMotion
{
    public static readonly Lazy<AnimationClip> IdleLoop = new(() =>
        VrmaImporter.ImportFile(Fixtures.File("animation/idle_loop.vrma"), new VrmaImportOptions { Loop = true }));

    /// <summary>The first twelve seconds of the capture.</summary>
    public static readonly Lazy<AnimationClip> Capture = new(() =>
        BvhClipImporter.Import(Fixtures.File("animation/01_01.bvh"), "01_01", out var error, 0f, 12f)
        ?? throw new InvalidOperationException(error));

    public const string Godette = "models/vrm0/Godette_vrm_v4.vrm";

    /// <summary>The fixture avatar with an animator controller of one state playing <paramref name="clip"/>.</summary>
    public static VrmModel Avatar(Scene scene, AnimationClip clip, bool loop = true, bool rootMotion = false)
    {
        var model = VrmLoader.CreateContext(VrmLoader.ParseFile(Fixtures.File(Godette))).Load(scene);
        var animator = model.Animator ?? throw new InvalidOperationException("no animator");
        animator.Controller = new AnimatorController("Test", [new AnimatorLayer("Base", [new AnimatorState(clip.Name, clip, loop: loop)])]);
        animator.ApplyRootMotion = rootMotion;
        return model;
    }
}
