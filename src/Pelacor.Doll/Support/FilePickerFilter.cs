namespace Pelacor;

/// <summary>One entry of a file picker's type list: a name and its extensions without dots ("*" for all).</summary>
public sealed record FilePickerFilter(string Name, params string[] Extensions);
