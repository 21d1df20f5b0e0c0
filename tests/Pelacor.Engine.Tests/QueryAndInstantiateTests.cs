/*
 * Covers two scene services: looking up objects and components, and cloning an object tree. The
 * lookups are run over a mix of active, inactive and disabled holders of Part, with and without
 * includeInactive. The cloning test fills Part's fields with references into and out of the copied
 * tree, then checks which of them now point at the copy.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests;

public class QueryAndInstantiateTests
{
    /// <summary>
    /// Has a field for each case the copier must tell apart: a transform, a component, a list, an
    /// outside reference and a plain value.
    /// </summary>
    private sealed class Part : Component
    {
        public Transform? Target;
        public Part? Buddy;
        public List<Transform> Bones = new();
        public Transform? Outside;
        public int Value;
    }

    [Fact]
    public void Finds_components_by_type_with_and_without_inactive_objects()
    {
        var (scene, _) = TestScene.Create();
        var a = scene.CreateObject("a");
        var hidden = scene.CreateObject("hidden", a.Transform);
        var pHidden = hidden.AddComponent<Part>();
        hidden.SetActive(false);
        var b = scene.CreateObject("b");
        var pB = b.AddComponent<Part>();
        // The object stays active and only the component is disabled; the default search skips it
        // just like a part on an inactive object.
        var disabled = scene.CreateObject("c").AddComponent<Part>();
        disabled.Enabled = false;

        Assert.Same(pB, scene.FindFirst<Part>());
        Assert.Same(pHidden, scene.FindFirst<Part>(includeInactive: true));
        Assert.Equal([pB], scene.FindAll<Part>());
        // The order is part of the check: hidden comes first because it sits under a, which was
        // created before b and c.
        Assert.Equal([pHidden, pB, disabled], scene.FindAll<Part>(includeInactive: true));
        Assert.Null(scene.FindObject("hidden"));
        Assert.Same(hidden, scene.FindObject("hidden", includeInactive: true));
        Assert.Null(a.GetComponentInChildren<Part>());
        Assert.Same(pHidden, a.GetComponentInChildren<Part>(includeInactive: true));
        // The upward search starts at the object itself, which is where this part sits.
        Assert.Same(pHidden, hidden.GetComponentInParent<Part>(includeInactive: true));
    }

    [Fact]
    public void Instantiate_copies_hierarchy_components_and_repoints_inner_references()
    {
        var (scene, _) = TestScene.Create();
        var outside = scene.CreateObject("outside").Transform;
        var root = scene.CreateObject("Doll");
        var hips = scene.CreateObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var head = scene.CreateObject("Head", hips.Transform);
        var p = root.AddComponent<Part>();
        var q = head.AddComponent<Part>();
        // Target, Buddy and Bones point inside the tree under root, while Outside points at an
        // object that will not be copied.
        p.Target = head.Transform; p.Buddy = q; p.Bones = [hips.Transform, head.Transform]; p.Outside = outside; p.Value = 7;

        var copy = scene.Instantiate(root);
        var cp = copy.GetComponent<Part>()!;
        var cHead = copy.Transform.Find("Hips/Head")!;

        Assert.Equal("Doll(Clone)", copy.Name);
        Assert.Same(cHead, cp.Target);
        Assert.Same(cHead.SceneObject.GetComponent<Part>(), cp.Buddy);
        Assert.Equal([copy.Transform.Find("Hips")!, cHead], cp.Bones);
        // The list itself must be new, or repointing its entries would also change the source's
        // bones.
        Assert.NotSame(p.Bones, cp.Bones);
        // A reference that leaves the copied tree has no counterpart in the copy, so it keeps its
        // target.
        Assert.Same(outside, cp.Outside);
        Assert.Equal(7, cp.Value);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.Find("Hips")!.LocalPosition);
        Assert.Equal([hips.Transform, head.Transform], p.Bones); // original untouched
    }
}
