/*
 * Drives a real doll window with scripted pointer input and checks what comes out at the other
 * end: calls to the host, the controller's state, the animator and the root transform. Each test
 * builds its window, plays the script and reads the results inside WindowThread.Run, then asserts
 * on the returned values after the window is disposed. One test covers a click on the head, the
 * other a control drag that stands in for a two-finger twist.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.WindowTests;

[Collection("window")]
public class TouchWindowTests
{
    [Fact]
    public void A_click_on_the_head_tells_the_host_three_times_in_order_and_a_reaction_plays()
    {
        var result = WindowThread.Run(() =>
        {
            using var w = new DollWindow();
            var head = w.Model.HumanBones[HumanoidBone.Head];
            // The click point is the head bone's position projected to a window pixel, so it
            // follows the model's pose and framing.
            var (x, y) = w.WindowPixel(head.Position);
            w.Screenshot("doll-before-click");
            w.Play($"mousemove --window {{W}} {x} {y} sleep 0.2 mousedown 1 sleep 0.05 mouseup 1 sleep 0.3");
            w.Screenshot("doll-after-click");
            var animator = w.Model.Animator!;
            // Both hashes are read because the reaction may still be blending in: it is then the
            // next state, and becomes the current one once the blend ends. The assertion accepts
            // either.
            int next = animator.GetNextStateInfo(0).NameHash, current = animator.GetCurrentStateInfo(0).NameHash;
            return (Calls: w.Host.Calls.ToList(), State: w.Controller.GetCurrentState(), Playing: w.Controller.CurrentAnimation,
                AnimatorStates: (next, current), Point: (x, y),
                Log: string.Join("\n", w.Log.Messages().Where(m => m.Contains("Touch") || m.Contains("VrmAutoSetup"))));
        });

        Assert.True(result.Calls.Count == 3, $"calls: {string.Join(", ", result.Calls)} at {result.Point}\n{result.Log}");
        Assert.Equal(("OnDollTouched", "Head|Touch"), (result.Calls[0].Method, result.Calls[0].Text));
        Assert.Equal("OnDollTouched", result.Calls[1].Method);
        Assert.StartsWith("Head|RELAXED|", result.Calls[1].Text);
        // Cuts the 13-character prefix and counts the comma-separated parts, so
        // "Head|RELAXED|a,b,c" gives 3.
        Assert.Equal(3, result.Calls[1].Text!["Head|RELAXED|".Length..].Split(',').Length);
        Assert.Equal(("OnGestureDetected", "tap|Head"), (result.Calls[2].Method, result.Calls[2].Text));

        Assert.Equal(DollState.Interacting, result.State);
        var playing = result.Playing!;
        Assert.True(playing.isInteractionAnimation);
        Assert.Contains(Animator.StringToHash(playing.clip!.Name), new[] { result.AnimatorStates.next, result.AnimatorStates.current });
    }

    [Fact]
    public void A_control_drag_around_the_window_centre_turns_the_doll_by_half_the_finger_angle()
    {
        var result = WindowThread.Run(() =>
        {
            using var w = new DollWindow();
            // Finger 1 mirrors the pointer through the centre, so the finger pair turns as the pointer circles it.
            float cx = DollWindow.Width / 2f, cy = DollWindow.Height / 2f, r = 120f;
            // Window rows grow downwards, so the sine is subtracted: 90° lies 120 pixels above the
            // centre, and growing angles run counter-clockwise on the screen.
            string At(float deg) => $"mousemove --window {{W}} {MathF.Round(cx + r * MathF.Cos(deg * MathF.PI / 180f))} {MathF.Round(cy - r * MathF.Sin(deg * MathF.PI / 180f))}";
            var script = At(0) + " sleep 0.2 keydown ctrl sleep 0.2 mousedown 1 sleep 0.2";
            foreach (var deg in new[] { 6, 12, 18, 24, 30 }) script += " " + At(deg) + " sleep 0.1";
            script += " mouseup 1 sleep 0.2 keyup ctrl sleep 0.2";
            w.Play(script);
            w.Screenshot("doll-after-twist");
            return (Yaw: w.Detector.GetCurrentRotation(), Rotation: w.Model.Root.Transform.LocalRotation, Scale: w.Model.Root.Transform.LocalScale,
                Calls: w.Host.Calls.Count);
        });

        // Counter-clockwise on the screen by 30°: the doll turns -15°.
        Assert.Equal(-15f, result.Yaw, 1);
        var expected = EulerAngles.ToQuaternion(0f, -15f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows about 1.6° of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, result.Rotation)) > 0.9999f, $"rotation {EulerAngles.FromQuaternion(result.Rotation)}");
        // The pointer keeps its 120-pixel radius, so the finger pair's spacing stays the same and
        // the twist must not scale the doll.
        Assert.Equal(Vector3.One, result.Scale);
        Assert.Equal(0, result.Calls);
    }
}
