/*
 * Checks how collider spheres and their touch-part marks come out of VRM 0.x and VRM 1.0 files.
 * Each test edits the JSON of a fixture in memory, passes the bytes through VrmLoader.Parse,
 * CreateContext and Load into a new scene, and reads model.Document.ColliderSpheres. The 0.x tests
 * write collider groups under secondaryAnimation, with the spheres inside the group. The 1.0 test
 * writes a VRMC_springBone extension, whose groups point at a separate collider list by index.
 */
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
            // Replaces the whole secondaryAnimation object, so colliders of the fixture itself
            // cannot add to the count below. Of the three spheres written here, one has radius -1
            // and one sits on node 9999, which leaves the first.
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

    /// <summary>
    /// Pairs the extras JSON of a group with the expected TouchPart. Spaces around the name are
    /// trimmed (" Hand " gives "Hand"), an empty name counts as no mark, and a string where an
    /// object is expected gives null instead of an error.
    /// </summary>
    public static TheoryData<string?, string?> TouchMarks => new()
    {
        { null, null },                                   // a plain VRM: springs only
        { """{"pelacor":{"touchPart":"Head"}}""", "Head" },
        { """{"pelacor":{"touchPart":" Hand "}}""", "Hand" },
        { """{"pelacor":{"touchPart":""}}""", null },
        { """{"pelacor":{}}""", null },
        { """{"other":{"touchPart":"Head"}}""", null },   // someone else's extras
        { """{"pelacor":"Head"}""", null },
    };

    [Theory]
    [MemberData(nameof(TouchMarks))]
    public void A_collider_group_is_a_touch_collider_only_where_its_extras_name_a_body_part(string? extras, string? part)
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.Sphere), json =>
        {
            var group = new JsonObject
            {
                ["node"] = 1,
                ["colliders"] = new JsonArray(new JsonObject { ["offset"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 }, ["radius"] = 0.1f }),
            };
            // With null the key is left out altogether, which is how an unmarked file looks.
            if (extras is not null) group["extras"] = JsonNode.Parse(extras);
            json["extensions"]!["VRM"]!["secondaryAnimation"] = new JsonObject { ["colliderGroups"] = new JsonArray(group) };
        });
        var model = VrmLoader.CreateContext(VrmLoader.Parse("marked.vrm", bytes)).Load(Fixtures.NewScene());
        // The sphere itself must load in each case; a missing or malformed mark costs it the part
        // name and nothing else.
        Assert.Equal(part, Assert.Single(model.Document.ColliderSpheres).TouchPart);
    }

    [Fact]
    public void Vrm1_touch_marks_sit_on_collider_groups_and_reach_the_sphere_colliders_they_list()
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.Overrides), json =>
        {
            JsonObject Sphere(float r) => new() { ["node"] = 1, ["shape"] = new JsonObject { ["sphere"] = new JsonObject { ["offset"] = new JsonArray(0, 0, 0), ["radius"] = r } } };
            var capsule = new JsonObject { ["node"] = 1, ["shape"] = new JsonObject { ["capsule"] = new JsonObject { ["radius"] = 0.1f, ["tail"] = new JsonArray(0, 0.1f, 0) } } };
            // Colliders 0 and 2 are spheres and collider 1 is a capsule. The marked group lists 0
            // and 1, the unmarked one lists 2.
            json["extensions"]!["VRMC_springBone"] = new JsonObject
            {
                ["specVersion"] = "1.0",
                ["colliders"] = new JsonArray(Sphere(0.1f), capsule, Sphere(0.2f)),
                ["colliderGroups"] = new JsonArray(
                    new JsonObject { ["colliders"] = new JsonArray(0, 1), ["extras"] = JsonNode.Parse("""{"pelacor":{"touchPart":"Body"}}""") },
                    new JsonObject { ["colliders"] = new JsonArray(2) }),
            };
            // Declares the extension once, without a duplicate entry if the fixture has it
            // already.
            var used = json["extensionsUsed"]!.AsArray();
            if (!used.Any(u => (string?)u == "VRMC_springBone")) used.Add("VRMC_springBone");
        });
        var model = VrmLoader.CreateContext(VrmLoader.Parse("marked1.vrm", bytes)).Load(Fixtures.NewScene());

        // The capsule gives no entry even though its group is marked. The spheres keep the order
        // of the collider list, and the mark stays with the group that carries it.
        Assert.Equal([(0.1f, "Body"), (0.2f, null)], model.Document.ColliderSpheres.Select(s => (s.Radius, s.TouchPart)).ToArray());
    }
}
