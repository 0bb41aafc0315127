/*
 * Checks that JSON content fills the fields of physics components and that the values survive
 * copying. Read puts components on a prototype SceneObject, Runtime.Instantiate makes a live copy,
 * and the assertions look at the copy's fields and then cast rays at its shapes, so a value that
 * is stored but not used in the shape also fails. The last test skips content and hands a
 * MeshCollider its triangles directly, to pin down shared edges, facing and bad indices.
 */
using System.Numerics;
using System.Text.Json;
using Bulwark.Engine;
using Bulwark.Tests.Support;
using Bulwark.Engine.Content;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Rendering;

namespace Bulwark.Tests.Engine.Physics;

/// <summary>Physics components set up by content (fields by their names) and copied by Instantiate.</summary>
public class PhysicsContentTests
{
    private static T Read<T>(SceneObject prototype, string json) where T : Component, new() => ContentReading.Read<T>(prototype, json);

    [Fact]
    public void A_body_template_read_from_content_keeps_its_settings_in_every_copy()
    {
        using var f = new PhysicsFixture();
        var prototype = new SceneObject("Cart");
        Read<BoxCollider>(prototype, """{ "size": [4, 1, 1], "center": [0, 0.5, 0], "isTrigger": false, "enabled": true }""");
        // Flag values are written as names joined by "|" and must come back as the combined enum
        // value; arrays of three numbers become vectors.
        Read<Rigidbody>(prototype, """
            { "mass": 3, "useGravity": false, "isKinematic": true, "drag": 0.5, "angularDrag": 0.1,
              "constraints": "FreezeRotationX|FreezeRotationZ", "velocity": [1, 0, 0] }
            """);

        var copy = f.Runtime.Instantiate(prototype, new Vector3(0f, 1f, 0f), Quaternion.Identity);

        var box = copy.GetComponent<BoxCollider>()!;
        var rb = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(new Vector3(4f, 1f, 1f), box.size);
        // The box must belong to the copy's own body, not to the one on the prototype.
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.Equal((3f, false, true, 0.5f, 0.1f), (rb.mass, rb.useGravity, rb.isKinematic, rb.drag, rb.angularDrag));
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, rb.constraints);
        // The copy stands at y = 1 and its box is centred 0.5 m higher, so this ray at y = 1.5
        // runs through its middle. The prototype's values would place a box at the origin no
        // higher than y = 1, out of the ray's way. The 4 m width puts the face at x = −2, which is
        // 8 m from the start.
        Assert.True(f.World.Raycast(new Ray(new Vector3(-10f, 1.5f, 0f), Vector3.UnitX), out var hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(8f, hit.distance, 3);
    }

    [Fact]
    public void Collider_and_controller_fields_are_read_by_their_content_names()
    {
        using var f = new PhysicsFixture();
        var prototype = new SceneObject("Kit");
        Read<SphereCollider>(prototype, """{ "radius": 2, "isTrigger": true }""");
        Read<CapsuleCollider>(prototype, """{ "radius": 0.3, "height": 1.8, "direction": 2, "center": [0, 0, 1] }""");
        // The mesh is given by name and must resolve to the built-in PrimitiveMesh.Plane.
        Read<MeshCollider>(prototype, """{ "mesh": "Plane" }""");
        Read<CharacterController>(prototype, """
            { "height": 1.5, "radius": 0.4, "center": [0, 0.75, 0], "stepOffset": 0.25, "slopeLimit": 50, "skinWidth": 0.05 }
            """);

        var copy = f.Runtime.Instantiate(prototype);

        var sphere = copy.GetComponent<SphereCollider>()!;
        Assert.Equal((2f, true), (sphere.radius, sphere.isTrigger));
        var capsule = copy.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.3f, 1.8f, 2, new Vector3(0f, 0f, 1f)), (capsule.radius, capsule.height, capsule.direction, capsule.center));
        Assert.Equal(PrimitiveMesh.Plane, copy.GetComponent<MeshCollider>()!.mesh);
        var cc = copy.GetComponent<CharacterController>()!;
        Assert.Equal((1.5f, 0.4f, 0.25f, 50f, 0.05f), (cc.height, cc.radius, cc.stepOffset, cc.slopeLimit, cc.skinWidth));
        Assert.Equal(new Vector3(0f, 0.75f, 0f), cc.center);
        Assert.True(sphere.IsRegistered && capsule.IsRegistered && cc.IsRegistered);
        // The capsule lies along Z, 1 m ahead of the object: its far tip is 1 + 0.9 m out.
        Assert.True(capsule.Raycast(new Ray(new Vector3(0f, 0f, 5f), -Vector3.UnitZ), out var hit, 10f));
        Assert.Equal(5f - 1.9f, hit.distance, 3);
    }

    [Fact]
    public void A_mesh_collider_takes_explicit_triangles_and_rays_along_shared_edges_hit()
    {
        using var f = new PhysicsFixture();
        var mesh = f.Object("Floor", Vector3.Zero).AddComponent<MeshCollider>();
        // A 2 × 2 m square in XZ made of two triangles, wound clockwise seen from above.
        mesh.SetMesh([new(-1f, 0f, -1f), new(-1f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, -1f)], [0, 1, 2, 0, 2, 3]);

        // The first three points lie on the diagonal x = z shared by both triangles, (0.3, −0.6)
        // is inside the second triangle, and (1, 1) is a corner of the square. A ray that slips
        // between the triangles would show up as a miss.
        foreach (var (x, z) in new[] { (0f, 0f), (0.5f, 0.5f), (-0.7f, -0.7f), (0.3f, -0.6f), (1f, 1f) })
        {
            Assert.True(f.World.Raycast(new Ray(new Vector3(x, 3f, z), -Vector3.UnitY), out var hit), $"missed at ({x}, {z})");
            Assert.Equal(3f, hit.distance, 3);
            Assert.Equal(Vector3.UnitY, hit.normal, new Vec(1e-4f));
        }
        Assert.False(f.World.Raycast(new Ray(new Vector3(0.3f, -3f, 0.2f), Vector3.UnitY), out _), "solid from above only");

        // Index 7 is out of range for four vertices. Assigning it must drop the earlier shape as
        // well, so the same spot that was solid from above no longer stops a ray, and no step is
        // needed for that.
        mesh.triangles = [0, 1, 7];
        Assert.False(f.World.Raycast(new Ray(new Vector3(0.3f, 3f, 0.2f), -Vector3.UnitY), out _), "a bad index builds nothing");
    }
}
