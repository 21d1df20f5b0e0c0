using System.Numerics;

namespace Pelacor.Engine;

/// <summary>Is there a collider under a window pixel, seen through the main camera?</summary>
public static class ColliderHitTest
{
    /// <param name="pointerTopLeft">window pixels, origin top left (as the window reports them)</param>
    public static bool Over(Scene scene, Vector2 pointerTopLeft, int layerMask = LayerList.DefaultRaycastLayers)
    {
        var cam = Camera.Main(scene);
        if (cam is null) return false;
        var screen = ScreenInfo.For(scene);
        var yUp = new Vector2(pointerTopLeft.X, screen.Height - pointerTopLeft.Y);
        return scene.Physics.Raycast(cam.ScreenPointToRay(yUp), out _, float.PositiveInfinity, layerMask);
    }
}
