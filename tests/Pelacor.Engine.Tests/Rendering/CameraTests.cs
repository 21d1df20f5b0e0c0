/*
 * Checks the camera's conversions between pixels, rays and world points, and how the main camera
 * is chosen. MakeCamera sets the scene's screen size and places a tagged camera at (0, 1, -5)
 * looking along +Z with a 60 degree field of view. Pixels count from the bottom left, so a larger
 * y leans the ray upwards.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Scene scene, int width = 800, int height = 600)
    {
        // Screen size belongs to the scene, not the camera, so it is set here for the pixel
        // conversions to use.
        var screen = ScreenInfo.For(scene);
        screen.Width = width;
        screen.Height = height;
        var obj = scene.CreateObject("Main Camera");
        obj.Tag = TagList.MainCamera;
        obj.Transform.Position = new Vector3(0, 1, -5);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        return cam;
    }

    [Fact]
    public void The_centre_pixel_looks_straight_ahead()
    {
        var cam = MakeCamera(new Scene());
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Pelacor.Testing.VectorAssert.Near(Vector3.UnitZ, ray.Direction);
        // Only x and y of the origin are compared, which leaves open where along the view axis the
        // ray begins.
        Assert.Equal(0f, ray.Origin.X, 4);
        Assert.Equal(1f, ray.Origin.Y, 4);
    }

    [Theory]
    // pixel (bottom-left origin) -> which way the ray leans
    [InlineData(400, 600, 0, 1)]   // top edge: up
    [InlineData(400, 0, 0, -1)]    // bottom edge: down
    [InlineData(0, 300, -1, 0)]    // left edge: left
    [InlineData(800, 300, 1, 0)]   // right edge: right
    public void Rays_lean_towards_the_pixel_with_y_up(float x, float y, int sx, int sy)
    {
        var cam = MakeCamera(new Scene());
        var d = cam.ScreenPointToRay(new Vector2(x, y)).Direction;
        // Rounding first turns tiny float errors into 0; otherwise Sign would report a lean on an
        // axis that should have none.
        Assert.Equal(sx, Math.Sign(MathF.Round(d.X, 4)));
        Assert.Equal(sy, Math.Sign(MathF.Round(d.Y, 4)));
        if (sy != 0) Assert.Equal(30f, MathF.Atan2(MathF.Abs(d.Y), d.Z) * 180f / MathF.PI, 2); // half the vertical field of view
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1.5f, 2f, 3f)]
    [InlineData(-2f, 0f, 10f)]
    public void World_to_screen_and_back_agree(float x, float y, float z)
    {
        var scene = new Scene();
        var cam = MakeCamera(scene, 1024, 512);
        // Turning the camera on two axes keeps a swapped or missing rotation from going unnoticed.
        cam.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(screen);
        // Measured from the ray's own origin, not from the camera's position, as the two need not
        // coincide.
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Pelacor.Testing.VectorAssert.Near(toPoint, ray.Direction, 1e-3f);
        // Getting the point itself back, not just its direction, needs the depth that
        // WorldToScreenPoint returns along with the pixel.
        Pelacor.Testing.VectorAssert.Near(world, cam.ScreenToWorldPoint(screen), 1e-3f);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main()
    {
        var scene = new Scene();
        scene.CreateObject<Camera>("untagged");
        Assert.Null(Camera.Main(scene));
        var main = MakeCamera(scene);
        Assert.Same(main, Camera.Main(scene));
        // The tag alone is not enough: a disabled camera is passed over, and with no other
        // candidate the result is null.
        main.Enabled = false;
        Assert.Null(Camera.Main(scene));
    }
}
