namespace Pelacor.Engine;

public enum HostCallTarget
{
    /// <summary>A static method of a named host class.</summary>
    Static = 0,
    /// <summary>An instance method of the host's current activity.</summary>
    Activity = 1,
}
