/*
 * Gathers a scene's collision shapes as build sources for a navigation mesh. It walks the
 * hierarchy depth first from each root and appends an oriented box or a mesh for each collider
 * that passes the filters. The caller's list is only added to, never cleared.
 */
using Engine.Core;
using Engine.Physics;

namespace Engine.Navigation;

public static partial class NavMeshBuilder
{
    static partial void CollectColliderSources(Scene scene, int layerMask, List<NavMeshBuildSource> into)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) CollectFrom(roots[i], layerMask, into);
    }

    static void CollectFrom(GameObject go, int layerMask, List<NavMeshBuildSource> into)
    {
        // Returning here drops the whole subtree, so testing activeSelf is enough to honour
        // inactive parents.
        if (go.isDestroyed || !go.activeSelf) return;
        // The mask filters only this object's own colliders; its children are still visited. Layer
        // 3 tests bit 8.
        if ((layerMask & (1 << go.layer)) != 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Collider col || col.isDestroyed || !col.enabled || col.isTrigger) continue;
                if (col.attachedRigidbody != null) continue;
                AddCollider(col, into);
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i].gameObject, layerMask, into);
    }

    static void AddCollider(Collider col, List<NavMeshBuildSource> into)
    {
        var t = col.transform;
        Matrix4x4 m = t.localToWorldMatrix;
        // A collider type without a case adds nothing.
        switch (col)
        {
            case BoxCollider box:
                into.Add(NavMeshBuildSource.Box(m, box.center, Vector3.Abs(box.size)));
                break;
            case SphereCollider sphere:
            {
                // The box around the sphere, upright at its world centre.
                var s = Vector3.Abs(t.lossyScale);
                // The largest axis scale wins: radius 0.5 under scale (1, 2, -3) gives r = 1.5, a
                // box 3 wide.
                float r = MathF.Abs(sphere.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                into.Add(NavMeshBuildSource.Box(t.TransformPoint(sphere.center), new Vector3(2f * r)));
                break;
            }
            case CapsuleCollider capsule:
            {
                float d = MathF.Abs(capsule.radius) * 2f;
                // Height spans the end caps, so it cannot be below the diameter: radius 0.5 with
                // height 0.4 becomes a unit cube.
                float h = MathF.Max(MathF.Abs(capsule.height), d);
                Vector3 size = capsule.direction switch
                {
                    0 => new Vector3(h, d, d),
                    2 => new Vector3(d, d, h),
                    _ => new Vector3(d, h, d),
                };
                into.Add(NavMeshBuildSource.Box(m, capsule.center, size));
                break;
            }
            case MeshCollider meshCollider:
            {
                var mesh = meshCollider.sharedMesh;
                if (mesh == null) break;
                into.Add(NavMeshBuildSource.FromMesh(mesh, m));
                break;
            }
        }
    }
}
