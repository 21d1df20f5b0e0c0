namespace Pelacor.Engine;

public enum MessageResult
{
    Delivered = 0,
    UnknownTarget = 1,
    UnknownMethod = 2,
    /// <summary>The method ran and threw; the error was logged.</summary>
    Failed = 3,
}
