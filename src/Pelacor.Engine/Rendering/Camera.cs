using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A perspective (or orthographic) view looking along its object's +Z, +Y up.
/// Screen points are pixels with the origin at the bottom left of the screen, y up; viewport
/// points are 0..1 over the camera's <see cref="ViewportRect"/>, also from the bottom left.
/// </summary>
public sealed class Camera : Component
{
    private const float Rad = MathF.PI / 180f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Part of the screen drawn into, in 0..1 from the bottom left.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in rising order of depth.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The first active, enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main(Scene scene)
    {
        // Index loops: foreach over the read-only list views would allocate every frame.
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var hit = FindMain(roots[i]);
            if (hit is not null) return hit;
        }
        return null;

        static Camera? FindMain(SceneObject o)
        {
            if (o.IsDestroyed || !o.ActiveSelf) return null;
            if (o.CompareTag(TagList.MainCamera))
                foreach (var c in o.ComponentList)
                    if (c is Camera cam && !cam.IsDestroyed && cam.Enabled) return cam;
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var hit = FindMain(children[i].SceneObject);
                if (hit is not null) return hit;
            }
            return null;
        }
    }

    /// <summary>The camera's pixel rectangle on the screen (origin bottom left).</summary>
    public Rect PixelRect
    {
        get
        {
            var s = ScreenInfo.For(Scene);
            var v = ViewportRect;
            return new Rect(v.X * s.Width, v.Y * s.Height, v.Width * s.Width, v.Height * s.Height);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space (left-handed, +Z forward); scale of the camera object is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Camera space (left-handed, +Z forward) to clip space with depth -1 at the near plane and
    /// +1 at the far plane (row-vector matrix; divide by w).
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Projection(Aspect);

    public Matrix4x4 Projection(float aspect)
    {
        float n = NearClipPlane, f = FarClipPlane;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, 2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1f / MathF.Tan(FieldOfView * 0.5f * Rad);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>Ray from the camera through a screen pixel (x right, y up from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (near, far) = ViewportToCameraNearFar(viewport);
        var toWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        var a = Vector3.Transform(near, toWorld);
        var b = Vector3.Transform(far, toWorld);
        return new Ray(a, b - a);
    }

    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var r = PixelRect;
        return new Vector2(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0);
    }

    /// <summary>Pixel x and y (origin bottom left) and, in z, the distance in front of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Viewport x and y in 0..1 and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, cam.Z);
    }

    /// <summary>The world point at a pixel (x, y) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(screen);
        var forward = Transform.Forward;
        if (Orthographic) return ray.Origin + forward * (screen.Z - NearClipPlane);
        float cos = Vector3.Dot(ray.Direction, forward);
        return Transform.Position + ray.Direction * (screen.Z / MathF.Max(cos, 1e-6f));
    }

    private (Vector3 Near, Vector3 Far) ViewportToCameraNearFar(Vector2 viewport)
    {
        float x = viewport.X * 2 - 1, y = viewport.Y * 2 - 1;
        float n = NearClipPlane, f = FarClipPlane;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return (new Vector3(x * w, y * h, n), new Vector3(x * w, y * h, f));
        }
        float t = MathF.Tan(FieldOfView * 0.5f * Rad);
        float a = Aspect;
        return (new Vector3(x * t * a * n, y * t * n, n), new Vector3(x * t * a * f, y * t * f, f));
    }
}
