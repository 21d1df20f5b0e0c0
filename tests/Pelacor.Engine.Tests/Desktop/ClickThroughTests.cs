using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Desktop;

public class ClickThroughTests
{
    [Theory]
    [InlineData(200, 150, true)]   // the middle of the sphere
    [InlineData(200, 60, false)]   // above it
    [InlineData(20, 150, false)]   // beside it
    [InlineData(200, 290, false)]  // far below
    public void The_pointer_is_over_the_doll_where_a_collider_is_under_it(float x, float yTopLeft, bool over)
    {
        var (scene, _) = TestScene.Create();
        var screen = ScreenInfo.For(scene);
        screen.Width = 400;
        screen.Height = 300;
        var camObj = scene.CreateObject("cam");
        camObj.Tag = TagList.MainCamera;
        camObj.Transform.Position = new Vector3(0, 0, 5);
        camObj.Transform.LookAt(Vector3.Zero);
        camObj.AddComponent<Camera>().FieldOfView = 40;
        var body = scene.CreateObject("body");
        body.AddComponent<SphereCollider>().Radius = 0.5f;
        var control = new DesktopWindowControl();
        bool hit = ColliderHitTest.Over(scene, new Vector2(x, yTopLeft));
        control.Frame(new DesktopPointer(new Vector2(x, yTopLeft), hit, false, false, false, false, new Rect(0, 0, 400, 300), new Rect(0, 0, 1920, 1080)));
        Assert.Equal(over, hit);
        Assert.Equal(!over, control.PassesClicks);
    }

    private static SilhouetteMask Figure()
    {
        // 40 x 30: a filled disc of radius 8 at (20, 15), a one-pixel strand from it to the right edge, faint glow elsewhere.
        var alpha = new byte[40 * 30];
        for (int y = 0; y < 30; y++)
        for (int x = 0; x < 40; x++)
        {
            float d = MathF.Sqrt((x - 20) * (x - 20) + (y - 15) * (y - 15));
            alpha[y * 40 + x] = d <= 8 ? (byte)255 : (byte)4;
        }
        for (int x = 28; x < 40; x++) alpha[15 * 40 + x] = 200;
        var mask = new SilhouetteMask { Reach = 2 };
        mask.Set(40, 30, alpha);
        return mask;
    }

    [Theory]
    [InlineData(20, 15, true)]    // on the body
    [InlineData(29.5f, 15, true)] // just outside the disc, on the strand
    [InlineData(35, 16.5f, true)] // beside the thin strand, within reach
    [InlineData(35, 20, false)]   // further from the strand than the reach: the faint glow does not count
    [InlineData(2, 2, false)]     // a corner of the window
    [InlineData(-1, 15, false)]   // outside the window
    [InlineData(41, 15, true)]    // the strand reaches the edge, the pointer a pixel past it
    [InlineData(45, 15, false)]
    public void The_silhouette_decides_with_a_small_reach(float x, float y, bool over)
    {
        Assert.Equal(over, Figure().Covers(new Vector2(x, y)));
    }
}
