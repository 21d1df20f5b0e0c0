/*
 * Gives tests a skin whose bones and vertex weights are set by hand, hands them to SkinWeightScan
 * in flat lists of four entries per vertex, and counts the scans.
 */
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

/// <summary>A skinned mesh reduced to its bone list and four influences per vertex.</summary>
internal sealed class TestSkin : Component, ISkinWeightSource
{
    private Transform?[] _bones = [];
    private readonly List<int> _indices = new();
    private readonly List<float> _weights = new();

    public bool MeshPresent = true;
    /// <summary>
    /// Goes up on each MarkWeightedBones call, so a test can prove that results are reused.
    /// </summary>
    public int Scans;

    public IReadOnlyList<Transform?> Bones => _bones;
    public bool HasMesh => MeshPresent;

    public void SetBones(params Transform?[] bones) => _bones = bones;

    /// <summary>One vertex with up to four (bone index, weight) influences.</summary>
    public void AddVertex(params (int Bone, float Weight)[] influences)
    {
        // Unused places are filled with bone 0 at weight 0, which keeps the stride at four without
        // adding weight to that bone. Influences past the fourth are dropped.
        for (int i = 0; i < 4; i++)
        {
            _indices.Add(i < influences.Length ? influences[i].Bone : 0);
            _weights.Add(i < influences.Length ? influences[i].Weight : 0f);
        }
    }

    public void MarkWeightedBones(float minWeight, Span<bool> weighted)
    {
        Scans++;
        // The spans view the lists' own storage without copying, so no vertex may be added while
        // the scan runs.
        SkinWeightScan.MarkWeightedBones(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_weights), minWeight, weighted);
    }
}
