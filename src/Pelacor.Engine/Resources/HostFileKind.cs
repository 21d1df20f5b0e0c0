namespace Pelacor.Engine;

/// <summary>What a path a host named turns out to be, once symbolic links are followed.</summary>
public enum HostFileKind
{
    Missing = 0,
    /// <summary>A plain file: the only kind that is ever opened.</summary>
    Regular = 1,
    Directory = 2,
    /// <summary>A pipe, socket or device: opening one can block or never end.</summary>
    Special = 3,
}
