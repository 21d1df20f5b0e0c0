using Pelacor.Testing;

namespace Pelacor.App.Tests;

/// <summary>The README tells what the program does, from the program's own words.</summary>
public sealed class ReadmeTests
{
    [Fact]
    public void The_command_line_section_is_what_help_prints()
    {
        var readme = File.ReadAllText(Path.Combine(FixturePaths.RepoRoot, "README.md")).Replace("\r\n", "\n");
        int section = readme.IndexOf("### Command line\n", StringComparison.Ordinal);
        Assert.True(section >= 0, "README has no \"### Command line\" section");
        int open = readme.IndexOf("```\n", section, StringComparison.Ordinal) + 4;
        int close = readme.IndexOf("```\n", open, StringComparison.Ordinal);
        // The README's block is `pelacor --help` verbatim: change both together.
        Assert.Equal(AppOptions.Usage.Replace("\r\n", "\n").TrimEnd('\n'), readme[open..close].TrimEnd('\n'));
    }
}
