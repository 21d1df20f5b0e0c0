namespace Pelacor.Engine;

public enum LookAtType
{
    /// <summary>The eye bones turn.</summary>
    Bone = 0,

    /// <summary>The lookUp, lookDown, lookLeft and lookRight expressions take weights.</summary>
    Expression = 1,
}
