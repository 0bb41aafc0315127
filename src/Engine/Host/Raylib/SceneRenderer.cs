/*
 * Draws a frame's meshes in 3-D through one shared material, whose shader also receives the
 * per-frame and per-mesh uniforms. The constructor loads the shader, looks up its uniform
 * locations and uploads one GPU mesh per primitive kind, so it needs an open window. Draw then
 * sets the camera and frame uniforms, draws opaque meshes at once and queues the blended ones by
 * index for a second, sorted pass. Positions and matrices pass through ToRaylib, which mirrors Z.
 * Dispose frees the meshes and the material, and must run before the window closes.
 */
using System.Numerics;
using Bulwark.Engine.Rendering;
using Raylib_cs;
using Material = Raylib_cs.Material;
using static Bulwark.Engine.Host.Raylib.ScreenConversions;
using Rl = Raylib_cs.Raylib;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>The 3-D pass: primitive meshes drawn with the lit shader, opaque first, then blended ones far to near.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Below this alpha a draw is blended and sorted instead of drawn with the opaque ones.</summary>
    private const float OpaqueAlpha = 0.999f;

    private readonly Mesh[] _meshes;
    private Material _material;
    private readonly int _locBaseColor, _locUnlit, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity;
    private readonly int _locPointCount, _locPointPos, _locPointColor, _locPointRange;
    /// <summary>
    /// These three arrays are refilled each frame and uploaded whole, so their length is also the
    /// most lights a frame can send.
    /// </summary>
    private readonly Vector3[] _pointPos = new Vector3[RenderFrame.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[RenderFrame.MaxPointLights];
    private readonly float[] _pointRange = new float[RenderFrame.MaxPointLights];
    private readonly List<(float DistanceSq, int Index)> _blended = new();
    private bool _disposed;

    public SceneRenderer()
    {
        // Raylib returns its default shader when compilation fails, so failure shows as an equal
        // id rather than an exception. Names the shader lacks get location -1, and uniforms set
        // there have no effect.
        var shader = Rl.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (shader.Id == Rlgl.GetShaderIdDefault())
            Rl.TraceLog(TraceLogLevel.Warning, "Bulwark: lit shader did not compile; drawing with Raylib's default shader");
        _locBaseColor = Rl.GetShaderLocation(shader, "baseColor");
        _locUnlit = Rl.GetShaderLocation(shader, "unlit");
        _locLightDir = Rl.GetShaderLocation(shader, "lightDir");
        _locLightColor = Rl.GetShaderLocation(shader, "lightColor");
        _locAmbient = Rl.GetShaderLocation(shader, "ambientColor");
        _locViewPos = Rl.GetShaderLocation(shader, "viewPos");
        _locFogColor = Rl.GetShaderLocation(shader, "fogColor");
        _locFogDensity = Rl.GetShaderLocation(shader, "fogDensity");
        _locPointCount = Rl.GetShaderLocation(shader, "pointCount");
        _locPointPos = Rl.GetShaderLocation(shader, "pointPos");
        _locPointColor = Rl.GetShaderLocation(shader, "pointColor");
        _locPointRange = Rl.GetShaderLocation(shader, "pointRange");

        _material = Rl.LoadMaterialDefault();
        _material.Shader = shader;

        var kinds = Enum.GetValues<PrimitiveMesh>();
        // The enum value is the array index, so the values of PrimitiveMesh must run from 0
        // without gaps; a gap would put the highest value past the end.
        _meshes = new Mesh[kinds.Length];
        foreach (var kind in kinds) _meshes[(int)kind] = Upload(PrimitiveGeometry.Build(kind));
    }

    public void Draw(RenderFrame frame)
    {
        var rotation = frame.CameraRotation;
        var position = ToRaylib(frame.CameraPosition);
        // The camera axes are rotated in engine space and only then mirrored. With no rotation,
        // forward (0, 0, 1) becomes (0, 0, -1), the way a Raylib camera looks.
        var camera = new Camera3D
        {
            Position = position,
            Target = position + ToRaylib(Vector3.Transform(Vector3.UnitZ, rotation)),
            Up = ToRaylib(Vector3.Transform(Vector3.UnitY, rotation)),
            FovY = Math.Clamp(frame.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
        // Keeps the clip range valid for a perspective matrix: near stays above zero and far at
        // least twice near. Near 0 and far 0 become 0.001 and 0.002.
        double near = Math.Max(frame.Near, 1e-3f);
        double far = Math.Max(frame.Far, near * 2);
        Rlgl.SetClipPlanes(near, far);

        Rl.BeginMode3D(camera);
        SetFrameUniforms(frame, position);

        _blended.Clear();
        var meshes = frame.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var draw = meshes[i];
            if (draw.Color.A <= 0f) continue;
            if (draw.Color.A < OpaqueAlpha)
            {
                // Sorting uses the mesh origin, not its nearest point. The distance is taken in
                // engine space, which mirroring doesn't change, and squared distance gives the
                // same order without a root.
                _blended.Add((Vector3.DistanceSquared(draw.World.Translation, frame.CameraPosition), i));
                continue;
            }
            DrawOne(draw);
        }

        if (_blended.Count > 0)
        {
            // Descending order: squared distances 4, 25, 9 are drawn as 25, 9, 4. The sort is not
            // stable, so meshes at equal distance have no fixed order.
            _blended.Sort((a, b) => b.DistanceSq.CompareTo(a.DistanceSq));
            // Blended meshes are still hidden by nearer opaque ones but write no depth, so they
            // can't hide each other. The mask must be turned on again, or later depth writes and
            // clears would do nothing.
            Rlgl.DisableDepthMask();
            foreach (var (_, index) in _blended) DrawOne(meshes[index]);
            Rlgl.EnableDepthMask();
        }
        Rl.EndMode3D();
    }

    private void SetFrameUniforms(RenderFrame frame, Vector3 cameraPosition)
    {
        var shader = _material.Shader;
        var lightDir = ToRaylib(frame.LightDirection);
        // A direction shorter than about 1e-6 can't be normalised without risking NaN, so the
        // light then points straight down.
        lightDir = lightDir.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDir) : -Vector3.UnitY;
        var light = frame.LightColor * frame.LightIntensity;
        Rl.SetShaderValue(shader, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, _locLightColor, new Vector3(light.R, light.G, light.B), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, _locAmbient, new Vector3(frame.AmbientColor.R, frame.AmbientColor.G, frame.AmbientColor.B), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, _locViewPos, cameraPosition, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, _locFogColor, new Vector3(frame.FogColor.R, frame.FogColor.G, frame.FogColor.B), ShaderUniformDataType.Vec3);
        // Disabled fog and negative densities both reach the shader as density 0.
        Rl.SetShaderValue(shader, _locFogDensity, frame.Fog ? Math.Max(frame.FogDensity, 0f) : 0f, ShaderUniformDataType.Float);

        var count = Math.Min(frame.PointLights.Count, RenderFrame.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            var p = frame.PointLights[i];
            _pointPos[i] = ToRaylib(p.Position);
            _pointColor[i] = new Vector3(p.Color.R, p.Color.G, p.Color.B);
            _pointRange[i] = p.Range;
        }
        // The count is sent even when it is 0, because uniforms keep their values between frames
        // and the previous count would otherwise stay in force.
        Rl.SetShaderValue(shader, _locPointCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Rl.SetShaderValueV(shader, _locPointPos, _pointPos, ShaderUniformDataType.Vec3, count);
        Rl.SetShaderValueV(shader, _locPointColor, _pointColor, ShaderUniformDataType.Vec3, count);
        Rl.SetShaderValueV(shader, _locPointRange, _pointRange, ShaderUniformDataType.Float, count);
    }

    private void DrawOne(in MeshDraw draw)
    {
        var shader = _material.Shader;
        var c = draw.Color;
        Rl.SetShaderValue(shader, _locBaseColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(shader, _locUnlit, draw.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        // Raylib's own shader reads the material colour; set it too so a failed lit shader still shows colours.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = UiRenderer.ToBytes(c);
        int kind = (int)draw.Mesh;
        // The unsigned cast checks both bounds at once: -1 becomes 4294967295 and is rejected too.
        if ((uint)kind >= (uint)_meshes.Length) return;
        Rl.DrawMesh(_meshes[kind], _material, ToRaylib(draw.World));
    }

    /// <summary>
    /// Copies the mesh data into buffers from Raylib's own allocator, because UnloadMesh later
    /// frees them with it. Indices are 16-bit, so they can address vertices 0 to 65535 only.
    /// </summary>
    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh
        {
            VertexCount = data.VertexCount,
            TriangleCount = data.TriangleCount,
            Vertices = (float*)Rl.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float))),
            Normals = (float*)Rl.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Rl.MemAlloc((uint)(data.VertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Rl.MemAlloc((uint)(data.Indices.Count * sizeof(ushort))),
        };
        for (int i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            var uv = data.TexCoords[i];
            // Components are packed in sequence: vertex 2 fills floats 6 to 8 here and floats 4
            // and 5 of the texture coordinates.
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < data.Indices.Count; i++) mesh.Indices[i] = data.Indices[i];
        // Passed by reference because the upload writes the GPU buffer ids into the struct; a copy
        // taken earlier would lack them. False asks for static buffers.
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var mesh in _meshes) Rl.UnloadMesh(mesh);
        Rl.UnloadMaterial(_material); // also unloads the lit shader (Raylib keeps its default one)
    }
}
