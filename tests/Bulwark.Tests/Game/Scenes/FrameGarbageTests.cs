using System.Numerics;
using Bulwark.Engine;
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
    /// A gunner's stream of rounds at a sturdy target 8 m off, one every third frame, each striking and gone: bytes
    /// per frame once warm, the rounds copied and destroyed or taken from the soldiers' pool.
    /// </summary>
    private static long FirefightPerFrame(bool pooled)
    {
        var rig = new WalkerRig();
        var shooter = rig.Target("Shooter", new Vector3(0, 0, -20), rig.EnemyLayer);
        var victim = rig.World.Create("Victim");
        victim.SetActive(false);
        victim.Layer = rig.PlayerLayer;
        victim.Transform.Position = new Vector3(0, 0, 8);
        var body = victim.AddComponent<CapsuleCollider>();
        body.radius = 0.35f;
        body.height = 1.8f;
        body.center = new Vector3(0, 0.9f, 0);
        victim.AddComponent<Health>().maxHealth = 1e9f;
        victim.SetActive(true);
        var template = rig.World.Content!.LoadTemplate("ai/Bullet")!;
        var muzzle = WalkerRig.Child(shooter, "Muzzle", new Vector3(0, 1.2f, 20f));
        var pool = BulletPool.Of(rig.Runtime);
        var frame = 0;
        void Frame()
        {
            if (frame++ % 3 == 0)
            {
                var shot = pooled ? pool.Take(template, muzzle.Transform) : rig.Runtime.Instantiate(template, muzzle.Transform);
                shot.Transform.SetParent(null, true);
                shot.GetComponent<Bullet>()!.Shoot(60, 2, Vector3.UnitZ, 1, true, shooter);
            }
            rig.World.Frames(1);
        }
        return PerFrame(Frame, warm: 90, frames: 90);
    }

    [Fact]
    public void A_warmed_firefight_frame_with_pooled_rounds_allocates_at_most_half_of_copying_them()
    {
        // A pooled round still leaves and rejoins the physics world (a new simulation body each time) and the
        // target's health starts its routine; the copy of the round's objects and components is what is saved.
        var copied = FirefightPerFrame(pooled: false);
        var pooled = FirefightPerFrame(pooled: true);
        Assert.True(pooled * 2 <= copied, $"pooled rounds: {pooled} bytes a frame, copied rounds: {copied}");
    }
}
