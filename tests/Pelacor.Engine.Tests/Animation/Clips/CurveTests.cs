/*
 * Checks how keyed curves are sampled and how a clip builds poses and root travel from them. The
 * curve tests cover linear, step and rotation sampling and the key times that are refused. The
 * clip tests set curves, sample them and compare with values worked out by hand.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation.Clips;

public class CurveTests
{
    /// <summary>
    /// Times outside the keys give the nearest end's value, and NaN gives 0 instead of spreading
    /// into the result. 1.5 lies halfway from 10 down to 0, hence 5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(3f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_linear_curve_interpolates_between_keys_and_holds_its_ends(float time, float expected)
    {
        var c = new FloatCurve([0f, 1f, 2f], [0f, 10f, 0f]);
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    /// <summary>
    /// A key takes effect at its exact time: 0.99 still gives 0, and 1 gives 10.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 0f)]
    [InlineData(1f, 10f)]
    [InlineData(1.7f, 10f)]
    [InlineData(2.5f, 0f)]
    public void A_step_curve_holds_each_key_until_the_next(float time, float expected)
    {
        var c = new FloatCurve([0f, 1f, 2f], [0f, 10f, 0f], CurveInterpolation.Step);
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void Rotations_slerp_the_short_way_even_when_keys_sit_on_opposite_hemispheres()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        // Negating keeps the rotation but makes the dot product with a negative, so blending
        // without a sign flip would go the long way round.
        var b = Quaternion.Negate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        var c = new QuaternionCurve([0f, 1f], [a, b]);
        var mid = c.Evaluate(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        Assert.True(MathF.Abs(Quaternion.Dot(mid, expected)) > 0.99999f, mid.ToString());
    }

    [Theory]
    [InlineData(new float[] { }, "at least one key")]
    [InlineData(new float[] { 0f, 0f }, "does not come after")]
    [InlineData(new float[] { 1f, 0.5f }, "does not come after")]
    public void Bad_key_times_are_refused(float[] times, string message)
    {
        // There are as many values as times, so the refusal is due to the times alone. Equal times
        // are refused like descending ones.
        var e = Assert.Throws<ArgumentException>(() => new FloatCurve(times, new float[times.Length]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_clip_samples_humanoid_bones_and_leaves_the_rest_in_the_T_pose()
    {
        var clip = new AnimationClip("Nod", 1f);
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        clip.SetBoneCurve(HumanoidBone.Head, new QuaternionCurve([0f, 1f], [Quaternion.Identity, down]));
        clip.HipsPosition = new Vector3Curve([0f, 1f], [new Vector3(0, 1, 0), new Vector3(0, 0.9f, 0)]);
        var pose = new HumanPose();
        // Stands for a pose used before: sampling must put a bone without a curve back to
        // identity.
        pose[HumanoidBone.Spine] = down;
        clip.SampleHumanPose(1f, pose);

        Assert.True(clip.IsHumanMotion);
        Assert.Equal(down, pose[HumanoidBone.Head]);
        Assert.Equal(Quaternion.Identity, pose[HumanoidBone.Spine]);
        Assert.Equal(0.9f, pose.HipsPosition.Y, 5);
    }

    /// <summary>
    /// Without looping, x stays at the first key's 0.2; with looping it is the mean over time, 0.3
    /// for a sway between 0.2 and 0.4. Height is not travel, so y is 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.2f, 0f)]
    [InlineData(false, 2f, 0.2f, 1f)]
    [InlineData(true, 0f, 0.3f, 0f)]
    [InlineData(true, 2f, 0.3f, 1f)]
    public void Root_travel_is_a_straight_line_from_the_first_frame_or_about_the_mean(bool looping, float time, float expectedX, float expectedZ)
    {
        // Walks 1 hips height forward per pass, swaying out to the side and back.
        var clip = new AnimationClip("Walk", 2f);
        clip.HipsPosition = new Vector3Curve([0f, 1f, 2f], [new Vector3(0.2f, 1, 0), new Vector3(0.4f, 1, 0.5f), new Vector3(0.2f, 1, 1)]);
        var travel = clip.GetRootTravel(time, looping);
        Assert.Equal(expectedX, travel.X, 3);
        Assert.Equal(expectedZ, travel.Z, 3);
        Assert.Equal(0f, travel.Y);
        Assert.Equal(1f, clip.GetRootTravelPerPass().Z, 4);
    }
}
