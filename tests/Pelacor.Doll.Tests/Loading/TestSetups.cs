using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>A model set-up that never finishes (it never removes itself).</summary>
public sealed class StuckSetup : Component
{
}

/// <summary>A model set-up that removes itself after <see cref="Seconds"/> of game time and adds nothing.</summary>
public sealed class SlowSetup : Component
{
    public float Seconds = 1f;
    private float _elapsed;

    protected override void OnUpdate()
    {
        _elapsed += Clock.DeltaTime;
        if (_elapsed >= Seconds) Scene.Destroy(this);
    }
}

/// <summary>Stands in for the FBX loader component: each test says what its load does.</summary>
public sealed class FakeFbxLoader : Component
{
    public static Func<FakeFbxLoader, string, Task<SceneObject?>> Behaviour = (_, _) => Task.FromResult<SceneObject?>(null);

    public Task<SceneObject?> LoadFbxAsync(string filePath, IProgress<float>? progress) => Behaviour(this, filePath);
}
