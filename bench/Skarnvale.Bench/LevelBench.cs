using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>Every mission's ground: how long it takes to build and load, how much it is made of, its walkable-area bake and an idle frame over it.</summary>
public sealed class LevelBench : IBenchGroup
{
    public string Name => "level";

    public int Run(string[] args)
    {
        for (int mission = 1; mission <= Skarnvale.Mission.MissionTable.Count; mission++) Mission(mission);
        return 0;
    }

    static void Mission(int mission)
    {
        string m = "mission" + mission;
        GameHost host = null;
        void Load()
        {
            host = GameHost.CreateHeadless();
            GameScenes.Install(host.Scenes);
            host.Scenes.LoadNow(mission);
        }
        Load(); // first load makes the shared textures; time the loads after it
        Program.Figure(m + "_load", Program.Median(5, Load) * 1e3, "ms");
        host.Step(2);

        var objects = SceneObject.AllObjects(true).ToList();
        var colliders = SceneObject.FindAll<Collider>(true);
        var renderers = SceneObject.FindAll<MeshRenderer>(true);
        Program.Figure(m + "_objects", objects.Count, "objects");
        Program.Figure(m + "_renderers", renderers.Length, "renderers");
        Program.Figure(m + "_triangles", renderers.Sum(r => r.mesh?.TriangleCount ?? 0), "triangles");
        // Static meshes batch by material and layer, so fewer materials means fewer draws.
        Program.Figure(m + "_materials", renderers.Select(r => r.material).Distinct().Count(), "materials");
        Program.Figure(m + "_box_colliders", colliders.Count(c => c is BoxCollider && !c.isTrigger), "colliders");
        Program.Figure(m + "_mesh_colliders", colliders.Count(c => c is MeshCollider), "colliders");
        Program.Figure(m + "_triggers", colliders.Count(c => c.isTrigger), "colliders");

        // The walkable area the enemies use, baked from the static colliders as a scene load does.
        var nav = Skarnvale.Engine.Navigation.NavWorld.BakeScene(null);
        Program.Figure(m + "_nav_bake", nav.BakeSeconds * 1e3, "ms");
        Program.Figure(m + "_nav_regions", nav.RegionCount, "regions");

        const int frames = 300;
        double t = Program.Median(5, () => host.Step(frames));
        Program.Figure(m + "_frame_idle", t / frames * 1e6, "us");
    }
}
