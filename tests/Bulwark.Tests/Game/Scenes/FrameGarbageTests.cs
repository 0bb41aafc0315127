using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Audio;
using Bulwark.Game.AI;
using Bulwark.Engine.Physics;
using Bulwark.Game.Core;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Game.AI;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>Warmed frames make no steady garbage: what a frame allocates is counted on this thread (deterministic).</summary>
[Collection(ContentCollection.Name)]
public sealed class FrameGarbageTests
{
    private static long PerFrame(Action frame, int warm, int frames)
    {
        for (var i = 0; i < warm; i++) frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    [Fact]
    public void A_warmed_frame_of_a_mission_with_its_HUD_allocates_next_to_nothing()
    {
        // What is left is the base's income, whose routine waits a second at a time: a few dozen bytes a second.
        using var mission = new MissionScene("Outpost");
        var perFrame = PerFrame(() => mission.World.Frames(1), warm: 120, frames: 120);
        Assert.True(perFrame <= 4, $"{perFrame} bytes a frame");
    }

    /// <summary>
    /// The Skirmish scene with a dozen riflemen a side added, facing each other 30 m apart across the open ground in
    /// front of the base, none of them able to fall (hits leave them as they are): after <paramref name="warmSeconds"/>
    /// of fighting, the bytes a frame allocates over <paramref name="frames"/> more, and how many shots were heard in
    /// the second after that.
    /// </summary>
    private static (long perFrame, int shots) SkirmishPerFrame(float warmSeconds, int frames)
    {
        using var mission = new MissionScene("Skirmish");
        var runtime = mission.World.Runtime;
        var content = mission.World.Content!;
        var registry = runtime.FindObjectOfType<SpawnedObjects>()!;
        var enemy = content.LoadTemplate("ai/EnemySoldier")!;
        var friend = content.LoadTemplate("ai/FriendlySoldier")!;
        for (var i = 0; i < 12; i++)
        {
            var x = -11f + 2f * i;
            var foe = runtime.Instantiate(enemy, new Vector3(x, 0, 30), Mathx.Euler(0, 180, 0));
            registry.AddInstance(true, foe, InstanceVariation.Soldier);
            runtime.Instantiate(friend, new Vector3(x, 0, 0), Quaternion.Identity);
        }
        foreach (var h in runtime.FindObjectsOfType<Health>()) h.Invincible = true;
        mission.World.Frames((int)(warmSeconds * 60));
        var perFrame = PerFrame(() => mission.World.Frames(1), warm: 0, frames: frames);
        var guns = runtime.FindObjectsOfType<SoldierAI>().Select(s => s.gunSound).OfType<AudioSource>().ToHashSet();
        var heard = new HashSet<long>();
        for (var f = 0; f < 60; f++)
        {
            mission.World.Frames(1);
            foreach (var v in AudioSystem.Of(runtime).Voices)
                if (guns.Contains(v.Source)) heard.Add(v.Id * 1000 + v.Generation);
        }
        return (perFrame, heard.Count);
    }

    [Fact]
    public void A_warmed_fight_of_a_dozen_riflemen_a_side_allocates_at_most_110_bytes_a_frame()
    {
        // What is left is the routines' own garbage: a routine object each time one starts (reloads, target
        // cooldowns), 98 bytes a frame for this crowd. Guns' voices, clips bound on their first play, the cover
        // search's parsing, rounds leaving the physics world and a new wait object per timer made it 186.
        // The same fight twice: the first pays for what this process does once (code compiled, caches filled).
        SkirmishPerFrame(warmSeconds: 10, frames: 300);
        var (perFrame, shots) = SkirmishPerFrame(warmSeconds: 10, frames: 300);
        Assert.True(shots >= 10, $"{shots} shots heard in a second: the fight did not take place");
        Assert.True(perFrame <= 110, $"{perFrame} bytes a frame ({shots} shots)");
    }
}
