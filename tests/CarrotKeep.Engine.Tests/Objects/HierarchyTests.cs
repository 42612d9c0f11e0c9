/*
 * Checks the object tree: lookups by component, name, path and tag, moves between parents, and
 * destruction. Each test makes a fresh world current, since the game objects here are built
 * without naming a world and the static finds take none either. Numbered markers and short names
 * serve as identities, so one comparison of a sequence checks both which objects were found and in
 * which order.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Objects;

internal sealed class Marker : Component
{
    public int Id;
}

public class HierarchyTests
{
    [Fact]
    public void Lookups_search_in_a_stable_order_and_skip_inactive_by_default()
    {
        var world = new World();
        using var _ = world.MakeCurrent();
        var root = new GameObject("root");
        GameObject Make(string name, Transform parent, int id)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent);
            go.AddComponent<Marker>().Id = id;
            return go;
        }
        var a = Make("a", root.Transform, 1);
        var a1 = Make("a1", a.Transform, 2);
        var b = Make("b", root.Transform, 3);
        // Switching off a also takes a1 out of the default lookups, though a1 itself was not
        // touched.
        a.SetActive(false);

        Assert.Equal(3, root.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal(1, root.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
        // Depth first: a1 comes right after its parent a and before a's sibling b.
        Assert.Equal(new[] { 1, 2, 3 }, root.GetComponentsInChildren<Marker>(true).Select(m => m.Id));
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(a1.Transform);
        Assert.Equal(2, leaf.GetComponentInParent<Marker>(includeInactive: true)!.Id); // nearest ancestor
        Assert.Null(leaf.GetComponentInParent<Marker>()); // the branch is inactive

        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, root.Transform.Children.Select(c => c.GameObject.Name));
        // The search follows sibling order, not age: b now leads, and a still brings a1 behind it.
        Assert.Equal(new[] { 3, 1, 2 }, root.GetComponentsInChildren<Marker>(true).Select(m => m.Id));
        Assert.Null(GameObject.Find("a1"));
        Assert.Same(b, GameObject.Find("root/b"));
    }

    [Fact]
    public void Tags_are_found_oldest_first()
    {
        var world = new World();
        using var _ = world.MakeCurrent();
        var names = new[] { "c", "a", "b" };
        foreach (var n in names) new GameObject(n) { Tag = "crate" };
        new GameObject("x") { Tag = "lamp" };
        Assert.Equal("c", GameObject.FindWithTag("crate")!.Name);
        Assert.Equal(names, GameObject.FindGameObjectsWithTag("crate").Select(g => g.Name));
        Assert.Null(GameObject.FindWithTag("door"));

        // Removing many objects closes the gaps without changing the order of the rest.
        var many = Enumerable.Range(0, 200).Select(i => new GameObject($"m{i}") { Tag = "tree" }).ToList();
        // Keeps indexes 0, 3, 6 up to 198, so 67 of 200 stay; the list still holds the destroyed
        // ones, which lets the expected names be taken from it by index.
        foreach (var go in many.Where((_, i) => i % 3 != 0)) world.DestroyImmediate(go);
        Assert.Equal(many.Where((_, i) => i % 3 == 0).Select(g => g.Name),
            GameObject.FindGameObjectsWithTag("tree").Select(g => g.Name));
        Assert.Equal("c", GameObject.FindWithTag("crate")!.Name);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values()
    {
        var world = new World();
        using var _ = world.MakeCurrent();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept");
        kept.Transform.Position = new Vector3(0, 5, 0);
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(0, 5, 0), kept.Transform.Position);

        var local = new GameObject("local");
        local.Transform.Position = new Vector3(0, 5, 0);
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(0, 5, 0), local.Transform.LocalPosition);
        // The local 5 up is doubled by the parent's scale, the yaw leaves the height alone, and
        // the parent adds 10 on x.
        Near(new Vector3(10, 10, 0), local.Transform.Position);

        // Moving the parent carries the child: 1 unit forward in the parent's frame is +X in the world.
        local.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), local.Transform.Position);
        // local already hangs under parent, so this link would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(local.Transform));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_unlinks_it()
    {
        var world = new World();
        GameObject p, c;
        using (world.MakeCurrent())
        {
            p = new GameObject("p");
            c = new GameObject("c");
            c.Transform.SetParent(p.Transform);
        }
        world.DestroyImmediate(p);
        // The variable still holds a reference, so this passes only through GameObject's own ==
        // operator, which reads a destroyed object as equal to null; Assert.Null would look at the
        // reference.
        Assert.True(c == null);
        Assert.Equal(0, world.ObjectCount);
    }

    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");
}
