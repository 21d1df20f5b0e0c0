namespace Pelacor.Animation;

/// <summary>One weighted expression (weight 0 to 1 by convention).</summary>
[Serializable]
public sealed class ExpressionLayer
{
    public VRMExpression expression;
    public float weight = 1f;

    public ExpressionLayer() { }

    public ExpressionLayer(VRMExpression expr, float w)
    {
        expression = expr;
        weight = w;
    }
}
