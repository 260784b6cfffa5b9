/*
 * Exercises StaticBatcher without a graphics device by recording the merged meshes it hands to its
 * upload callback. Yard builds the same draw list on each call, and the tests pass it, or a
 * slightly changed copy, to Update as if it were the next frame. What lands in uploads then shows
 * which cells were rebuilt. The batcher keeps its chunks between updates, so each step in a test
 * is measured against the list passed just before it.
 */
using System.Numerics;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Raylib.Tests;

public class StaticBatcherTests
{
    readonly List<Mesh> uploads = new();
    readonly StaticBatcher batcher;
    readonly Material wood = new() { name = "wood" };
    readonly Material stone = new() { name = "stone" };
    readonly Mesh box = Primitives.Box(Vector3.One);

    public StaticBatcherTests()
    {
        batcher = new StaticBatcher(m => { uploads.Add(m); return []; }, _ => { }) { cellSize = 10 };
    }

    List<MeshDraw> Yard()
    {
        var draws = new List<MeshDraw>();
        for (int i = 0; i < 20; i++)
            draws.Add(new MeshDraw(box, i % 2 == 0 ? wood : stone, Matrix4x4.CreateTranslation(i * 2.5f, 0, 0), isStatic: true));
        draws.Add(new MeshDraw(box, wood, Matrix4x4.CreateTranslation(3, 0, 3), isStatic: false));
        // Neither the moving box above nor this transparent one may be merged; the next box
        // differs from the row only by its layer.
        draws.Add(new MeshDraw(box, new Material { transparent = true }, Matrix4x4.Identity, isStatic: true));
        draws.Add(new MeshDraw(box, wood, Matrix4x4.CreateTranslation(1, 0, 1), layer: 8, isStatic: true));
        return draws;
    }

    [Fact]
    public void Static_opaque_meshes_merge_by_material_layer_and_cell_once()
    {
        var draws = Yard();
        batcher.Update(draws);
        // 20 boxes over x = 0..47.5 in 10 m cells, two materials: 5 cells × 2 materials, plus the layer-8 box.
        Assert.Equal(11, batcher.ChunkCount);
        // 20 row boxes plus the layer-8 box, at 24 vertices each; the moving and transparent boxes
        // add nothing.
        Assert.Equal(21 * 24, uploads.Sum(m => m.VertexCount));
        Assert.DoesNotContain(batcher.Chunks, c => c.material.transparent);
        Assert.Contains(batcher.Chunks, c => c.layer == 8 && c.members == 1);

        // A new list with equal content must count as unchanged, so the comparison cannot rest on
        // the list instance.
        uploads.Clear();
        batcher.Update(Yard());
        Assert.Empty(uploads);
    }

    [Fact]
    public void Hiding_or_moving_one_static_mesh_rebuilds_only_its_cell()
    {
        batcher.Update(Yard());
        uploads.Clear();

        var hidden = Yard();
        hidden.RemoveAt(4); // wood box at x = 10
        batcher.Update(hidden);
        var rebuilt = Assert.Single(uploads);
        Assert.Equal(24 * 1, rebuilt.VertexCount); // the x = 10..20 wood cell keeps its other box

        uploads.Clear();
        var moved = Yard();
        moved[0] = new MeshDraw(box, wood, Matrix4x4.CreateTranslation(0, 1, 0), isStatic: true);
        batcher.Update(moved);
        Assert.Equal(2, uploads.Count); // cell 0, whose box 0 moved, and the x = 10 cell, whose box is back

        uploads.Clear();
        var gone = Yard().Where(d => d.layer != 8).ToList();
        batcher.Update(gone);
        Assert.DoesNotContain(batcher.Chunks, c => c.layer == 8);
    }

    [Fact]
    public void Static_meshes_that_keep_moving_are_reported_once()
    {
        Engine.Log.Clear();
        for (int frame = 0; frame < StaticBatcher.ChurnWarningFrames * 2; frame++)
        {
            var draws = Yard();
            // Box 0 rises 1 cm per frame, so its cell changes on each update, for twice the
            // warning threshold.
            draws[0] = new MeshDraw(box, wood, Matrix4x4.CreateTranslation(0, frame * 0.01f, 0), isStatic: true);
            batcher.Update(draws);
        }
        Assert.Single(Engine.Log.Recent, e => e.Message.Contains("clear isStatic"));

        // A steady scene, or one change now and then, says nothing.
        var quiet = new StaticBatcher(m => [], _ => { });
        Engine.Log.Clear();
        // Box 0 is missing on every tenth frame only, so after the first build the list changes on
        // two frames in ten and stays the same for the other eight.
        for (int frame = 0; frame < StaticBatcher.ChurnWarningFrames * 2; frame++)
            quiet.Update(frame % 10 == 0 ? Yard().Skip(1).ToList() : Yard());
        Assert.DoesNotContain(Engine.Log.Recent, e => e.Message.Contains("clear isStatic"));
    }
}
