/*
 * Checks how a scene key is resolved and how the static scene list is put together. Numbered
 * scenes must run without a gap from 0, and scenes known only by name are placed after them.
 */
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

public class GameScenesTests
{
    /// <summary>
    /// Names are case-sensitive and a miss gives -1. "+1" is refused although an integer parser
    /// would accept it.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("MainMenu", 0)]
    [InlineData("1", 1)]
    [InlineData("Mission1", 1)]
    [InlineData("mainmenu", -1)]
    [InlineData("99", -1)]
    [InlineData("-1", -1)]
    [InlineData("+1", -1)]
    public void Scenes_are_found_by_build_index_or_exact_name(string key, int index)
    {
        Assert.Equal(index, GameScenes.Resolve(key));
    }

    [Fact]
    public void Scenes_by_name_only_follow_the_numbered_ones_and_a_gap_is_refused()
    {
        // Numbering starts at 0, so the count is also the first free index; registering count + 1
        // leaves exactly that one missing.
        int missions = GameScenes.All.Count;
        GameScenes.RegisterNamed("demo", _ => { });
        GameScenes.Register(missions + 1, "Far", _ => { });
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => GameScenes.All);
            Assert.Contains($"scene {missions} is missing", e.Message);
            GameScenes.Register(missions, "Near", _ => { });
            Assert.Equal(new[] { "Near", "Far", "demo" }, GameScenes.All.Skip(missions).Select(d => d.Name));
            // Near and Far take the two indices after the existing scenes, so demo comes third.
            Assert.Equal(missions + 2, GameScenes.Resolve("demo"));
        }
        finally
        {
            // The registry is static: scenes left behind would show up in other tests, even when a
            // check above has failed.
            GameScenes.Unregister(missions + 1);
            GameScenes.Unregister(missions);
            GameScenes.UnregisterNamed("demo");
        }
        Assert.Equal(missions, GameScenes.All.Count);
    }
}
