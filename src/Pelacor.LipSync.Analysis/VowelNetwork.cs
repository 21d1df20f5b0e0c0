/*
 * Classifies one row of speech features into mouth-shape probabilities, using weights that stay
 * fixed once an instance is built. BuiltIn loads the embedded JSON on first use: LoadShipped reads
 * the resource, FromJson parses it, and the constructor checks that the sizes agree. Forward then
 * does the arithmetic in scratch space the caller lends it and allocates nothing itself, so it
 * suits a call on each audio step. VocalTractWarp calls it for the chosen warp and, on voiced
 * steps, sometimes a second time to score another warp.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The mouth-shape classifier: inputs standardised, one tanh hidden layer, a softmax over the
/// classes of <see cref="MouthClass"/>. Its weights are data (VowelNetwork.json, written by
/// tools/Pelacor.VowelTrainer); nothing here is tuned by hand.
/// </summary>
internal sealed partial class VowelNetwork
{
    /// <summary>
    /// Lazy runs LoadShipped once, even when threads race for it. An exception from the load is
    /// kept too, and thrown again at later reads of BuiltIn.
    /// </summary>
    private static readonly Lazy<VowelNetwork> Shipped = new(LoadShipped);

    public VowelNetwork(int inputs, int hidden, float[] mean, float[] scale, float[] w1, float[] b1, float[] w2, float[] b2, float[] speakerPrior, float[][]? warpPriors = null)
    {
        // Forward slices these arrays by Inputs and Hidden without checks of its own, so a
        // mismatch has to stop here. W1 needs one weight per input and hidden unit: 10 inputs and
        // 4 units would take 40.
        if (mean.Length != inputs || scale.Length != inputs || w1.Length != inputs * hidden || b1.Length != hidden ||
            w2.Length != hidden * MouthClass.Count || b2.Length != MouthClass.Count || speakerPrior.Length != SpectralFrontEnd.Coefficients)
            throw new InvalidDataException("Vowel network dimensions do not agree.");
        Inputs = inputs;
        Hidden = hidden;
        Mean = mean;
        Scale = scale;
        W1 = w1;
        B1 = b1;
        W2 = w2;
        B2 = b2;
        SpeakerPrior = speakerPrior;
        // Without priors per warp, each warp starts from the one speaker prior. The entries are
        // then the same array, so writing to one would change them all.
        warpPriors ??= Enumerable.Repeat(speakerPrior, SpectralFrontEnd.Warps.Length).ToArray();
        if (warpPriors.Length != SpectralFrontEnd.Warps.Length || warpPriors.Any(p => p.Length != SpectralFrontEnd.Coefficients))
            throw new InvalidDataException("Vowel network warp priors do not agree.");
        WarpPriors = warpPriors;
    }

    public int Inputs { get; }
    public int Hidden { get; }
    public float[] Mean { get; }
    public float[] Scale { get; }
    public float[] W1 { get; } // hidden × inputs, row per hidden unit
    public float[] B1 { get; }
    public float[] W2 { get; } // classes × hidden
    public float[] B2 { get; }

    /// <summary>Where a new speaker's running centre starts: the centre of the training voices.</summary>
    public float[] SpeakerPrior { get; }

    /// <summary>The same at every filterbank warp (<see cref="SpectralFrontEnd.Warps"/>).</summary>
    public float[][] WarpPriors { get; }

    /// <summary>
    /// The copy shares its weight arrays with this instance; only the priors differ, and the
    /// constructor checks their shape again.
    /// </summary>
    public VowelNetwork WithWarpPriors(float[][] priors) => new(Inputs, Hidden, Mean, Scale, W1, B1, W2, B2, SpeakerPrior, priors);

    /// <summary>The network built into the analyser.</summary>
    public static VowelNetwork BuiltIn => Shipped.Value;

    /// <summary>Floats of scratch <see cref="Forward"/> needs: the hidden layer and the standardised inputs.</summary>
    public int ScratchLength => Hidden + Inputs;

    /// <summary>Class probabilities for one feature row; <paramref name="scratch"/> holds <see cref="ScratchLength"/> floats.</summary>
    public void Forward(ReadOnlySpan<float> features, Span<float> scratch, Span<float> probabilities)
    {
        // The scratch is split in two, hidden units first and standardised inputs behind them.
        // Hidden + Inputs floats are needed, and whatever they held before is overwritten.
        var hidden = scratch[..Hidden];
        var x = scratch.Slice(Hidden, Inputs);
        for (int i = 0; i < Inputs; i++) x[i] = (features[i] - Mean[i]) * Scale[i];
        for (int h = 0; h < Hidden; h++) hidden[h] = MathF.Tanh(B1[h] + Dot(W1.AsSpan(h * Inputs, Inputs), x));
        float best = float.NegativeInfinity;
        for (int c = 0; c < MouthClass.Count; c++)
        {
            float s = B2[c] + Dot(W2.AsSpan(c * Hidden, Hidden), hidden);
            probabilities[c] = s;
            best = Math.Max(best, s);
        }
        float total = 0;
        for (int c = 0; c < MouthClass.Count; c++)
        {
            // Subtracting the best score makes the largest exponent 0, so exp can't overflow and
            // total is at least about 1. Scores 1000 and 998 become 1 and 0.135, then 0.881 and
            // 0.119 after the division.
            float p = MathF.Exp(probabilities[c] - best);
            probabilities[c] = p;
            total += p;
        }
        for (int c = 0; c < MouthClass.Count; c++) probabilities[c] /= total;
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        // Whole vectors are summed first and the leftovers one by one. With 8 lanes and 20
        // elements, the vector loop takes 0 to 15 and the scalar loop 16 to 19. The span b must be
        // at least as long as a.
        var sum = Vector<float>.Zero;
        int i = 0;
        for (; i <= a.Length - Vector<float>.Count; i += Vector<float>.Count)
            sum += new Vector<float>(a.Slice(i)) * new Vector<float>(b.Slice(i));
        float s = Vector.Dot(sum, Vector<float>.One);
        for (; i < a.Length; i++) s += a[i] * b[i];
        return s;
    }

    public string ToJson() => JsonSerializer.Serialize(new Stored
    {
        Inputs = Inputs, Hidden = Hidden, Classes = MouthClass.Count, Mean = Mean, Scale = Scale,
        W1 = W1, B1 = B1, W2 = W2, B2 = B2, SpeakerPrior = SpeakerPrior, WarpPriors = WarpPriors,
    }, StoredJson.Default.Stored);

    public static VowelNetwork FromJson(string json)
    {
        // Fields absent from the JSON keep the empty arrays of Stored, which the constructor's
        // size check then turns down. Only WarpPriors may be missing, as null selects the fallback
        // there.
        var s = JsonSerializer.Deserialize(json, StoredJson.Default.Stored) ?? throw new InvalidDataException("Empty vowel network.");
        if (s.Classes != MouthClass.Count) throw new InvalidDataException($"Vowel network has {s.Classes} classes, not {MouthClass.Count}.");
        return new VowelNetwork(s.Inputs, s.Hidden, s.Mean, s.Scale, s.W1, s.B1, s.W2, s.B2, s.SpeakerPrior, s.WarpPriors);
    }

    private static VowelNetwork LoadShipped()
    {
        using var stream = typeof(VowelNetwork).Assembly.GetManifestResourceStream("Pelacor.LipSync.Analysis.VowelNetwork.json")
                           ?? throw new InvalidDataException("The analyser's vowel network is missing.");
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd());
    }

    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext;

    /// <summary>
    /// The JSON shape. Classes is stored beside the weights so that FromJson can name a class
    /// mismatch before the general size check.
    /// </summary>
    private sealed class Stored
    {
        public int Inputs { get; set; }
        public int Hidden { get; set; }
        public int Classes { get; set; }
        public float[] Mean { get; set; } = [];
        public float[] Scale { get; set; } = [];
        public float[] W1 { get; set; } = [];
        public float[] B1 { get; set; } = [];
        public float[] W2 { get; set; } = [];
        public float[] B2 { get; set; } = [];
        public float[] SpeakerPrior { get; set; } = [];
        public float[][]? WarpPriors { get; set; }
    }
}
