/*
 * Turns a goal point into one frame's held keys and mouse axes. Walk follows a path that is kept
 * between calls along with its corner index and stuck timers, while Steer writes the turn of the
 * view. Both only add to the frame, which Poll clears beforehand.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Mission;

namespace Skarnvale.Autoplay;

/// <summary>The bot's legs and hand: walking a path over the walkable area, and turning the view.</summary>
public sealed partial class AutoplayBot
{
    void Walk(InputFrame into, SmoothMouseLook look, FPSPlayer hub, Vector3 eye, Vector3 goal, float now, float dt, ref bool jump)
    {
        var feet = hub.Transform.Position;
        var mesh = NavWorld.Current;
        if (mesh != null && (now >= pathAt || pathCorner >= path.Count))
        {
            mesh.FindPath(feet, goal, path, allowPartial: true);
            AvoidSeenMines(path);
            // An empty path leaves the index at the count, so this call heads straight for the
            // goal and the next plans again.
            pathCorner = path.Count > 1 ? 1 : 0;
            pathAt = now + 1f;
        }
        Vector3 next = goal;
        while (pathCorner < path.Count)
        {
            var c = path[pathCorner];
            // Measured flat, so height cannot keep a corner unreached: one 0.5 m off on both axes
            // is 0.71 m away and passed.
            if (Vector2.Distance(new(c.X, c.Z), new(feet.X, feet.Z)) > 0.9f) { next = c; break; }
            pathCorner++;
        }

        // Look where it walks, level.
        var ahead = new Vector3(next.X, eye.Y, next.Z);
        ViewSteering.Errors(look, eye, ahead, out float yaw, out float pitch);
        // At 60 frames a second the step is about 3.7 degrees.
        Steer(into, look, yaw, pitch, TurnDegreesPerSecond * dt);
        // Facing further off, it turns on the spot.
        if (MathF.Abs(yaw) < 35f) into.Held.Add("Forward");

        // Stuck: barely moved over two seconds; jump and sidestep for a moment.
        if (now >= stuckCheckAt)
        {
            if (Vector3.Distance(feet, stuckFrom) < 0.6f)
            {
                wiggleUntil = now + 0.6f;
                wiggleSide = random.Next(2) == 0 ? -1 : 1;
                jump = true;
                // Makes the next call plan afresh.
                pathAt = now;
            }
            stuckFrom = feet;
            stuckCheckAt = now + 2f;
        }
        if (now < wiggleUntil) into.Held.Add(wiggleSide < 0 ? "Left" : "Right");
    }

    static void Steer(InputFrame into, SmoothMouseLook look, float yaw, float pitch, float maxStep)
    {
        if (!ViewSteering.Axes(look, yaw, pitch, maxStep, out float x, out float y)) return;
        if (x != 0f) into.Axes["Mouse X"] = x;
        if (y != 0f) into.Axes["Mouse Y"] = y;
    }
}
