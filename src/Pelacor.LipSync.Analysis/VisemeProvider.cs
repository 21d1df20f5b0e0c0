namespace Pelacor.LipSync.Analysis;

/// <summary>Which model a context runs.</summary>
public enum VisemeProvider
{
    /// <summary>Silence and the five vowels only.</summary>
    Original = 0,

    /// <summary>Silence, the five vowels and the consonant classes.</summary>
    Enhanced = 1,
}
