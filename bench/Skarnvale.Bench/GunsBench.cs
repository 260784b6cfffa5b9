/*
 * Draws each weapon of the catalogue in a real window and saves pictures of its held pose, flash,
 * aim, clips and pickup, then one picture of the pickups together. Run keeps one window and
 * renderer throughout, but makes a fresh headless host per weapon, and the local Shot draws
 * whatever the current host holds at that moment. Frames run with a zero time step, so a pose
 * changes only by what is set between two shots. Each shot must therefore undo its own changes
 * before the next. Lineup repeats the same frame sequence on a host of its own.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;

namespace Skarnvale.Bench;

/// <summary>
/// Looks at the held weapons: each model drawn as the player sees it, its pickup seen from the side, and a
/// few poses of its clips, written as PNGs (arguments: [DIR], default "guns-shots"). Needs a display (Xvfb
/// is fine). Prints the triangle count of each model.
/// </summary>
public sealed class GunsBench : IBenchGroup
{
    public string Name => "guns";

    const int Width = 960, Height = 540;

    /// <summary>
    /// Returns 3 when no display can be reached, before any folder or window is made, and 0 once
    /// the pictures are written.
    /// </summary>
    public int Run(string[] args)
    {
        if (!DisplayProbe.IsDisplayReachable(out var reason))
        {
            Console.Error.WriteLine($"guns viewer needs a display ({reason}); run it under xvfb-run");
            return 3;
        }
        string dir = args.Length > 0 ? args[0] : "guns-shots";
        Directory.CreateDirectory(dir);
        GameHost.CreateHeadless();
        using var window = RaylibWindow.Open(Width, Height, "Skarnvale guns");
        using var renderer = new RaylibRenderer();

        // A lazy sequence, walked here and again by ToList for the line-up. The grenade has no
        // catalogue settings in use here, so an entry with just a name and a ready time stands in
        // the list; that one object serves both walks.
        var guns = GunCatalog.Guns.Append(GunCatalog.Knife).Append(new GunSettings { Name = GunCatalog.GrenadeName, ReadyTime = 0.25f });
        foreach (var gunSettings in guns)
        {
            // The new host becomes GameHost.Current, so the previous weapon's objects stay out of
            // this one's pictures. Screen size, render settings and camera are then set up again
            // for it.
            GameHost.CreateHeadless();
            Screen.SetSize(Width, Height);
            RenderSettings.Reset();
            RenderSettings.fog.enabled = false;
            var cam = new SceneObject("Eye");
            cam.AddComponent<Camera>(c =>
            {
                c.fieldOfView = 55f; // the weapon camera's
                c.nearClipPlane = 0.01f;
                c.farClipPlane = 50f;
                c.clearFlags = CameraClearFlags.SolidColor;
                c.backgroundColor = new Color(0.42f, 0.44f, 0.46f);
            });
            var holder = new SceneObject("Holder");
            var model = HeldGuns.Build(holder, gunSettings);
            var gm = model.GetComponent<GunModel>();
            var player = gm.player;
            // Reads the mesh of each renderer without a null check, so a held model must give all
            // its renderers a mesh.
            int tris = model.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.mesh.TriangleCount);
            Program.Figure($"guns_{gunSettings.Name}_triangles", tris, "tris");

            // Saves between Render and EndFrame, while the drawn picture is still the current one.
            // The name becomes the end of the file name, so two shots of a weapon under one name
            // would overwrite each other.
            void Shot(string name)
            {
                window.BeginFrame();
                GameHost.Current.RunFrame(0f);
                renderer.Render(RenderWorld.Current.Frame);
                RaylibWindow.SaveScreenshot(Path.Combine(dir, $"{gunSettings.Name}_{name}.png"));
                window.EndFrame();
            }

            Shot("held");
            var muzzle = model.Transform.FindDeep("Muzzle");
            if (muzzle != null && gm.kind is not (HeldKind.Knife or HeldKind.Grenade))
            {
                var flash = SceneObject.Create("MuzzleFlash", muzzle);
                GunModels.AddFlash(flash, gunSettings);
                Shot("flash");
                // Removed at once, or the flash would also show in the aiming picture that
                // follows.
                SceneObject.DestroyNow(flash);
                // Down the sights: the aiming pose held still.
                var (hip, hipEuler) = (gm.hipPosition, gm.hipEuler);
                (gm.hipPosition, gm.hipEuler) = (gm.aimPosition, Vector3.Zero);
                Shot("aim");
                (gm.hipPosition, gm.hipEuler) = (hip, hipEuler);
            }
            // The names are copied to a list first, so no enumeration of States is open while its
            // clips are played and stopped.
            foreach (var clip in player.States.Select(s => s.name).ToList())
            {
                if (clip is "Draw" or "Holster") continue;
                var s = player[clip];
                foreach (float f in new[] { 0.3f, 0.6f })
                {
                    // Stopping and resetting first keeps the previous sample from leaking into
                    // this one. The time is set after Play and applied by Sample, since the
                    // zero-step frame in Shot won't advance it: a clip of 2 s is seen at 0.6 s and
                    // 1.2 s, in files ending in _30 and _60.
                    player.Stop();
                    gm.ResetPose();
                    s.weight = 1f;
                    player.Play(clip);
                    s.time = s.length * f;
                    player.Sample();
                    Shot($"{clip}_{(int)(f * 100)}");
                }
                player.Stop();
                gm.ResetPose();
            }

            // The pickup from the side, and from above-behind as it would lie on the floor.
            holder.SetActive(false);
            var pickup = new SceneObject("Pickup");
            GunModels.BuildDrop(pickup, gunSettings);
            pickup.Transform.Position = new Vector3(0f, 0f, 1.0f);
            pickup.Transform.Rotation = Mathx.Euler(0f, -90f, 0f);
            Shot("side");
            holder.SetActive(true);
            pickup.SetActive(false);
        }
        Lineup(window, renderer, dir, guns.ToList());
        return 0;
    }

    /// <summary>Every pickup in one picture, side on, in rows, so their shapes and sizes compare at a glance.</summary>
    static void Lineup(RaylibWindow window, RaylibRenderer renderer, string dir, List<GunSettings> guns)
    {
        // Another fresh host, so that the last weapon's model and pickup are not in the picture.
        GameHost.CreateHeadless();
        Screen.SetSize(Width, Height);
        RenderSettings.Reset();
        RenderSettings.fog.enabled = false;
        var cam = new SceneObject("Eye");
        cam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 30f;
            c.nearClipPlane = 0.05f;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.55f, 0.57f, 0.6f);
        });
        cam.Transform.Position = new Vector3(0f, 0f, -4.2f);
        // Columns are 1.3 apart around the centre and rows step down by 0.6: index 4 is column 1
        // of row 1, at x = 0 and y = 0.15.
        for (int i = 0; i < guns.Count; i++)
        {
            var p = new SceneObject("Pickup " + guns[i].Name);
            GunModels.BuildDrop(p, guns[i]);
            // Muzzles to the right, three to a row.
            p.Transform.Position = new Vector3(-1.3f + (i % 3) * 1.3f, 0.75f - (i / 3) * 0.6f, 0f);
            p.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        }
        window.BeginFrame();
        GameHost.Current.RunFrame(0f);
        renderer.Render(RenderWorld.Current.Frame);
        RaylibWindow.SaveScreenshot(Path.Combine(dir, "lineup.png"));
        window.EndFrame();
    }
}
