namespace Pelacor.VowelTrainer;

/// <summary>The audio of one voice, heard in order by one analysis context; <see cref="Source"/> is fixtures, espeak or synthetic.</summary>
public sealed record LabelledGroup(string Name, string Source, List<LabelledAudio> Pieces);
