/*
 * Checks the transform hierarchy: world and local poses, reparenting, sibling order, lookup by
 * path and activation. Each test builds a small tree of game objects in a fresh headless game and
 * reads the results straight back, without stepping frames. Poses are compared by distance because
 * rotation leaves rounding errors.
 */
using Engine.Core;
using TestSupport;

namespace Engine.Tests;

public class TransformTests : IDisposable
{
    readonly HeadlessGame game = new();
    public void Dispose() => game.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildWorldPoseFollowsRotatedScaledParent()
    {
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        // Local (0, 0, 1) is doubled by the scale, turned to (2, 0, 0) and added to the parent's
        // (5, 0, 0).
        Near(new Vector3(7, 0, 0), child.position); // forward of a parent turned right is +X
        Near(new Vector3(1, 0, 0), child.forward);
        // The way back: a world offset of 2 along X is divided by the inherited scale of 2 and
        // turned back to the child's own forward axis.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.position + new Vector3(2, 0, 0)) / 1f * 1f);

        // The world offset from the parent is (0, 0, 4). Halved by the scale and turned back by 90
        // degrees it becomes (-2, 0, 0).
        child.position = new Vector3(5, 0, 4);
        Near(new Vector3(-2, 0, 0), child.localPosition);
    }

    [Fact]
    public void SetParentKeepsWorldPoseOnlyWhenAsked()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(0, 10, 0);
        var a = new GameObject("a").transform;
        a.position = new Vector3(1, 0, 0);
        // With true the world position stays, so the local one absorbs the parent's height: 0 - 10
        // = -10.
        a.SetParent(parent, true);
        Near(new Vector3(1, 0, 0), a.position);
        Near(new Vector3(1, -10, 0), a.localPosition);

        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 0, 0);
        // With false the old position is taken as local, so the object jumps up by the parent's
        // 10.
        b.SetParent(parent, false);
        Near(new Vector3(1, 10, 0), b.position);

        // Without the second argument the world pose is kept, and an object with no parent joins
        // the scene's roots.
        b.SetParent(null);
        Near(new Vector3(1, 10, 0), b.position);
        Assert.Contains(b.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void SiblingOrderAndFindByPath()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        var c = root.Find("c")!;
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        Assert.Equal(0, c.GetSiblingIndex());
        // An index past the end is clamped: with three children, 99 becomes 2.
        c.SetSiblingIndex(99);
        Assert.Equal(2, c.GetSiblingIndex());
        new GameObject("deep").transform.SetParent(c);
        Assert.Same(c.GetChild(0), root.Find("c/deep"));
        Assert.Null(root.Find("c/none"));
        // A bare name matches direct children; the grandchild is found through its path "c/deep".
        Assert.Null(root.Find("deep"));
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // This would close a loop between a and b. The call must leave a at the root and log one
        // error rather than throw.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Equal(1, Debug.errorCount);
    }

    [Fact]
    public void DeactivatingAParentHidesChildrenFromSearches()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        a.SetActive(false);
        // The child's own flag stays true while its effective state follows the parent, so
        // reactivating the parent is enough to make it findable again.
        Assert.False(b.activeInHierarchy);
        Assert.True(b.activeSelf);
        Assert.Null(GameObject.Find("b"));
        Assert.NotNull(a.GetComponentInChildren<Transform>(includeInactive: true));
        a.SetActive(true);
        Assert.Same(b, GameObject.Find("b"));
    }
}
