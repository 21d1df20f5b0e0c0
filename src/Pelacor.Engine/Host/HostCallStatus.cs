namespace Pelacor.Engine;

/// <summary>What an endpoint made of a call. A method that fails on the host side throws instead.</summary>
public enum HostCallStatus
{
    Delivered = 0,
    NoSuchClass = 1,
    NoSuchMethod = 2,
    NoActivity = 3,
}
