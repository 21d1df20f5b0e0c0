namespace Pelacor.VowelTrainer;

/// <summary>A phone and its start and end in seconds.</summary>
public readonly record struct AlignedPhone(string Name, double Start, double End);
