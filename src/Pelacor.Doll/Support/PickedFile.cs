namespace Pelacor;

/// <summary>A file the user picked; <see cref="Name"/> is its path.</summary>
public sealed record PickedFile(string Name);
