/*
 * Drives Input through InputFeed with whole frames of held buttons and axes, and checks that edges
 * come from the difference between frames. The same path is then measured for allocations.
 */
using Skarnvale.Engine;

namespace Skarnvale.Engine.Tests.Replays;

public class InputFeedTests
{
    [Fact]
    public void Fed_frames_press_and_release_as_they_change_and_feeding_them_makes_no_garbage()
    {
        var host = GameHost.CreateHeadless();
        var feed = new InputFeed();
        var frame = new InputFrame();
        var copy = new InputFrame();
        void Feed(bool fire, float look)
        {
            frame.Clear();
            if (fire) frame.Held.Add("Fire");
            frame.Held.Add("Forward");
            if (look != 0f) frame.Axes["Mouse X"] = look;
            // Reusing both frames is part of the test, as a new InputFrame per call would count as
            // garbage.
            copy.CopyFrom(frame);
            feed.Apply(copy);
            host.Step();
        }

        Feed(fire: true, look: 0.5f);
        Assert.True(Input.GetButtonDown("Fire"));
        Assert.Equal(0.5f, Input.GetAxisRaw("Mouse X"));
        Feed(fire: false, look: 0f);
        Assert.True(Input.GetButtonUp("Fire"));
        Assert.True(Input.GetButton("Forward"));
        Assert.Equal(0f, Input.GetAxisRaw("Mouse X"));

        // A bot or a replay feeds a frame like these sixty times a second.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The calls above have already warmed up the collections and compiled code. The last i is
        // 59, which is odd, so Fire ends released.
        for (int i = 0; i < 60; i++) Feed(fire: i % 2 == 0, look: i % 3 == 0 ? 0f : 0.25f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(Input.GetButton("Fire"));
    }
}
