namespace Pelacor.Engine;

/// <summary>Finds, in a copy of a hierarchy, the transform that sits where a given one sits in the original.</summary>
public static class TransformPaths
{
    /// <summary>The counterpart of <paramref name="t"/> (under <paramref name="fromRoot"/>) below <paramref name="toRoot"/>; null when the copy lacks it.</summary>
    public static Transform? Counterpart(Transform fromRoot, Transform toRoot, Transform? t)
    {
        if (t is null) return null;
        var path = new List<int>();
        for (var x = t; !ReferenceEquals(x, fromRoot); x = x.Parent)
        {
            if (x.Parent is null) return null;
            path.Add(x.SiblingIndex);
        }
        var here = toRoot;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] < 0 || path[i] >= here.ChildCount) return null;
            here = here.GetChild(path[i]);
        }
        return here;
    }
}
