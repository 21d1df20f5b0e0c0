namespace Pelacor.Animation;

/// <summary>What a selector returns. MatchScore is the chosen weight over the best weight (1 = best match).</summary>
public sealed class AnimationSelectionResult
{
    public AnimationEntry? SelectedAnimation { get; set; }
    public float MatchScore { get; set; }
    public string? SelectionReason { get; set; }

    public bool IsSuccess => SelectedAnimation is not null;
}
