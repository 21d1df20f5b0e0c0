namespace Pelacor.VowelTrainer;

/// <summary>One recording of a speaker with its phones.</summary>
public sealed record SpeechUtterance(string Speaker, string Name, int Rate, float[] Audio, List<AlignedPhone> Phones)
{
    /// <summary>The phone covering <paramref name="time"/> and how far the time lies from its nearer edge; null in a gap.</summary>
    public (AlignedPhone Phone, double Edge)? At(double time)
    {
        int lo = 0, hi = Phones.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var p = Phones[mid];
            if (time < p.Start) hi = mid - 1;
            else if (time >= p.End) lo = mid + 1;
            else return (p, Math.Min(time - p.Start, p.End - time));
        }
        return null;
    }
}
