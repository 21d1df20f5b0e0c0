namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The classes the vowel network tells apart within speech: the five vowel mouths, the lips
/// closed (p, b, m) and any other consonant.
/// </summary>
internal static class MouthClass
{
    public const int A = 0, I = 1, U = 2, E = 3, O = 4, Closed = 5, Consonant = 6;
    public const int Count = 7;
    public const int Vowels = 5;

    public static readonly string[] Names = ["a", "i", "u", "e", "o", "closed", "cons"];

    /// <summary>Visemes of the five vowels, in class order.</summary>
    public static readonly Viseme[] VowelVisemes = [Viseme.aa, Viseme.ih, Viseme.ou, Viseme.E, Viseme.oh];
}
