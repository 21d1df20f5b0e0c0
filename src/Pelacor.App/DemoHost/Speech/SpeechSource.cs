namespace Pelacor.App.DemoHost;

/// <summary>Where a test sentence's audio came from.</summary>
public enum SpeechSource
{
    Espeak,
    SyntheticVowels,
}
