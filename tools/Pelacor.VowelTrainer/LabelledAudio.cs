namespace Pelacor.VowelTrainer;

/// <summary>A piece of audio and the training class at a time in it (-1: not trained on).</summary>
public sealed record LabelledAudio(int Rate, float[] Audio, Func<double, int> ClassAt);
