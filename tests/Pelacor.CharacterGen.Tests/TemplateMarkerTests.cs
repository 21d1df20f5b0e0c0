using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.CharacterGen.Tests;

/// <summary>
/// What the templates say about themselves for any loader that honours it, read through our VRM
/// loader: which collider spheres are touch colliders and for which body part, and which
/// expression shuts the eyes by itself.
/// </summary>
public sealed class TemplateMarkerTests : IClassFixture<GeneratedTemplates>
{
    private readonly GeneratedTemplates _t;

    public TemplateMarkerTests(GeneratedTemplates templates) => _t = templates;

    public static TheoryData<string, int> Templates => new()
    {
        { "Alice", 0 },
        { "Leo", 1 }, // the sphere his chest cords rest on is for the springs only
    };

    private VrmModel Load(string name) => VrmLoader.CreateContext(VrmLoader.Parse(name + ".vrm", _t.Files[name])).Load(new Scene());

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_body_sphere_is_marked_with_the_part_its_bone_belongs_to(string name, int springOnly)
    {
        var model = Load(name);
        var boneOf = model.HumanBones.ToDictionary(kv => kv.Value, kv => kv.Key);
        var spheres = model.Document.ColliderSpheres;
        Assert.Equal(springOnly, spheres.Count(s => s.TouchPart is null));

        var marked = spheres.Where(s => s.TouchPart is not null).ToList();
        var bones = marked.Select(s => boneOf[model.Instance.Nodes[s.Node]]).ToList();
        Assert.Equal(15, bones.Distinct().Count()); // head, chest, hips, and three parts on each arm and leg
        foreach (var (s, bone) in marked.Zip(bones))
            Assert.Equal(PartOf(bone), s.TouchPart);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Only_the_closed_eye_smile_is_marked_as_shutting_the_eyes(string name, int _)
    {
        var model = Load(name);
        var closing = model.Document.Expressions.Where(e => e.EyeClosure > 0f).ToList();
        Assert.Equal("Fun", Assert.Single(closing).Name);
        Assert.Equal(1f, closing[0].EyeClosure);
        Assert.Equal(1f, model.BlendShapeProxy.GetEyeClosure(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Fun)));
    }

    private static string PartOf(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Head => "Head",
        HumanoidBone.Chest or HumanoidBone.Hips => "Body",
        HumanoidBone.LeftUpperArm or HumanoidBone.LeftLowerArm or HumanoidBone.RightUpperArm or HumanoidBone.RightLowerArm => "Arm",
        HumanoidBone.LeftHand or HumanoidBone.RightHand => "Hand",
        _ => "Leg",
    };
}
