using System.Numerics;
using System.Text.Json.Nodes;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

public class VrmColliderTests
{
    [Fact]
    public void Vrm0_collider_group_spheres_are_read_in_the_engines_axes_and_bad_ones_are_skipped()
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.Sphere), json =>
        {
            var vrm = json["extensions"]!["VRM"]!.AsObject();
            JsonObject Sphere(float x, float y, float z, float r) =>
                new() { ["offset"] = new JsonObject { ["x"] = x, ["y"] = y, ["z"] = z }, ["radius"] = r };
            vrm["secondaryAnimation"] = new JsonObject
            {
                ["colliderGroups"] = new JsonArray(
                    new JsonObject { ["node"] = 1, ["colliders"] = new JsonArray(Sphere(0.1f, 0.2f, 0.3f, 0.25f), Sphere(0, 0, 0, -1f)) },
                    new JsonObject { ["node"] = 9999, ["colliders"] = new JsonArray(Sphere(0, 0, 0, 0.1f)) }),
            };
        });
        var model = VrmLoader.CreateContext(VrmLoader.Parse("edited.vrm", bytes)).Load(Fixtures.NewScene());

        var sphere = Assert.Single(model.Document.ColliderSpheres);
        Assert.Equal(1, sphere.Node);
        // 0.x writes collider offsets in the axes the model is built in (its front is +z), unlike its node positions.
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), sphere.Offset);
        Assert.Equal(0.25f, sphere.Radius);
    }
}
