namespace Pelacor.HostClient;

/// <summary>What to start: the doll program and any options beyond the host channel.</summary>
public sealed class DollProcessOptions
{
    /// <summary>The doll program: its executable, or its pelacor.dll (run with "dotnet").</summary>
    public required string ProgramPath { get; init; }

    /// <summary>Options after "--host stdio", e.g. "--headless".</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Where the doll runs; the current folder by default.</summary>
    public string? WorkingDirectory { get; init; }

    /// <summary>Extra environment variables for the doll process.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>The dotnet host used for a .dll program; "dotnet" from PATH by default.</summary>
    public string DotnetPath { get; init; } = "dotnet";
}
