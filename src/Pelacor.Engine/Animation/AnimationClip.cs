namespace Pelacor.Engine;

/// <summary>A named body animation asset. Its name is also the animator state that plays it.</summary>
public class AnimationClip
{
    public AnimationClip() { }

    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>Seconds.</summary>
    public float Length { get; set; }

    public override string ToString() => Name;
}
