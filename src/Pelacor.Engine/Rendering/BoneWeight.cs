namespace Pelacor.Engine;

/// <summary>Up to four bone influences of one vertex. Weights should add up to 1; unused slots have weight 0.</summary>
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    public BoneWeight(int bone0, float weight0)
    {
        BoneIndex0 = bone0;
        Weight0 = weight0;
    }

    public BoneWeight(int b0, float w0, int b1, float w1, int b2 = 0, float w2 = 0, int b3 = 0, float w3 = 0)
    {
        BoneIndex0 = b0; Weight0 = w0;
        BoneIndex1 = b1; Weight1 = w1;
        BoneIndex2 = b2; Weight2 = w2;
        BoneIndex3 = b3; Weight3 = w3;
    }

    public readonly float Total => Weight0 + Weight1 + Weight2 + Weight3;
}
