using System.Numerics;
using Raylib_cs;
using MeshShape = DiceTrail.Engine.Rendering.MeshShape;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Draws the unit primitives of the 3D pass with the lit shader: a box of side 1, a cylinder and a
/// sphere of diameter 1, and a 1 x 1 plane facing up, all centred on their origin, so that an
/// object's scale is its size. Transforms use System.Numerics conventions (row vectors).
/// </summary>
internal sealed unsafe class PrimitiveRenderer : IDisposable
{
    private readonly LitShader _shader = new();
    private readonly Mesh _box;
    private readonly Mesh _cylinder;
    private readonly Mesh _sphere;
    private readonly Mesh _plane;
    private readonly Material _material;

    // The generated cylinder stands on its base; this puts its centre on the origin like the others.
    private static readonly Matrix4x4 CylinderCentre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    public PrimitiveRenderer()
    {
        // Tessellation as fine as the game's small round shapes need: under a software renderer every
        // vertex costs the main thread, and the finer sphere and cylinder took half of a busy frame's time.
        _box = Raylib_cs.Raylib.GenMeshCube(1f, 1f, 1f);
        _cylinder = Raylib_cs.Raylib.GenMeshCylinder(0.5f, 1f, 32);
        _sphere = Raylib_cs.Raylib.GenMeshSphere(0.5f, 12, 16);
        _plane = Raylib_cs.Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Call once per frame inside the 3D mode, before any primitive.</summary>
    public void BeginFrame(Vector3 cameraPosition, Vector3 sunDirection, Vector3 sunColor, float ambient, Color fogColor, float fogDensity)
    {
        _shader.SetViewPosition(cameraPosition);
        _shader.SetLight(sunDirection, sunColor, ambient);
        _shader.SetFog(fogColor, fogDensity);
    }

    public void Draw(MeshShape shape, Matrix4x4 world, Color color, float emission)
    {
        // Emission is rare (markers); set it only around the draws that need it.
        if (emission > 0f) _shader.SetEmission(emission);
        switch (shape)
        {
            case MeshShape.Box: Draw(_box, world, color); break;
            case MeshShape.Cylinder: Draw(_cylinder, CylinderCentre * world, color); break;
            case MeshShape.Sphere: Draw(_sphere, world, color); break;
            default: Draw(_plane, world, color); break;
        }
        if (emission > 0f)
        {
            // Uniforms apply to the next flush of the batch; DrawMesh draws at once, so resetting here is safe.
            _shader.SetEmission(0f);
        }
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadMesh(_box);
        Raylib_cs.Raylib.UnloadMesh(_cylinder);
        Raylib_cs.Raylib.UnloadMesh(_sphere);
        Raylib_cs.Raylib.UnloadMesh(_plane);
        // The default material's shader is the lit one, unloaded with it; its texture is Raylib's own.
        Raylib_cs.Raylib.MemFree(_material.Maps);
        _shader.Dispose();
    }

    private void Draw(Mesh mesh, Matrix4x4 world, Color color)
    {
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
        // Raylib's matrices are column vectors: the transpose of the System.Numerics one.
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
    }
}
