using Bulwark.Engine;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.AI;

/// <summary>The "Skirmish" scene fought out headless, with nobody at the controls.</summary>
[Collection(ContentCollection.Name)]
public sealed class SkirmishSceneTests
{
    [Fact]
    public void The_fight_ends_with_one_side_beaten_and_no_error()
    {
        using var world = TestWorld.WithContent(seed: 11);
        world.Runtime.RethrowErrors = false;
        world.Runtime.LoadScene("Skirmish");
        var registry = world.Runtime.FindObjectOfType<SpawnedObjects>()!;
        Assert.Equal(12, registry.spawnedInstances.Where(g => g.isEnemy).Sum(g => g.instances.Count));

        world.Run(120f);

        Assert.Equal(0, world.Runtime.ErrorCount);
        var living = world.Runtime.FindObjectsOfType<Health>().Where(h => h.currentHealth > 0).ToList();
        var enemies = living.Count(h => h.CompareTag("Enemy"));
        // Fighters of the base: the player and the riflemen (the follower bot keeps its distance and never fights).
        var defenders = living.Count(h => h.CompareTag("Player") || h.GetComponent<SoldierAI>() is not null && h.CompareTag("Friendly"));
        Assert.True(enemies == 0 || defenders == 0, $"both sides still stand: {enemies} enemies, {defenders} defenders");
        // The dead are gone from the scene and from the registry.
        Assert.All(registry.spawnedInstances.SelectMany(g => g.instances), o => Assert.True(EngineObject.Alive(o)));
        Assert.DoesNotContain(world.Runtime.FindObjectsOfType<Health>(), h => h.currentHealth <= 0 && !h.CompareTag("Player"));
    }
}
