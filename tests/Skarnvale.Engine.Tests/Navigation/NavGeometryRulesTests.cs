using System.Numerics;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Engine.Tests.Navigation;

/// <summary>Which colliders a scene bake takes as level geometry: the game names its characters.</summary>
public class NavGeometryRulesTests
{
    public NavGeometryRulesTests() => GameHost.CreateHeadless();

    /// <summary>A 2 m pillar at the origin, as a capsule or a box, tagged or not, on the ground.</summary>
    static void Pillar(bool capsule, string tag)
    {
        new SceneObject("ground").AddComponent<BoxCollider>(c => { c.center = new Vector3(0, -0.5f, 0); c.size = new Vector3(12, 1, 12); });
        var o = new SceneObject("pillar") { Tag = tag };
        o.Transform.Position = new Vector3(0, 1, 0);
        if (capsule) o.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 2f; });
        else SceneObject.Create("body", o.Transform).AddComponent<BoxCollider>(c => c.size = new Vector3(1, 2, 1));
    }

    [Theory]
    [InlineData(true, "Untagged", false, false, true)]   // the engine takes a capsule for scenery
    [InlineData(true, "Untagged", true, false, false)]   // unless the game says capsules are characters
    [InlineData(false, "Player", false, false, true)]    // a tag means nothing by itself
    [InlineData(false, "Player", false, true, false)]    // a character tag leaves the object and all under it out
    [InlineData(false, "Untagged", true, true, true)]    // an untagged box stays scenery whatever the rules
    public void A_pillar_blocks_the_walkable_area_unless_the_rules_call_it_a_character(bool capsule, string tag, bool capsulesAreCharacters, bool playerIsCharacter, bool blocks)
    {
        Pillar(capsule, tag);
        var rules = new NavGeometryRules { capsulesAreCharacters = capsulesAreCharacters, characterTags = playerIsCharacter ? ["Player"] : [] };
        var input = new NavBuildInput();
        NavWorld.CollectStaticColliders(input, SceneObject.FindAll<Collider>(), rules);
        var mesh = NavWorld.Build(input);
        Assert.True(mesh.IsOnMesh(new Vector3(4, 0, 4)));
        Assert.Equal(blocks, !mesh.IsOnMesh(new Vector3(0, 0, 0)));
    }
}
