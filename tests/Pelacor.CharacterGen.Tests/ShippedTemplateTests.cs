/*
 * Loads the committed character files through the engine's resource lookup and the VRM loader, so
 * a file that is missing, misnamed or no longer readable as a VRM 0 humanoid fails here.
 */
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.CharacterGen.Tests;

/// <summary>The files committed under assets/Characters, found the way the built-in flow looks them up.</summary>
public sealed class ShippedTemplateTests
{
    private static string AssetsRoot() => Path.Combine(Pelacor.Testing.FixturePaths.RepoRoot, "assets");

    [Theory]
    [InlineData("Alice")]
    [InlineData("Leo")]
    public void Template_loads_by_resource_path_as_a_humanoid(string name)
    {
        var scene = new Scene();
        scene.Resources.AddRoot(AssetsRoot());
        // The path asked for below has no extension; registering .vrm is what lets
        // "Characters/Alice" lead to Alice.vrm.
        scene.Resources.RegisterLoader(".vrm", f => VrmLoader.Parse(f.FullPath, f.ReadAllBytes()));
        var file = scene.Resources.Load<VrmFile>("Characters/" + name);
        Assert.NotNull(file);
        Assert.Equal(VrmVersion.Vrm0, file!.Version);
        var model = VrmLoader.CreateContext(file).Load(scene);
        Assert.True(model.Avatar is { IsValid: true, IsHuman: true });
        Assert.Equal(name, model.Meta.Title);
    }

    [Fact]
    public void The_default_template_is_shipped()
    {
        Assert.True(File.Exists(Path.Combine(AssetsRoot(), "Characters", CharacterGenerator.DefaultTemplate + ".vrm")));
    }
}
