/*
 * Checks how CharacterController moves against real colliders: landing, sliding, stepping, slopes,
 * crouching, mutual blocking and being disabled. Most tests build a scene with PhysicsFixture, get
 * a controller and its Walker from Player, set walker.direction and let the world run for some
 * seconds. Walker.Update then turns that direction into one Move per frame, and the test reads
 * back the position, isGrounded and collisionFlags. Expected positions follow from the fixture's 2
 * m tall, 0.5 m radius capsule plus a 0.08 m skin, so changing those defaults shifts the numbers
 * here.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;

namespace Bulwark.Tests.Engine.Physics;

public class CharacterControllerTests
{
    /// <summary>Where a standing controller's origin rests on the ground: half its height plus the skin.</summary>
    private const float StandingY = 1.08f;

    /// <summary>Walks its controller each frame the way a game does: horizontal speed plus its own gravity.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 direction;
        public float speed = 3f;
        public float fallSpeed;
        public int groundedFrames;

        protected internal override void Update()
        {
            // isGrounded here still holds the result of the previous frame's Move, so the fall
            // speed is chosen before this frame's motion is known.
            var cc = GetComponent<CharacterController>()!;
            var dt = Time.DeltaTime;
            // On the ground a small 0.5 m/s downward push remains, so each Move still meets the
            // floor and reports contact. In the air the speed builds up by 9.81 m/s each second,
            // about 2.9 m/s after 0.3 s.
            fallSpeed = cc.isGrounded ? 0.5f : fallSpeed + 9.81f * dt;
            // Move takes a displacement in metres, not a speed, so both the walking part and the
            // falling part are multiplied by dt.
            cc.Move(direction * speed * dt - Vector3.UnitY * fallSpeed * dt);
            if (cc.isGrounded) groundedFrames++;
        }
    }

    /// <summary>
    /// The walker's direction starts at zero, so until a test sets it the controller just falls or
    /// stands.
    /// </summary>
    private static (CharacterController cc, Walker walker) Player(PhysicsFixture f, Vector3 at, float stepOffset = 0.3f)
    {
        var cc = f.Controller("Player", at);
        cc.stepOffset = stepOffset;
        var walker = cc.SceneObject.AddComponent<Walker>();
        return (cc, walker);
    }

    [Fact]
    public void A_falling_controller_lands_grounded_a_skin_above_the_ground()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (cc, walker) = Player(f, new Vector3(0f, 3f, 0f));

        // A fall of 0.3 s covers roughly 0.45 m of the 1.92 m down to StandingY, so the controller
        // must still be airborne. The whole drop takes about 0.63 s, well inside the next run.
        f.Test.Run(0.3f);
        Assert.False(cc.isGrounded);
        Assert.True(cc.velocity.Y < -1f, $"falling at {cc.velocity}");

        f.Test.Run(1.5f);
        Assert.True(cc.isGrounded);
        Assert.True((cc.collisionFlags & CollisionFlags.Below) != 0);
        Assert.Equal(StandingY, cc.Transform.Position.Y, 2);
        // Walker still asks for 0.5 m/s downward here, so a velocity near zero shows that it
        // reflects the motion achieved rather than the motion requested.
        Assert.Equal(0f, cc.velocity.Length(), 1);

        // Walking off the edge of the ground ends the ground contact.
        cc.Transform.Position = new Vector3(19.4f, StandingY, 0f);
        // The ground ends at x = 20, so at 3 m/s the capsule clears the edge in well under half a
        // second and has the rest of the run to fall.
        walker.direction = Vector3.UnitX;
        f.Test.Run(1f);
        Assert.False(cc.isGrounded);
        Assert.True(cc.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void A_controller_walking_into_a_wall_at_an_angle_slides_along_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Wall", new Vector3(3f, 1.5f, 0f), new Vector3(1f, 3f, 40f));
        var (cc, walker) = Player(f, new Vector3(0f, StandingY, 0f));
        // Normalizing keeps the total speed at 3 m/s, about 2.12 m/s on each axis. Sliding with
        // the full Z share gives z ≈ 4.2 after 2 s, while a controller that stuck at the wall
        // would stay near z = 1.9.
        walker.direction = Vector3.Normalize(new Vector3(1f, 0f, 1f));

        f.Test.Run(2f);

        var p = cc.Transform.Position;
        Assert.InRange(p.X, 1.85f, 1.95f); // the wall's face at 2.5, less radius and skin
        Assert.True(p.Z > 3.5f, $"slid only to z = {p.Z}");
        Assert.Equal(StandingY, p.Y, 2);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.isGrounded);
    }

    /// <summary>
    /// The stop positions come from radius plus skin, 0.58 m. Against the 0.6 m ledge the straight
    /// side meets the face: 2 − 0.58 = 1.42. Against the 0.3 m ledge the round bottom, centred at y
    /// = 0.58, meets the edge 0.28 m lower: 2 − √(0.58² − 0.28²) ≈ 1.49.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.4f, true, 0f)]
    [InlineData(0.6f, 0.4f, false, 1.42f)]  // the capsule's side stops a skin from the ledge's face at x = 2
    [InlineData(0.3f, 0f, false, 1.49f)]    // its round bottom stops a skin from the ledge's edge
    public void A_controller_climbs_ledges_up_to_its_step_offset(float ledge, float stepOffset, bool climbs, float stopX)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Ledge", new Vector3(5f, ledge / 2f, 0f), new Vector3(6f, ledge, 6f)); // its edge at x = 2
        var (cc, walker) = Player(f, new Vector3(0f, StandingY, 0f), stepOffset);
        walker.direction = Vector3.UnitX;

        // Unhindered, 2 s at 3 m/s covers 6 m, which ends on top of the ledge (x = 2 to 8) and not
        // beyond it.
        f.Test.Run(2f);

        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 4f, $"stopped at x = {p.X}");
            Assert.Equal(StandingY + ledge, p.Y, 2);
        }
        else
        {
            Assert.Equal(stopX, p.X, 1);
            Assert.InRange(p.X, stopX - 0.03f, stopX + 0.03f);
            Assert.Equal(StandingY, p.Y, 2);
        }
        Assert.True(cc.isGrounded);
    }

    /// <summary>
    /// The slope limit is left at the component's default, so the cases need that default to lie
    /// between 40° and 55°.
    /// </summary>
    [Theory]
    [InlineData(25f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void A_controller_walks_up_slopes_within_its_limit_and_stops_at_steeper_ones(float degrees, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Ramp(degrees, foot: 2f);
        var (cc, walker) = Player(f, new Vector3(0f, StandingY, 0f), stepOffset: 0.3f);
        walker.direction = Vector3.UnitX;

        f.Test.Run(2.5f);

        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > StandingY + 1f, $"only reached y = {p.Y} at x = {p.X}");
            Assert.True(cc.isGrounded, "stands on the slope");
            // It stands on the slope: the centre of its round bottom is radius plus skin from the surface.
            var a = degrees * Mathx.Deg2Rad;
            var surface = (p.X - 2f) * MathF.Tan(a);
            // The bottom sphere's centre is 0.58 m from the slope along its normal, hence 0.58 /
            // cos(a) straight up, and the feet are 0.5 m below that centre. At 40° the gap under
            // the feet is about 0.26 m; on flat ground it would be the 0.08 m skin.
            var expected = 0.58f / MathF.Cos(a) - 0.5f;
            Assert.InRange(p.Y - 1f - surface, expected - 0.03f, expected + 0.03f);
        }
        else
        {
            Assert.True(p.X < 2f, $"walked up to x = {p.X}");
            Assert.True(p.Y < StandingY + 0.2f, $"climbed to y = {p.Y}");
        }
    }

    [Fact]
    public void Halving_the_height_lets_a_controller_pass_under_a_low_ceiling()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box("Duct", new Vector3(5f, 2.1f, 0f), new Vector3(6f, 1f, 6f)); // underside at y = 1.6 from x = 2
        var (cc, walker) = Player(f, new Vector3(0f, StandingY, 0f));
        walker.direction = Vector3.UnitX;

        // Standing, the capsule's top is at y = 2.08, above the 1.6 m underside, so the duct's
        // face stops it near x = 1.42.
        f.Test.Run(1.5f);
        Assert.InRange(cc.Transform.Position.X, 1.3f, 1.45f);

        // Height and centre change together: the bottom stays 1 m below the origin (−0.5 − 0.5),
        // while the top drops to the origin's own height, y = 1.08. That is why StandingY still
        // holds while crouched.
        cc.height = 1f;
        cc.center = new Vector3(0f, -0.5f, 0f); // keep the feet where they were
        f.Test.Run(1.5f);
        var p = cc.Transform.Position;
        Assert.True(p.X > 3f, $"stopped at x = {p.X} while crouching");
        Assert.Equal(StandingY, p.Y, 2);
        Assert.True(cc.isGrounded);

        // Queries see the crouched capsule: its top is 1 m above its feet.
        Assert.True(f.World.Raycast(new Ray(new Vector3(p.X, 1.55f, 0f), -Vector3.UnitY), out var hit, 2f));
        Assert.Same(cc, hit.collider);
        Assert.Equal(1.55f - 1.08f, hit.distance, 2);
    }

    [Fact]
    public void Controllers_block_each_other_and_obey_layer_pairs()
    {
        const int ghosts = 24;
        using var f = new PhysicsFixture();
        f.Ground();
        var (a, walker) = Player(f, new Vector3(0f, StandingY, 0f));
        var b = f.Controller("Other", new Vector3(3f, StandingY, 0f));
        walker.direction = Vector3.UnitX;

        // Two radii and one skin separate the centres: 3 − 0.5 − 0.5 − 0.08 = 1.92.
        f.Test.Run(1.5f);
        Assert.InRange(a.Transform.Position.X, 1.85f, 1.95f);
        // Compared exactly, because a controller that is walked into must not be pushed at all.
        Assert.Equal(3f, b.Transform.Position.X);

        Layers.IgnoreCollision(ghosts, 0);
        try
        {
            b.SceneObject.Layer = ghosts;
            f.Test.Run(1f);
            Assert.True(a.Transform.Position.X > 4f, "walks through a controller of an ignored layer");
        }
        finally { Layers.IgnoreCollision(ghosts, 0, false); }
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_is_not_found()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var cc = f.Controller("Player", new Vector3(0f, StandingY, 0f));
        cc.Enabled = false;

        Assert.Equal(CollisionFlags.None, cc.Move(Vector3.UnitX));
        Assert.Equal(0f, cc.Transform.Position.X);
        // With no collider in the way the ray reaches the ground, so the check is that the hit is
        // not the controller, rather than that there is no hit.
        Assert.False(f.World.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), out var hit) && hit.collider == cc);
    }
}
