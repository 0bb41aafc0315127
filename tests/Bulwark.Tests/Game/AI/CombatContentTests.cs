/*
 * Loads the game's combatant and bullet templates and compares their layer masks and tags, without
 * running a frame. The layers to cover are read from the player side's templates, so moving one of
 * those to another layer changes what the enemies are required to hit. The scenery layers, in
 * contrast, are a fixed list.
 */
using Bulwark.Engine;
using Bulwark.Game.AI;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.AI;

/// <summary>
/// The game's own combatant templates read together: whatever layers the player's side and the scenery are
/// on, the enemies' rounds, cover tests, strikes and eyes take them in.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class CombatContentTests
{
    /// <summary>Everything that fights for the base, the player included.</summary>
    private static readonly string[] PlayerSide = ["player/Player", "ai/FriendlySoldier", "ai/Follower", "base/Rifleman", "base/Heavy"];
    private static readonly string[] Foes = ["ai/EnemySoldier", "ai/EnemyGunner", "ai/Monster"];
    private static readonly string[] Scenery = ["Default", "Ground", "Wall", "Building"];

    /// <summary>
    /// Takes the layer of each template's root only, and drops repeats. The query is lazy and would
    /// load the templates again on each pass, so the caller turns it into a list.
    /// </summary>
    private static IEnumerable<int> SideLayers(TestWorld world) =>
        PlayerSide.Select(t => world.Content!.LoadTemplate(t)!.Layer).Distinct();

    [Fact]
    public void Every_layer_of_the_player_side_is_hit_by_enemy_rounds_and_strikes_and_seen_from_enemy_cover()
    {
        using var world = TestWorld.WithContent();
        var layers = SideLayers(world).ToList();
        // Makes sure the loop below really tests a layer besides the player's own; a list without
        // Friendly would let it pass too easily.
        Assert.Contains(Layers.NameToLayer("Friendly"), layers);
        var bullet = world.Content!.LoadTemplate("ai/Bullet")!.GetComponent<Bullet>()!;
        foreach (var layer in layers)
        {
            var name = Layers.LayerToName(layer);
            Assert.True(bullet.targetLayers.Contains(layer), $"enemy rounds do not hurt the \"{name}\" layer");
            foreach (var foe in Foes)
            {
                var root = world.Content.LoadTemplate(foe)!;
                // A foe is checked only for the components it has. The tag is a list of layer
                // names parted by slashes and compared as whole names, so "Player/Friendly" covers
                // both layers.
                if (root.GetComponent<SoldierAI>() is { } soldier)
                    Assert.True(soldier.targetTag.Split('/').Contains(name), $"{foe} takes cover in plain view of the \"{name}\" layer");
                if (root.GetComponent<MeleeAttack>() is { } strike)
                    Assert.True(strike.targetMask.Contains(layer), $"{foe} cannot strike the \"{name}\" layer");
            }
        }
    }

    [Theory]
    [InlineData("ai/EnemySoldier")]
    [InlineData("ai/EnemyGunner")]
    [InlineData("ai/Monster")]
    [InlineData("ai/FriendlySoldier")]
    [InlineData("ai/Follower")]
    public void No_combatant_sees_through_scenery(string template)
    {
        using var world = TestWorld.WithContent();
        var fov = world.Content!.LoadTemplate(template)!.GetComponent<FOV>()!;
        // One missing layer is enough to fail, and the message names it.
        foreach (var layer in Scenery)
            Assert.True(fov.obstacleMask.Contains(Layers.NameToLayer(layer)), $"{template} sees through \"{layer}\"");
    }
}
