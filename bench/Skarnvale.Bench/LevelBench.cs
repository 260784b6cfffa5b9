using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>Mission 1's ground: how long it takes to build and load, how much it is made of, and a physics step over it.</summary>
public sealed class LevelBench : IBenchGroup
{
    public string Name => "level";

    public int Run(string[] args)
    {
        GameHost host = null;
        void Load()
        {
            host = GameHost.CreateHeadless();
            GameScenes.Install(host.Scenes);
            host.Scenes.LoadNow(1);
        }
        Load(); // first load makes the shared textures; time the loads after it
        Program.Figure("mission1_load", Program.Median(5, Load) * 1e3, "ms");
        host.Step(2);

        var objects = SceneObject.AllObjects(true).ToList();
        var colliders = SceneObject.FindAll<Collider>(true);
        var renderers = SceneObject.FindAll<MeshRenderer>(true);
        Program.Figure("mission1_objects", objects.Count, "objects");
        Program.Figure("mission1_renderers", renderers.Length, "renderers");
        Program.Figure("mission1_triangles", renderers.Sum(r => r.mesh?.TriangleCount ?? 0), "triangles");
        // Static meshes batch by material and layer, so fewer materials means fewer draws.
        Program.Figure("mission1_materials", renderers.Select(r => r.material).Distinct().Count(), "materials");
        Program.Figure("mission1_box_colliders", colliders.Count(c => c is BoxCollider && !c.isTrigger), "colliders");
        Program.Figure("mission1_mesh_colliders", colliders.Count(c => c is MeshCollider), "colliders");
        Program.Figure("mission1_triggers", colliders.Count(c => c.isTrigger), "colliders");

        // The walkable area the enemies will use, baked from the static colliders as a scene load does.
        var nav = Skarnvale.Engine.Navigation.NavWorld.BakeScene();
        Program.Figure("mission1_nav_bake", nav.BakeSeconds * 1e3, "ms");
        Program.Figure("mission1_nav_regions", nav.RegionCount, "regions");

        const int frames = 300;
        double t = Program.Median(5, () => host.Step(frames));
        Program.Figure("mission1_frame_idle", t / frames * 1e6, "us");
        return 0;
    }
}
