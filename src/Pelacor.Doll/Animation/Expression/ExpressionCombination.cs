namespace Pelacor.Animation;

/// <summary>Several expression layers applied together.</summary>
[Serializable]
public sealed class ExpressionCombination
{
    public string name = string.Empty;
    public List<ExpressionLayer> layers = new();

    public ExpressionCombination() { }

    public ExpressionCombination(string combinationName) => name = combinationName;

    /// <summary>Appends as given: no clamping and no merging with a layer of the same expression.</summary>
    public void AddLayer(VRMExpression expression, float weight) =>
        (layers ??= new List<ExpressionLayer>()).Add(new ExpressionLayer(expression, weight));

    public void Clear() => layers?.Clear();
}
